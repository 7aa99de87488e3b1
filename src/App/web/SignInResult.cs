using XR;
using System.Globalization;
using System.Net;
using System.Text;
using Brimvale.Platform;

namespace XR.Web;

/// <summary>The outcome of a sign-in: success, and the error text when there is one.</summary>
public sealed class SignInResult
{
    public SignInResult(bool success, string? error)
    {
        Success = success;
        Error = error;
    }

    /// <summary>A failed sign-in with its error text.</summary>
    public SignInResult(string? error) : this(false, error) { }

    public bool Success { get; }
    public string? Error { get; }
}
