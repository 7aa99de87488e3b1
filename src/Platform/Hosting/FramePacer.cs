using Brimvale.Platform.Input;

namespace Brimvale.Platform;

/// <summary>
/// Decides for the desktop host which frames are drawn. Every frame's logic runs; a frame is drawn when something
/// it shows may have changed: input, a running tween, a change the world counted (poses, activation, meshes,
/// materials, textures, UI), a redraw asked for, and for a short while after any of these (so that what they
/// set off is drawn at the full rate). An unchanged frame is drawn again only now and then, and then it shows
/// nothing new: the host shows the last frame's picture again instead of drawing the scene, and draws it in full
/// only every few seconds, for a change the world does not count. An unfocused window draws what changes at a
/// lower rate, and a hidden one draws at a low rate whatever changes.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How long after the last change frames keep being drawn at the full rate, in seconds.</summary>
    public double HoldSeconds { get; set; } = 0.5;
    /// <summary>The longest time between two drawn frames of an unchanged, focused window.</summary>
    public double IdleInterval { get; set; } = 0.25;
    /// <summary>The shortest time between two drawn frames of an unfocused window.</summary>
    public double UnfocusedInterval { get; set; } = 0.1;
    /// <summary>The shortest time between two drawn frames of a hidden or minimised window.</summary>
    public double HiddenInterval { get; set; } = 1.0;

    /// <summary>How long an unchanged window shows its kept picture again before it is drawn in full all the same, in seconds.</summary>
    public double FullRedrawInterval { get; set; } = 5.0;

    /// <summary>
    /// Whether the frame let through last shows nothing new: nothing changed for longer than the hold and a frame
    /// was drawn in full less than <see cref="FullRedrawInterval"/> ago, so its picture may be shown again.
    /// </summary>
    public bool RepeatsLastFrame { get; private set; }

    /// <summary>Whether the window has the focus and whether it is hidden, read by the host before each frame.</summary>
    public bool Focused { get; set; } = true;
    public bool Hidden { get; set; }

    private readonly IClock _clock;
    private int _lastChanges = -1;
    private double _lastChange = double.NegativeInfinity;
    private double _lastDraw = double.NegativeInfinity;
    private double _lastFullDraw = double.NegativeInfinity;

    public FramePacer(IClock clock) => _clock = clock;

    /// <summary>The gate itself: true when this frame is drawn.</summary>
    public bool ShouldDraw(Engine engine)
    {
        double now = _clock.Seconds;
        int changes = engine.World.ChangeCount;
        bool changed = engine.TakeRedrawRequest() || changes != _lastChanges
                       || (engine.GetSystem<InputDevices>()?.HadActivity ?? false)
                       || (engine.GetSystem<TweenSystem>()?.ActiveCount ?? 0) > 0;
        _lastChanges = changes;
        if (changed) _lastChange = now;
        bool holding = now - _lastChange <= HoldSeconds;
        // an unchanged window is drawn at the idle rate whether it has the focus or not
        double interval = Hidden ? HiddenInterval
            : !holding ? Math.Max(IdleInterval, Focused ? 0 : UnfocusedInterval)
            : !Focused ? UnfocusedInterval : 0;
        if (now - _lastDraw < interval) return false;
        _lastDraw = now;
        RepeatsLastFrame = !holding && now - _lastFullDraw < FullRedrawInterval;
        if (!RepeatsLastFrame) _lastFullDraw = now;
        return true;
    }
}
