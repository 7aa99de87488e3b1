/*
 * Creates the animation panel's controls in code and hands them to the InteractionAnimation
 * through its fields. Build lays out the title, picker, slider, button row and loop toggle, then
 * stores the references, with Underline supplying the bars that mark loop, rewind and fast forward
 * as on or off. Nothing is returned, so a control added here is reachable for the mode only once
 * it is assigned to a field.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.Inspect;

namespace Pelorin.Animation;

/// <summary>Builds the animation mode's panel: the frame slider, the playback buttons, loop and the frameset picker.</summary>
internal static class AnimationPanelBuilder
{
    public const float PANEL_HEIGHT = 300f;

    public static void Build(Image panel, InteractionAnimation mode, string title)
    {
        UIKit.Label("Title", panel.Transform, title, 34, new Vector2(200, 50), new Vector2(20, -8), TextAnchor.UpperLeft, Color.White, new Vector2(0, 1));
        var picker = UIFactory.CreateDropdown("Frameset Dropdown", panel.Transform, new Vector2(240, 60), Array.Empty<string>(), new Vector2(210, 100), 28);
        var slider = UIFactory.CreateSlider("Frame Slider", panel.Transform, new Vector2(640, 44), new Vector2(0, 45));
        // Frames are whole numbers, so the slider must not stop between two of them.
        slider.WholeNumbers = true;
        var buttons = UIFactory.CreateRect("Playback Buttons", panel.Transform, new Vector2(680, 90), new Vector2(0, -60));
        // Buttons are 80 wide and placed 90 apart, which leaves gaps of 10; the slot at -30 is
        // kept for play and pause.
        Button B(string name, string label, float x) =>
            UIKit.Button(name, buttons, label, new Vector2(80, 80), new Vector2(x, 0), null, new Color(1, 1, 1, 0.15f), Color.White, 34);
        var beginning = B("Beginning Button", "|<", -300);
        var rewind = B("Rewind Button", "<<", -210);
        var previous = B("Previous Frame Button", "<", -120);
        var paused = UIFactory.CreateRect("Paused Group", buttons, new Vector2(80, 80), new Vector2(-30, 0));
        var play = UIKit.Button("Play Button", paused, "\u25B6", new Vector2(80, 80), Vector2.Zero, null, UIKit.Accent, Color.White, 34);
        // Shares the slot at -30 with the paused group, so only one of the two should be active at
        // a time; Build does not switch either off.
        var playing = UIFactory.CreateRect("Playing Group", buttons, new Vector2(80, 80), new Vector2(-30, 0));
        var pause = UIKit.Button("Pause Button", playing, "||", new Vector2(80, 80), Vector2.Zero, null, UIKit.Accent, Color.White, 34);
        var next = B("Next Frame Button", ">", 60);
        var forward = B("Fast Forward Button", ">>", 150);
        var end = B("End Button", ">|", 240);
        var loop = UIKit.Toggle("Loop Toggle", panel.Transform, "Loop", new Vector2(150, 60), new Vector2(0, 100), false, null, 28);
        if (loop.SceneObject.GetComponentInChildren<Text>(true) is { } loopLabel) loopLabel.Color = Color.White;
        mode._scrubbingBar = slider;
        mode._animationPickerDropdown = picker;
        mode._loopToggle = loop;
        mode._loopToggleImage = Underline(loop.Transform);
        mode._playingGroup = playing.SceneObject;
        mode._pausedGroup = paused.SceneObject;
        // Despite the field's name this is the bar under the button, not its "<<" label, so
        // tinting it leaves the label white.
        mode._rewindButtonIcon = Underline(rewind.Transform);
        mode._fastForwardButtonIcon = Underline(forward.Transform);
        (mode._playButton, mode._pauseButton, mode._beginningButton, mode._endButton) = (play, pause, beginning, end);
        (mode._fastForwardButton, mode._rewindButton, mode._nextButton, mode._previousButton) = (forward, rewind, next, previous);
    }

    /// <summary>The tinted mark of a control: a thin bar along its bottom edge, white until the control's state is on.</summary>
    private static Image Underline(Transform control)
    {
        // The anchors span the control's full width, so the width of 0 adds nothing to it and the
        // bar follows the control's size.
        var bar = UIFactory.CreateRect("State Mark", control, new Vector2(0, 6), Vector2.Zero, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        var image = bar.SceneObject.AddComponent<Image>();
        image.Color = Color.White;
        // Lets a click on the bar reach the control beneath it.
        image.RaycastTarget = false;
        return image;
    }
}
