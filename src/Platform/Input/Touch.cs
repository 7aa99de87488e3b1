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

/// <summary>A finger put down, moved or lifted, as a touch screen reports it.</summary>
public enum FingerAction { Down, Move, Up }

public readonly record struct FingerEvent(int Id, FingerAction Action, Vector2 Position);

/// <summary>Where the touch service takes its fingers from each frame.</summary>
public interface ITouchFeed
{
    /// <summary>The fingers down this frame (id and position) in the device's order.</summary>
    IReadOnlyList<(int id, Vector2 position)> ReadFingers();

    /// <summary>
    /// The fingers' changes since the previous call, in the order they happened. A feed that reports none is read by
    /// its fingers alone (a finger put down and lifted between two frames is then not seen).
    /// </summary>
    void TakeEvents(List<FingerEvent> into) { }
}

/// <summary>
/// The touch service: turns the fingers of each frame into touch records with phases. The active touches are
/// those in progress plus those that began, moved or ended since the previous frame. A feed's events are read in
/// order, so a finger put down and lifted between two frames still makes a touch that begins in one frame and
/// ends in the next; a finger's second change of phase (lifted after it began or moved, put down again after it
/// ended, moved after it began) and what follows it wait for the next frame.
/// </summary>
public sealed class TouchService : IEngineSystem
{
    private readonly Dictionary<int, Touch> _down = new();
    private readonly List<Touch> _active = new();
    private readonly List<FingerEvent> _pending = new();
    private readonly List<(int id, Vector2 position)> _fingers = new();
    public ITouchFeed? Feed { get; set; }

    /// <summary>This frame's active touches in the service's order.</summary>
    public IReadOnlyList<Touch> ActiveTouches => _active;

    public void FrameStart(Engine engine)
    {
        _active.Clear();
        var fingers = ReadFrame();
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

    /// <summary>The fingers this frame holds: the feed's own, or, while its events wait, those the events applied so far give.</summary>
    private IReadOnlyList<(int id, Vector2 position)> ReadFrame()
    {
        if (Feed == null)
        {
            _pending.Clear();
            return Array.Empty<(int, Vector2)>();
        }
        Feed.TakeEvents(_pending);
        if (_pending.Count == 0) return Feed.ReadFingers();
        var fingers = new SortedDictionary<int, Vector2>();
        foreach (var (id, t) in _down) fingers[id] = t.ScreenPosition;
        var changed = new HashSet<int>();
        var moved = new HashSet<int>();
        int used = 0;
        for (; used < _pending.Count; used++)
        {
            var e = _pending[used];
            bool isDown = fingers.ContainsKey(e.Id);
            if (e.Action == FingerAction.Down && !isDown || e.Action == FingerAction.Up && isDown)
            {
                // a finger lifted after it moved this frame ends in the next, where the move took it
                if (moved.Contains(e.Id) || !changed.Add(e.Id)) break;
                if (e.Action == FingerAction.Down) fingers[e.Id] = e.Position; else fingers.Remove(e.Id);
            }
            else if (isDown)
            {
                // a move; a finger that began this frame begins where it went down
                if (changed.Contains(e.Id)) break;
                fingers[e.Id] = e.Position;
                moved.Add(e.Id);
            }
        }
        _pending.RemoveRange(0, used);
        if (_pending.Count == 0) return Feed.ReadFingers();
        _fingers.Clear();
        foreach (var (id, p) in fingers) _fingers.Add((id, p));
        return _fingers;
    }

    /// <summary>Ends every finger as cancelled (focus lost).</summary>
    public void CancelAll()
    {
        _active.Clear();
        _pending.Clear();
        foreach (var t in _down.Values) _active.Add(t with { Phase = TouchPhase.Canceled, Delta = Vector2.Zero });
        _down.Clear();
    }
}

/// <summary>
/// Fingers set by a test script: each change is also reported as an event, so a finger put down and lifted
/// between two frames still taps.
/// </summary>
public sealed class ScriptedTouchFeed : ITouchFeed
{
    private readonly SortedDictionary<int, Vector2> _fingers = new();
    private readonly List<FingerEvent> _events = new();

    public void Down(int id, Vector2 position)
    {
        _events.Add(new FingerEvent(id, _fingers.ContainsKey(id) ? FingerAction.Move : FingerAction.Down, position));
        _fingers[id] = position;
    }

    public void Move(int id, Vector2 position)
    {
        if (!_fingers.ContainsKey(id)) return;
        _fingers[id] = position;
        _events.Add(new FingerEvent(id, FingerAction.Move, position));
    }

    public void Up(int id)
    {
        if (!_fingers.Remove(id, out var at)) return;
        _events.Add(new FingerEvent(id, FingerAction.Up, at));
    }

    public void Clear()
    {
        foreach (var id in _fingers.Keys.ToArray()) Up(id);
    }

    public IReadOnlyList<(int id, Vector2 position)> ReadFingers() => _fingers.Select(kv => (kv.Key, kv.Value)).ToList();

    public void TakeEvents(List<FingerEvent> into)
    {
        into.AddRange(_events);
        _events.Clear();
    }
}
