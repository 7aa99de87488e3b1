/*
 * Drives dropdowns through DeviceUIInput: touches enter at the host's touch service and keys come
 * from a scripted keyboard. Stage sets up a headless host, canvas and event system for a given
 * window size, and its Tap and Press advance enough frames for the result to be read straight
 * away. One theory opens the list at several places in several windows and checks where it lands
 * and how it closes. The other test follows the caption's text layout when a long option is
 * replaced by a short one.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A dropdown driven as a user drives it: fingers through the touch service, keys through the keyboard.</summary>
public class DropdownTests
{
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly ScriptedUIInput Keys = new();
        public readonly Canvas Canvas;

        /// <summary>
        /// The host comes first because the canvas, event system and input live in the engine it
        /// runs. A null reference resolution leaves the canvas unscaled.
        /// </summary>
        public Stage(int width, int height, Vector2? referenceResolution)
        {
            Log.WriteToConsole = false;
            Host = new HeadlessHost(width: width, height: height);
            Canvas = UIFactory.CreateCanvas("Canvas", referenceResolution);
            var events = UIFactory.CreateEventSystem();
            var input = new DeviceUIInput(Host.Engine.GetSystem<Brimvale.Platform.Input.TouchService>()!,
                Host.Engine.GetSystem<Brimvale.Platform.Input.InputDevices>()!, Keys);
            // One object serves as both sources, so taps and keys reach the controls through the
            // same event system.
            events.PointerSource = input;
            events.KeyboardSource = input;
            Step(2);
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Host.Step();
            // Rectangles read right after a step must match the current state, so layout is forced
            // once the frames have run.
            Canvas.ForceUpdateCanvases();
        }

        /// <summary>
        /// The finger stays down for one frame so that press and release are seen separately. Two
        /// more frames let the list open or close and be laid out before the caller looks.
        /// </summary>
        public void Tap(Vector2 at)
        {
            Host.Touches.Down(3, at);
            Step();
            Host.Touches.Up(3);
            Step(2);
        }

        public void Press(UIKey key)
        {
            Keys.Press(key);
            Step(2);
        }

        /// <summary>
        /// Covers the display in pixels from the origin, so it can be compared directly with the
        /// world rectangles of the list and field.
        /// </summary>
        public Rect Window => new(0, 0, Host.Engine.Display.Width, Host.Engine.Display.Height);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The first entry is deliberately too wide for a 200-unit field at size 22, which the caption
    /// test depends on.
    /// </summary>
    private static readonly string[] Options = { "Lift And Slide Guard", "Open Cover", "Turn Shaft", "Remove Motor", "Close Cover", "Swap Coupling" };

    /// <summary>
    /// The offset is in canvas units. In the 360 by 640 window both ratios to the 1080 by 1920
    /// reference are 1/3, so 200 units become about 67 pixels. In the 1920 by 1080 window the two
    /// ratios differ.
    /// </summary>
    public static TheoryData<string, int, int, float, float, float, float> Places => new()
    {
        // where the field stands: anchor (x, y in 0..1 of the window) and its anchored offset
        { "in the middle", 800, 600, 0.5f, 0.5f, 0, 0 },
        { "at the right edge", 800, 600, 1f, 0.7f, -110, 0 },
        { "at the bottom: the list opens above", 800, 600, 0.5f, 0f, 0, 30 },
        { "at the left edge of a scaled canvas", 360, 640, 0f, 0.6f, 200, 0 },
        { "low on a wide scaled window", 1920, 1080, 0.8f, 0.1f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_list_opens_at_its_field_inside_the_window_one_tap_picks_and_escape_or_a_tap_outside_closes_it(
        string where, int width, int height, float ax, float ay, float dx, float dy)
    {
        // Rows with an 800-pixel window run without scaling, the others against a portrait
        // reference.
        using var stage = new Stage(width, height, width == 800 ? null : new Vector2(1080, 1920));
        // Anchors from zero to one with no extra size make the panel fill the canvas, so ax and ay
        // below act as fractions of the window.
        var panel = UIFactory.CreateRect("Panel", stage.Canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var dd = UIFactory.CreateDropdown("Dropdown", panel, new Vector2(200, 40), Options, Vector2.Zero, 22);
        var rt = dd.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(ax, ay);
        rt.AnchoredPosition = new Vector2(dx, dy);
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        stage.Step(2);
        var field = rt.WorldRect;
        // Guards the test data: a row that places the field outside the window fails here rather
        // than looking like a fault of the list.
        Assert.True(field.XMin >= 0 && field.XMax <= width, $"{where}: the field {field} itself lies outside the window");

        stage.Tap(field.Center);
        Assert.True(dd.IsExpanded, $"{where}: a tap does not open the list");
        var list = (RectTransform)SceneObject.Find("Dropdown List")!.Transform;
        var box = list.WorldRect;
        var window = stage.Window;
        // One pixel of slack allows for rounding under scaling.
        Assert.True(box.XMin >= window.XMin - 1 && box.XMax <= window.XMax + 1 && box.YMin >= window.YMin - 1 && box.YMax <= window.YMax + 1,
            $"{where}: the list {box} runs out of the window {window}");
        // Y grows upwards, so a list below touches the field's lower edge with its top, and a list
        // above touches the upper edge with its bottom.
        bool below = MathF.Abs(box.YMax - field.YMin) <= 2, above = MathF.Abs(box.YMin - field.YMax) <= 2;
        Assert.True(below || above, $"{where}: the list {box} does not open at its field {field}");
        Assert.True(box.XMax > field.XMin + 1 && box.XMin < field.XMax - 1, $"{where}: the list {box} lies beside its field {field}");
        // Opening above is demanded just when the list does not fit underneath; with enough room
        // either side is accepted.
        if (field.YMin - window.YMin < box.Height - 1) Assert.True(above, $"{where}: no room below, yet the list {box} is not above its field {field}");
        var items = Enumerable.Range(0, Options.Length).Select(i => SceneObject.Find("Item " + i + ": " + Options[i])).ToList();
        // Item 1 is used because the value starts at 0, so picking it is a visible change.
        var first = (RectTransform)items[1]!.Transform;
        Assert.True(box.Contains(first.WorldRect.Center), $"{where}: the second item {first.WorldRect} is not shown in the list {box}");

        // one tap on an item picks it and closes the list
        stage.Tap(first.WorldRect.Center);
        Assert.False(dd.IsExpanded, $"{where}: the list stays open after a pick");
        Assert.Equal(1, dd.Value);
        Assert.Equal(new[] { 1 }, chosen);

        // Escape closes it without a change
        stage.Tap(field.Center);
        Assert.True(dd.IsExpanded);
        stage.Press(UIKey.Escape);
        Assert.False(dd.IsExpanded, $"{where}: Escape does not close the list");

        // a tap outside closes it without a change
        stage.Tap(field.Center);
        Assert.True(dd.IsExpanded);
        // Picks a point near the corner opposite the field so that the open list is unlikely to
        // cover it. In an 800-pixel window a field centred at x 200 gives 795, and one at 400
        // gives 5.
        var outside = new Vector2(field.Center.X < width / 2f ? width - 5 : 5, field.Center.Y < height / 2f ? height - 5 : 5);
        stage.Tap(outside);
        Assert.False(dd.IsExpanded, $"{where}: a tap outside does not close the list");
        Assert.Equal(1, dd.Value);
        // Still the single entry from the pick: neither way of closing reported a change.
        Assert.Equal(new[] { 1 }, chosen);
    }

    [Fact]
    public void A_caption_too_long_for_its_field_ends_with_an_ellipsis_and_one_that_fits_is_whole()
    {
        using var stage = new Stage(800, 600, null);
        var dd = UIFactory.CreateDropdown("Dropdown", stage.Canvas.Transform, new Vector2(200, 40), Options, Vector2.Zero, 22);
        stage.Step(2);
        var caption = dd.CaptionText!;
        Assert.Equal("Lift And Slide Guard", caption.TextValue);
        // Just the displayed text is shortened, to end in an ellipsis character; TextValue keeps
        // the whole option.
        Assert.EndsWith("\u2026", caption.Layout.DisplayText);
        Assert.True(caption.Layout.Width <= caption.RectTransform.Size.X + 1, $"{caption.Layout.Width} in {caption.RectTransform.Size.X}");
        // Wrapping onto a second line would also satisfy the width check, so the line count is
        // tested as well.
        Assert.True(caption.Layout.Lines.Count == 1 && caption.Layout.VisibleLineCount == 1, $"the caption keeps to one line: {caption.Layout.Lines.Count} {caption.Layout.VisibleLineCount} \"{caption.Layout.DisplayText}\"");
        stage.Tap(dd.RectTransform!.WorldRect.Center);
        var item = (RectTransform)SceneObject.Find("Item 1: Open Cover")!.Transform;
        stage.Tap(item.WorldRect.Center);
        // The same caption is laid out again with a text that fits, so no ellipsis may remain from
        // before.
        Assert.True(caption.Layout.DisplayText == "Open Cover", $"{dd.Value} {dd.IsExpanded} \"{caption.TextValue}\" \"{caption.Layout.DisplayText}\" {caption.RectTransform.Size}");
    }
}
