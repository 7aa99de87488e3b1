using System.Numerics;

namespace Brimvale.Platform;

/// <summary>Easing curves of value animations.</summary>
public enum Ease
{
    Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InExpo, OutExpo, InOutExpo, InBack, OutBack, InOutBack,
}

/// <summary>
/// A value animated over time: it waits its delay, then moves from the value it finds to its end value over its
/// duration along an easing curve, and runs its completion callback once at the end. Killing it stops it where it
/// is (or at its end, with complete). A tween whose target object has been destroyed stops silently.
/// </summary>
public abstract class Tween
{
    /// <summary>The easing of tweens that set none.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    private Action? _onComplete, _onUpdate, _onKill;
    private bool _started;
    internal bool InSequence;
    internal float Elapsed;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = DefaultEase;
    public bool UsesUnscaledTime { get; private set; }
    public EngineObject? Target { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    /// <summary>Delay plus duration.</summary>
    public virtual float TotalDuration => Delay + Duration;
    public bool IsPlaying => IsActive && !IsComplete;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); return this; }
    public Tween SetTarget(EngineObject? target) { Target = target; return this; }
    public Tween SetUpdate(bool unscaledTime) { UsesUnscaledTime = unscaledTime; return this; }
    public Tween OnComplete(Action callback) { _onComplete = callback; return this; }
    public Tween OnUpdate(Action callback) { _onUpdate = callback; return this; }
    public Tween OnKill(Action callback) { _onKill = callback; return this; }

    /// <summary>Stops the tween; with complete it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete) GoTo(TotalDuration);
        IsActive = false;
        Invoke(_onKill);
    }

    /// <summary>Jumps to the end, runs the completion callback and stops.</summary>
    public void Complete() => Kill(true);

    internal bool TargetGone => Target is not null && Target.IsDestroyed;

    /// <summary>Advances by dt; true when done.</summary>
    internal bool Tick(float dt)
    {
        if (!IsActive) return true;
        if (TargetGone) { IsActive = false; return true; }
        GoTo(Elapsed + dt);
        return IsComplete || !IsActive;
    }

    /// <summary>Moves the tween to a time from its own start (its delay included).</summary>
    internal void GoTo(float time)
    {
        if (!IsActive || IsComplete) return;
        if (TargetGone) { IsActive = false; return; }
        Elapsed = time;
        if (time < Delay) return;
        if (!_started)
        {
            _started = true;
            Begin();
        }
        float local = time - Delay;
        float t = Duration <= 0 ? 1 : MathX.Clamp01(local / Duration);
        Apply(t, local);
        Invoke(_onUpdate);
        if (local >= Duration)
        {
            IsComplete = true;
            Invoke(_onComplete);
            if (!InSequence) { IsActive = false; }
        }
    }

    private void Invoke(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, "A tween callback failed"); }
    }

    /// <summary>Called when the delay is over: read the start value.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies the animation at progress t (0..1) and local time.</summary>
    protected abstract void Apply(float t, float localTime);

    protected float Eased(float t) => Easing.Evaluate(EaseType, t);
}

/// <summary>The easing curves.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = MathX.Clamp01(t);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1;
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - MathF.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2,
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, 10 * t - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            _ => t,
        };
    }
}

/// <summary>A tween of one value read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _from = default!;
    public T EndValue { get; }

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        EndValue = end;
        Duration = MathF.Max(0, duration);
    }

    protected override void Begin() => _from = _getter();
    protected override void Apply(float t, float localTime) => _setter(t >= 1 ? EndValue : _lerp(_from, EndValue, Eased(t)));
}

/// <summary>Tweens, pauses and callbacks one after another (or joined to run beside the previous one).</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float start, Tween tween)> _items = new();
    private readonly List<(float at, Action callback, bool done)> _callbacks = new();
    private float _end;
    private float _lastStart;

    internal Sequence() { SetEase(Ease.Linear); }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        _lastStart = _end;
        _items.Add((_end, tween));
        _end += tween.TotalDuration;
        Duration = _end;
        return this;
    }

    /// <summary>Runs beside the previously appended tween.</summary>
    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        _items.Add((_lastStart, tween));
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
                _callbacks[i] = (c.at, c.callback, true);
                try { c.callback(); }
                catch (Exception ex) { Log.Exception(ex, "A sequence callback failed"); }
            }
        }
    }
}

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
        foreach (var t in _tweens.ToArray())
        {
            if (t.Tick(t.UsesUnscaledTime ? udt : dt)) _tweens.Remove(t);
        }
    }
}

/// <summary>Makes tweens.</summary>
public static class Tweens
{
    private static T Start<T>(T tween) where T : Tween
    {
        TweenSystem.Of(Engine.Current).Add(tween);
        return tween;
    }

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(new ValueTween<float>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Start(new ValueTween<Vector2>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Start(new ValueTween<Vector3>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Start(new ValueTween<Color>(getter, setter, end, duration,
            (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Start(new ValueTween<Quaternion>(getter, setter, end, duration, (a, b, t) => Quaternion.Slerp(a, b, t)));

    public static Sequence Sequence() => Start(new Sequence());

    /// <summary>Stops every tween of a target; with complete they jump to their ends first.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        int n = 0;
        foreach (var t in TweenSystem.Of(Engine.Current).All.ToArray())
            if (ReferenceEquals(t.Target, target) && t.IsActive) { t.Kill(complete); n++; }
        return n;
    }

    // ---- transforms ----

    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        (ValueTween<Vector3>)To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        (ValueTween<Vector3>)To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    /// <summary>Turns to Euler angles (degrees) the shortest way.</summary>
    public static ValueTween<Quaternion> TweenRotate(this Transform t, Vector3 euler, float duration) =>
        (ValueTween<Quaternion>)To(() => t.Rotation, q => t.Rotation = q, MathX.Euler(euler), duration).SetTarget(t);

    public static ValueTween<Quaternion> TweenLocalRotate(this Transform t, Vector3 euler, float duration) =>
        (ValueTween<Quaternion>)To(() => t.LocalRotation, q => t.LocalRotation = q, MathX.Euler(euler), duration).SetTarget(t);

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        (ValueTween<Vector3>)To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);
}
