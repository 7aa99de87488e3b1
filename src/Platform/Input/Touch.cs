using System.Numerics;

namespace Brimvale.Platform.Input;

public enum TouchPhase { None = 0, Began = 1, Moved = 2, Ended = 3, Canceled = 4, Stationary = 5 }

/// <summary>One finger as the touch service reports it; positions in screen pixels, y up from the bottom-left.</summary>
public readonly struct Touch : IEquatable<Touch>
{
    public int TouchId { get; init; }
    public TouchPhase Phase { get; init; }
    /// <summary>Seconds on the real-time clock when the finger went down.</summary>
    public double StartTime { get; init; }
    public Vector2 StartScreenPosition { get; init; }
    public Vector2 ScreenPosition { get; init; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; init; }

    public bool Equals(Touch other) => TouchId == other.TouchId && StartTime == other.StartTime;
    public override bool Equals(object? obj) => obj is Touch t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(TouchId, StartTime);
    public static bool operator ==(Touch a, Touch b) => a.Equals(b);
    public static bool operator !=(Touch a, Touch b) => !a.Equals(b);
    public override string ToString() => $"[{TouchId}] {Phase} at {ScreenPosition}";
}

/// <summary>Where the touch service takes its fingers from each frame.</summary>
public interface ITouchFeed
{
    /// <summary>The fingers down this frame (id and position) in the device's order.</summary>
    IReadOnlyList<(int id, Vector2 position)> ReadFingers();
}

/// <summary>
/// The touch service: turns the fingers of each frame into touch records with phases. The active touches are
/// those in progress plus those that began, moved or ended since the previous frame.
/// </summary>
public sealed class TouchService : IEngineSystem
{
    private readonly Dictionary<int, Touch> _down = new();
    private readonly List<Touch> _active = new();
    public ITouchFeed? Feed { get; set; }

    /// <summary>This frame's active touches in the service's order.</summary>
    public IReadOnlyList<Touch> ActiveTouches => _active;

    public void FrameStart(Engine engine)
    {
        _active.Clear();
        var fingers = Feed?.ReadFingers() ?? Array.Empty<(int, Vector2)>();
        var seen = new HashSet<int>();
        double now = engine.Clock.Seconds;
        foreach (var (id, pos) in fingers)
        {
            if (!seen.Add(id)) continue;
            if (_down.TryGetValue(id, out var t))
            {
                var delta = pos - t.ScreenPosition;
                t = t with { Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, ScreenPosition = pos, Delta = delta };
            }
            else
            {
                t = new Touch { TouchId = id, Phase = TouchPhase.Began, StartTime = now, StartScreenPosition = pos, ScreenPosition = pos, Delta = Vector2.Zero };
            }
            _down[id] = t;
            _active.Add(t);
        }
        foreach (var id in _down.Keys.ToArray())
        {
            if (seen.Contains(id)) continue;
            var t = _down[id] with { Phase = TouchPhase.Ended, Delta = Vector2.Zero };
            _down.Remove(id);
            _active.Add(t);
        }
    }

    /// <summary>Ends every finger as cancelled (focus lost).</summary>
    public void CancelAll()
    {
        _active.Clear();
        foreach (var t in _down.Values) _active.Add(t with { Phase = TouchPhase.Canceled, Delta = Vector2.Zero });
        _down.Clear();
    }
}

/// <summary>Fingers set by a test script frame by frame.</summary>
public sealed class ScriptedTouchFeed : ITouchFeed
{
    private readonly SortedDictionary<int, Vector2> _fingers = new();
    public void Down(int id, Vector2 position) => _fingers[id] = position;
    public void Move(int id, Vector2 position) { if (_fingers.ContainsKey(id)) _fingers[id] = position; }
    public void Up(int id) => _fingers.Remove(id);
    public void Clear() => _fingers.Clear();
    public IReadOnlyList<(int id, Vector2 position)> ReadFingers() => _fingers.Select(kv => (kv.Key, kv.Value)).ToList();
}
