using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>
/// Finds out whether the device supports the AR service and installs the service's software when it is missing.
/// It follows the AR service's session state and tells listeners of each change, and whether an install button
/// should be offered.
/// </summary>
public sealed class ARSupportChecker : Component
{
    private const string NOT_AVAILABLE_WARNING = "AR experience is not available on this device.";

    private ARSessionState _arSessionState;

    public static ARSupportChecker? Instance => Services.Find<ARSupportChecker>();

    /// <summary>The AR service's session state as last seen.</summary>
    public ARSessionState ARSessionState => _arSessionState;

    /// <summary>True only after a check or an install ended in the needs-install state.</summary>
    public bool ARInstallButtonNeeded { get; private set; }

    public event Action<ARSessionState>? ARSessionStateChanged;
    public event Action<bool>? ARInstallButtonNeedChanged;

    protected override void Awake() => Services.Register(this);

    protected override void OnEnable() => CheckSupport();

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    protected override void Update()
    {
        var state = ARSession.State;
        if (state == _arSessionState) return;
        _arSessionState = state;
        ARSessionStateChanged?.Invoke(state);
    }

    /// <summary>Starts the support check.</summary>
    public void CheckSupport() => StartRoutine(CheckSupportRoutine());

    public IEnumerator CheckSupportRoutine()
    {
        SetInstallButtonNeeded(false);
        Log.Info("Checking for AR support...");

        yield return ARSession.CheckAvailability();

        switch (ARSession.State)
        {
            case ARSessionState.NeedsInstall:
                Log.Info("Your device supports AR, but requires a software update.");
                Log.Info("AR available, but software update or installation required");
                SetInstallButtonNeeded(true);
                Log.Warning(NOT_AVAILABLE_WARNING);
                break;
            case ARSessionState.Unsupported:
                Log.Info("Your device does not support AR.");
                Log.Warning(NOT_AVAILABLE_WARNING);
                break;
            case ARSessionState.Ready:
            // a session already running is AR that works
            case ARSessionState.SessionInitializing:
            case ARSessionState.SessionTracking:
                Log.Info("Your device supports AR!");
                break;
            default:
                Log.Warning(NOT_AVAILABLE_WARNING);
                break;
        }
    }

    /// <summary>Starts the install routine.</summary>
    public void OnInstallButtonPressed() => StartRoutine(Install());

    /// <summary>Installs the AR service's software when the session state says it is needed.</summary>
    public IEnumerator Install()
    {
        SetInstallButtonNeeded(false);

        if (ARSession.State != ARSessionState.NeedsInstall)
        {
            Log.Error($"The AR session needs no installation (state {ARSession.State}); nothing to install.");
            yield break;
        }

        Log.Info("Attempting install...");
        yield return ARSession.Install();

        switch (ARSession.State)
        {
            case ARSessionState.Ready:
                Log.Info("Success! AR session can be enabled");
                break;
            case ARSessionState.NeedsInstall:
                Log.Info("The software update failed, or you declined the update.");
                SetInstallButtonNeeded(true);
                break;
        }
    }

    public void SetInstallButtonNeeded(bool needed)
    {
        ARInstallButtonNeeded = needed;
        ARInstallButtonNeedChanged?.Invoke(needed);
    }
}
