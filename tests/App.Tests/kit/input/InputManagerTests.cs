/*
 * Tests how InputManager turns raw touches into taps, pans, pinches and press-and-hold events. The
 * constructor builds a small scene with one UI panel and subscribes recorders to the events; a
 * test then scripts fingers, steps the host by chosen times and compares what was recorded. A
 * finger change takes effect at the next Step, so the order of touch calls and steps is the
 * scenario itself. xUnit makes a new instance for each test case, so the recorders start empty.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using Pelorin.Input;
using XR;

namespace App.Tests.AppShell.Input;

/// <summary>Scripted fingers on the headless host; 440 dpi gives about 173 pixels to the centimetre.</summary>
public sealed class InputManagerTests : IDisposable
{
    /// <summary>
    /// Created by the field initialiser and therefore before the constructor body, which already
    /// needs the engine to build its scene.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly InputManager _input;
    private readonly List<Vector2> _taps = new();
    private readonly List<Vector2> _pans = new();
    private readonly List<float> _pinches = new();
    /// <summary>
    /// Start, end and status events share one list, so their order relative to each other can be
    /// checked.
    /// </summary>
    private readonly List<string> _held = new();

    private readonly Image _panel;

    public InputManagerTests()
    {
        Log.WriteToConsole = false;
        // a panel over the upper-right quarter of the 1080 x 1920 screen
        var canvas = UIFactory.CreateCanvas("Canvas");
        UIFactory.CreateEventSystem();
        // The centre of the panel lies 270 right of and 480 above the screen centre (540, 960), so
        // it covers x from 540 to 1080 and y from 960 to 1920.
        _panel = UIFactory.CreateImage("Panel", canvas.Transform, new Vector2(540, 960), Color.White, new Vector2(270, 480));
        // Works out the panel's rectangle now, so that touches are tested against its final place.
        Canvas.ForceUpdateCanvases();
        var root = new SceneObject("Input");
        root.AddComponent<DisplayManager>();
        _input = root.AddComponent<InputManager>();
        _input.InputTap += p => _taps.Add(p);
        _input.InputPan += p => _pans.Add(p);
        _input.InputPinch += d => _pinches.Add(d);
        _input.PointerHeldDownStarted += () => _held.Add("started");
        _input.PointerHeldDownEnded += () => _held.Add("ended");
        _input.PointerHeldDownStatusChanged += down => _held.Add(down ? "down" : "up");
        // Lets the new components start up before the first touch arrives.
        _host.StepFrames(2);
    }

    public void Dispose() => _host.Dispose();

    private float PxPerCm => DisplayManager.Instance!.ScreenPixelsPerCentimetre;
    private ScriptedTouchFeed Fingers => _host.Touches;

    [Fact]
    public void A_short_still_touch_is_a_tap_at_its_start_position()
    {
        Fingers.Down(0, new Vector2(300, 400));
        _host.Step();
        Fingers.Move(0, new Vector2(302, 401));
        _host.Step();
        Fingers.Up(0);
        _host.Step();

        // The finger drifts by about two pixels, but the tap must report where it went down, not
        // where it was lifted.
        Assert.Equal(new[] { new Vector2(300, 400) }, _taps);
        Assert.Equal(new[] { "started", "down", "ended", "up" }, _held);
        Assert.Empty(_pans);
    }

    [Theory]
    [InlineData(0.1, 0.0, false)]   // held for the tap time: no tap
    [InlineData(0.05, 0.6, false)]  // moved 0.6 cm: no tap
    [InlineData(0.05, 0.3, true)]
    public void Tap_needs_a_short_time_and_a_small_drift(double seconds, double driftCm, bool tap)
    {
        var start = new Vector2(500, 500);
        Fingers.Down(0, start);
        // Steps of zero time around the move put the whole duration on one frame, so the touch
        // lasts exactly the given seconds. The limit is exclusive: 0.1 already fails.
        _host.Step(0.0);
        Fingers.Move(0, start + new Vector2((float)(driftCm * PxPerCm), 0));
        _host.Step(seconds);
        Fingers.Up(0);
        _host.Step(0.0);
        Assert.Equal(tap ? 1 : 0, _taps.Count);
    }

    [Theory]
    [InlineData(0.12, true)]    // an ordinary mouse click
    [InlineData(0.25, true)]
    [InlineData(0.3, false)]    // held for the click tap time: no tap
    [InlineData(0.6, false)]
    public void With_the_desktop_tap_time_an_ordinary_click_is_a_tap(double seconds, bool tap)
    {
        // Raises the limit for this instance alone. A click of 0.12 seconds would be too long
        // under the default, where 0.1 is already refused.
        _input._maxTapTime = InputManager.MOUSE_CLICK_TAP_TIME;
        Fingers.Down(0, new Vector2(500, 500));
        _host.Step(0.0);
        _host.Step(seconds);
        Fingers.Up(0);
        _host.Step(0.0);
        Assert.Equal(tap ? 1 : 0, _taps.Count);
    }

    [Fact]
    public void A_possible_tap_does_not_pan_until_the_tap_time_has_passed()
    {
        var start = new Vector2(500, 500);
        Fingers.Down(0, start);
        _host.Step(0.01);
        Fingers.Move(0, start + new Vector2(10, 0));
        _host.Step(0.01);
        Assert.Empty(_pans);

        // The finger is now 20 pixels from its start, but the pan covers just the 10 moved since
        // the last frame. Movement made while a tap was still possible is not added later.
        Fingers.Move(0, start + new Vector2(20, 0));
        _host.Step(0.2);
        var pan = Assert.Single(_pans);
        Assert.Equal(10f / PxPerCm, pan.X, 4);
        Assert.Equal(0f, pan.Y, 4);
    }

    [Fact]
    public void Two_fingers_pinch_every_frame_and_never_pan()
    {
        Fingers.Down(0, new Vector2(400, 500));
        Fingers.Down(1, new Vector2(600, 500));
        // The first frame has no earlier distance to compare with, so it reports a pinch of 0. The
        // fingers then go from 200 to 300 pixels apart, giving 100 pixels, about 0.58 cm, as a
        // positive value for spreading.
        _host.Step(0.2);
        Fingers.Move(0, new Vector2(350, 500));
        Fingers.Move(1, new Vector2(650, 500));
        _host.Step(0.2);
        _host.Step(0.2); // fingers still: a pinch of 0

        Assert.Empty(_pans);
        Assert.Equal(3, _pinches.Count);
        Assert.Equal(0f, _pinches[0], 4);
        Assert.Equal(100f / PxPerCm, _pinches[1], 3);
        Assert.Equal(0f, _pinches[2], 4);
        Assert.True(_input.IsPinching);
    }

    [Fact]
    public void Two_short_touches_ending_together_give_two_taps()
    {
        Fingers.Down(0, new Vector2(100, 100));
        Fingers.Down(1, new Vector2(900, 900));
        _host.Step(0.01);
        // Lifts both fingers in the same frame, so the tap check has to run for each finger and
        // not just the primary one. The point (900, 900) lies just below the panel and is not over
        // the UI.
        Fingers.Clear();
        _host.Step(0.01);
        Assert.Equal(2, _taps.Count);
    }

    [Fact]
    public void When_the_primary_ends_the_second_finger_becomes_primary_without_a_new_start()
    {
        Fingers.Down(0, new Vector2(100, 100));
        _host.Step(0.01);
        Fingers.Down(1, new Vector2(900, 900));
        _host.Step(0.2);
        Fingers.Up(0);
        // Finger 1 takes over as primary while still down, yet the held events show one finished
        // cycle: the promotion must not raise "started" again.
        _host.Step(0.2);
        _host.Step(0.2);

        Assert.Equal(1, _input.PrimaryPointerInput?.TouchId);
        Assert.Null(_input.SecondaryPointerInput);
        Assert.Equal(new[] { "started", "down", "ended", "up" }, _held);
    }

    [Fact]
    public void Handlers_may_remove_themselves_while_the_event_is_raised()
    {
        int first = 0, second = 0;
        // A named function is needed because removal looks for an equal delegate. It leaves during
        // the "down" event and so counts 1, while the handler after it must still receive both
        // "down" and "up".
        void First(bool _) { first++; _input.PointerHeldDownStatusChanged -= First; }
        _input.PointerHeldDownStatusChanged += First;
        _input.PointerHeldDownStatusChanged += _ => second++;

        Fingers.Down(0, new Vector2(100, 100));
        _host.Step();
        Fingers.Up(0);
        _host.Step();

        Assert.Equal(1, first);
        Assert.Equal(2, second);
    }

    /// <summary>
    /// One point inside the panel's area and one well outside it, used as the start and end of
    /// touches.
    /// </summary>
    private static readonly Vector2 OnPanel = new(800, 1500), OffPanel = new(200, 300);

    [Theory]
    [InlineData(true, false)]   // down on a control, lifted elsewhere
    [InlineData(false, true)]   // down on the model, lifted over a panel
    public void A_touch_that_begins_or_ends_over_the_UI_is_no_tap(bool beginOnPanel, bool endOnPanel)
    {
        Fingers.Down(0, beginOnPanel ? OnPanel : OffPanel);
        _host.Step(0.01);
        Fingers.Move(0, endOnPanel ? OnPanel : OffPanel);
        _host.Step(0.01);
        Fingers.Up(0);
        _host.Step(0.01);
        Assert.Empty(_taps);
    }

    [Fact]
    public void A_touch_begun_over_the_UI_never_pans_or_starts_holding_but_still_ends()
    {
        Fingers.Down(0, OnPanel);
        _host.Step(0.2);
        Fingers.Move(0, OffPanel);
        _host.Step(0.2);
        Fingers.Move(0, OffPanel + new Vector2(50, 0));
        _host.Step(0.2);
        Fingers.Up(0);
        _host.Step(0.2);

        Assert.Empty(_pans);
        // The end is reported without a matching start, so listeners must cope with "ended" and
        // "up" arriving alone.
        Assert.Equal(new[] { "ended", "up" }, _held);
        Assert.False(_input.PointerHeldDown);
    }

    [Fact]
    public void The_debug_overlay_lists_the_primary_touch_and_marks_it_while_down()
    {
        var overlay = new SceneObject("Overlay");
        // Kept inactive until its fields are set, so the visualiser does not run without its text,
        // template and parent.
        overlay.SetActive(false);
        var visualiser = overlay.AddComponent<InputManagerDebugVisualiser>();
        var text = UIFactory.CreateText("DebugText", _panel.Transform, "", 20, new Vector2(500, 500));
        var template = UIFactory.CreateRect("Marker", _panel.Transform, new Vector2(20, 20));
        template.SceneObject.AddComponent<TrackedPointerPositionDebug>();
        template.SceneObject.SetActive(false);
        visualiser._debugText = text;
        visualiser._pointerPositionDebugTemplate = template.SceneObject;
        visualiser._pointerPositionDebugParent = _panel.Transform;
        overlay.SetActive(true);

        Fingers.Down(0, new Vector2(100, 200));
        _host.Step();
        Assert.StartsWith("Primary = [0] phase Began, startedOverUI = False, ", text.TextValue);
        // The template sits under the same parent as the markers made from it, so it has to be
        // left out of the count.
        var marker = Assert.Single(_panel.GetComponentsInChildren<TrackedPointerPositionDebug>(),
            m => !ReferenceEquals(m.SceneObject, template.SceneObject));
        Assert.True(marker.SceneObject.ActiveSelf);

        Fingers.Up(0);
        // The first frame handles the lift; by the second the touch is gone, the marker hidden and
        // the text empty.
        _host.Step();
        _host.Step();
        Assert.False(marker.SceneObject.ActiveSelf);
        Assert.Equal("", text.TextValue);
    }

    [Fact]
    public void Pointer_position_without_a_finger_logs_and_gives_zero()
    {
        var lines = new List<string>();
        void Capture(LogLevel level, string text) { if (level == LogLevel.Error) lines.Add(text); }
        // The log event is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion fails.
        Log.MessageLogged += Capture;
        try
        {
            Assert.False(_input.HasPointerPosition);
            Assert.Equal(Vector2.Zero, _input.PointerPosition);
        }
        finally { Log.MessageLogged -= Capture; }
        Assert.Contains("Accessing PointerPosition when there is no Primary Pointer Input, return (0,0)", lines);
    }
}
