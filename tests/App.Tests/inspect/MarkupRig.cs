/*
 * Opens the image markup scene the way a user reaches it, by a screenshot and a click on its
 * button, then feeds it clicks and finger touches. The constructor does the whole start-up, so a
 * test can act as soon as it returns. The touch methods step frames between events, and tests read
 * the outcome from the managers or from the canvas pixels. The host belongs to the screenshot rig,
 * which is released with this one.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.ImageMarkup;

namespace App.Tests.Inspect;

/// <summary>A screenshot taken in the AR scene and opened in the markup scene, with fingers on the screen.</summary>
internal sealed class MarkupRig : IDisposable
{
    public ScreenshotRig Shots { get; }
    public HeadlessHost Host => Shots.Host;
    public StepRig Steps => Shots.Steps;

    public MarkupRig(Action<SettingsStore>? stored = null, int width = 1080, int height = 1920)
    {
        Shots = new ScreenshotRig(width: width, height: height);
        // Settings go in before the markup scene opens, so that they are already there when it
        // starts.
        stored?.Invoke(Host.Engine.Settings);
        Shots.TakeScreenshot();
        Shots.Click("Markup Button");
        // Paint and Stamps read these static instances without a null check, so the wait must come
        // before their first use.
        Steps.Until(() => PaintManager.Instance != null && StampManager.Instance?.CurrentStampTool != null, "the markup scene to start", 5);
        Steps.Frames(2);
    }

    public PaintManager Paint => PaintManager.Instance!;
    public StampManager Stamps => StampManager.Instance!;
    public StampUndoManager Undo => StampUndoManager.Instance!;
    public GraphicManager Shapes => GraphicManager.Instance!;
    public Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>
    /// Single throws unless exactly one active control has the name.
    /// </summary>
    public T Control<T>(string name) where T : Component =>
        SceneObject.FindObjectsOfType<T>().Single(c => c.SceneObject.Name == name && c.SceneObject.ActiveInHierarchy);

    public void Click(string name) => Shots.Click(SceneObject.FindObjectsOfType<Selectable>().Single(c => c.SceneObject.Name == name && c.SceneObject.ActiveInHierarchy));

    public void Tap(Vector2 at)
    {
        Host.Touches.Down(6, at);
        Steps.Step();
        Host.Touches.Up(6);
        Steps.Step();
    }

    /// <summary>A finger put down, moved through the points one frame each, and lifted.</summary>
    public void Drag(params Vector2[] points)
    {
        // At least one point is needed; with only one this is a press without movement.
        Host.Touches.Down(6, points[0]);
        Steps.Step();
        foreach (var p in points.Skip(1))
        {
            Host.Touches.Move(6, p);
            Steps.Step();
        }
        Steps.Step();
        Host.Touches.Up(6);
        Steps.Step();
    }

    /// <summary>The canvas pixels (from the lower-left) that are not clear.</summary>
    public static List<(int X, int Y, Color32 C)> Painted(CanvasManager canvas)
    {
        // Alpha alone decides: a black pixel with any alpha counts as painted.
        var tex = canvas.Tex!;
        var list = new List<(int, int, Color32)>();
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                if (tex.GetPixel32(x, y).A != 0) list.Add((x, y, tex.GetPixel32(x, y)));
        return list;
    }

    public void Dispose() => Shots.Dispose();
}
