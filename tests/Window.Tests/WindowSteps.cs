using System.Numerics;
using System.Runtime.CompilerServices;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using XR.Web;

namespace Window.Tests;

/// <summary>
/// The step rig of a window whose engine the test steps itself (frames of 1/60 s): waits count wall seconds, since
/// the window draws and the stand-in answers in real time, and fail naming what they waited for. The tests use
/// these through <c>using static</c>.
/// </summary>
internal static class WindowSteps
{
    private static readonly ConditionalWeakTable<Engine, StepRig> Rigs = new();

    /// <summary>The rig of this window's engine, made on first use and kept as long as the engine.</summary>
    public static StepRig Steps(DesktopHost host) => Rigs.GetValue(host.Engine, e =>
        new StepRig(e.Step, 1 / 60.0) { Paced = () => WebServiceConnectionManager.Instance?.IsCheckingKRS == true });

    /// <summary>Steps until the condition holds; fails after the seconds of real time.</summary>
    public static void StepUntil(DesktopHost host, Func<bool> condition, double seconds,
        [CallerArgumentExpression(nameof(condition))] string what = "") => Steps(host).UntilAnswered(condition, what, seconds);

    public static void Frames(DesktopHost host, int frames) => Steps(host).Frames(frames);

    /// <summary>Taps the control once it or a part of it is the nearest UI under its centre.</summary>
    public static void Tap(DesktopHost host, ScriptedTouchFeed finger, Component control) => Steps(host).Tap(finger, control);

    /// <summary>A finger down at the point for a single frame and up.</summary>
    public static void TapAt(DesktopHost host, ScriptedTouchFeed finger, Vector2 at) => Steps(host).TapAt(finger, at);

    public static void Tap(SignedInWindow window, ScriptedTouchFeed finger, Component control) => Tap(window.Host, finger, control);

    public static void TapAt(SignedInWindow window, ScriptedTouchFeed finger, Vector2 at) => TapAt(window.Host, finger, at);
}
