/*
 * Checks how a RectTransform turns anchors, pivot, anchored position and size delta into a
 * rectangle, and how the canvas scale carries it to screen pixels. Tests set one side of that
 * relation, such as an offset, a world position or a parent size, and read the other. Changes to a
 * rectangle can be read back at once, while a new screen size or canvas scale mode takes hold at
 * the next Step. Rectangles are measured from the lower left, with y growing upward.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Platform.Tests.UI;

public class RectTransformTests
{
    // parent 400 x 300 with its pivot at the centre: local rect (-200,-150)-(200,150)
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in parent space (x, y, w, h)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new Rect(-190, -130, 100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(100, 50), new Rect(90, 90, 100, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-200, -150, 400, 300) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(-190, -140, 380, 280) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 40), new Rect(-200, 110, 400, 40) },
        { new(0, 0), new(0, 1), new(0, 0.5f), new(5, 0), new(60, 0), new Rect(-195, -150, 60, 300) },
        { new(0.25f, 0.5f), new(0.75f, 0.5f), new(0, 0), Vector2.Zero, new(0, 30), new Rect(-100, 0, 200, 30) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(1, 0), new(0, 0), new(80, 40), new Rect(-80, 0, 80, 40) },
    };

    /// <summary>
    /// The size is the span between the anchors plus the size delta, and the pivot lies at the
    /// anchored position from the anchors. With anchors (0, 0)-(0, 1), pivot (0, 0.5), position (5,
    /// 0) and delta (60, 0), the width is 0 + 60, the height 300 + 0 and the left edge -200 + 5 =
    /// -195.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var ui = new UITestScene();
        var parent = UIFactory.CreateRect("Parent", ui.Root, new Vector2(400, 300));
        var child = UIFactory.CreateRect("Child", parent, size, pos, anchorMin, anchorMax, pivot);
        var r = child.Rect;
        // Rect is relative to the child's own pivot and LocalPosition is that pivot in the
        // parent's space, so their sum is the lower-left corner. This holds because the child is
        // neither rotated nor scaled.
        var min = child.LocalPosition + new Vector3(r.XMin, r.YMin, 0);
        Assert.Equal(expected.X, min.X, 3);
        Assert.Equal(expected.Y, min.Y, 3);
        Assert.Equal(expected.Width, r.Width, 3);
        Assert.Equal(expected.Height, r.Height, 3);
    }

    [Fact]
    public void Stretched_child_follows_its_parents_size()
    {
        using var ui = new UITestScene();
        var parent = UIFactory.CreateRect("Parent", ui.Root, new Vector2(400, 300));
        var child = UIFactory.CreateStretched("Child", parent, 10);
        Assert.Equal(new Vector2(380, 280), child.Size);
        parent.SizeDelta = new Vector2(200, 100);
        // The margin of 10 on each side stays fixed, so the child is the new parent size less 20,
        // with no Step in between.
        Assert.Equal(new Vector2(180, 80), child.Size);
        Assert.Equal(new Vector2(10, 10), child.OffsetMin);
        Assert.Equal(new Vector2(-10, -10), child.OffsetMax);
    }

    [Fact]
    public void Offsets_and_size_delta_agree()
    {
        using var ui = new UITestScene();
        var parent = UIFactory.CreateRect("Parent", ui.Root, new Vector2(400, 300));
        var child = UIFactory.CreateRect("Child", parent, new Vector2(100, 50), new Vector2(30, 20), Vector2.Zero, Vector2.Zero, new Vector2(0.25f, 0.75f));
        // The pivot splits the size around the anchored position: 30 - 0.25 * 100 = 5 and 20 -
        // 0.75 * 50 = -17.5. Adding the size gives OffsetMax.
        Assert.Equal(new Vector2(5, -17.5f), child.OffsetMin);
        Assert.Equal(new Vector2(105, 32.5f), child.OffsetMax);
        child.OffsetMax = new Vector2(205, 32.5f);
        Assert.Equal(new Vector2(200, 50), child.SizeDelta);
        // Moving the upper-right corner resizes the rectangle and leaves the opposite corner where
        // it was.
        Assert.Equal(new Vector2(5, -17.5f), child.OffsetMin);
    }

    [Fact]
    public void World_corners_are_screen_pixels_under_a_scaled_canvas()
    {
        using var ui = new UITestScene(1600, 1200);
        ui.Canvas.UIScaleMode = Canvas.ScaleMode.ScaleWithScreenSize;
        ui.Canvas.ReferenceResolution = new Vector2(800, 600);
        // The scale of 1600 / 800 = 2 is worked out here, so the corners must be read afterwards.
        ui.Step();
        Assert.Equal(2f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(800, 600), ui.Root.Size);
        var child = UIFactory.CreateRect("Child", ui.Root, new Vector2(100, 50), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // Corners run clockwise from the lower left; 100 x 50 canvas units become 200 x 100
        // pixels.
        Assert.Equal(new Vector3(0, 0, 0), corners[0]);
        Assert.Equal(new Vector3(0, 100, 0), corners[1]);
        Assert.Equal(new Vector3(200, 100, 0), corners[2]);
        Assert.Equal(new Vector3(200, 0, 0), corners[3]);
    }

    /// <summary>
    /// At 1600 x 600 the width ratio is 2 and the height ratio 1. A match of 0 takes the first and
    /// 1 the second; 0.5 blends them geometrically, sqrt(2 * 1) = 1.41421, not to the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 0f, 1f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421f)]
    [InlineData(400, 300, 0.5f, 0.5f)]
    public void Canvas_scale_follows_the_screen_against_the_reference(int w, int h, float match, float expected)
    {
        using var ui = new UITestScene(w, h);
        ui.Canvas.UIScaleMode = Canvas.ScaleMode.ScaleWithScreenSize;
        ui.Canvas.ReferenceResolution = new Vector2(800, 600);
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // Compared to two decimals only, as the expected scale is itself rounded.
        Assert.Equal(w / expected, ui.Root.Size.X, 2);
    }

    [Fact]
    public void Screen_resize_refits_the_canvas_and_stretched_children()
    {
        using var ui = new UITestScene(800, 600);
        var child = UIFactory.CreateStretched("Full", ui.Root);
        ui.Host.Engine.Display.SetSize(1024, 768);
        ui.Step();
        Assert.Equal(new Vector2(1024, 768), child.Size);
        // At scale 1 the world rectangle of a child stretched without margin equals the screen.
        Assert.Equal(new Rect(0, 0, 1024, 768), child.WorldRect);
    }

    [Fact]
    public void Setting_the_world_position_moves_the_anchored_position()
    {
        using var ui = new UITestScene();
        var child = UIFactory.CreateRect("Child", ui.Root, new Vector2(100, 100), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        child.Position = new Vector3(150, 120, 0);
        // The anchor is the root's lower-left corner, which is the world origin, so both positions
        // have the same numbers.
        Assert.Equal(new Vector2(150, 120), child.AnchoredPosition);
        ui.Host.Engine.Display.SetSize(1000, 700);
        ui.Step();
        // That corner does not move when the screen grows; a centre anchor would have carried the
        // child along.
        Assert.Equal(new Vector3(150, 120, 0), child.Position);
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_pose_keeps_the_anchored_values()
    {
        using var ui = new UITestScene();
        var a = UIFactory.CreateRect("A", ui.Root, new Vector2(400, 300), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var child = UIFactory.CreateRect("Child", ui.Root, new Vector2(10, 10), new Vector2(5, 5), Vector2.Zero, Vector2.Zero, Vector2.Zero);
        child.SetParent(a, false);
        Assert.Equal(new Vector2(5, 5), child.AnchoredPosition);
        // The world position is unchanged only because A's lower-left corner coincides with the
        // root's.
        Assert.Equal(new Vector3(5, 5, 0), child.Position);
    }
}
