using System.Numerics;

namespace Brimvale.Platform.Input;

/// <summary>
/// Fingers set by a test script: each change is also reported as an event, so a finger put down and lifted
/// between two frames still taps.
/// </summary>
public sealed class ScriptedTouchFeed : ITouchFeed
{
    private readonly SortedDictionary<int, Vector2> _fingers = new();
    private readonly List<FingerEvent> _events = new();
    private readonly List<(int, Vector2)> _read = new();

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

    public IReadOnlyList<(int id, Vector2 position)> ReadFingers()
    {
        _read.Clear();
        // the sorted dictionary's enumerator allocates even when it is empty
        if (_fingers.Count > 0)
            foreach (var (id, position) in _fingers) _read.Add((id, position));
        return _read;
    }

    public void TakeEvents(List<FingerEvent> into)
    {
        into.AddRange(_events);
        _events.Clear();
    }
}
