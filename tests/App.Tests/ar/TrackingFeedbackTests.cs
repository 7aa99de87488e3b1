/*
 * Checks the banner that tells the user why AR is not tracking. The theory picks a device profile
 * and a room, lets Drive steer the virtual camera until the session gives the wanted reason, and
 * then compares the banner's text and icon. The other two tests cover when the banner is hidden:
 * while the session tracks, and in turntable render.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR.AR;

namespace App.Tests.AR;

public class TrackingFeedbackTests
{
    /// <summary>
    /// The room is darkened by replacing text in its file, which must contain the intensity written
    /// exactly like this. Replace leaves the text as it is when nothing matches, and the wait for
    /// InsufficientLight would then be run in a bright room.
    /// </summary>
    private static VirtualRoom DarkRoom() =>
        VirtualRoom.Parse(File.ReadAllText(VirtualRoom.DefaultRoomPath).Replace("\"intensity\": 1.0", "\"intensity\": 0.05"), "dark room");

    private static Sprite? Icon(ARFTrackingFeedback banner, string name) => name switch
    {
        "none" => banner._noneSprite,
        "initRelocal" => banner._initRelocalSprite,
        "light" => banner._lightSprite,
        "features" => banner._featuresSprite,
        "motion" => banner._motionSprite,
        "unsupported" => banner._unsupportedSprite,
        _ => throw new ArgumentException(name),
    };

    /// <summary>Drives the device along a scripted path until the session reports the reason.</summary>
    private static void Drive(ARSceneRig rig, string path)
    {
        // The state is checked as well as the reason, so a reason is accepted only while the
        // session is really not tracking.
        void Until(NotTrackingReason reason) => rig.Steps.Until(() => ARSession.NotTrackingReason == reason && ARSession.State != ARSessionState.SessionTracking,
            "the session to report " + reason, 3.4);
        switch (path)
        {
            case "starting":
                Until(NotTrackingReason.Initializing);
                break;
            case "dark room":
                Until(NotTrackingReason.InsufficientLight);
                break;
            case "bare wall":
                rig.UntilTracking();
                // Tracking is reached first, so the loss comes from the view and not from starting
                // up. The camera then looks straight at a point 0.6 ahead of it.
                rig.Look(new Vector3(-1.5f, 1.3f, 2.9f), new Vector3(-1.5f, 1.3f, 3.5f));
                Until(NotTrackingReason.InsufficientFeatures);
                break;
            case "fast move":
                rig.UntilTracking();
                rig.Camera.Position += new Vector3(0.5f, 0, 0); // half a metre in one frame
                Until(NotTrackingReason.ExcessiveMotion);
                break;
            case "fast move, then still":
                rig.UntilTracking();
                rig.Camera.Position += new Vector3(0.5f, 0, 0);
                // This frame lets the session see the jump; the camera then keeps still, and the
                // reason moves on to Relocalizing.
                rig.Host.Step();
                Until(NotTrackingReason.Relocalizing);
                break;
            case "not started":
                // There is no reason to wait for here, as None may already hold before the first
                // frame. A fixed number of frames is run instead, to show that it stays None.
                rig.Host.StepFrames(20);
                Assert.Equal(NotTrackingReason.None, ARSession.NotTrackingReason);
                break;
            case "unsupported":
                Until(NotTrackingReason.Unsupported);
                break;
            default:
                throw new ArgumentException(path);
        }
    }

    /// <summary>
    /// The columns are device profile, path for Drive, expected text and icon name. Starting and
    /// relocalizing share one message and one icon.
    /// </summary>
    public static TheoryData<string, string, string, string> Reasons => new()
    {
        { "supported", "starting", ARFTrackingFeedback.MESSAGE_INIT_RELOCAL, "initRelocal" },
        { "supported", "fast move, then still", ARFTrackingFeedback.MESSAGE_INIT_RELOCAL, "initRelocal" },
        { "supported", "dark room", "It\u2019s too dark. Try going to a more well lit area", "light" },
        { "supported", "bare wall", "Look for more textures or details in the area", "features" },
        { "supported", "fast move", "Try moving at a slower pace", "motion" },
        { "unsupported", "unsupported", "Advanced AR is not supported", "unsupported" },
        { "needs-install", "not started", "Wait for AR tracking to begin", "none" },
    };

    [Theory]
    [MemberData(nameof(Reasons))]
    public void While_not_tracking_the_banner_tells_why(string profile, string path, string text, string icon)
    {
        using var rig = new ARSceneRig(profile, path == "dark room" ? DarkRoom() : null);
        rig.EnterViewer();
        Drive(rig, path);

        var banner = rig.Banner;
        Assert.True(banner._messageContainer!.ActiveInHierarchy);
        Assert.Equal(text, banner._reasonDisplayText!.TextValue);
        Assert.Same(Icon(banner, icon), banner._reasonIcon!.Sprite);
    }

    [Fact]
    public void The_banner_hides_while_the_session_tracks_and_returns_when_tracking_is_lost()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        rig.UntilTracking();
        // One more frame lets the banner act on the tracking state that the wait has just seen.
        rig.Host.Step();
        Assert.False(rig.Banner._messageContainer!.ActiveSelf);

        rig.Camera.Position += new Vector3(0.5f, 0, 0);
        rig.Host.Step();
        Assert.True(rig.Banner._messageContainer.ActiveSelf);
        Assert.Equal(ARFTrackingFeedback.MESSAGE_MOTION, rig.Banner._reasonDisplayText!.TextValue);
        Assert.Equal(NotTrackingReason.ExcessiveMotion, rig.Banner.CurrentReason);
    }

    [Fact]
    public void In_turntable_render_the_banner_is_hidden_whatever_the_session_state()
    {
        // An unsupported session never tracks, so the banner would stay up. Its hiding can then
        // come only from the turntable mode, and the last check shows that the session state did
        // not change.
        using var rig = new ARSceneRig("unsupported");
        rig.EnterViewer();
        rig.Host.StepFrames(10);
        Assert.True(rig.Banner._messageContainer!.ActiveSelf);

        rig.Models.SetCurrentModelPositionMode(ModelPositionMode.TurntableRender);
        rig.Host.Step();
        Assert.False(rig.Banner._messageContainer.ActiveSelf);
        Assert.Equal(ARSessionState.Unsupported, ARSession.State);
    }
}
