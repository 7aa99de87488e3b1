/*
 * Slides the settings panel in and out and keeps its toggles, cache totals and connection line up
 * to date. Initialise must run first, because it works out the two resting positions and fetches
 * the overlay's button and image; HidePanelAtStart then puts the panel at the hidden one.
 * SetPanelEnabled drives later moves, and on opening OnShow refills the panel and records both
 * toggle states. CheckForSettingsChanges compares the toggles with those records to switch the
 * undo and apply buttons. The toggle handlers write each setting at once, so closing the panel has
 * nothing left to save.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.ManageCache;
using XR.Web;

namespace XR;

/// <summary>
/// The start-up scene's settings panel, sliding in from the left edge over a blocking overlay: the web service in
/// use, the number and size of the cached files with the way into the cache view, two user settings written as
/// soon as their toggles change (undo puts back the values they had when the panel was shown), the library
/// credits and the version.
/// </summary>
public sealed class SettingsPanelManager : Component
{
    // ---- scene data ----
    internal RectTransform? _settingsPanel;
    internal Text? _webServiceText;
    internal Toggle? _debugModeToggle;
    internal Toggle? _saveImagesToExperienceServerToggle;
    internal CanvasGroup? _changesButtonsCanvasGroup;
    internal LibraryCreditsPanel? _creditsPanel;
    internal Text? _filesInCacheText;
    internal Text? _sizeOfCacheText;
    internal ManageCachePanel? _manageCachePanel;
    /// <summary>
    /// Shared by the overlay's fade and the panel's slide, so that both run for the same time.
    /// </summary>
    internal float _animationTime = 0.25f;
    internal Color _blockingColor = new(1, 1, 1, 1);
    internal SceneObject? _blockingPanel;

    private Button? _blockingPanelButton;
    private Image? _blockingPanelImage;
    private Vector2 _hidePosition;
    private Vector2 _showPosition;
    private ApplicationManager? _applicationManager;
    private IStartupScreen? _startupManager;
    private bool _preferenceSettingsHaveChanged;
    /// <summary>
    /// False until the toggle states have first been recorded; until then the two original values
    /// are only the default false and must not be compared with.
    /// </summary>
    private bool _originalSettingsEstablished;
    private bool _originalDebugModeValue;
    private bool _originalSaveImagesToExperienceServerValue;

    public Vector2 HidePosition => _hidePosition;
    public Vector2 ShowPosition => _showPosition;
    public bool PreferenceSettingsHaveChanged => _preferenceSettingsHaveChanged;
    public Text? WebServiceText => _webServiceText;
    public Text? FilesInCacheText => _filesInCacheText;
    public Text? SizeOfCacheText => _sizeOfCacheText;
    public Toggle? DebugModeToggle => _debugModeToggle;
    public Toggle? SaveImagesToExperienceServerToggle => _saveImagesToExperienceServerToggle;
    public CanvasGroup? ChangesButtonsCanvasGroup => _changesButtonsCanvasGroup;
    public SceneObject? BlockingPanel => _blockingPanel;
    public ManageCachePanel? ManageCachePanel => _manageCachePanel;
    public LibraryCreditsPanel? CreditsPanel => _creditsPanel;
    public IStartupScreen? StartupScreen => _startupManager;

    /// <summary>Called by the start-up screen.</summary>
    public void Initialise()
    {
        Required(_creditsPanel).Initialise();
        // The position laid out in the scene is taken as the open one, so this has to be read
        // before HidePanelAtStart moves the panel.
        _showPosition = Required(_settingsPanel).AnchoredPosition;
        // One panel width left of zero at the same height: a panel 400 wide shown at (0, 20) hides
        // at (-400, 20). The offset starts from zero, not from the shown X.
        _hidePosition = new Vector2(-_settingsPanel.Size.X, _showPosition.Y);
        _settingsPanel.SceneObject.SetActive(true);
        _blockingPanelButton = Required(_blockingPanel).GetComponent<Button>();
        _blockingPanelImage = _blockingPanel.GetComponent<Image>();
        _blockingPanel.SetActive(true);
        _applicationManager = ApplicationManager.Instance;
    }

    /// <summary>Called by the start-up screen after <see cref="Initialise"/>: hidden, overlay clear and off.</summary>
    public void HidePanelAtStart()
    {
        // Starting from clear lets the first opening fade in from nothing; the panel itself is
        // placed directly, without a tween.
        if (_blockingPanelImage != null) _blockingPanelImage.Color = new Color(0, 0, 0, 0);
        Required(_settingsPanel).AnchoredPosition = _hidePosition;
        Required(_blockingPanel).SetActive(false);
    }

    public void LinkStartupManager(IStartupScreen startupManager) => _startupManager = startupManager;

    protected override void Start()
    {
        SetDebugModeToggleFromSettings();
        SetSaveImagesToExperienceServerFromSettings();
    }

    /// <summary>
    /// Falls back to the shared instance because Start reads settings through this property and may
    /// run before Initialise has filled the field.
    /// </summary>
    private ApplicationManager App => _applicationManager ??= ApplicationManager.Instance;

    // ---- showing and hiding ----

    public void SetPanelEnabled(bool panelEnabled)
    {
        // Presses on the overlay are switched at once, ahead of the animation, so a closing
        // overlay stops taking them while it is still fading.
        if (_blockingPanelButton != null) _blockingPanelButton.Interactable = panelEnabled;
        if (_blockingPanelImage != null)
        {
            _blockingPanelImage.RaycastTarget = panelEnabled;
            Tweens.Kill(_blockingPanelImage);
            _blockingPanelImage.TweenColor(panelEnabled ? _blockingColor : new Color(0, 0, 0, 0), _animationTime);
        }
        // A slide still running is dropped before the opposite one starts; otherwise two tweens
        // would pull the same position towards different ends.
        Tweens.Kill(_settingsPanel!);
        if (panelEnabled)
        {
            Required(_blockingPanel).SetActive(true);
            Required(_settingsPanel).TweenAnchorPos(_showPosition, _animationTime);
            OnShow();
        }
        else
        {
            // The overlay stays active until the slide ends, since switching it off here would cut
            // its fade short. The local variable gives the callback the overlay that belonged to
            // this closing.
            var overlay = _blockingPanel!;
            Required(_settingsPanel).TweenAnchorPos(_hidePosition, _animationTime).OnComplete(() =>
            {
                // the scene may have ended while the panel slid out
                if (overlay != null) overlay.SetActive(false);
            });
        }
    }

    /// <summary>
    /// The order matters: the toggles are loaded and recorded before the check, which then finds no
    /// difference and dims the undo and apply buttons.
    /// </summary>
    private void OnShow()
    {
        UpdateCacheSettings();
        _preferenceSettingsHaveChanged = false;
        UpdateSettingsPanelUIElements();
        CheckForSettingsChanges();
        SetWebServiceInfoText();
        SceneObject.SetActive(true);
    }

    /// <summary>Both toggles from the settings, and their states recorded for undo.</summary>
    public void UpdateSettingsPanelUIElements()
    {
        SetDebugModeToggleFromSettings();
        SetSaveImagesToExperienceServerFromSettings();
        // Read back from the toggles, not from the settings. A hidden save-images toggle keeps its
        // former state, and recording that state stops it from counting as a change.
        _originalDebugModeValue = Required(_debugModeToggle).IsOn;
        _originalSaveImagesToExperienceServerValue = Required(_saveImagesToExperienceServerToggle).IsOn;
        _originalSettingsEstablished = true;
    }

    public void SetDebugModeToggleFromSettings()
    {
        Required(_debugModeToggle).IsOn = App.DebugIsOn;
    }

    /// <summary>The save-images toggle is offered only while signed in to an enabled web client.</summary>
    public void SetSaveImagesToExperienceServerFromSettings()
    {
        var client = WebClientManager.Instance;
        // Leaving early hides the toggle without touching its state or the stored setting.
        if (client == null || !client.IsEnabled || !client.IsSignedIn)
        {
            Required(_saveImagesToExperienceServerToggle).SceneObject.SetActive(false);
            return;
        }
        Required(_saveImagesToExperienceServerToggle).SceneObject.SetActive(true);
        _saveImagesToExperienceServerToggle.IsOn = App.SaveImagesToExperienceServer;
    }

    /// <summary>The undo and apply buttons take presses exactly while a toggle differs from its recorded value.</summary>
    public void CheckForSettingsChanges()
    {
        if (!_originalSettingsEstablished) return;
        bool debug = Required(_debugModeToggle).IsOn;
        bool save = Required(_saveImagesToExperienceServerToggle).IsOn;
        // Compares states and does not count presses: with debug recorded as off, switching it on
        // gives true and alpha 1, and switching it off again gives false and alpha 0.5.
        _preferenceSettingsHaveChanged = debug != _originalDebugModeValue || save != _originalSaveImagesToExperienceServerValue;
        Required(_changesButtonsCanvasGroup).Interactable = _preferenceSettingsHaveChanged;
        _changesButtonsCanvasGroup.Alpha = _preferenceSettingsHaveChanged ? 1f : 0.5f;
    }

    public void OnWebServiceSettingValueChanged() => CheckForSettingsChanges();

    public void OnDebugModeToggleValueChanged(bool isOn)
    {
        // The check looks at the toggles and their recorded values, never at the stored setting,
        // so writing the setting straight afterwards does not hide the change from undo.
        CheckForSettingsChanges();
        App.SetDebugIsOn(isOn);
    }

    public void OnSaveImagesToExperienceServerToggleValueChanged(bool isOn)
    {
        CheckForSettingsChanges();
        App.SetSaveImagesToExperienceServer(isOn);
    }

    /// <summary>
    /// Sets the toggles back to the states recorded at the last showing. The settings themselves
    /// are written in the two value-changed handlers, not here.
    /// </summary>
    public void UndoChanges()
    {
        Required(_debugModeToggle).IsOn = _originalDebugModeValue;
        Required(_saveImagesToExperienceServerToggle).IsOn = _originalSaveImagesToExperienceServerValue;
        _preferenceSettingsHaveChanged = false;
    }

    /// <summary>The settings were written as the toggles changed; applying only closes the panel.</summary>
    public void ApplyChanges() => SetPanelEnabled(false);

    // ---- connection line and cache totals ----

    public void SetWebServiceInfoText()
    {
        var connection = WebServiceConnectionManager.Instance;
        // Without a connection manager, or with a type not listed, the service part stays empty
        // and the text ends after "Connected to:" and its line break.
        string service = connection == null ? "" : connection.CurrentWebServiceType switch
        {
            WebServiceType.Default => "Default Web Service",
            WebServiceType.Custom => connection.CurrentKRSURL,
            WebServiceType.Offline => "No Web Service (Cached Mode)",
            _ => "",
        };
        Required(_webServiceText).TextValue = "Connected to:\n" + service;
    }

    public void UpdateCacheSettings()
    {
        int count = 0;
        long sizeKB = 0;
        // Both totals start at zero and are passed by reference for the cache manager to fill in.
        Require<FileCacheManager>().GetTotals(ref count, ref sizeKB);
        Required(_filesInCacheText).TextValue = count.ToString(CultureInfo.InvariantCulture);
        // This formatter is handed the kilobyte total. Helpers.GetSizeText takes bytes and would
        // show a total of 2048 as "2 KB".
        Required(_sizeOfCacheText).TextValue = CacheSelectionPanel.GetSizeText(sizeKB);
    }

    // ---- cache view and credits ----

    public void OnManageCacheButtonPressed()
    {
        // The view is set up before it is enabled, so it does not appear with its earlier
        // contents.
        Required(_manageCachePanel).SetupManageCachePanel();
        _manageCachePanel.SetEnabled(true);
    }

    public void OnCloseManageCacheButtonPressed()
    {
        Required(_manageCachePanel).SetEnabled(false);
        // The totals are read again because the cache may have changed while its view was open.
        UpdateCacheSettings();
    }

    public void OnDisplayCreditsButtonPressed() => Required(_creditsPanel).Show(null);
}
