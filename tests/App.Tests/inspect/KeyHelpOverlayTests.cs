using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>
/// The AR screen's "?" button opens the card of buttons, keys and mouse buttons; its close button, the card or the
/// "?" button closes it. The bare icon buttons name themselves to a mouse resting on them.
/// </summary>
public class KeyHelpOverlayTests
{
    private static Button Named(string name) =>
        SceneObject.FindObjectsOfType<Button>(true).Single(b => b.SceneObject.Name == name);

    [Fact]
    public void The_help_card_lists_every_button_of_the_AR_screen_and_the_keys_as_they_act_and_its_close_button_closes_it()
    {
        using var p = new PumpRig();
        var help = SceneObject.FindObjectsOfType<KeyHelpOverlay>(true).Single();
        Assert.False(help.IsShown);
        p.TapUI(Named("Key Help Button").Transform);
        Assert.True(help.IsShown);
        string text = help._card!.GetComponentInChildren<Text>(true)!.TextValue;

        // every bare icon button of the screen is named on the card by its glyph
        var screen = ARCommonManager.Instance!.Interface!;
        var icons = screen.SceneObject.GetComponentsInChildren<Button>(true)
            .Select(b => b.SceneObject.GetComponent<HoverTooltip>() is null ? null : b.SceneObject.GetComponentsInChildren<Text>(true).FirstOrDefault()?.TextValue)
            .Concat(new[] { "\u25BC" })
            .Where(t => !string.IsNullOrEmpty(t) && t.Length <= 2 && t != "\u00D7")
            .Distinct().ToList();
        Assert.True(icons.Count >= 6, string.Join(" ", icons));
        foreach (var icon in icons) Assert.Contains(icon!, text);

        // the look keys as the camera takes them: I turns the view up
        Assert.Contains("I / K  look up and down", text);
        var device = Brimvale.Platform.AR.SimulatedARDevice.Current!;
        var before = device.Camera.Forward;
        device.Controller.Enabled = true;
        p.Rig.Host.Devices.Keys.Add(Brimvale.Platform.Input.Key.I);
        p.Rig.Steps.Frames(10);
        p.Rig.Host.Devices.Keys.Clear();
        device.Controller.Enabled = false;
        Assert.True(device.Camera.Forward.Y > before.Y, "I does not look up");

        // its own close button closes it; so does a press on the card, and the "?" button twice
        var close = Named("Key Help Close Button");
        Assert.True(((RectTransform)help._card.Transform).WorldRect.Contains(close.RectTransform!.WorldRect.Center));
        p.TapUI(close.Transform);
        Assert.False(help.IsShown);
        p.TapUI(Named("Key Help Button").Transform);
        Assert.True(help.IsShown);
        p.TapUI(help._card.Transform);
        Assert.False(help.IsShown);
    }

    public static TheoryData<string, string> Icons => new()
    {
        { "Screenshot Button", "Screenshot" },
        { "Reset View Button", "Place the model again (its placement is given up)" },
        { "Model View Mode Button", "Turntable view" },
        { "Planar Collapse Button", "Standard views" },
        { "Scene Back Button", "Back to the model list" },
    };

    [Theory]
    [MemberData(nameof(Icons))]
    public void A_mouse_resting_on_a_bare_icon_button_shows_its_name_beside_it_inside_the_window_until_it_leaves(string button, string name)
    {
        using var p = new PumpRig();
        var control = Named(button);
        if (button == "Planar Collapse Button") p.Choose<InteractionManipulate>();
        Assert.True(control.SceneObject.ActiveInHierarchy, button + " is not shown");
        var at = control.RectTransform!.WorldRect;
        var mouse = p.Rig.Host.Devices;
        mouse.MousePosition = new Vector2(5, 5);
        p.Rig.Steps.Frames(2);
        mouse.MousePosition = at.Center;
        p.Rig.Steps.Frames(2);
        var tip = control.SceneObject.GetComponent<HoverTooltip>()!;
        Assert.False(tip.IsShown, "the name shows before the pointer rests");
        p.Rig.Host.StepSeconds(HoverTooltip.DELAY + 0.2);
        Assert.True(tip.IsShown, button + " shows no name");
        var label = SceneObject.FindObjectsOfType<Image>(true).Single(i => i.SceneObject.Name == "Tooltip" && i.SceneObject.ActiveInHierarchy);
        var text = label.SceneObject.GetComponentInChildren<Text>(true)!;
        Assert.Equal(name, text.TextValue);
        var box = label.RectTransform.WorldRect;
        var window = new Rect(0, 0, p.Rig.Host.Engine.Display.Width, p.Rig.Host.Engine.Display.Height);
        Assert.True(box.XMin >= 0 && box.XMax <= window.Width && box.YMin >= 0 && box.YMax <= window.Height, $"the name {box} runs out of the window");
        Assert.False(box.Overlaps(at), $"the name {box} covers its button {at}");
        Assert.True(text.Layout.Width <= text.RectTransform.Size.X + 1 && text.Layout.VisibleLineCount == text.Layout.Lines.Count, "the name is cut");

        // away it goes when the mouse leaves, and a press hides it too
        mouse.MousePosition = new Vector2(window.Width / 2, window.Height / 2);
        p.Rig.Steps.Frames(2);
        Assert.False(tip.IsShown);
    }
}
