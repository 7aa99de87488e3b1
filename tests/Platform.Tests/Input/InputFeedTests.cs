/*
 * Covers two ways of turning raw device state into something a game can read: a MouseTouchFeed
 * that plays fingers from the mouse, and an InputActionAsset that drives named actions from key
 * bindings. The constructor puts the feed into the host's TouchService, so the touch tests only
 * set the mouse state, step the host and look at the active touches. Here keys and buttons are put
 * into sets that stay as they are until the test changes them, so a button counts as held over as
 * many steps as the test takes.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.Input;

namespace Platform.Tests.Input;

public sealed class InputFeedTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputDevices _devices;
    private readonly MouseTouchFeed _feed;

    public InputFeedTests()
    {
        _devices = _host.Engine.GetSystem<InputDevices>()!;
        _feed = new MouseTouchFeed(_devices);
        _host.Engine.GetSystem<TouchService>()!.Feed = _feed;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Asks the service again at each use, so a test sees the touches as they stand after its
    /// latest Step.
    /// </summary>
    private IReadOnlyList<Touch> Touches => _host.Engine.GetSystem<TouchService>()!.ActiveTouches;

    [Fact]
    public void The_left_button_is_one_finger_with_phases()
    {
        _host.Devices.MousePosition = new Vector2(100, 100);
        _host.Devices.Buttons.Add(MouseButton.Left);
        _host.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(Touches).Phase);

        _host.Devices.MousePosition = new Vector2(120, 100);
        _host.Step();
        var moved = Assert.Single(Touches);
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // Delta is the movement since the frame before, 120 - 100 = 20, while the start position
        // stays where the button went down.
        Assert.Equal(new Vector2(20, 0), moved.Delta);
        Assert.Equal(new Vector2(100, 100), moved.StartScreenPosition);

        // The button is still held and the mouse has not moved, which must give Stationary and not
        // another Moved.
        _host.Step();
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Touches).Phase);

        _host.Devices.Buttons.Clear();
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Assert.Single(Touches).Phase);
        // An ended touch stays listed for one frame so that readers can see the Ended phase, and
        // is gone in the next.
        _host.Step();
        Assert.Empty(Touches);
    }

    [Fact]
    public void Ctrl_adds_a_second_finger_mirrored_about_the_press_point()
    {
        _host.Devices.Keys.Add(Key.LeftCtrl);
        _host.Devices.Buttons.Add(MouseButton.Left);
        _host.Devices.MousePosition = new Vector2(500, 500);
        // This step fixes the press point at (500, 500), so it has to come before the mouse moves.
        _host.Step();
        _host.Devices.MousePosition = new Vector2(560, 530);
        _host.Step();

        Assert.Equal(2, Touches.Count);
        Assert.Equal(new Vector2(560, 530), Touches[0].ScreenPosition);
        // The second finger is the first one reflected through the press point: 2 * 500 - 560 =
        // 440 and 2 * 500 - 530 = 470.
        Assert.Equal(new Vector2(440, 470), Touches[1].ScreenPosition);
    }

    [Fact]
    public void A_wheel_notch_plays_a_short_pinch_that_spreads_the_fingers()
    {
        _host.Devices.MousePosition = new Vector2(300, 300);
        _host.Devices.MouseScroll = new Vector2(0, 2);
        _host.Step();
        // The scroll value would otherwise still be there in the next frame and count as another
        // turn of the wheel.
        _host.Devices.MouseScroll = Vector2.Zero;
        Assert.Equal(2, Touches.Count);
        float before = Vector2.Distance(Touches[0].ScreenPosition, Touches[1].ScreenPosition);

        _host.Step();
        float after = Vector2.Distance(Touches[0].ScreenPosition, Touches[1].ScreenPosition);
        // The whole gap between the fingers is measured, so the result does not depend on which
        // finger is listed first or on the line they move along.
        Assert.Equal(2 * _feed.WheelStepPixels, after - before, 3);

        _host.Step();
        Assert.All(Touches, t => Assert.Equal(TouchPhase.Ended, t.Phase));
        Assert.All(Touches, t => Assert.True(MouseTouchFeed.IsWheelFinger(t.TouchId)));
    }

    /// <summary>
    /// One map with a button, a one-axis composite and a two-axis composite. Move has only its up
    /// and right parts bound, which is enough for the diagonal the test reads. The text "action":
    /// "Press" stands in it just once, in binding b1, and the refusal test replaces that exact
    /// text, spacing included.
    /// </summary>
    private const string SET = """
    {
      "version": 1, "name": "Test",
      "maps": [ { "name": "Map", "id": "m",
        "actions": [
          { "name": "Press", "type": "Button", "id": "a1", "expectedControlType": "", "initialStateCheck": false },
          { "name": "Axis", "type": "Value", "id": "a2", "expectedControlType": "Axis", "initialStateCheck": true },
          { "name": "Move", "type": "Value", "id": "a3", "expectedControlType": "Vector2", "initialStateCheck": true } ],
        "bindings": [
          { "name": "", "id": "b1", "path": "<Keyboard>/tab", "action": "Press", "isComposite": false, "isPartOfComposite": false },
          { "name": "1D Axis", "id": "b2", "path": "1DAxis", "action": "Axis", "isComposite": true, "isPartOfComposite": false },
          { "name": "negative", "id": "b3", "path": "<Keyboard>/ctrl", "action": "Axis", "isComposite": false, "isPartOfComposite": true },
          { "name": "positive", "id": "b4", "path": "<Keyboard>/space", "action": "Axis", "isComposite": false, "isPartOfComposite": true },
          { "name": "WASD", "id": "b5", "path": "2DVector", "action": "Move", "isComposite": true, "isPartOfComposite": false },
          { "name": "up", "id": "b6", "path": "<Keyboard>/w", "action": "Move", "isComposite": false, "isPartOfComposite": true },
          { "name": "right", "id": "b7", "path": "<Keyboard>/d", "action": "Move", "isComposite": false, "isPartOfComposite": true } ] } ],
      "controlSchemes": []
    }
    """;

    [Fact]
    public void Actions_report_started_performed_and_cancelled_and_read_composites()
    {
        var set = InputActionAsset.FromJson(SET);
        set.Enable();
        var press = set.FindAction("Map/Press", true)!;
        var notices = new List<string>();
        press.started += _ => notices.Add("started");
        press.performed += _ => notices.Add("performed");
        press.canceled += _ => notices.Add("cancelled");

        _host.Devices.Keys.Add(Key.Tab);
        _host.Step();
        // A second frame with Tab still held must add no notice, so "performed" is expected once
        // and not once per frame.
        _host.Step();
        _host.Devices.Keys.Remove(Key.Tab);
        _host.Step();
        Assert.Equal(new[] { "started", "performed", "cancelled" }, notices);

        _host.Devices.Keys.UnionWith(new[] { Key.Space, Key.W, Key.D });
        _host.Step();
        // Space is the positive part and Ctrl, the negative one, is up, so the axis reads 1.
        Assert.Equal(1f, set.FindAction("Axis")!.ReadValue<float>());
        var move = set.FindAction("Move")!.ReadValue<Vector2>();
        // Up and right together would give (1, 1) with length 1.414; the composite scales this to
        // length 1, about 0.707 on each axis.
        Assert.Equal(1f, move.Length(), 4);
        Assert.True(move.X > 0 && move.Y > 0);
    }

    [Fact]
    public void A_binding_to_an_unknown_action_is_refused()
    {
        var bad = SET.Replace("\"action\": \"Press\"", "\"action\": \"Nope\"");
        // The error comes while the JSON is being read, before the set is enabled or an action is
        // looked up.
        Assert.Throws<FormatException>(() => InputActionAsset.FromJson(bad));
    }
}
