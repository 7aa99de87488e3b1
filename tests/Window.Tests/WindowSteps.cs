using System.Numerics;
using System.Runtime.CompilerServices;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Testing.Scenes;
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
        new StepRig(e.Step, 1 / 60.0)
        {
            Paced = () => WebServiceConnectionManager.Instance?.IsCheckingKRS == true,
            Where = () => "scene " + SceneManager.ActiveScene.Name,
        });

    /// <summary>Steps until the condition holds; fails after the seconds of real time.</summary>
    public static void StepUntil(DesktopHost host, Func<bool> condition, double seconds,
        [CallerArgumentExpression(nameof(condition))] string what = "") => Steps(host).UntilAnswered(condition, what, seconds);

    public static void Frames(DesktopHost host, int frames) => Steps(host).Frames(frames);

    /// <summary>The one active component of the type whose object has the name.</summary>
    public static T Named<T>(string name) where T : Component =>
        SceneObject.FindObjectsOfType<T>().Single(c => c.SceneObject.Name == name && c.SceneObject.ActiveInHierarchy);

    /// <summary>The finger down at the first point, through the others a few frames each, and up.</summary>
    public static void Drag(DesktopHost host, ScriptedTouchFeed finger, params Vector2[] points)
    {
        finger.Down(1, points[0]);
        Frames(host, 2);
        for (int i = 1; i < points.Length; i++)
            for (int k = 1; k <= 6; k++)
            {
                finger.Move(1, Vector2.Lerp(points[i - 1], points[i], k / 6f));
                Frames(host, 1);
            }
        Frames(host, 1);
        finger.Up(1);
        Frames(host, 2);
    }

    /// <summary>Taps the control once it or a part of it is the nearest UI under its centre.</summary>
    public static void Tap(DesktopHost host, ScriptedTouchFeed finger, Component control) => Steps(host).Tap(finger, control);

    /// <summary>A finger down at the point for a single frame and up.</summary>
    public static void TapAt(DesktopHost host, ScriptedTouchFeed finger, Vector2 at) => Steps(host).TapAt(finger, at);

    /// <summary>
    /// A window of the size signed in to a stand-in service with the sample content (see <see cref="SceneStage"/>),
    /// its engine stepped by this window's rig; the road tests start here.
    /// </summary>
    public static SceneStage SignedInWindow(string name, int width, int height) =>
        SceneStage.InWindow(name, new DesktopOptions { Width = width, Height = height, TargetFps = 0, Title = name + " test" }, Steps);

    /// <summary>
    /// Plays the scene in the stage's window, keeping a picture of the window after each step named in
    /// <paramref name="pictures"/> (step name to file name) and, when a step fails, "NAME-failed.png" of where it stood.
    /// </summary>
    public static void Play(RoadScene scene, SceneStage stage, IReadOnlyDictionary<string, string>? pictures = null)
    {
        var host = stage.Window!;
        try
        {
            scene.Play(stage, done: step =>
            {
                if (pictures != null && pictures.TryGetValue(step.Name, out var picture)) Capture(host, picture);
            });
        }
        catch
        {
            Capture(host, scene.Name + "-failed.png");
            throw;
        }
    }

    /// <summary>A few frames for the window to show what the last one started, then a picture of it in the window artifacts.</summary>
    public static void Capture(DesktopHost host, string name)
    {
        Frames(host, 3);
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
    }

    /// <summary>Steps until the condition holds; fails after the seconds of real time.</summary>
    public static void StepUntil(SceneStage stage, Func<bool> condition, double seconds,
        [CallerArgumentExpression(nameof(condition))] string what = "") => stage.Steps.UntilAnswered(condition, what, seconds);

    public static void Tap(SceneStage stage, ScriptedTouchFeed finger, Component control) => stage.Steps.Tap(finger, control);

    public static void TapAt(SceneStage stage, ScriptedTouchFeed finger, Vector2 at) => stage.Steps.TapAt(finger, at);
}
