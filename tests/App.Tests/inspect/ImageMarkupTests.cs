using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.ImageMarkup;
using XR;
using XR.AR;
using XR.Inspect;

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
        stored?.Invoke(Host.Engine.Settings);
        Shots.TakeScreenshot();
        Shots.Click("Markup Button");
        Steps.Until(() => PaintManager.Instance != null && StampManager.Instance?.CurrentStampTool != null, "the markup scene to start", 5);
        Steps.Frames(2);
    }

    public PaintManager Paint => PaintManager.Instance!;
    public StampManager Stamps => StampManager.Instance!;
    public StampUndoManager Undo => StampUndoManager.Instance!;
    public GraphicManager Shapes => GraphicManager.Instance!;
    public Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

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
        var tex = canvas.Tex!;
        var list = new List<(int, int, Color32)>();
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
                if (tex.GetPixel32(x, y).A != 0) list.Add((x, y, tex.GetPixel32(x, y)));
        return list;
    }

    public void Dispose() => Shots.Dispose();
}

internal sealed class Vector2EqualityTolerance : IEqualityComparer<Vector2>
{
    private readonly float _tolerance;
    public Vector2EqualityTolerance(float tolerance) => _tolerance = tolerance;
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= _tolerance;
    public int GetHashCode(Vector2 v) => 0;
}

public class PaintLineTests
{
    private static readonly Color Ink = new(0.2f, 0.4f, 0.6f, 0.5f);

    [Theory]
    // a dot of radius 1 covers the four pixels around the point
    [InlineData(5f, 5f, 5f, 5f, 1, 4)]
    // radius 2: the corner pixels lie at d² = 4.5, inside r² + r = 6 though outside r² = 4
    [InlineData(10f, 10f, 10f, 10f, 2, 16)]
    // a segment: every pixel of its 12 x 2 block
    [InlineData(10f, 10f, 20f, 10f, 1, 24)]
    // at the corner of the picture the block is clamped to it
    [InlineData(0f, 0f, 0f, 0f, 2, 4)]
    // outside the picture nothing is painted
    [InlineData(100f, 100f, 120f, 100f, 2, 0)]
    public void PaintLine_covers_the_capsule_of_the_radius_around_the_segment(float x0, float y0, float x1, float y1, int radius, int expected)
    {
        var tex = new Texture2D(32, 32);
        CanvasManager.PaintLine(new Vector2(x0, y0), new Vector2(x1, y1), radius, Ink, tex);
        var painted = tex.GetPixels32().Where(c => c.A != 0).ToList();
        Assert.Equal(expected, painted.Count);
        // replaced, not blended: the colour as it is, half transparent
        Assert.All(painted, c => Assert.Equal(Ink.ToColor32(), c));
    }

    [Fact]
    public void A_pixel_just_outside_the_threshold_stays_untouched()
    {
        var tex = new Texture2D(32, 32);
        CanvasManager.PaintLine(new Vector2(10, 10), new Vector2(10, 10), 3, Color.Red, tex);
        // centre (13.5, 10.5): d² = 12.25 + 0.25 = 12.5 > 12; centre (12.5, 10.5): 6.25 + 0.25 inside
        Assert.Equal(0, tex.GetPixel32(13, 10).A);
        Assert.Equal(255, tex.GetPixel32(12, 10).A);
        Assert.Equal(0, tex.GetPixel32(6, 10).A);
        Assert.Equal(255, tex.GetPixel32(7, 10).A);
    }
}

