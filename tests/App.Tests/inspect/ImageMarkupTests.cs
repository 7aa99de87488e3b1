/*
 * Drives the image markup scene with simulated touches and clicks and checks what it draws, saves
 * and leaves behind. The tests open the scene through MarkupRig, except the last, which comes from
 * the AR scene through ScreenshotRig. Pen and highlighter strokes are pixels on a canvas of their
 * own, read back with MarkupRig.Painted, while lines, arrows and circles are objects in
 * rig.Shapes, so the two are checked separately.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.ImageMarkup;
using XR;
using XR.AR;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>
/// Takes two points as equal when they lie no further apart than the tolerance, for positions that
/// come out of layout arithmetic.
/// </summary>
internal sealed class Vector2EqualityTolerance : IEqualityComparer<Vector2>
{
    private readonly float _tolerance;
    public Vector2EqualityTolerance(float tolerance) => _tolerance = tolerance;
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= _tolerance;
    /// <summary>
    /// Points that count as equal must have equal hashes, and with a tolerance no hash of the
    /// coordinates could promise that, so it is constant.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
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
        // Half a pixel is added to measure from pixel centres. The bound lies just under r + 0.5:
        // for r = 2 it is the root of 6, about 2.45.
        Assert.All(dot, p => Assert.True(Vector2.Distance(new Vector2(p.X + 0.5f, p.Y + 0.5f), rig.Centre) <= MathF.Sqrt(r * r + r) + 1e-3f));
        Assert.All(dot, p => Assert.Equal(new Color32(0, 0, 0, 255), p.C));
        Assert.True(rig.Paint.ClearAllButton!.ActiveSelf);

        var a = rig.Centre + new Vector2(-200, 300);
        var b = rig.Centre + new Vector2(200, 300);
        rig.Drag(a, b);
        // The dot of the first stroke is still on the canvas. The line lies 300 above the centre,
        // so this filter keeps the line and drops the dot.
        var line = MarkupRig.Painted(rig.Paint.PenCanvas!).Where(p => p.Y > rig.Centre.Y + 100).ToList();
        Assert.Contains(line, p => Math.Abs(p.X - rig.Centre.X) < 2);
        // The brush is centred on the finger, so the paint begins one radius to the left of the
        // starting point.
        Assert.Equal(a.X - r, line.Min(p => p.X), 1);
    }

    [Fact]
    public void A_stroke_that_starts_on_a_control_draws_nothing_even_when_it_moves_onto_the_picture()
    {
        using var rig = new MarkupRig();
        // The press lands in the middle of a toggle and the rest of the drag over the picture:
        // where a stroke begins decides for all of it.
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
        // Half of 255 is 127.5, stored as 128. The same value is asked of each painted pixel, so
        // brush marks that overlap within the stroke must not add up.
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
        // The arrow is anchored at the midpoint of press and release, measured from the centre: 0
        // and 300 give 150. Its height is the full length of 300.
        Assert.Equal(new Vector2(0, 150), rt.AnchoredPosition);
        Assert.Equal(300, rt.Size.Y, 3);
        // The tool's Width acts as a radius, so a line is twice as thick.
        float w = 2f * rig.Paint.PenTool.Width;
        Assert.Equal(w, rt.Size.X, 3);
        // the head points at the end; the body stops where the head begins
        var head = (RectTransform)arrow.Transform.Find("Head")!;
        var body = (RectTransform)arrow.Transform.Find("Body")!;
        // With w = 20 the head is 50 wide and 25 long, and the body is shortened by those 25 to
        // 275.
        Assert.Equal(new Vector2(2.5f * w, 1.25f * w), head.Size);
        Assert.Equal(300 - 1.25f * w, body.Size.Y, 3);
        // The arrow points straight up, so its tip is the middle of the head's upper edge.
        Assert.Equal(to, new Vector2(head.WorldRect.Center.X, head.WorldRect.YMax), new Vector2EqualityTolerance(0.6f));
        Assert.True(arrow.ChildImages.All(i => !i.RaycastTarget), "shapes let touches through while a shape tool is on");

        rig.Click("Circle Tool");
        rig.Drag(rig.Centre + new Vector2(-200, -300), rig.Centre + new Vector2(-100, -300));
        var circle = Assert.IsType<CircleInstance>(rig.Shapes.PlacedGraphics[1]);
        // A circle is dragged from its centre to its rim: a drag of 100 gives a diameter of 200,
        // and the circle stays anchored where the press was.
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
        // The move brings the finger onto both lines in the same frame, yet only one may go. The
        // next step removes the other although the finger rests, so no new movement is needed.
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
        // Something is put on three layers first, a pen stroke, a line and a stamp, so that each
        // check after the click has something to find gone.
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
        // The controls are active while the save is still running, so leaving them out of the
        // picture does not keep them hidden until the file is written.
        Assert.True(controls.ActiveSelf);
        Assert.False(rig.Paint.CanSaveImage);
        Assert.Equal("Saved", SceneObject.FindObjectsOfType<SaveImageButton>().Single().Text!.TextValue);

        rig.Click("Back Button");
        // The click on Back during the save has not closed the scene; the test clicks again once
        // IsSaving has gone false.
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
        // Each round is a long drag and then a tap at the place where the drag began. These
        // touches belong to the drawing and must not move, turn or scale the model.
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
        // Compared without a tolerance, so even a slight drift of the model fails.
        Assert.Equal(position, model.Position);
        Assert.Equal(rotation, model.Rotation);
        Assert.Equal(scale, model.LocalScale);
    }
}
