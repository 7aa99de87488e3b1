/*
 * Tests the ready-made UI controls (toggle, slider, scroll view, button, dropdown) as UIFactory
 * builds them. Each test opens its own UITestScene, creates controls under its root, then sets
 * properties directly or moves a scripted pointer and steps frames so that the event system and
 * layout react. Pointer state set on ui.Input takes effect at the next Step, so press, move and
 * release each need a step of their own. Expected positions follow from the sizes given to the
 * factory.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Platform.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Toggle_group_keeps_one_on_unless_switch_off_is_allowed()
    {
        using var ui = new UITestScene();
        var group = ui.Root.SceneObject.AddComponent<ToggleGroup>();
        var a = UIFactory.CreateToggle("A", ui.Root, "A", new Vector2(100, 30), new Vector2(0, 50), isOn: true);
        var b = UIFactory.CreateToggle("B", ui.Root, "B", new Vector2(100, 30), new Vector2(0, 0));
        // A is already on when it joins, and B is off, so the group starts with exactly one toggle
        // on.
        a.Group = group; b.Group = group;
        // Clicking B has to switch A off through the group; nothing here touches A directly.
        ui.Click(UITestScene.CentreOf(b.RectTransform!));
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);
        // clicking the one that is on keeps it on
        ui.Click(UITestScene.CentreOf(b.RectTransform!));
        Assert.True(b.IsOn);
        // The same click that was refused above now succeeds and leaves the group with none on.
        group.AllowSwitchOff = true;
        ui.Click(UITestScene.CentreOf(b.RectTransform!));
        Assert.False(b.IsOn);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Toggle_raises_its_change_and_shows_its_mark()
    {
        using var ui = new UITestScene();
        var t = UIFactory.CreateToggle("T", ui.Root, "T", new Vector2(100, 30));
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        t.IsOn = true;
        // The silent change records nothing but does alter the state, so the next assignment is a
        // real change and is reported. That gives two entries of true and no false.
        t.SetIsOnWithoutNotify(false);
        t.IsOn = true;
        Assert.Equal(new[] { true, true }, seen);
        // The mark may fade in, so time passes before its alpha is read as full.
        ui.Host.StepSeconds(0.2);
        Assert.Equal(1f, t.Graphic!.CurrentTint.A);
    }

    /// <summary>
    /// The whole-number rows pin down rounding of halves to the even neighbour: 3.5 gives 4 but 2.5
    /// gives 2. The last two rows go past a limit: 12 is held to 10, and -3 is raised to the
    /// minimum of 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, true, 3.5f, 4f)]
    [InlineData(0f, 10f, true, 2.5f, 2f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(5f, 10f, false, -3f, 5f)]
    public void Slider_clamps_and_rounds_its_value(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UITestScene();
        var s = UIFactory.CreateSlider("S", ui.Root, new Vector2(200, 20));
        // Limits and rounding are set before the value, so the assignment under test is the one
        // they act on.
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_moves_its_handle()
    {
        using var ui = new UITestScene();
        var s = UIFactory.CreateSlider("S", ui.Root, new Vector2(220, 20));
        s.MinValue = 0; s.MaxValue = 4; s.WholeNumbers = true;
        var changes = new List<float>();
        s.OnValueChanged.AddListener(changes.Add);
        // The handle slides within its parent, so that rectangle, not the whole slider, maps to
        // the range from minimum to maximum.
        var area = s.HandleRect!.ParentRect!.WorldRect;
        // 0.74 of the way along a range of 4 is 2.96, which rounds to 3.
        ui.Input.SetPointer(new Vector2(area.XMin + area.Width * 0.74f, area.Center.Y), true);
        ui.Step();
        Assert.Equal(3f, s.Value);
        // The pointer stays pressed 50 beyond the end; the slider keeps following it and stops at
        // 4.
        ui.Input.SetPointer(new Vector2(area.XMax + 50, area.Center.Y), true);
        ui.Step();
        ui.Input.SetPointer(new Vector2(area.XMax + 50, area.Center.Y), false);
        ui.Step();
        Assert.Equal(4f, s.Value);
        // One entry per change of value: neither holding the pointer nor releasing it adds
        // another.
        Assert.Equal(new[] { 3f, 4f }, changes);
        // The value as a fraction of the range, 4 / 4 = 1, becomes the handle's anchor, which puts
        // its centre on the right edge of the area.
        Assert.Equal(1f, s.HandleRect.AnchorMin.X);
        Assert.Equal(area.XMax, s.HandleRect.WorldRect.Center.X, 2);
    }

    [Fact]
    public void Slider_direction_reverses_the_fill()
    {
        using var ui = new UITestScene();
        var s = UIFactory.CreateSlider("S", ui.Root, new Vector2(200, 20));
        s.Direction = Slider.SliderDirection.RightToLeft;
        // From right to left the fill grows from the right edge: 0.25 covers 0.75 to 1, and the
        // handle stands at 1 - 0.25.
        s.Value = 0.25f;
        Assert.Equal(0.75f, s.FillRect!.AnchorMin.X, 4);
        Assert.Equal(1f, s.FillRect.AnchorMax.X, 4);
        Assert.Equal(0.75f, s.HandleRect!.AnchorMin.X, 4);
    }

    /// <summary>
    /// Builds a 200 by 200 scroll view whose content grows with its rows, 50 units each: 10 rows
    /// make 500 and overflow, 2 rows make 100 and fit. The layout group stacks the rows and the
    /// fitter takes the content's height from them.
    /// </summary>
    private static ScrollRect ScrollWithRows(UITestScene ui, int rows)
    {
        var scroll = UIFactory.CreateScrollView("Scroll", ui.Root, new Vector2(200, 200));
        var content = scroll.Content!;
        var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Rows must keep their preferred height; stretching them would spoil the arithmetic the
        // tests rely on.
        v.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < rows; i++)
        {
            var row = UIFactory.CreateImage("Row" + i, content, new Vector2(10, 50), Color.White);
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
        }
        // Layout has to run before a caller reads sizes or row positions.
        ui.Step(2);
        return scroll;
    }

    [Fact]
    public void Scroll_view_normalised_position_moves_the_content()
    {
        using var ui = new UITestScene();
        var scroll = ScrollWithRows(ui, 10);
        Assert.Equal(500f, scroll.Content!.Size.Y);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        // Position 1 is the top and 0 the bottom. The content can travel 500 - 200 = 300, so its
        // offset is (1 - position) * 300: 300 at 0 and 150 at 0.5.
        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(300f, scroll.Content.AnchoredPosition.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(150f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        // The scrollbar is brought into line during a frame. Its size is the visible share of the
        // content, 200 / 500 = 0.4.
        ui.Step();
        Assert.Equal(0.5f, scroll.VerticalScrollbar!.Value, 3);
        Assert.Equal(0.4f, scroll.VerticalScrollbar.Size, 3);
    }

    [Fact]
    public void Scroll_view_drags_the_content_and_stays_inside_when_clamped()
    {
        using var ui = new UITestScene();
        var scroll = ScrollWithRows(ui, 10);
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        var c = UITestScene.CentreOf(scroll.Viewport!);
        ui.Input.SetPointer(c, true);
        ui.Step();
        // This move passes the drag threshold and becomes the starting point, so the next one, to
        // 100, shifts the content by 100 - 40 = 60.
        ui.Input.SetPointer(c + new Vector2(0, 40), true);
        ui.Step();
        ui.Input.SetPointer(c + new Vector2(0, 100), true);
        ui.Step();
        // the drag counts from where it started, past the threshold
        Assert.Equal(60f, scroll.Content!.AnchoredPosition.Y, 2);
        // Asks for 860, far more than the 300 available. The 30 frames after release give the
        // content time to come to rest at its limit.
        ui.Input.SetPointer(c + new Vector2(0, 900), true);
        ui.Step();
        ui.Input.SetPointer(c + new Vector2(0, 900), false);
        ui.Step(30);
        Assert.Equal(300f, scroll.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(values);
    }

    [Fact]
    public void Wheel_scrolls_and_a_short_list_hides_its_scrollbar()
    {
        using var ui = new UITestScene();
        var scroll = ScrollWithRows(ui, 10);
        ui.Input.SetPointer(UITestScene.CentreOf(scroll.Viewport!), false);
        // A negative wheel value scrolls towards the end of the list; two units move the content
        // by 60, so 30 each.
        ui.Input.Scroll(new Vector2(0, -2));
        ui.Step();
        Assert.Equal(60f, scroll.Content!.AnchoredPosition.Y, 2);
        Assert.True(scroll.VerticalScrollbar!.SceneObject.ActiveSelf);

        using var ui2 = new UITestScene();
        // Two rows need 100 of the 200 available, so there is nothing to scroll.
        var small = ScrollWithRows(ui2, 2);
        ui2.Step();
        Assert.False(small.VerticalScrollbar!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Button_inside_a_scroll_view_does_not_click_when_dragged()
    {
        using var ui = new UITestScene();
        var scroll = ScrollWithRows(ui, 10);
        // The button sits on a row, inside the area that the scroll view drags.
        var button = scroll.Content!.GetChild(0).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var c = UITestScene.CentreOf((RectTransform)button.Transform);
        ui.Input.SetPointer(c, true);
        ui.Step();
        // Moving 30 is past the threshold, so the press becomes a drag of the scroll view and the
        // release must not count as a click.
        ui.Input.SetPointer(c + new Vector2(0, 30), true);
        ui.Step();
        ui.Input.SetPointer(c + new Vector2(0, 30), false);
        ui.Step();
        Assert.Equal(0, clicks);
        // The drag may have moved the row, so its centre is worked out afresh. A press without
        // movement then clicks as usual.
        ui.Click(UITestScene.CentreOf((RectTransform)button.Transform));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dropdown_opens_its_list_and_takes_the_chosen_option()
    {
        using var ui = new UITestScene();
        var dd = UIFactory.CreateDropdown("DD", ui.Root, new Vector2(200, 30), new[] { "Red", "Green", "Blue" }, new Vector2(0, 100));
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        ui.Step();
        Assert.Equal("Red", dd.CaptionText!.TextValue);
        ui.Click(UITestScene.CentreOf(dd.RectTransform!));
        Assert.True(dd.IsExpanded);
        // Entries of the open list are scene objects named by index and text, so the test can find
        // one by name.
        var item = SceneObject.Find("Item 2: Blue");
        Assert.NotNull(item);
        ui.Click(UITestScene.CentreOf((RectTransform)item!.Transform));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Blue", dd.CaptionText.TextValue);
        // Opening the list reports nothing; the pick alone raises the change.
        Assert.Equal(new[] { 2 }, chosen);
        // pressing outside the open list closes it without a change
        ui.Click(UITestScene.CentreOf(dd.RectTransform!));
        Assert.True(dd.IsExpanded);
        ui.Click(new Vector2(5, 5));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
    }
}