public class ImageMarkupTests
{
    [Fact]
    public void The_scene_shows_the_screenshot_at_its_size_starts_with_the_pen_and_hides_the_AR_screen()
    {
        using var rig = new MarkupRig();
        Assert.True(rig.Shots.AR.App.InImageMarkup);
        Assert.False(ARCommonManager.Instance!.Interface!.screenCanvas!.SceneObject.ActiveInHierarchy);
        Assert.Equal(MarkupMode.Pen, rig.Paint.CurrentBrush);
        Assert.Same(rig.Paint.PenCanvas, rig.Paint.CurrentCanvas);
        Assert.Equal(new Vector2(Screen.Width, Screen.Height), rig.Paint.MarkupImageRes);
        Assert.Equal(Color.Black, rig.Paint.PenTool.Color);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.5f), rig.Paint.HighlightTool.Color);
        Assert.True(rig.Paint.PenTool.Width < rig.Paint.HighlightTool.Width);
        Assert.False(rig.Paint.ClearAllButton!.ActiveSelf);
    }

    [Fact]
    public void A_finger_held_still_paints_a_dot_of_the_brush_radius_and_a_drag_paints_the_line_between()
    {
        using var rig = new MarkupRig();
        int r = rig.Paint.PenTool.Width;
        Assert.True(r >= 2);
        rig.Drag(rig.Centre, rig.Centre, rig.Centre);
        var dot = MarkupRig.Painted(rig.Paint.PenCanvas!);
        Assert.NotEmpty(dot);
        Assert.All(dot, p => Assert.True(Vector2.Distance(new Vector2(p.X + 0.5f, p.Y + 0.5f), rig.Centre) <= MathF.Sqrt(r * r + r) + 1e-3f));
        Assert.All(dot, p => Assert.Equal(new Color32(0, 0, 0, 255), p.C));
        Assert.True(rig.Paint.ClearAllButton!.ActiveSelf);

        var a = rig.Centre + new Vector2(-200, 300);
        var b = rig.Centre + new Vector2(200, 300);
        rig.Drag(a, b);
        var line = MarkupRig.Painted(rig.Paint.PenCanvas!).Where(p => p.Y > rig.Centre.Y + 100).ToList();
        Assert.Contains(line, p => Math.Abs(p.X - rig.Centre.X) < 2);
        Assert.Equal(a.X - r, line.Min(p => p.X), 1);
    }

    [Fact]
    public void A_stroke_that_starts_on_a_control_draws_nothing_even_when_it_moves_onto_the_picture()
    {
        using var rig = new MarkupRig();
        var start = ((RectTransform)rig.Control<Toggle>("Pen Mode Toggle").Transform).WorldRect.Center;
        rig.Drag(start, rig.Centre, rig.Centre + new Vector2(50, 50));
        Assert.Empty(MarkupRig.Painted(rig.Paint.PenCanvas!));
    }

    [Fact]
    public void The_highlighter_paints_its_own_canvas_at_half_opacity_whatever_colour_is_picked()
    {
        using var rig = new MarkupRig();
        rig.Click("Highlighter Mode Toggle");
        Assert.Equal(MarkupMode.Highlight, rig.Paint.CurrentBrush);
        rig.Click("Colour " + ImageMarkupSceneBuilder.Palette[6]);
        Assert.Equal(0.5f, rig.Paint.HighlightTool.Color.A);
        rig.Drag(rig.Centre, rig.Centre + new Vector2(100, 0));
        Assert.Empty(MarkupRig.Painted(rig.Paint.PenCanvas!));
        var painted = MarkupRig.Painted(rig.Paint.HighlightCanvas!);
        Assert.NotEmpty(painted);
        Assert.All(painted, p => Assert.Equal(128, p.C.A));

        // the pen kept its own colour and size
        rig.Click("Pen Mode Toggle");
        Assert.Equal(Color.Black, rig.Paint.PenTool.Color);
        Assert.True(rig.Control<BrushSizeSelectButton>("Brush Size 0").IsSelected);
    }

    [Fact]
    public void The_eraser_gives_the_screenshot_back_and_picking_a_colour_switches_it_off()
    {
        using var rig = new MarkupRig();
        rig.Drag(rig.Centre - new Vector2(100, 0), rig.Centre + new Vector2(100, 0));
        int before = MarkupRig.Painted(rig.Paint.PenCanvas!).Count;
        rig.Click("Eraser Toggle");
        Assert.True(rig.Paint.PenTool.IsErasing);
        rig.Drag(rig.Centre - new Vector2(30, 0), rig.Centre + new Vector2(30, 0));
        Assert.True(MarkupRig.Painted(rig.Paint.PenCanvas!).Count < before);
        Assert.Equal(0, rig.Paint.PenCanvas!.Tex!.GetPixel32((int)rig.Centre.X, (int)rig.Centre.Y).A);

        rig.Click("Colour " + ImageMarkupSceneBuilder.Palette[2]);
        Assert.False(rig.Paint.PenTool.IsErasing);
        Assert.False(rig.Control<Toggle>("Eraser Toggle").IsOn);
    }

    [Fact]
    public void A_drag_with_the_arrow_tool_places_an_arrow_from_press_to_release_and_strokes_wait_meanwhile()
    {
        using var rig = new MarkupRig();
        rig.Click("Arrow Tool");
        Assert.True(rig.Paint.InGraphicsMode);
        var from = rig.Centre;
        var to = rig.Centre + new Vector2(0, 300);
        rig.Drag(from, from + new Vector2(0, 150), to);
        Assert.Empty(MarkupRig.Painted(rig.Paint.PenCanvas!));
        var arrow = Assert.IsType<LineInstance>(Assert.Single(rig.Shapes.PlacedGraphics));
        Assert.True(arrow.IsArrow);
        var rt = (RectTransform)arrow.Transform;
        Assert.Equal(new Vector2(0, 150), rt.AnchoredPosition);
        Assert.Equal(300, rt.Size.Y, 3);
        float w = 2f * rig.Paint.PenTool.Width;
        Assert.Equal(w, rt.Size.X, 3);
        // the head points at the end; the body stops where the head begins
        var head = (RectTransform)arrow.Transform.Find("Head")!;
        var body = (RectTransform)arrow.Transform.Find("Body")!;
        Assert.Equal(new Vector2(2.5f * w, 1.25f * w), head.Size);
        Assert.Equal(300 - 1.25f * w, body.Size.Y, 3);
        Assert.Equal(to, new Vector2(head.WorldRect.Center.X, head.WorldRect.YMax), new Vector2EqualityTolerance(0.6f));
        Assert.True(arrow.ChildImages.All(i => !i.RaycastTarget), "shapes let touches through while a shape tool is on");

        rig.Click("Circle Tool");
        rig.Drag(rig.Centre + new Vector2(-200, -300), rig.Centre + new Vector2(-100, -300));
        var circle = Assert.IsType<CircleInstance>(rig.Shapes.PlacedGraphics[1]);
        Assert.Equal(200, ((RectTransform)circle.Transform).Size.X, 3);
        Assert.Equal(new Vector2(-200, -300), ((RectTransform)circle.Transform).AnchoredPosition);
    }

    [Fact]
    public void The_eraser_removes_at_most_one_shape_per_frame()
    {
        using var rig = new MarkupRig();
        rig.Click("Line Tool");
        rig.Drag(rig.Centre - new Vector2(200, 0), rig.Centre + new Vector2(200, 0));
        rig.Drag(rig.Centre - new Vector2(0, 200), rig.Centre + new Vector2(0, 200));
        Assert.Equal(2, rig.Shapes.GraphicsCount);
        rig.Click("Eraser Toggle");
        Assert.False(rig.Paint.InGraphicsMode);

        // the finger goes down beside the lines and moves onto their crossing
        var beside = rig.Centre + new Vector2(120, 120);
        rig.Host.Touches.Down(6, beside);
        rig.Host.Step();
        rig.Host.Touches.Move(6, rig.Centre);
        rig.Host.Step();
        Assert.Equal(1, rig.Shapes.GraphicsCount);
        rig.Host.Step();
        Assert.Equal(0, rig.Shapes.GraphicsCount);
        rig.Host.Touches.Up(6);
        rig.Host.Step();
    }

    [Fact]
    public void Clear_all_wipes_every_layer()
    {
        using var rig = new MarkupRig();
        rig.Drag(rig.Centre, rig.Centre + new Vector2(80, 0));
        rig.Click("Line Tool");
        rig.Drag(rig.Centre + new Vector2(0, 200), rig.Centre + new Vector2(0, 400));
        rig.Click("Stamps Mode Toggle");
        rig.Tap(rig.Centre - new Vector2(0, 300));
        rig.Click("Clear All Button");
        Assert.Empty(MarkupRig.Painted(rig.Paint.PenCanvas!));
        Assert.Equal(0, rig.Shapes.GraphicsCount);
        Assert.Empty(rig.Stamps.PlacedStamps);
        Assert.False(rig.Paint.ClearAllButton!.ActiveSelf);
        Assert.True(rig.Paint.CanSaveImage);
    }

    [Fact]
    public void Save_captures_the_marked_up_picture_without_the_controls_and_Back_waits_for_the_save()
    {
        using var rig = new MarkupRig();
        rig.Drag(rig.Centre, rig.Centre + new Vector2(80, 0));
        var controls = rig.Paint.UICanvas!.SceneObject;
        rig.Click("Save Button");
        var saver = ImageSaver.Instance!;
        Assert.True(saver.IsSaving);
        Assert.True(controls.ActiveSelf);
        Assert.False(rig.Paint.CanSaveImage);
        Assert.Equal("Saved", SceneObject.FindObjectsOfType<SaveImageButton>().Single().Text!.TextValue);

        rig.Click("Back Button");
        Assert.NotNull(PaintManager.Instance);
        rig.Steps.UntilAnswered(() => !saver.IsSaving, "the end of the save", 30);
        Assert.True(File.Exists(saver.LastSavedPath));
        rig.Click("Back Button");
        rig.Steps.Until(() => PaintManager.Instance == null, "the return to the AR scene", 5);
        Assert.False(rig.Shots.AR.App.InImageMarkup);
        Assert.True(ARCommonManager.Instance!.Interface!.screenCanvas!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Drawing_leaves_the_model_as_it_was_for_the_return_to_the_AR_scene()
    {
        using var rig = new ScreenshotRig();
        var model = ARFModelManager.Instance!.DisplayModel!.Transform;
        var (position, rotation, scale) = (model.Position, model.Rotation, model.LocalScale);
        rig.TakeScreenshot();
        rig.Click("Markup Button");
        rig.Steps.Until(() => PaintManager.Instance != null, "the markup scene to start", 5);
        rig.Host.StepFrames(2);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        for (int i = 0; i < 3; i++)
        {
            rig.Host.Touches.Down(6, centre);
            rig.Host.Step();
            rig.Host.Touches.Move(6, centre + new Vector2(300, 200));
            rig.Host.Step();
            rig.Host.Touches.Up(6);
            rig.Host.Step();
            rig.Host.Touches.Down(6, centre);
            rig.Host.Step();
            rig.Host.Touches.Up(6);
            rig.Host.Step();
        }
        rig.Click("Back Button");
        rig.Steps.Until(() => PaintManager.Instance == null, "the return to the AR scene", 5);
        Assert.Equal(position, model.Position);
        Assert.Equal(rotation, model.Rotation);
        Assert.Equal(scale, model.LocalScale);
    }
}

public class MarkupLayoutTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(640, 360)]
    [InlineData(1080, 1920)]
    [InlineData(1440, 2560)]
    [InlineData(2560, 1440)]
    public void Every_control_of_both_option_sets_lies_on_the_screen_without_covering_another(int width, int height)
    {
        using var rig = new MarkupRig(width: width, height: height);
        var screen = new Rect(0, 0, width, height);
        foreach (var mode in new[] { "Pen Mode Toggle", "Stamps Mode Toggle" })
        {
            rig.Click(mode);
            Canvas.ForceUpdateCanvases();
            var rects = SceneObject.FindObjectsOfType<Selectable>()
                .Where(s => s.SceneObject.ActiveInHierarchy)
                .Select(s => (s.SceneObject.Name, R: ((RectTransform)s.Transform).WorldRect)).ToList();
            Assert.True(rects.Count >= 8);
            foreach (var (name, r) in rects)
                Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= screen.XMax + 0.5f && r.YMax <= screen.YMax + 0.5f, $"{name} {r} leaves {width}x{height}");
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var (a, b) = (rects[i].R, rects[j].R);
                    bool overlap = a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
                    Assert.False(overlap, $"{rects[i].Name} and {rects[j].Name} overlap at {width}x{height}");
                }
        }
    }
}

