/*
 * Follows ARSession through its states on a simulated device: support check, install,
 * initialising, tracking and stopping. ARRig sets up the host, the device and the session, and its
 * States list records the state changes in order for the tests to compare. CheckAvailability and
 * Install are routines started on the engine's world, so whatever they wait for passes only while
 * the host is stepped. ARSession.State is static and needs an installed device, so a rig has to
 * exist before it is read.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

public class ARSessionTests
{
    /// <summary>
    /// Each row names a device profile, the states the check passes through and those the install
    /// adds. An empty install list means Install changes nothing, because the device is either
    /// ready or unsupported.
    /// </summary>
    public static TheoryData<string, ARSessionState[], ARSessionState[]> SupportPaths => new()
    {
        { "supported", new[] { ARSessionState.CheckingAvailability, ARSessionState.Ready }, Array.Empty<ARSessionState>() },
        { "unsupported", new[] { ARSessionState.CheckingAvailability, ARSessionState.Unsupported }, Array.Empty<ARSessionState>() },
        { "needs-install", new[] { ARSessionState.CheckingAvailability, ARSessionState.NeedsInstall }, new[] { ARSessionState.Installing, ARSessionState.Ready } },
        { "install-declined", new[] { ARSessionState.CheckingAvailability, ARSessionState.NeedsInstall }, new[] { ARSessionState.Installing, ARSessionState.NeedsInstall } },
    };

    [Theory]
    [MemberData(nameof(SupportPaths))]
    public void The_support_check_and_install_follow_the_device_profile(string profile, ARSessionState[] check, ARSessionState[] install)
    {
        // The session stays disabled, or it would start a check of its own and mix its states into
        // the recorded ones.
        using var rig = new ARRig(profile: ARDeviceProfile.Named(profile), sessionEnabled: false);
        var routine = rig.Host.Engine.World.Routines.Start(null, ARSession.CheckAvailability());
        // No step has been taken yet: starting the routine already runs it up to its first wait.
        Assert.Equal(ARSessionState.CheckingAvailability, ARSession.State);
        rig.Steps.Until(() => routine.IsDone, "the support check", 0.5);
        Assert.Equal(check, rig.States);
        Assert.Equal(check[^1] == ARSessionState.Unsupported ? NotTrackingReason.Unsupported : NotTrackingReason.None, ARSession.NotTrackingReason);

        // Drops the states of the check, so that the next comparison sees only what the install
        // adds.
        rig.States.Clear();
        routine = rig.Host.Engine.World.Routines.Start(null, ARSession.Install());
        rig.Steps.Until(() => routine.IsDone, "the install", 2);
        Assert.Equal(install, rig.States);
        // Without install states the check's last one must still hold: "unsupported" stays
        // Unsupported, while "install-declined" ends at NeedsInstall again.
        Assert.Equal(install.Length > 0 ? install[^1] : check[^1], ARSession.State);
    }

    [Fact]
    public void A_checked_device_is_not_checked_again()
    {
        using var rig = new ARRig(sessionEnabled: false);
        var first = rig.Host.Engine.World.Routines.Start(null, ARSession.CheckAvailability());
        rig.Steps.Until(() => first.IsDone, "the first check", 0.5);
        rig.States.Clear();
        var again = rig.Host.Engine.World.Routines.Start(null, ARSession.CheckAvailability());
        // Done without a single step, so the second check returned at once instead of waiting on
        // the device again.
        Assert.True(again.IsDone);
        Assert.Empty(rig.States);
        Assert.Equal(ARSessionState.Ready, ARSession.State);
    }

    [Fact]
    public void Enabling_the_session_checks_availability_then_initialises_for_a_while_before_tracking()
    {
        using var rig = new ARRig(sessionEnabled: false);
        rig.Host.StepFrames(5);
        Assert.Equal(ARSessionState.None, ARSession.State);

        rig.Session.Enabled = true;
        // Half a second is enough to pass the check and reach initialising, but not yet tracking;
        // that must follow within one more second.
        rig.Host.StepSeconds(0.5);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);
        Assert.Equal(NotTrackingReason.Initializing, ARSession.NotTrackingReason);
        rig.UntilTracking(1);
        Assert.Equal(NotTrackingReason.None, ARSession.NotTrackingReason);
        Assert.Equal(new[] { ARSessionState.CheckingAvailability, ARSessionState.Ready, ARSessionState.SessionInitializing, ARSessionState.SessionTracking }, rig.States);

        rig.Session.Enabled = false;
        rig.Host.Step();
        // Stopping falls back to Ready, not None, so the result of the check is kept.
        Assert.Equal(ARSessionState.Ready, ARSession.State);
        Assert.Equal(NotTrackingReason.None, ARSession.NotTrackingReason);
    }

    [Theory]
    [InlineData("unsupported", ARSessionState.Unsupported)]
    [InlineData("needs-install", ARSessionState.NeedsInstall)]
    public void A_session_that_cannot_run_stays_where_the_check_left_it(string profile, ARSessionState expected)
    {
        using var rig = new ARRig(profile: ARDeviceProfile.Named(profile));
        // Twice the 1.5 seconds in which the test above expects a supported device to track, so a
        // session that wrongly went on would show.
        rig.Host.StepSeconds(3);
        Assert.Equal(expected, ARSession.State);
        Assert.Empty(rig.Planes.Trackables);
        Assert.False(rig.CameraManager.TryAcquireLatestCpuImage(out _));
    }

    [Fact]
    public void After_an_install_an_enabled_session_goes_on_to_track()
    {
        using var rig = new ARRig(profile: ARDeviceProfile.Named("needs-install"));
        rig.Host.StepFrames(10);
        Assert.Equal(ARSessionState.NeedsInstall, ARSession.State);
        // The session has been enabled since the rig was built and is not enabled again; the
        // install alone lets it carry on.
        rig.Host.Engine.World.Routines.Start(null, ARSession.Install());
        rig.UntilTracking(4);
    }

    [Fact]
    public void The_state_event_arrives_before_the_frame_updates()
    {
        using var rig = new ARRig();
        var watcher = rig.Root.AddComponent<StateWatcher>();
        // Starts at -1 while the watcher's field starts at -2, so the two cannot be equal when
        // neither was set.
        int eventFrame = -1;
        ARSession.StateChanged += e => { if (e.State == ARSessionState.SessionTracking) eventFrame = Time.FrameCount; };
        rig.UntilTracking();
        // Had the event come after the component updates, the watcher would first see tracking one
        // frame later.
        Assert.Equal(eventFrame, watcher.FirstTrackingFrame);
    }

    private sealed class StateWatcher : Component
    {
        public int FirstTrackingFrame = -2;
        protected override void Update()
        {
            // The test for a negative value keeps the first tracking frame; later updates do not
            // overwrite it.
            if (FirstTrackingFrame < 0 && ARSession.State == ARSessionState.SessionTracking) FirstTrackingFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void Without_a_device_the_session_says_so()
    {
        // A bare host installs no AR device, so reading the state throws instead of returning
        // None.
        using var host = new HeadlessHost();
        var ex = Assert.Throws<InvalidOperationException>(() => ARSession.State);
        Assert.Contains("No AR device", ex.Message);
    }
}
