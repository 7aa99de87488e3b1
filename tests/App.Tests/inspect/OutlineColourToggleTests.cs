/*
 * Drives the outline toggle with simulated touches and checks that the length of a press decides
 * between a value change and a long press. The touch passes from the host through the touch
 * service and the event system to the control, which sits on a large image around the visual
 * toggle.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>The outline toggle driven by real presses through the touch service.</summary>
public class OutlineColourToggleTests
{
    [Theory]
    [InlineData(0.3, true, false)]
    [InlineData(0.8, false, true)]
    public void A_short_press_flips_the_toggle_once_and_a_long_one_raises_the_long_press_while_held(double seconds, bool flipped, bool longPress)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        UIFactory.CreateEventSystem();
        var engine = host.Engine;
        EventSystem.Current!.PointerSource = new DeviceUIInput(engine.GetSystem<Brimvale.Platform.Input.TouchService>()!,
            engine.GetSystem<Brimvale.Platform.Input.InputDevices>()!, new ScriptedUIInput());
        var button = UIFactory.CreateImage("Outline Toggle", canvas.Transform, new Vector2(200, 200), Color.White);
        var visual = UIFactory.CreateToggle("Toggle", button.Transform, "", new Vector2(100, 100));
        // The graphics of the inner toggle ignore raycasts, so the press lands on the image that
        // carries the control.
        foreach (var g in visual.SceneObject.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        var control = button.SceneObject.AddComponent<OutlineColourToggle>();
        control._outlineToggle = visual;
        var changes = new List<bool>();
        int longPresses = 0, heldLongPresses = 0;
        control.ToggleValueChanged += changes.Add;
        control.LongPressComplete += () => longPresses++;
        host.Step();

        var at = ((RectTransform)button.Transform).WorldRect.Center;
        host.Touches.Down(1, at);
        host.StepSeconds(seconds);
        // Read before the finger goes up, so a long press raised only on release would be missed
        // here and fail the test.
        heldLongPresses = longPresses;
        host.Touches.Up(1);
        host.StepFrames(2);

        // After 0.3 seconds there is exactly one change, to true; after 0.8 seconds there is none
        // and the toggle stays off.
        Assert.Equal(flipped ? new[] { true } : Array.Empty<bool>(), changes);
        Assert.Equal(flipped, visual.IsOn);
        Assert.Equal(longPress ? 1 : 0, heldLongPresses); // raised while the finger was still down
        Assert.Equal(heldLongPresses, longPresses);
    }
}
