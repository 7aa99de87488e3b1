/*
 * Keeps signed-in sessions in memory, so they end with the process: Open stores an e-mail under a
 * new token, UserOf finds it through the request's cookie, and Close removes it.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Brimvale.KrsStandIn;

/// <summary>Signed-in sessions by their cookie value.</summary>
public sealed class SessionStore
{
    public const string COOKIE_NAME = "KrsSession";
    private readonly ConcurrentDictionary<string, string> _sessions = new(StringComparer.Ordinal);

    public string Open(string email)
    {
        // 32 random bytes become 64 hex characters, upper case, which the ordinal dictionary
        // matches exactly.
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        _sessions[token] = email;
        return token;
    }

    public void Close(string token) => _sessions.TryRemove(token, out _);

    public int Count => _sessions.Count;

    /// <summary>The e-mail of the session the request's cookie names, or none.</summary>
    public string? UserOf(HttpRequest request) =>
        request.Cookies.TryGetValue(COOKIE_NAME, out var token) && token != null && _sessions.TryGetValue(token, out var email) ? email : null;
}
