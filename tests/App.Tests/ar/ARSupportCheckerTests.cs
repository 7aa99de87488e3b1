/*
 * Tests ARSupportChecker against simulated devices whose named profile decides how the support
 * check and the install end. SupportCheckerRig starts a headless host, installs the device, adds
 * the checker and records its two events in lists. The tests then step frames until the checker
 * settles and compare those lists, the log and the checker's properties with what the profile
 * should give. ARSession.State is static, so the device must be installed before the checker is
 * enabled.
 */
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.AR;

namespace App.Tests.AR;

public class ARSupportCheckerTests
{
    /// <summary>
    /// Holds one checker with its host and recorded events. The lists keep arrival order and
    /// repeats, so a test can compare a whole sequence and notice an extra notification.
    /// </summary>
    private sealed class SupportCheckerRig : IDisposable
    {
        public HeadlessHost Host { get; }
        public ARSupportChecker Checker { get; }
        public List<ARSessionState> States { get; } = new();
        public List<bool> ButtonNeeds { get; } = new();
        public StepRig Steps { get; }
        public LogCapture Log => Steps.Log;

        public SupportCheckerRig(string profile)
        {
            Host = new HeadlessHost();
            Steps = StepRig.For(Host);
            SimulatedARDevice.Install(Host.Engine, VirtualRoom.LoadDefault(), ARDeviceProfile.Named(profile));
            var obj = new SceneObject("Support");
            // The object is made inactive before the component is added, so the checker is not
            // enabled until both handlers are attached. Otherwise the first CheckingAvailability
            // and the first false for the button could be raised with nobody listening.
            obj.SetActive(false);
            Checker = obj.AddComponent<ARSupportChecker>();
            Checker.ARSessionStateChanged += States.Add;
            Checker.ARInstallButtonNeedChanged += ButtonNeeds.Add;
            obj.SetActive(true); // enabling starts the check
        }

        public void Dispose()
        {
            Host.Dispose();
            Steps.Dispose();
        }
    }

    public static TheoryData<string, ARSessionState, string, bool> CheckPaths => new()
    {
        { "supported", ARSessionState.Ready, "Your device supports AR!", false },
        { "unsupported", ARSessionState.Unsupported, "Your device does not support AR.", false },
        { "needs-install", ARSessionState.NeedsInstall, "AR available, but software update or installation required", true },
        { "install-declined", ARSessionState.NeedsInstall, "Your device supports AR, but requires a software update.", true },
    };

    [Theory]
    [MemberData(nameof(CheckPaths))]
    public void Enabling_the_checker_checks_support_by_device_profile(string profile, ARSessionState final, string line, bool installButton)
    {
        using var rig = new SupportCheckerRig(profile);
        Assert.Contains("Checking for AR support...", rig.Log.At(LogLevel.Information));
        // No frame has been stepped yet, so the single false was raised while the checker was
        // being enabled.
        Assert.Equal(new[] { false }, rig.ButtonNeeds);

        // The button list already holds that first false. A profile that needs an install must
        // therefore reach two entries (false, true), while for the others one entry is enough.
        rig.Steps.Until(() => rig.Checker.ARSessionState == final && rig.ButtonNeeds.Count > (installButton ? 1 : 0), seconds: 0.5);
        // Three more frames give a late or repeated state event time to arrive before the exact
        // comparison below.
        rig.Host.StepFrames(3);

        Assert.Equal(new[] { ARSessionState.CheckingAvailability, final }, rig.States);
        Assert.Contains(line, rig.Log.Lines.Select(l => l.Message));
        Assert.Equal(installButton, rig.Checker.ARInstallButtonNeeded);
        bool notAvailable = rig.Log.At(LogLevel.Warning).Contains("AR experience is not available on this device.");
        // The warning is expected for NeedsInstall as well as for Unsupported; Ready alone goes
        // without it.
        Assert.Equal(final != ARSessionState.Ready, notAvailable);
    }

    [Fact]
    public void A_check_while_the_session_already_tracks_finds_AR_supported_and_warns_of_nothing()
    {
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault(), ARDeviceProfile.Named("supported"));
        new SceneObject("Session").AddComponent<ARSession>();
        // The session has to be tracking before the checker exists, because the case is a check
        // that starts from SessionTracking rather than from an unchecked state.
        steps.Until(() => device.State == ARSessionState.SessionTracking, "the session to track", 5);

        new SceneObject("Support").AddComponent<ARSupportChecker>();
        steps.Frames(5);

        Assert.Contains("Your device supports AR!", steps.Log.At(LogLevel.Information));
        Assert.Empty(steps.Log.At(LogLevel.Warning));
    }

    [Theory]
    [InlineData("needs-install", ARSessionState.Ready, "Success! AR session can be enabled", false)]
    [InlineData("install-declined", ARSessionState.NeedsInstall, "The software update failed, or you declined the update.", true)]
    public void Installing_ends_ready_or_offers_the_button_again(string profile, ARSessionState final, string line, bool installButton)
    {
        using var rig = new SupportCheckerRig(profile);
        rig.Steps.Until(() => rig.Checker.ARInstallButtonNeeded, seconds: 0.5);
        // Clearing both lists drops what the support check reported, so the comparisons at the end
        // cover the install alone.
        rig.ButtonNeeds.Clear();
        rig.States.Clear();

        rig.Checker.OnInstallButtonPressed();
        // Asserted before any frame passes: the press itself withdraws the button.
        Assert.False(rig.Checker.ARInstallButtonNeeded);
        Assert.Contains("Attempting install...", rig.Log.Lines.Select(l => l.Message));
        // For install-declined the final state, NeedsInstall, is also the state before the press.
        // The state alone could not prove that the install has ended, so the closing log line is
        // awaited too.
        rig.Steps.Until(() => ARSession.State == final && ARSession.State != ARSessionState.Installing
            && rig.Log.Lines.Any(l => l.Message == line), "the install to end with: " + line, 2);
        rig.Host.Step();

        Assert.Equal(new[] { ARSessionState.Installing, final }, rig.States);
        Assert.Equal(installButton, rig.Checker.ARInstallButtonNeeded);
        // The false comes from the press. A declined install adds true, which offers the button
        // again, and a successful one adds nothing.
        Assert.Equal(installButton ? new[] { false, true } : new[] { false }, rig.ButtonNeeds);
    }

    [Theory]
    [InlineData("supported")]
    [InlineData("unsupported")]
    public void Install_outside_the_needs_install_state_logs_and_does_nothing(string profile)
    {
        using var rig = new SupportCheckerRig(profile);
        // Ten frames let the support check finish, so that the state saved next is a settled one.
        rig.Host.StepFrames(10);
        var before = ARSession.State;
        rig.States.Clear();

        var routine = rig.Host.Engine.World.Routines.Start(null, rig.Checker.Install());
        // The routine is done as soon as it is started, which shows that Install leaves before its
        // first wait when the state is not NeedsInstall.
        Assert.True(routine.IsDone);
        // The long run of frames would bring out an install that had been started after all, as a
        // state event, a log line or a changed session state.
        rig.Host.StepFrames(40);

        Assert.Contains(rig.Log.At(LogLevel.Error), l => l.Contains("needs no installation"));
        Assert.DoesNotContain("Attempting install...", rig.Log.Lines.Select(l => l.Message));
        Assert.False(rig.Checker.ARInstallButtonNeeded);
        Assert.Equal(before, ARSession.State);
        Assert.Empty(rig.States);
    }
}
