using System.Numerics;

namespace Brimvale.Platform.Input;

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
    // kept between frames so that a frame allocates nothing
    private readonly HashSet<int> _seen = new();
    private readonly List<int> _lifted = new();
    public ITouchFeed? Feed { get; set; }

    /// <summary>This frame's active touches in the service's order.</summary>
    public IReadOnlyList<Touch> ActiveTouches => _active;

    public void FrameStart(Engine engine)
    {
        _active.Clear();
        var fingers = ReadFrame();
        var seen = _seen;
        seen.Clear();
        double now = engine.Clock.Seconds;
        for (int i = 0; i < fingers.Count; i++)
        {
            var (id, pos) = fingers[i];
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
        _lifted.Clear();
        foreach (var id in _down.Keys)
            if (!seen.Contains(id)) _lifted.Add(id);
        foreach (var id in _lifted)
        {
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
