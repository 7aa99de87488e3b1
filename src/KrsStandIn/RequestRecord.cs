namespace Brimvale.KrsStandIn;

/// <summary>What one request looked like; no cookie value and no body is kept.</summary>
public sealed record RequestRecord(
    string Method,
    string RawPath,
    string Query,
    string? Accept,
    string? ContentType,
    long? ContentLength,
    IReadOnlyList<string> CookieNames,
    string? SessionUser,
    IReadOnlyList<string> HeaderNames);
