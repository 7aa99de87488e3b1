using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

/// <summary>
/// A device camera that stands still changes nothing a frame shows: the AR camera's pose written again each frame
/// counts no change, so a paced host draws only at its idle rate, and the depth picture is not measured again.
/// </summary>
public class StillViewTests
{
    private static ARRig TrackingRig()
    {
        var rig = new ARRig(sessionEnabled: false);
        rig.Place(new Vector3(0, 1.45f, -1.2f), new Vector3(0, 0.5f, 1.2f));
        rig.Session.Enabled = true;
        rig.UntilTracking();
        return rig;
    }

    [Fact]
    public void A_still_device_camera_is_drawn_at_the_idle_rate_and_a_moving_one_every_frame()
    {
        using var rig = TrackingRig();
        var pacer = new FramePacer(rig.Host.Clock);
        rig.Host.Engine.DrawGate = pacer.ShouldDraw;
        rig.Steps.Seconds(4); // planes found in the first seconds, then the hold after the last change

        long start = rig.Host.Engine.FramesDrawn;
        int changes = rig.Host.Engine.World.ChangeCount;
        rig.Steps.Frames(120);
        long still = rig.Host.Engine.FramesDrawn - start;
        Assert.Equal(changes, rig.Host.Engine.World.ChangeCount);
        Assert.InRange(still, 1, (long)(2.0 / pacer.IdleInterval) + 1);

        start = rig.Host.Engine.FramesDrawn;
        for (int i = 0; i < 60; i++)
        {
            rig.Camera.Position += new Vector3(0.002f, 0, 0);
            rig.Steps.Step();
        }
        Assert.Equal(60, rig.Host.Engine.FramesDrawn - start);
    }

    [Fact]
    public void The_depth_picture_is_measured_again_only_when_the_view_changes()
    {
        using var rig = TrackingRig();
        rig.Occlusion.RequestedEnvironmentDepthMode = EnvironmentDepthMode.Medium;
        rig.Steps.Step();
        Assert.True(rig.Occlusion.TryAcquireEnvironmentDepthImage(out var first));
        rig.Steps.Frames(10);
        Assert.True(rig.Occlusion.TryAcquireEnvironmentDepthImage(out var still));
        Assert.Same(first.Depths, still.Depths);

        rig.Camera.Position += new Vector3(0, 0.01f, 0);
        rig.Steps.Step();
        Assert.True(rig.Occlusion.TryAcquireEnvironmentDepthImage(out var moved));
        Assert.NotSame(first.Depths, moved.Depths);
    }
}
