/*
 * Passes the start-up manager to the settings, web-service and sign-in panels, then forwards
 * button presses to them. Initialise expects the scene fields to be assigned already, and the
 * button handlers work on those same panels afterwards. Scene changes and quitting go to
 * SceneChanger and StartupManager, which are looked up at the moment of the press.
 */
using Brimvale.Platform;
using Pelorin.UIHelpers;

namespace XR.Startup;

/// <summary>Wires the start-up scene's panels and buttons: settings, the web-service choice and the sign-in form.</summary>
public sealed class StartupUIManager : Component
{
    // ---- scene data ----
    internal SurroundWithBlockingImages? _canvasSurround;
    internal SceneObject? _mainPanel;
    internal SettingsPanelManager? _settingsPanelManager;
    internal WebServiceViewModel? _webServiceViewModel;
    internal SignInPanelManager? _signInPanelManager;

    private StartupManager? _startupManager;

    public WebServiceViewModel? WebServiceView => _webServiceViewModel;

    public void Initialise(StartupManager manager)
    {
        _startupManager = manager;
        Required(_settingsPanelManager).Initialise();
        Required(_canvasSurround).SetAllLeftQuadrantsEnabled();
        Required(_mainPanel).SetActive(true);
        _settingsPanelManager.LinkStartupManager(manager);
        Required(_webServiceViewModel).LinkStartupManager(manager);
        Required(_signInPanelManager).LinkStartupManager(manager);
        // Comes last, so the settings panel has been initialised and linked to the manager before
        // it is hidden.
        _settingsPanelManager.HidePanelAtStart();
    }

    public void OnShowSettingsButtonPressed() => Required(_settingsPanelManager).SetPanelEnabled(true);
    public void OnHideSettingsButtonPressed() => Required(_settingsPanelManager).SetPanelEnabled(false);
    /// <summary>
    /// False gives the panel a Back button instead of the Exit button, so the user can leave it
    /// without choosing anything.
    /// </summary>
    public void OnWebServiceButtonPressed() => Required(_webServiceViewModel).Show(false);
    public void OnWebServiceButtonBlockingPanelPressed() => Required(_webServiceViewModel).Show(false);
    public void OnQRButtonPressed() => Require<SceneChanger>().GoToQRReadingScene();
    /// <summary>Ends the viewer as closing its window does.</summary>
    public void OnQuitButtonPressed() => Require<StartupManager>().ExitApp();
}
