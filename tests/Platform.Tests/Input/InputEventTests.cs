/*
 * Checks that a burst of device events which arrives before a single frame is spread over later
 * frames instead of being merged or lost. Each test queues events on a headless host, calls Step
 * once for each frame it wants to see, and reads the result from the device and touch services or
 * from a UI control. The key and finger tests use the host made in the constructor. The text and
 * button tests make a UITestScene, which has a host of its own, so they take their services from
 * that host.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using Platform.Tests.UI;

namespace Platform.Tests.Input;

/// <summary>Presses and releases delivered between two frames, as a short click or a quick key tap comes.</summary>
public sealed class InputEventTests : IDisposable
{
    private readonly HeadlessHost _host = new(width: 800, height: 600);
    private readonly InputDevices _devices;
    private readonly TouchService _touches;

    public InputEventTests()
    {
        Log.WriteToConsole = false;
        _devices = _host.Engine.GetSystem<InputDevices>()!;
        _touches = _host.Engine.GetSystem<TouchService>()!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lists the held keys in the order of the Key enum's values, not in the order they were
    /// pressed. That is why the shift and tab case expects "Tab+LeftShift" although shift goes down
    /// first.
    /// </summary>
    private string KeysDown() => string.Join("+", Enum.GetValues<Key>().Where(_devices.IsKeyDown));

    [Fact]
    public void A_key_tapped_between_two_frames_is_pressed_in_one_frame_and_released_in_the_next()
    {
        _host.Step();
        _host.Devices.Tap(Key.Backspace);
        _host.Step();
        Assert.True(_devices.WasKeyPressedThisFrame(Key.Backspace));
        _host.Step();
        Assert.True(_devices.WasKeyReleasedThisFrame(Key.Backspace));
        _host.Step();
        Assert.False(_devices.IsKeyDown(Key.Backspace));
    }

    /// <summary>
    /// In the expected data a modifier shares a frame with the key that follows it, while a second
    /// plain key waits. For "a+ b+ a- b-" the first frame holds A, the second holds B as A is let
    /// go, and the third holds nothing.
    /// </summary>
    [Theory]
    // events between two frames, then what each following frame holds down
    [InlineData("ctrl+ a+ a- ctrl-", "LeftCtrl+A|")]
    [InlineData("ctrl+ a+ ctrl- a-", "LeftCtrl+A|")]
    [InlineData("a+ a- a+ a-", "A||A|")]
    [InlineData("a+ b+ a- b-", "A|B|")]
    [InlineData("shift+ tab+ tab- shift-", "Tab+LeftShift|")]
    public void Taps_between_two_frames_come_in_order_a_frame_for_each_change_that_needs_one(string events, string frames)
    {
        _host.Step();
        foreach (var e in events.Split(' '))
        {
            // The last character is the sign and the rest names the key, so "a+" becomes Key.A and
            // a press. Names other than ctrl and shift must match a Key member, ignoring case.
            var key = e[..^1] switch { "ctrl" => Key.LeftCtrl, "shift" => Key.LeftShift, var k => Enum.Parse<Key>(k, true) };
            if (e.EndsWith('+')) _host.Devices.Press(key); else _host.Devices.Release(key);
        }
        var seen = new List<string>();
        // The number of pieces sets the number of frames stepped. A trailing bar gives an empty
        // last piece, which stands for a frame with nothing held.
        foreach (var _ in frames.Split('|'))
        {
            _host.Step();
            seen.Add(KeysDown());
        }
        Assert.Equal(frames, string.Join("|", seen));
    }

    [Fact]
    public void Text_and_editing_keys_typed_between_two_frames_apply_in_their_order()
    {
        using var ui = new UITestScene();
        var field = UIFactory.CreateInputField("Field", ui.Root, new Vector2(300, 40), "");
        var devices = ui.Host.Engine.GetSystem<InputDevices>()!;
        ui.Events.KeyboardSource = new DeviceKeyboard(devices);
        ui.Step();
        field.Select();
        ui.Step();

        // The text should go "abc", "ab", "abd", then Ctrl+A selects it all and "x" replaces the
        // selection. An event applied out of turn would leave other letters in the field.
        ui.Host.Devices.Type("abc");
        ui.Host.Devices.Tap(Key.Backspace);
        ui.Host.Devices.Type("d");
        ui.Host.Devices.Press(Key.LeftCtrl);
        ui.Host.Devices.Tap(Key.A);
        ui.Host.Devices.Release(Key.LeftCtrl);
        ui.Host.Devices.Type("x");
        // Eight frames leave room for the queued keys, which cannot all take effect in one.
        ui.Step(8);

        Assert.Equal("x", field.Text);
    }

    [Fact]
    public void A_finger_put_down_and_lifted_between_two_frames_begins_in_one_and_ends_in_the_next()
    {
        _host.Step();
        _host.Touches.Down(1, new Vector2(100, 200));
        _host.Touches.Move(1, new Vector2(130, 200));
        _host.Touches.Up(1);
        _host.Step();
        var began = Assert.Single(_touches.ActiveTouches);
        // The position is the one of the touch down, not the (130, 200) of the move queued after
        // it. The move gets the next frame, so the lift is seen only in the third.
        Assert.Equal((TouchPhase.Began, new Vector2(100, 200)), (began.Phase, began.ScreenPosition));
        _host.Step();
        var moved = Assert.Single(_touches.ActiveTouches);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(_touches.ActiveTouches).Phase);
        _host.Step();
        Assert.Empty(_touches.ActiveTouches);
    }

    public enum Source { Finger, Mouse }

    [Theory]
    [InlineData(Source.Finger)]
    [InlineData(Source.Mouse)]
    public void A_button_pressed_and_released_between_two_frames_is_clicked_once(Source source)
    {
        using var ui = new UITestScene();
        var touches = ui.Host.Engine.GetSystem<TouchService>()!;
        var devices = ui.Host.Engine.GetSystem<InputDevices>()!;
        // The mouse reaches the UI as a touch, so both sources go through the same pointer path
        // from here on.
        if (source == Source.Mouse) touches.Feed = new MouseTouchFeed(devices);
        ui.Events.PointerSource = new DeviceUIInput(touches, devices, new DeviceKeyboard(devices));
        var button = UIFactory.CreateButton("Button", ui.Root, "Button", new Vector2(160, 50), Vector2.Zero);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step(2);
        var at = UITestScene.CentreOf(button.RectTransform!);

        for (int i = 0; i < 3; i++)
        {
            if (source == Source.Finger)
            {
                ui.Host.Touches.Down(1, at);
                ui.Host.Touches.Up(1);
            }
            else
            {
                ui.Host.Devices.ButtonDown(MouseButton.Left, at);
                ui.Host.Devices.ButtonUp(MouseButton.Left, at);
            }
            // Down and up need a frame each, and the third lets the touch leave the list before
            // the next round reuses id 1.
            ui.Step(3);
        }

        // One click for each round: a lost click gives fewer than three, a doubled one gives more.
        Assert.Equal(3, clicks);
    }
}
