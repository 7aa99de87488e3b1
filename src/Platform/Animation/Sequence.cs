/*
 * Plays tweens and callbacks on one time line by being a tween itself. The building methods place
 * items by _end and _lastStart and keep Duration equal to _end; the base class then calls Apply,
 * which sends each child to its own local time. Children leave the TweenSystem, so the sequence
 * alone drives them.
 */
using System.Numerics;

namespace Brimvale.Platform;

/// <summary>Tweens, pauses and callbacks one after another (or joined to run beside the previous one).</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float start, Tween tween)> _items = new();
    private readonly List<(float at, Action callback, bool done)> _callbacks = new();
    private float _end;
    private float _lastStart;

    /// <summary>
    /// Apply goes by localTime and ignores t, so easing happens in the children only.
    /// </summary>
    internal Sequence() { SetEase(Ease.Linear); }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = _end;
        _items.Add((_end, tween));
        // The length is read now; a delay set on the child later is not counted.
        _end += tween.TotalDuration;
        Duration = _end;
        return this;
    }

    /// <summary>Runs beside the previously appended tween.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        _items.Add((_lastStart, tween));
        // The longer one decides: a 2 s tween joined at 1 moves an end of 2 to 3.
        _end = MathF.Max(_end, _lastStart + tween.TotalDuration);
        Duration = _end;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _end;
        _end += MathF.Max(0, seconds);
        Duration = _end;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _callbacks.Add((_end, callback, false));
        return this;
    }

    private void Adopt(Tween tween)
    {
        // GoTo leaves a finished child active when this is set.
        tween.InSequence = true;
        TweenSystem.Of(Engine.Current).Remove(tween);
    }

    protected override void Apply(float t, float localTime)
    {
        foreach (var (start, tween) in _items)
            if (localTime >= start) tween.GoTo(localTime - start);
        for (int i = 0; i < _callbacks.Count; i++)
        {
            var c = _callbacks[i];
            if (!c.done && localTime >= c.at)
            {
                // Marked before the call, so a callback that makes Apply run again is not
                // repeated.
                _callbacks[i] = (c.at, c.callback, true);
                try { c.callback(); }
                catch (Exception ex) { Log.Exception(ex, "A sequence callback failed"); }
            }
        }
    }
}