public class MarkupStampTests
{
    private static MarkupRig StampRig(Action<SettingsStore>? stored = null)
    {
        var rig = new MarkupRig(stored);
        rig.Click("Stamps Mode Toggle");
        Assert.Equal(MarkupMode.Stamp, rig.Paint.CurrentBrush);
        return rig;
    }

    [Fact]
    public void A_tap_places_the_chosen_stamp_centred_on_it_at_the_slider_size()
    {
        using var rig = StampRig();
        var at = rig.Centre + new Vector2(100, -200);
        rig.Tap(at);
        var stamp = Assert.Single(rig.Stamps.PlacedStamps);
        Assert.Equal("Tick", stamp.Stamp!.Name);
        Assert.Equal(at, ((RectTransform)stamp.Transform).WorldRect.Center);
        int expectedSize = (int)(rig.Stamps.SizeSlider!.Value * rig.Paint.UICanvas!.ScaleFactor);
        Assert.Equal(expectedSize, stamp.Size, 0);
        Assert.Empty(MarkupRig.Painted(rig.Paint.PenCanvas!));
    }

    [Fact]
    public void Undo_takes_back_placements_and_removals_newest_first()
    {
        using var rig = StampRig();
        var a = rig.Centre + new Vector2(-250, 0);
        var b = rig.Centre + new Vector2(250, 0);
        rig.Tap(a);
        rig.Tap(b);
        var (first, second) = (rig.Stamps.PlacedStamps[0], rig.Stamps.PlacedStamps[1]);
        rig.Click("Stamp Eraser Toggle");
        rig.Tap(a);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(new[] { StampActionType.Add, StampActionType.Add, StampActionType.Delete }, rig.Undo.Actions.Select(x => x.Type));

        rig.Click("Undo Button");
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(a, ((RectTransform)first.Transform).WorldRect.Center);
        rig.Click("Undo Button");
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.True(first.SceneObject.ActiveSelf);
        rig.Click("Undo Button");
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Empty(rig.Undo.Actions);
        Assert.Equal(0.5f, rig.Undo.UndoButtonCanvasGroup!.Alpha);
        Assert.False(rig.Undo.UndoButton!.Interactable);
        Assert.Equal(2, rig.Stamps.PlacedStamps.Count);
    }

