using System.Diagnostics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Testing.Scenes;
using static Window.Tests.WindowSteps;

namespace Window.Tests;

/// <summary>
/// The AR view with the pump placed and nothing moving, in a real window paced as the desktop run loop paces it:
/// frames are drawn only at the pacer's idle rate and the camera picture is not made again; walking the device
/// camera with the W and L keys draws every frame and films the room anew.
/// </summary>
public class StillARViewWindowTests
{
    /// <summary>Frames of 1/60 s paced to the wall clock, which the pacer reads; the frames drawn meanwhile.</summary>
    private static long PacedFrames(DesktopHost host, int frames)
    {
        long start = host.Engine.FramesDrawn;
        var wall = Stopwatch.StartNew();
        for (int i = 1; i <= frames; i++)
        {
            Steps(host).Step();
            double ahead = i / 60.0 - wall.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return host.Engine.FramesDrawn - start;
    }

    [WindowFact]
    public void A_still_AR_view_is_drawn_at_the_idle_rate_and_walking_the_camera_by_key_films_the_room_again()
    {
        using var stage = SignedInWindow("still-ar-view", 1280, 800);
        var host = stage.Window!;
        Play(TestScenes.MainRoad, stage);
        var background = SceneObject.FindObjectsOfType<ARCameraBackground>().Single();
        var keys = new ScriptedDeviceFeed();
        var devices = host.Engine.GetSystem<InputDevices>()!;
        var feedBefore = devices.Feed;
        devices.Feed = keys;
        stage.Device.Controller.Enabled = true;
        try
        {
            var pacer = new FramePacer(host.Engine.Clock);
            host.Engine.DrawGate = pacer.ShouldDraw;
            PacedFrames(host, 60); // the hold after the last change
            var pictureBefore = background.Picture!.ReadPixels32();
            int changes = host.Engine.World.ChangeCount;
            long still = PacedFrames(host, 120);
            Assert.Equal(changes, host.Engine.World.ChangeCount);
            Assert.InRange(still, 1, (long)(2.0 / pacer.IdleInterval) + 1);
            host.Engine.DrawGate = null;
            Capture(host, "still-ar-view-still.png");

            host.Engine.DrawGate = pacer.ShouldDraw;
            keys.Keys.UnionWith(new[] { Key.W, Key.L });
            long walking = PacedFrames(host, 30);
            keys.Keys.Clear();
            Assert.True(walking >= 28, $"{walking} of 30 frames drawn while the camera walks");
            var pictureAfter = background.Picture!.ReadPixels32();
            int differing = pictureBefore.Zip(pictureAfter).Count(p => p.First.R != p.Second.R || p.First.G != p.Second.G || p.First.B != p.Second.B);
            Assert.True(differing > pictureAfter.Length / 20, $"{differing} of {pictureAfter.Length} pixels of the camera picture changed after walking");
            host.Engine.DrawGate = null;
            Capture(host, "still-ar-view-walked.png");
        }
        finally
        {
            host.Engine.DrawGate = null;
            devices.Feed = feedBefore;
        }
    }
}
