/*
 * Advances the tweens of an engine each frame by the scaled or unscaled time step and drops those
 * whose Tick says they are done. Of adds the system on first use, so callers need no set-up.
 */
using System.Numerics;

namespace Brimvale.Platform;

/// <summary>Runs the tweens of one engine, at the start of each frame.</summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<Tween> _tweens = new();

    public static TweenSystem Of(Engine engine)
    {
        var s = engine.GetSystem<TweenSystem>();
        if (s is null)
        {
            s = new TweenSystem();
            engine.AddSystem(s);
        }
        return s;
    }

    public int ActiveCount => _tweens.Count(t => t.IsActive);

    internal void Add(Tween t) => _tweens.Add(t);
    internal void Remove(Tween t) => _tweens.Remove(t);
    internal IEnumerable<Tween> All => _tweens;

    public void FrameStart(Engine engine)
    {
        if (_tweens.Count == 0) return;
        float dt = (float)engine.TimeState.DeltaTime, udt = (float)engine.TimeState.UnscaledDeltaTime;
        // Works on a copy, because callbacks run by Tick may add or remove tweens.
        foreach (var t in _tweens.ToArray())
        {
            if (t.Tick(t.UsesUnscaledTime ? udt : dt)) _tweens.Remove(t);
        }
    }
}
