using System.Numerics;

namespace Brimvale.Platform;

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