    [Fact]
    public void After_clear_all_the_undo_button_is_dimmed_and_no_stamp_comes_back()
    {
        using var rig = StampRig();
        rig.Tap(rig.Centre);
        Assert.Equal(1f, rig.Undo.UndoButtonCanvasGroup!.Alpha);
        rig.Click("Clear All Button");
        Assert.Empty(rig.Undo.Actions);
        Assert.Equal(0.5f, rig.Undo.UndoButtonCanvasGroup.Alpha);
        Assert.Empty(rig.Stamps.PlacedStamps);
        Assert.Empty(SceneObject.FindObjectsOfType<StampInstance>(true));
    }

    [Fact]
    public void Erasing_removes_the_stamp_whose_centre_is_nearest_and_a_tap_between_stamps_changes_nothing()
    {
        using var rig = StampRig();
        float size = rig.Stamps.CurrentStampTool!.Size;
        var a = rig.Centre;
        var b = rig.Centre + new Vector2(size * 0.6f, 0);
        rig.Tap(a);
        rig.Tap(b);
        rig.Click("Stamp Eraser Toggle");
        using var log = new LogCapture();

        // in the overlap, nearer to b's centre
        rig.Tap(rig.Centre + new Vector2(size * 0.45f, 0));
        Assert.True(rig.Stamps.PlacedStamps[0].SceneObject.ActiveSelf);
        Assert.False(rig.Stamps.PlacedStamps[1].SceneObject.ActiveSelf);

        rig.Tap(rig.Centre + new Vector2(0, size * 3));
        Assert.Contains("Erase sent but no stamps hit", log.At(LogLevel.Information));
        Assert.True(rig.Stamps.PlacedStamps[0].SceneObject.ActiveSelf);
        Assert.Equal(3, rig.Undo.Actions.Count);
    }

    [Fact]
    public void The_stamp_size_is_stored_and_restored_on_the_next_run()
    {
        using (var rig = StampRig())
        {
            Assert.True(rig.Host.Engine.Settings.HasKey("stampSizeSliderValue"));
            Assert.Equal(110f, rig.Host.Engine.Settings.GetFloat("stampSizeSliderValue"));
        }
        using var next = StampRig(s => s.SetFloat("stampSizeSliderValue", 200f));
        Assert.Equal(200f, next.Stamps.SizeSlider!.Value);
        var preview = next.Stamps.StampSelects[0];
        Assert.Equal((int)(200 * next.Paint.UICanvas!.ScaleFactor), preview.StampSize);
        Assert.Equal(preview.StampSize, next.Stamps.CurrentStampTool!.Size, 0);
    }
}
