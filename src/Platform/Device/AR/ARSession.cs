using System.Collections;

namespace Brimvale.Platform.AR;

/// <summary>
/// The AR session component: while it is enabled the device runs the session (checking availability first when
/// that is not known yet). The static members report the device's session state and reach its checks.
/// </summary>
public sealed class ARSession : Component
{
    private static SimulatedARDevice Device => SimulatedARDevice.Require();

    public static ARSessionState State => Device.State;
    public static NotTrackingReason NotTrackingReason => Device.NotTrackingReason;

    /// <summary>Raised on every change of the session state, before the frame's updates when the device changes it.</summary>
    public static event Action<ARSessionStateChangedEventArgs>? StateChanged
    {
        add => Device.StateChanged += value;
        remove { var d = SimulatedARDevice.Current; if (d != null) d.StateChanged -= value; }
    }

    /// <summary>Routine to wait on: checks whether the device supports AR (frames later).</summary>
    public static IEnumerator CheckAvailability() => Device.CheckAvailabilityRoutine();

    /// <summary>Routine to wait on: installs the AR software when the state is needs-install.</summary>
    public static IEnumerator Install() => Device.InstallRoutine();

    /// <summary>Removes every plane and anchor and initialises the session again.</summary>
    public void Reset() => Device.ResetSession();

    protected override void OnEnable() => SimulatedARDevice.Current?.SetSessionEnabled(this, true);
    protected override void OnDisable() => SimulatedARDevice.Current?.SetSessionEnabled(this, false);
    protected override void OnDestroy() => SimulatedARDevice.Current?.SetSessionEnabled(this, false);
}
