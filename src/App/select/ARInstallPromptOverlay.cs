/*
 * Shows and hides its own scene object as the install prompt, and starts the checker's install
 * routine on request.
 */
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.AR;

namespace XR.ModelSelect;

/// <summary>Offers the installation of the device's AR service.</summary>
public sealed class ARInstallPromptOverlay : Component
{
    private ARSupportChecker? _supportChecker;

    public bool IsActive => SceneObject.ActiveSelf;

    public void Initialise(ARSupportChecker? checker) => _supportChecker = checker;
    public void Display() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);

    public void OnInstallButtonPressed()
    {
        // Without a checker, or in any state but NeedsInstall, a press does nothing; this handler
        // leaves the prompt open either way.
        if (_supportChecker != null && _supportChecker.ARSessionState == ARSessionState.NeedsInstall)
            _supportChecker.StartRoutine(_supportChecker.Install());
    }

    public void OnCloseButtonPressed() => Hide();
}
