using System.Collections.Concurrent;

namespace Brimvale.KrsStandIn;

/// <summary>What a route does wrong, for tests: any combination of the switches.</summary>
public sealed class Fault
{
    /// <summary>Waits this long before answering.</summary>
    public int DelayMilliseconds { get; set; }
    /// <summary>
    /// Answers only once this task has ended (before any <see cref="DelayMilliseconds"/>): a caller in the same
    /// process holds the answer back for exactly as long as it needs. Not part of a stored configuration.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Task? AnswerAfter { get; set; }
    /// <summary>Answers with this status instead (0 keeps the route's own).</summary>
    public int Status { get; set; }
    /// <summary>The reason phrase of the status line (none keeps the standard one).</summary>
    public string? Reason { get; set; }
    /// <summary>Sends this body text instead of the route's own.</summary>
    public string? Body { get; set; }
    /// <summary>
    /// Declares the full length but sends only half of the body, then drops the connection; with
    /// <see cref="OmitLength"/> the chunked body is cut the same way, before its final chunk.
    /// </summary>
    public bool Truncate { get; set; }
    /// <summary>Sends only this share (0 to 1) of the body, with a length that is honest for what is sent; none sends it all.</summary>
    public double? Share { get; set; }
    /// <summary>Sends the body this many times over, one copy after the other, without holding the whole answer: a huge answer from a small body.</summary>
    public long? Repeat { get; set; }
    /// <summary>Sends this many bytes of the body and then nothing more, keeping the connection open until the client gives up.</summary>
    public int? StallAfterBytes { get; set; }
    /// <summary>Sends bytes of the same length that are not the body.</summary>
    public bool Garble { get; set; }
    /// <summary>Sends the body without a Content-Length (chunked).</summary>
    public bool OmitLength { get; set; }
    /// <summary>Headers added to or replacing the answer's own; an empty value removes the header.</summary>
    public Dictionary<string, string> Headers { get; set; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>How many requests the fault applies to; none: until it is cleared.</summary>
    public int? Uses { get; set; }
}
