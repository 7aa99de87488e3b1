using System.Collections.Concurrent;

namespace Brimvale.KrsStandIn;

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
