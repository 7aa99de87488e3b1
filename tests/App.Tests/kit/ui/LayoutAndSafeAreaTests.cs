/*
 * Checks code that sizes and places UI: stretching a rectangle inside its parent, fitting grid
 * cells to a scroll view, following the window's safe area, scrolling a line too wide for its
 * space, and resizing linked rows. The private helpers build one set-up each and return the
 * component with the objects it drives, and tests then change an input and compare the resulting
 * sizes and positions. Some results are there at once, after a direct call; others need one or
 * more steps, and the number of steps is then part of the check.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using static XR.UIHelpers;

namespace App.Tests.AppShell.UI;

public class LayoutAndSafeAreaTests
{
    // parent 400 x 200; the rectangle in the parent's space from its lower-left corner (x, y, w, h)
    [Theory]
    [InlineData(StretchToFillType.Left, 30f, 0f, 0f, 30f, 200f)]
    [InlineData(StretchToFillType.Right, 30f, 370f, 0f, 30f, 200f)]
    [InlineData(StretchToFillType.Top, 30f, 0f, 170f, 400f, 30f)]
    [InlineData(StretchToFillType.Bottom, 30f, 0f, 0f, 400f, 30f)]
    [InlineData(StretchToFillType.VerticalCentre, 30f, 185f, 0f, 30f, 200f)]
    [InlineData(StretchToFillType.HorizontalCentre, 30f, 0f, 85f, 400f, 30f)]
    [InlineData(StretchToFillType.All, 10f, 10f, 10f, 380f, 180f)]
    public void Stretch_to_fill_places_the_rectangle_as_the_table_says(StretchToFillType type, float fill, float x, float y, float w, float h)
    {
        using var ui = new UIScene();
        // Zero position, anchors and pivot put the parent's lower-left corner on the window's, so
        // WorldRect can be compared with parent-space numbers. A centred strip of 30 starts at
        // (400 - 30) / 2 = 185; All takes 10 off each side and leaves 380 x 180.
        var parent = UIFactory.CreateRect("Parent", ui.Root, new Vector2(400, 200), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var rt = UIFactory.CreateRect("R", parent, new Vector2(50, 50));
        SetRectStretchToFill(rt, type, fill);
        var r = rt.WorldRect;
        Assert.Equal(new Rect(x, y, w, h), r);
    }

    [Fact]
    public void An_unknown_type_centres_anchors_and_pivot_and_keeps_the_size()
    {
        using var ui = new UIScene();
        // Anchors 0 to 1 and pivot 0 differ from the expected 0.5, so the call has to write them;
        // the fill of 10 must leave SizeDelta untouched.
        var rt = UIFactory.CreateRect("R", ui.Root, new Vector2(50, 60), Vector2.Zero, Vector2.Zero, Vector2.One, Vector2.Zero);
        rt.SizeDelta = new Vector2(7, 9);
        SetRectStretchToFill(rt, (StretchToFillType)42, 10);
        Assert.Equal(new Vector2(0.5f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.5f), rt.AnchorMax);
        Assert.Equal(new Vector2(0.5f), rt.Pivot);
        Assert.Equal(new Vector2(7, 9), rt.SizeDelta);
    }

    private sealed record Grid(ScrollableGridAutoSizer Sizer, GridLayoutGroup Layout, ScrollRect Scroll, SceneObject Message, SceneObject Shadow);

    /// <summary>
    /// Builds a scroll view whose content holds one old child, for the sizer to delete on
    /// initialisation unless deleteChildren is false. Message and shadow are plain objects whose
    /// active state the tests read.
    /// </summary>
    private static Grid MakeGrid(UIScene ui, int columns, float spacing, bool deleteChildren = true)
    {
        var scroll = UIFactory.CreateScrollView("Grid", ui.Root, new Vector2(518, 400));
        var content = scroll.Content!;
        content.OffsetMin = new Vector2(0, content.OffsetMin.Y);
        var layout = content.SceneObject.AddComponent<GridLayoutGroup>();
        layout.Spacing = new Vector2(spacing, spacing);
        layout.CellSize = new Vector2(100, 120);
        UIFactory.CreateRect("Old", content, new Vector2(10, 10));
        var message = new SceneObject("NoContent");
        var shadow = new SceneObject("Shadow");
        var sizer = UIScene.Build<ScrollableGridAutoSizer>(scroll.SceneObject, s =>
        {
            s.ColumnCount = columns; s.ContentGridLayout = layout; s.ScrollRect = scroll; s.NoContentMessage = message;
            s.ScrollDropShadow = shadow; s.DeleteChildrenOnInit = deleteChildren;
        });
        return new Grid(sizer, layout, scroll, message, shadow);
    }

    /// <summary>
    /// Two columns share 500 less one gap: (500 - 20) / 2 = 240. A count of zero or less acts as
    /// one column and takes the full 500; the cell height of 120 is not touched.
    /// </summary>
    [Theory]
    [InlineData(2, 20f, 240f)]
    [InlineData(0, 20f, 500f)]
    [InlineData(-3, 20f, 500f)]
    [InlineData(4, 0f, 125f)]
    public void Grid_cells_share_the_content_width(int columns, float spacing, float cellWidth)
    {
        using var ui = new UIScene();
        var g = MakeGrid(ui, columns, spacing);
        // A visible scrollbar would take width from the content, so it is hidden before the
        // update.
        g.Scroll.VerticalScrollbar!.SceneObject.SetActive(false);
        g.Sizer.UpdateGridLayout(0);
        // the viewport is 500 wide (the view is 518 with an 18-unit gutter for the scrollbar)
        Assert.Equal(500f, g.Scroll.Content!.Size.X, 3);
        Assert.Equal(cellWidth, g.Layout.CellSize.X, 3);
        Assert.Equal(120f, g.Layout.CellSize.Y);
        Assert.False(g.Shadow.ActiveSelf);
    }

    [Fact]
    public void A_shown_scrollbar_narrows_the_content_and_the_message_follows_the_children()
    {
        using var ui = new UIScene();
        var g = MakeGrid(ui, 2, 20);
        g.Sizer.Initialise();
        ui.Step();
        Assert.Equal(0, g.Scroll.Content!.ChildCount);
        g.Scroll.VerticalScrollbar!.SceneObject.SetActive(true);
        g.Sizer.UpdateGridLayout(0);
        Assert.True(g.Message.ActiveSelf);
        // The right edge moves in by 36, which leaves 500 - 36 = 464 and cells of (464 - 20) / 2 =
        // 222.
        Assert.Equal(-(16f + 20f), g.Scroll.Content.OffsetMax.X, 3);
        Assert.Equal((464f - 20f) / 2f, g.Layout.CellSize.X, 3);
        UIFactory.CreateRect("Cell", g.Scroll.Content, new Vector2(10, 10));
        g.Sizer.UpdateGridLayout(0);
        Assert.False(g.Message.ActiveSelf);
    }

    [Fact]
    public void Grid_updates_again_after_the_given_frames()
    {
        using var ui = new UIScene();
        var g = MakeGrid(ui, 2, 20);
        g.Scroll.VerticalScrollbar!.SceneObject.SetActive(false);
        g.Sizer.UpdateGridLayout(2);
        // A wrong width is planted to see when the delayed update runs: it survives the first step
        // and is back at 240 after the second.
        g.Layout.CellSize = new Vector2(1, 120);
        ui.Step();
        Assert.Equal(1f, g.Layout.CellSize.X);
        ui.Step();
        Assert.Equal(240f, g.Layout.CellSize.X, 3);
    }

    [Fact]
    public void Drop_shadow_shows_once_scrolled_from_the_top()
    {
        using var ui = new UIScene();
        var g = MakeGrid(ui, 2, 20);
        g.Sizer.OnScrollAreaValueChanged(new Vector2(0, 0.5f));
        Assert.True(g.Shadow.ActiveSelf);
        // 0.995 already counts as the top, so a tiny remainder of scroll does not leave the shadow
        // on. ResetScrollBar must clear it too.
        g.Sizer.OnScrollAreaValueChanged(new Vector2(0, 0.995f));
        Assert.False(g.Shadow.ActiveSelf);
        g.Sizer.OnScrollAreaValueChanged(new Vector2(0, 0.5f));
        g.Sizer.ResetScrollBar();
        Assert.False(g.Shadow.ActiveSelf);
    }

    private static (SafeAreaRectResizer resizer, RectTransform rt, List<int> calls) SafeRect(UIScene ui)
    {
        var rt = UIFactory.CreateRect("Safe", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var calls = new List<int>();
        var resizer = UIScene.Build<SafeAreaRectResizer>(rt.SceneObject, r => r.SafeAreaChangedCallback += () => calls.Add(Time.FrameCount));
        return (resizer, rt, calls);
    }

    [Fact]
    public void Safe_area_change_is_applied_the_frame_after_it_is_seen()
    {
        using var ui = new UIScene(800, 600);
        var display = ui.Host.Engine.Display;
        var (_, rt, calls) = SafeRect(ui);
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        calls.Clear();
        display.SafeAreaOverride = new Rect(40, 30, 720, 540);
        // The first step sees the new area and the second applies it. Anchors are fractions of the
        // window: 40 / 800 and 30 / 600 give 0.05, 760 / 800 and 570 / 600 give 0.95.
        ui.Step();
        Assert.Empty(calls);
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        ui.Step();
        Assert.Single(calls);
        Assert.Equal(new Vector2(0.05f, 0.05f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 0.95f), rt.AnchorMax);
        Assert.Equal(new Rect(40, 30, 720, 540), rt.WorldRect);
        display.SafeAreaOverride = new Rect(0, 0, 800, 580);
        ui.Step(2);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_zero_size_window_keeps_the_last_anchors()
    {
        using var ui = new UIScene(800, 600);
        var display = ui.Host.Engine.Display;
        var (resizer, rt, calls) = SafeRect(ui);
        calls.Clear();
        // Fractions of a zero-size window would be undefined, so the last anchors are kept and no
        // callback is raised, even on a direct call. A later real size is picked up again.
        display.SetSize(0, 0);
        ui.Step(3);
        resizer.SafeAreaChanged();
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.False(float.IsNaN(rt.Size.X));
        Assert.Empty(calls);
        display.SetSize(1000, 500);
        ui.Step(3);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.Equal(new Rect(0, 0, 1000, 500), rt.WorldRect);
        Assert.NotEmpty(calls);
    }

    /// <summary>
    /// The fitter makes the text as wide as its line, so WidthDifference compares that width with
    /// the 200 of the space. The closing step gives the fitter a frame to do so.
    /// </summary>
    private static (HorizontalTextScroller scroller, Text text) Scroller(UIScene ui, string content, HorizontalTextScroller.AlignmentInParent alignment)
    {
        var space = UIFactory.CreateRect("Space", ui.Root, new Vector2(200, 40));
        var text = UIFactory.CreateText("Line", space, content, 20, new Vector2(10, 40));
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroller = UIScene.Build<HorizontalTextScroller>(text.SceneObject, s =>
        {
            s.AllowedSafeAreaRect = space; s.TextRect = text.RectTransform; s.Alignment = alignment;
        });
        ui.Step();
        return (scroller, text);
    }

    [Fact]
    public void A_narrow_text_stays_still_with_its_alignment()
    {
        using var ui = new UIScene();
        var (scroller, text) = Scroller(ui, "Short", HorizontalTextScroller.AlignmentInParent.Centre);
        ui.StepSeconds(5);
        Assert.True(scroller.WidthDifference < 0);
        Assert.False(scroller.IsScrolling);
        Assert.Equal(new Vector2(0.5f, 0), text.RectTransform.AnchorMin);
        Assert.Equal(0f, text.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void A_wide_text_goes_left_and_scrolls_after_three_seconds()
    {
        using var ui = new UIScene();
        // Centre is asked for, but a line that does not fit is anchored left, so reading starts at
        // its first letter.
        var (scroller, text) = Scroller(ui, "A rather long line of text that does not fit", HorizontalTextScroller.AlignmentInParent.Centre);
        ui.Step();
        float diff = scroller.WidthDifference;
        Assert.True(diff > 0);
        Assert.Equal(new Vector2(0, 0), text.RectTransform.AnchorMin);
        Assert.Equal(new Vector2(0, 0.5f), text.RectTransform.Pivot);
        ui.StepSeconds(2.9);
        Assert.Equal(0f, text.RectTransform.AnchoredPosition.X);
        // This completes the three-second wait and runs half the way at 100 units a second. With a
        // difference of 200 that is 1 s, and the position must lie between -120 and -80.
        ui.StepSeconds(0.1 + diff / 100f / 2);
        Assert.InRange(text.RectTransform.AnchoredPosition.X, -diff * 0.6f, -diff * 0.4f);
        // The other half, a three-second pause at the end and a return at 200 units a second; with
        // 200 that is 1 + 3 + 1 s, plus 0.1 to spare.
        ui.StepSeconds(diff / 100f / 2 + 3 + diff / 200f + 0.1);
        Assert.Equal(0f, text.RectTransform.AnchoredPosition.X, 1);
        ui.Step(2);
        Assert.True(scroller.IsScrolling);
        // disabling completes the scroll at once, back at the start
        ui.StepSeconds(4);
        scroller.Enabled = false;
        Assert.Equal(0f, text.RectTransform.AnchoredPosition.X);
        Assert.False(scroller.IsScrolling);
    }

    private static (ResizeableUIRow row, LayoutElement icon, Text label, LayoutElement rowElement) Row(UIScene ui, float height)
    {
        var rt = UIFactory.CreateRect("Row", ui.Root, new Vector2(300, height));
        var rowElement = rt.SceneObject.AddComponent<LayoutElement>();
        var icon = UIFactory.CreateRect("Icon", rt, new Vector2(60, 60)).SceneObject.AddComponent<LayoutElement>();
        icon.PreferredWidth = 60;
        var label = UIFactory.CreateText("Label", rt, "Part", 30, new Vector2(200, 60));
        var row = UIScene.Build<ResizeableUIRow>(rt.SceneObject, r =>
        {
            r.WidthAdjustElements = new() { icon }; r.TextAdjustElements = new() { label }; r.ThisRowLayoutElement = rowElement;
        });
        return (row, icon, label, rowElement);
    }

    [Fact]
    public void Rows_grow_by_the_same_amount_and_scale_their_fonts()
    {
        using var ui = new UIScene();
        var group = new SceneObject("Group").AddComponent<ResizeableUIGroup>();
        var (tall, tallIcon, tallLabel, tallElement) = Row(ui, 80);
        var (shortRow, _, shortLabel, _) = Row(ui, 60);
        tall.SetLinkedGroup(group);
        shortRow.SetLinkedGroup(group);
        Assert.Equal(80f, ((RectTransform)tall.Transform).Size.Y);
        Assert.Equal(30f, tallLabel.FontSize);
        // The row height goes from 80 to 120, and the 40 gained is added to each linked row: 80
        // becomes 120 and 60 becomes 100, as does the icon's width. Fonts follow the row's own
        // ratio instead: 30 x 120 / 80 = 45 and 30 x 100 / 60 = 50.
        group.SetRowHeightRelativeToReference(1.5f);
        Assert.Equal(120f, group.RowHeight);
        Assert.Equal(1.5f, group.RelativeRowHeight);
        Assert.Equal(120f, ((RectTransform)tall.Transform).Size.Y);
        Assert.Equal(100f, ((RectTransform)shortRow.Transform).Size.Y);
        Assert.Equal(120f, tallElement.PreferredHeight);
        Assert.Equal(100f, tallIcon.PreferredWidth);
        Assert.Equal(45f, tallLabel.FontSize, 3);
        Assert.Equal(50f, shortLabel.FontSize, 3);
        // a disabled row stops following until it is enabled again
        shortRow.Enabled = false;
        // Back at 80 the gain is zero. The disabled row misses this and stays at 100; enabling it
        // applies the current height, which returns it to its captured 60.
        group.SetRowHeightAbsolute(80);
        Assert.Equal(100f, ((RectTransform)shortRow.Transform).Size.Y);
        shortRow.Enabled = true;
        Assert.Equal(60f, ((RectTransform)shortRow.Transform).Size.Y);
    }

    [Fact]
    public void A_row_captured_without_height_keeps_its_fonts()
    {
        using var ui = new UIScene();
        var group = new SceneObject("Group").AddComponent<ResizeableUIGroup>();
        // A captured height of zero offers no ratio to scale by, so the font stays at 30, while
        // the height still gains 120 - 80 = 40.
        var (row, _, label, _) = Row(ui, 0);
        row.SetLinkedGroup(group);
        group.SetRowHeightAbsolute(120);
        Assert.Equal(30f, label.FontSize);
        Assert.Equal(120f - 80f, ((RectTransform)row.Transform).Size.Y);
    }

    [Fact]
    public void Row_scales_the_largest_size_of_a_best_fit_text()
    {
        using var ui = new UIScene();
        var group = new SceneObject("Group").AddComponent<ResizeableUIGroup>();
        var rt = UIFactory.CreateRect("Row", ui.Root, new Vector2(300, 80));
        var label = UIFactory.CreateText("Label", rt, "Part", 30, new Vector2(200, 60));
        // With best fit on, the largest allowed size is scaled (40 x 120 / 80 = 60) and FontSize
        // is left alone.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMaxSize = 40;
        var row = UIScene.Build<ResizeableUIRow>(rt.SceneObject, r => r.TextAdjustElements = new() { label });
        row.SetLinkedGroup(group);
        group.SetRowHeightAbsolute(120);
        Assert.Equal(60f, label.ResizeTextMaxSize, 3);
        Assert.Equal(30f, label.FontSize);
    }
}
