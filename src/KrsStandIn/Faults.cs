using System.Collections.Concurrent;

namespace Brimvale.KrsStandIn;

/// <summary>What a route does wrong, for tests: any combination of the switches.</summary>
public sealed class Fault
{
    /// <summary>Waits this long before answering.</summary>
    public int DelayMilliseconds { get; set; }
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

/// <summary>The fault switches by route name; safe to change while the service runs.</summary>
public sealed class FaultTable
{
    private readonly ConcurrentDictionary<string, Fault> _faults = new(StringComparer.OrdinalIgnoreCase);

    public FaultTable(IDictionary<string, Fault>? initial = null)
    {
        if (initial == null) return;
        foreach (var (route, fault) in initial) _faults[route] = fault;
    }

    public void Set(string route, Fault fault) => _faults[route] = fault;
    public void Clear(string route) => _faults.TryRemove(route, out _);
    public void ClearAll() => _faults.Clear();

    /// <summary>The fault for this request of the route, counting down a limited one.</summary>
    public Fault? Take(string route)
    {
        if (!_faults.TryGetValue(route, out var fault)) return null;
        if (fault.Uses == null) return fault;
        lock (fault)
        {
            if (fault.Uses <= 0) return null;
            fault.Uses--;
            if (fault.Uses == 0) _faults.TryRemove(new KeyValuePair<string, Fault>(route, fault));
            return fault;
        }
    }
}

/// <summary>The start-up simulation: the answer and how many more requests get it.</summary>
public sealed class StartupState
{
    private readonly object _gate = new();
    private StartupAnswer _answer;
    private int _remaining;

    public StartupState(StartupConfig config) => Set(config.Answer, config.Requests);

    public void Set(StartupAnswer answer, int requests)
    {
        lock (_gate)
        {
            _answer = answer;
            _remaining = Math.Max(0, requests);
        }
    }

    /// <summary>The start-up answer for this request, or None once the service has started.</summary>
    public StartupAnswer Take()
    {
        lock (_gate)
        {
            if (_answer == StartupAnswer.None || _remaining == 0) return StartupAnswer.None;
            _remaining--;
            return _answer;
        }
    }
}
