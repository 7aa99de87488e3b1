using System.Collections.Concurrent;

namespace Brimvale.KrsStandIn;

/// <summary>The latest requests, at most <see cref="Capacity"/> of them: the oldest go first, so a long run keeps its memory.</summary>
public sealed class RequestLog
{
    public const int DefaultCapacity = 10_000;
    private readonly ConcurrentQueue<RequestRecord> _records = new();
    private readonly ConcurrentQueue<string> _unanswered = new();

    public RequestLog(int capacity = DefaultCapacity) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    public void Add(RequestRecord record)
    {
        _records.Enqueue(record);
        while (_records.Count > Capacity) _records.TryDequeue(out _);
    }

    public IReadOnlyList<RequestRecord> All => _records.ToArray();
    /// <summary>"METHOD /path?query" of each request that no route of the service answers, in order.</summary>
    public IReadOnlyList<string> Unanswered => _unanswered.ToArray();
    public void AddUnanswered(string request)
    {
        _unanswered.Enqueue(request);
        while (_unanswered.Count > Capacity) _unanswered.TryDequeue(out _);
    }
    public void Clear()
    {
        _records.Clear();
        _unanswered.Clear();
    }
}
