/*
 * Checks the sizes and positions that layout groups, size fitters and aspect fitters give to
 * rectangles. A test builds a group under the scene root, fills it through Child or UIFactory, and
 * calls Step so the pending layout is carried out; the last test forces the rebuild instead. Place
 * then turns world rectangles into offsets from the group's upper-left corner, the form in which
 * the expected values are written. Group options that a test does not set keep their defaults, and
 * several expected sizes rely on that.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The 10 x 10 starting size is only a placeholder that a size-controlling group replaces with
    /// values from the LayoutElement. A flexible size left at -1 asks for no share of surplus
    /// space.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float prefW, float prefH, float flexW = -1, float flexH = -1)
    {
        var rt = UIFactory.CreateRect(name, parent, new Vector2(10, 10));
        var le = rt.SceneObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW;
        le.PreferredHeight = prefH;
        le.FlexibleWidth = flexW;
        le.FlexibleHeight = flexH;
        return rt;
    }

    /// <summary>Left edge and top edge of a child measured from its group's upper-left corner.</summary>
    private static (float left, float top, float w, float h) Place(RectTransform group, RectTransform child)
    {
        // World y grows upward, so the top offset is the group's upper edge minus the child's and
        // increases downward.
        var g = group.WorldRect;
        var c = child.WorldRect;
        return (c.XMin - g.XMin, g.YMax - c.YMax, c.Width, c.Height);
    }

    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing()
    {
        using var ui = new UITestScene();
        var group = UIFactory.CreateRect("Group", ui.Root, new Vector2(200, 400));
        var v = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Left 10, right 20, top 5, bottom 0: the children get 200 - 10 - 20 = 170 in width.
        v.Padding = new RectOffset(10, 20, 5, 0);
        v.Spacing = 4;
        // Without this the spare height of the 400-high group would be handed out and the children
        // would not keep 30 and 40.
        v.ChildForceExpandHeight = false;
        var a = Child(group, "A", 50, 30);
        var b = Child(group, "B", 80, 40);
        ui.Step();
        Assert.Equal((10f, 5f, 170f, 30f), Place(group, a));
        // B starts below the padding, A and the gap: 5 + 30 + 4 = 39.
        Assert.Equal((10f, 39f, 170f, 40f), Place(group, b));
        Assert.Equal(5f + 30f + 4f + 40f, v.PreferredHeight);
        // Across the stacking direction the widest child counts, not the sum: 80 plus 30 of
        // horizontal padding.
        Assert.Equal(80f + 30f, v.PreferredWidth);
    }

    [Fact]
    public void Horizontal_group_shares_the_surplus_by_flexible_width()
    {
        using var ui = new UITestScene();
        var group = UIFactory.CreateRect("Group", ui.Root, new Vector2(300, 50));
        var h = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false;
        h.Spacing = 10;
        var a = Child(group, "A", 50, 20, flexW: 1);
        var b = Child(group, "B", 50, 20, flexW: 3);
        var c = Child(group, "C", 70, 20);
        ui.Step();
        // surplus 300 - (50 + 50 + 70 + 20) = 110, shared 1:3
        Assert.Equal((0f, 0f, 77.5f, 50f), Place(group, a));
        // A grows by 110 / 4 = 27.5 to 77.5, so B starts at 87.5 after the gap and grows by 82.5
        // to 132.5. C has no flexible width, keeps 70 and ends exactly at 300.
        Assert.Equal((87.5f, 0f, 132.5f, 50f), Place(group, b));
        Assert.Equal((230f, 0f, 70f, 50f), Place(group, c));
    }

    /// <summary>
    /// The child leaves 300 - 100 = 200 free across and 100 - 20 = 80 down. The alignment puts
    /// none, half or the whole of that before it, giving 0, 100 or 200 and 0, 40 or 80.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 100f, 40f)]
    [InlineData(TextAnchor.LowerRight, 200f, 80f)]
    public void Child_alignment_places_content_that_does_not_fill(TextAnchor alignment, float left, float top)
    {
        using var ui = new UITestScene();
        var group = UIFactory.CreateRect("Group", ui.Root, new Vector2(300, 100));
        var h = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        h.ChildAlignment = alignment;
        var a = Child(group, "A", 100, 20);
        ui.Step();
        Assert.Equal((left, top, 100f, 20f), Place(group, a));
    }

    [Fact]
    public void Group_without_size_control_only_places_children()
    {
        using var ui = new UITestScene();
        var group = UIFactory.CreateRect("Group", ui.Root, new Vector2(300, 100));
        var h = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildControlWidth = false;
        h.ChildControlHeight = false;
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        h.Spacing = 5;
        // These children carry no LayoutElement; with size control off, the group reads their own
        // sizes and changes positions only. B starts at 40 + 5 = 45.
        var a = UIFactory.CreateRect("A", group, new Vector2(40, 30));
        var b = UIFactory.CreateRect("B", group, new Vector2(60, 10));
        ui.Step();
        Assert.Equal((0f, 0f, 40f, 30f), Place(group, a));
        Assert.Equal((45f, 0f, 60f, 10f), Place(group, b));
    }

    [Fact]
    public void Inactive_and_ignoring_children_are_left_out()
    {
        using var ui = new UITestScene();
        var group = UIFactory.CreateRect("Group", ui.Root, new Vector2(100, 300));
        var v = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        var a = Child(group, "A", 10, 20);
        var hidden = Child(group, "Hidden", 10, 20);
        var ignored = Child(group, "Ignored", 10, 20);
        ignored.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // B comes last on purpose: its top edge adds up the heights of the siblings that the group
        // counted before it.
        var b = Child(group, "B", 10, 20);
        hidden.SceneObject.SetActive(false);
        ui.Step();
        Assert.Equal(20f, Place(group, b).top);
        hidden.SceneObject.SetActive(true);
        ui.Step();
        // The reactivated child counts again, 20 + 20, while the ignoring one still takes no room.
        Assert.Equal(40f, Place(group, b).top);
    }

    [Theory]
    [InlineData(500f, 2, 20f, 240f)]
    [InlineData(500f, 3, 10f, 160f)]
    public void Grid_places_cells_row_by_row(float width, int columns, float spacing, float cellWidth)
    {
        using var ui = new UITestScene();
        var group = UIFactory.CreateRect("Grid", ui.Root, new Vector2(width, 400));
        var grid = group.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cellWidth, 50);
        grid.Spacing = new Vector2(spacing, 8);
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = columns;
        // One cell more than the column count forces a second row. The 1 x 1 size is overwritten
        // by CellSize.
        var cells = Enumerable.Range(0, columns + 1).Select(i => UIFactory.CreateRect("C" + i, group, new Vector2(1, 1))).ToList();
        ui.Step();
        Assert.Equal((0f, 0f, cellWidth, 50f), Place(group, cells[0]));
        Assert.Equal((cellWidth + spacing, 0f, cellWidth, 50f), Place(group, cells[1]));
        // The second row begins after one cell height and one vertical gap, 50 + 8 = 58; two rows
        // make 50 + 8 + 50 = 108.
        Assert.Equal((0f, 58f, cellWidth, 50f), Place(group, cells[columns]));
        Assert.Equal(108f, grid.PreferredHeight);
    }

    [Fact]
    public void Content_size_fitter_takes_the_preferred_size_of_its_group()
    {
        using var ui = new UITestScene();
        // Anchors and pivot sit at the top centre, so the upper edge stays put and added height
        // extends downward.
        var content = UIFactory.CreateRect("Content", ui.Root, new Vector2(200, 10), Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.ChildForceExpandHeight = false;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) Child(content, "Row" + i, 100, 40);
        ui.Step();
        // Three rows and two gaps: 3 * 40 + 2 * 10 = 140. The width stays 200 because only the
        // vertical fit is set.
        Assert.Equal(140f, content.Size.Y);
        Assert.Equal(200f, content.Size.X);
        Child(content, "Row3", 100, 40);
        ui.Step();
        // The new row brings its own height and one more gap, 140 + 40 + 10 = 190.
        Assert.Equal(190f, content.Size.Y);
    }

    [Fact]
    public void Content_size_fitter_on_text_follows_the_text()
    {
        using var ui = new UITestScene();
        var text = UIFactory.CreateText("Label", ui.Root, "Hello", 20, new Vector2(10, 10));
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.Step();
        float w1 = text.RectTransform.Size.X;
        Assert.Equal(text.PreferredWidth, w1, 3);
        // One line of text is as high as the font size times the font's line height in em.
        Assert.Equal(20f * Font.Default.LineHeightEm, text.RectTransform.Size.Y, 3);
        text.TextValue = "Hello, wider world";
        ui.Step();
        Assert.True(text.RectTransform.Size.X > w1 * 2);
    }

    /// <summary>
    /// The ratio is width divided by height, for a 200 x 80 child in a 400 x 300 parent. At ratio
    /// 2, fitting gives 400 x 200, since 300 high would need a width of 600; enveloping takes just
    /// that 600 x 300 to cover the parent. At ratio 0.5 the height is the limit instead, so fitting
    /// gives 150 x 300.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 2f, 200f, 100f)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 2f, 160f, 80f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 2f, 400f, 200f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 0.5f, 150f, 300f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 2f, 600f, 300f)]
    public void Aspect_ratio_fitter_modes(AspectRatioFitter.AspectMode mode, float ratio, float w, float h)
    {
        using var ui = new UITestScene();
        var parent = UIFactory.CreateRect("Parent", ui.Root, new Vector2(400, 300));
        var child = UIFactory.CreateRect("Child", parent, new Vector2(200, 80));
        var fitter = child.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = ratio;
        fitter.Mode = mode;
        ui.Step();
        Assert.Equal(w, child.Size.X, 3);
        Assert.Equal(h, child.Size.Y, 3);
    }

    [Fact]
    public void Force_rebuild_lays_out_at_once()
    {
        using var ui = new UITestScene();
        var group = UIFactory.CreateRect("Group", ui.Root, new Vector2(100, 300));
        var v = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        var a = Child(group, "A", 10, 20);
        var b = Child(group, "B", 10, 20);
        // Takes the place of Step, so the positions can be read straight away; B then lies
        // directly under A's 20.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(20f, Place(group, b).top);
    }
}
