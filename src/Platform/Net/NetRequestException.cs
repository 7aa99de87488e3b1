using System.Net;
using System.Net.Sockets;

namespace Brimvale.Platform;

/// <summary>A failed exchange: no connection, a time-out, or an error status (with its response).</summary>
public sealed class NetRequestException : Exception
{
    public NetFailureKind Kind { get; }
    /// <summary>The error response for <see cref="NetFailureKind.ProtocolError"/>; none otherwise.</summary>
    public NetResponse? Response { get; }

    public NetRequestException(NetFailureKind kind, string message, NetResponse? response = null, Exception? inner = null)
        : base(message, inner)
    {
        Kind = kind;
        Response = response;
    }

    internal static string ProtocolMessage(int status, string description) =>
        $"The remote server returned an error: ({status}) {description}.";
}
