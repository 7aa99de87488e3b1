/*
 * Shows the picked model's details, holds one optional additional file and turns mode buttons into
 * requests to SelectModelPanelManager. EnablePanel is the way in: it connects the services on the
 * first opening, sets the interface state, resets the selection, fills the card and applies a
 * pending link last. The interface state decides which page, title and candidate files are on
 * show. Handlers that load a model read CADFileToLoad at the moment of the press, and several pass
 * the AR install check first. While a link request is pending, handlers that would undo its choice
 * ask the user before going on.
 */
using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR.AR;
using XR.DeepLink;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>
/// Opens over the listing when a CAD file is picked: the chosen model, one optional additional file, and the AR
/// modes in two columns. Each mode button hands the file to load to <see cref="SelectModelPanelManager"/>.
/// </summary>
public sealed partial class ModelSelectedOverlay : Component, IPosterOptionsOwner
{
    /// <summary>
    /// SetInterfaceState turns these into visible pages: the card for the first two, the poster
    /// options for Image.
    /// </summary>
    public enum UIState
    {
        DisplayModel = 0,
        TrackingModel = 1,
        /// <summary>
        /// PosterTrackingModeSelected shows the same page without entering this state, so
        /// CurrentInterfaceState can still read DisplayModel while the poster options are open.
        /// </summary>
        Image = 2,
    }

    public const string PRIMARY_MODEL_SELECTED_TITLE_TEXT = "Display Model Selected";
    public const string ALT_TRACKING_MODEL_SELECTED_TITLE_TEXT = "Alternative Tracking Model Selected";
    public const string NO_AVAILABLE_ADDITIONAL_FILES_TEXT = "No Additional Files Available";

    // ---- scene data ----
    /// <summary>The card rectangles laid out again after a change of the display.</summary>
    internal List<RectTransform> _cardRects = new();
    internal Text? _titleText, _hintText;
    internal AspectRatioFitter? _aspectRatioFitter;
    internal ContentSizeFitter? _contentSizeFitter;
    internal Image? _modelImage;
    internal Text? _nameText, _modifiedDateText, _fileSizeText;
    internal SceneObject? _cachedIcon;
    internal SceneObject? _modelSelectedPanel;
    internal ARModeSelectionUI? _arModeSelectionUI;
    internal SceneObject? _additionalFileArea;
    internal Button? _selectAdditionalFileButton;
    internal Image? _selectedFileIcon;
    internal SceneObject? _selectedFileIconContainer;
    internal Text? _selectedFileNameText;
    [OptionalSceneData("with no additional file chosen the file icon is left empty")]
    internal Sprite? _addSprite;
    internal SceneObject? _clearAdditionalFileButton;
    internal SceneObject? _linkedFilesContainer;
    internal Text? _linkedFilesText;
    internal ARInstallPromptOverlay? _arInstallPromptOverlay;
    /// <summary>Offered while the device's AR service has to be installed.</summary>
    internal SceneObject? _installARServiceButton;
    internal AdditionalFileSelectionPanel? _additionalFileSelectionPanel;
    internal PosterTrackingOptionsPanel? _posterTrackingOptionsPanel;
    internal AssociatedFileSelectionPanel? _associatedFileSelectionPanel;

    /// <summary>The marker image that a linked-content request names; poster tracking confirms it at once.</summary>
    internal BaseImageData? _linkedMarkerImage;

    /// <summary>
    /// Null until the first EnablePanel. Closing the overlay leaves it set, so IsOpen, not this
    /// field, tells whether the overlay is showing.
    /// </summary>
    private CADFile? _selectedCADFile;
    /// <summary>
    /// Dropped by each EnablePanel, because it belongs to the model picked before. Only an Output
    /// changes what CADFileToLoad returns; with any other kind of file the picked model is still
    /// the one to load.
    /// </summary>
    private ModelAdditionalFile? _selectedAdditionalFile;
    private List<ModelAdditionalFile> _modelAdditionalFiles = new();
    private List<Output> _modelOutputFiles = new();
    private UIState _currentInterfaceState = UIState.DisplayModel;
    private bool _arNeedsInstall;
    private bool _hasInitialised;
    private SelectModelPanelManager? _selectModelPanelManager;
    private FileCacheManager? _cacheManager;
    private AdditionalFileHelper? _fileHelper;
    private ARSupportChecker? _supportChecker;
    private ApplicationManager? _appManager;
    private DeepLinkManager? _deepLinkManager;
    /// <summary>
    /// Set when a request is activated and lowered when ApplyDeepLinkRequest takes it up;
    /// CancelDeepLink does nothing while it is true.
    /// </summary>
    private bool _newDeepLinkReceived;

    public CADFile? SelectedCADFile => _selectedCADFile;
    public ModelAdditionalFile? SelectedAdditionalFile => _selectedAdditionalFile;
    public XR.External.Experience? SelectedAdditionalFileAsExperience => _selectedAdditionalFile as XR.External.Experience;
    public UIState CurrentInterfaceState => _currentInterfaceState;
    public bool IsOpen => SceneObject.ActiveSelf;
    public string TitleText => Required(_titleText).TextValue;
    public string AdditionalFileText => Required(_selectedFileNameText).TextValue;
    public ARModeSelectionUI? ModeSelection => _arModeSelectionUI;

    /// <summary>The output's model when an output is the additional file, else the picked model.</summary>
    public CADFile? CADFileToLoad => _selectedAdditionalFile is Output output ? output.OutputAsCADFile : _selectedCADFile;

    /// <summary>
    /// Reads None until Initialise has stored the checker, so ARPlatformModesSelectable is false up
    /// to then.
    /// </summary>
    public ARSessionState SessionState => _supportChecker != null ? _supportChecker.ARSessionState : ARSessionState.None;

    public string ARPlatformName => (_appManager ?? ApplicationManager.Instance).Platform switch
    {
        DevicePlatform.Android => "Device AR",
        DevicePlatform.iOS => "Device AR",
        _ => "AR",
    };

    /// <summary>
    /// NeedsInstall and Installing count as selectable although AR cannot run yet: a press in those
    /// states can still lead the user to the install prompt.
    /// </summary>
    public bool ARPlatformModesSelectable => SessionState is ARSessionState.NeedsInstall or ARSessionState.Installing
        or ARSessionState.Ready or ARSessionState.SessionInitializing or ARSessionState.SessionTracking;

    /// <summary>
    /// Does its work on the first EnablePanel only. Without the guard each opening would subscribe
    /// the handlers again, and one event would then run them several times.
    /// </summary>
    private void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _appManager = ApplicationManager.Instance;
        _selectModelPanelManager = SelectModelPanelManager.Instance;
        _cacheManager = Require<FileCacheManager>();
        _fileHelper = AdditionalFileHelper.Instance;
        Required(_arModeSelectionUI).Initialise(this);
        Required(_additionalFileSelectionPanel).Initialise(this);
        Require<DisplayManager>().DisplayChanged += OnDisplayChanged;
        _supportChecker = Require<ARSupportChecker>();
        Required(_arInstallPromptOverlay).Initialise(_supportChecker);
        _arInstallPromptOverlay.Hide();
        _supportChecker.CheckSupport();
        // The present value is applied by hand before subscribing, so the flag and the install
        // button are right even if no change is ever announced. The session state below is treated
        // the same way.
        SetARNeedsInstall(_supportChecker.ARInstallButtonNeeded);
        _supportChecker.ARInstallButtonNeedChanged += SetARNeedsInstall;
        OnARSessionStateChanged(_supportChecker.ARSessionState);
        _supportChecker.ARSessionStateChanged += OnARSessionStateChanged;
        SetInterfaceState(_currentInterfaceState);
        // A request activated before this subscription does not reach OnDeepLinkActivated;
        // EnablePanel finds it through DeepLinkPending instead, which is why the flag starts out
        // false.
        _deepLinkManager = Require<DeepLinkManager>();
        _deepLinkManager.DeepLinkActivated += OnDeepLinkActivated;
        _newDeepLinkReceived = false;
    }

    /// <summary>
    /// Undoes the subscriptions made in Initialise, since a handler left attached would run on a
    /// destroyed overlay and touch its UI. The null checks cover an overlay that is destroyed
    /// before it was ever opened.
    /// </summary>
    protected override void OnDestroy()
    {
        var display = DisplayManager.Instance;
        if (display != null) display.DisplayChanged -= OnDisplayChanged;
        if (_supportChecker != null)
        {
            _supportChecker.ARInstallButtonNeedChanged -= SetARNeedsInstall;
            _supportChecker.ARSessionStateChanged -= OnARSessionStateChanged;
        }
        if (_deepLinkManager is not null) _deepLinkManager.DeepLinkActivated -= OnDeepLinkActivated;
        CancelDeepLink();
    }

    /// <summary>
    /// May be called again for another model or state: the card is rewritten and the earlier
    /// additional file is forgotten. The file must not be null, as it is used straight away.
    /// </summary>
    public void EnablePanel(CADFile selectedFile, UIState state)
    {
        SceneObject.SetActive(true);
        selectedFile.FixOutputModifiedDates();
        // Has to come before the steps below: it fetches the cache manager and file helper they
        // read, and hands this overlay to the mode selection that SetInterfaceState updates.
        Initialise();
        // Set before the additional-file row is refreshed, because Candidates picks its list by
        // this state.
        SetInterfaceState(state);
        _selectedCADFile = selectedFile;
        _selectedAdditionalFile = null;
        _modelAdditionalFiles = selectedFile.UserSelectableAdditionalFiles;
        _modelOutputFiles = selectedFile.UserSelectableOutputs.ToList();
        Required(_modelImage).Sprite = selectedFile.ImageSprite;
        _modelImage.Color = selectedFile.HasImage ? Color.White : AdditionalFileHelper.DefaultThumbnailColor;
        Required(_nameText).TextValue = selectedFile.DisplayName;
        Required(_fileSizeText).TextValue = selectedFile.SizeDisplayString;
        Required(_modifiedDateText).TextValue = Helpers.GetDateText(selectedFile.ModifiedDate);
        Required(_cachedIcon).SetActive(_cacheManager != null && _cacheManager.GetFileCachedStatus(selectedFile));
        // A null array counts as 0. One file reads "View 1 Associated File", three read "View 3
        // Associated Files".
        int linked = selectedFile.AssociatedNonProcFiles?.Length ?? 0;
        Required(_linkedFilesContainer).SetActive(selectedFile.HasAssociatedNonProcFiles);
        Required(_linkedFilesText).TextValue = $"View {linked} Associated File{(linked == 1 ? "" : "s")}";
        UpdateSelectedAdditionalFileUI();
        RefreshLayout();
        // Runs last because the link's choice goes into _selectedAdditionalFile, which the reset
        // above would wipe out. Opening in the tracking-model state leaves the pending request
        // alone, so its mode is not started a second time from there.
        if (state == UIState.DisplayModel && DeepLinkPending) ApplyDeepLinkRequest(selectedFile, Required(_deepLinkManager).CurrentDeepLinkRequest!);
    }

    public void DisablePanel() => SceneObject.SetActive(false);

    /// <summary>The poster options page's back button: the overlay shows the display model again.</summary>
    void IPosterOptionsOwner.ReturnFromPosterOptions() => SetInterfaceState(UIState.DisplayModel);

    /// <summary>
    /// Leaves the selected files untouched, so coming back from the poster options keeps the
    /// additional file. It does not refresh the additional-file row either: a caller moving to a
    /// state with other candidates must run UpdateSelectedAdditionalFileUI afterwards, as
    /// EnablePanel does.
    /// </summary>
    public void SetInterfaceState(UIState state)
    {
        _currentInterfaceState = state;
        Required(_modelSelectedPanel).SetActive(state is UIState.DisplayModel or UIState.TrackingModel);
        Required(_posterTrackingOptionsPanel).SceneObject.SetActive(state == UIState.Image);
        Required(_titleText).TextValue = state == UIState.DisplayModel ? PRIMARY_MODEL_SELECTED_TITLE_TEXT : ALT_TRACKING_MODEL_SELECTED_TITLE_TEXT;
        Required(_hintText).SceneObject.SetActive(state == UIState.DisplayModel);
        Required(_arModeSelectionUI).UpdateUI(state);
    }

    /// <summary>
    /// Null clears the choice. No question about a pending link is asked here, so
    /// ApplyDeepLinkRequest can use it for the link's own choice; the asking is done in the button
    /// handlers.
    /// </summary>
    public void OnAdditionalFileSelected(ModelAdditionalFile? file)
    {
        _selectedAdditionalFile = file;
        UpdateSelectedAdditionalFileUI();
    }

    /// <summary>
    /// In the tracking-model state with two outputs this gives those two and true. With no outputs
    /// it falls back to the additional files and false, and the caller then hides the area, because
    /// that state shows it for outputs only.
    /// </summary>
    private (List<ModelAdditionalFile> list, bool outputsOnly) Candidates()
    {
        if (_currentInterfaceState == UIState.TrackingModel && _modelOutputFiles.Count > 0)
            return (_modelOutputFiles.Cast<ModelAdditionalFile>().ToList(), true);
        return (_modelAdditionalFiles, false);
    }

    private void UpdateSelectedAdditionalFileUI()
    {
        var (candidates, outputsOnly) = Candidates();
        if (candidates.Count == 0)
        {
            Required(_additionalFileArea).SetActive(false);
            Required(_selectAdditionalFileButton).Interactable = false;
            Required(_selectedFileNameText).TextValue = NO_AVAILABLE_ADDITIONAL_FILES_TEXT;
        }
        else
        {
            Required(_additionalFileArea).SetActive(_currentInterfaceState == UIState.DisplayModel
                                          || (_currentInterfaceState == UIState.TrackingModel && outputsOnly));
            Required(_selectAdditionalFileButton).Interactable = true;
            // The name of the chosen file wins; with no file, or a file without a name, the text
            // is the count of candidates.
            Required(_selectedFileNameText).TextValue = _selectedAdditionalFile?.Name ?? GetAdditionalFilesString(candidates.Count, outputsOnly);
        }
        Required(_selectedFileIconContainer).SetActive(candidates.Count > 0 || _selectedAdditionalFile != null);
        Required(_selectedFileIcon).Sprite = _selectedAdditionalFile != null ? _fileHelper.IfAlive()?.GetSpriteForAdditionalFile(_selectedAdditionalFile) : _addSprite;
        Required(_clearAdditionalFileButton).SetActive(_selectedAdditionalFile != null);
    }

    /// <summary>
    /// For example, (1, true) gives "1 Output Available…" and (3, false) gives "3 Additional Files
    /// Available…". The caller handles zero itself with a fixed text.
    /// </summary>
    public static string GetAdditionalFilesString(int count, bool outputsOnly) =>
        $"{count} {(outputsOnly ? "Output" : "Additional File")}{(count == 1 ? "" : "s")} Available\u2026";

    // ---- buttons ----

    /// <summary>Opens the list of additional files: the outputs in the tracking-model state, experiences and outputs otherwise.</summary>
    public void OnSelectAdditionalFileButtonPressed()
    {
        // The question depends on the link naming an experience, while clearing and closing ask
        // for any pending link. Yes completes the request and calls this method again, which
        // relies on DeepLinkRequested being false by then to get past this test.
        if (DeepLinkPending && Required(_deepLinkManager).CurrentDeepLinkRequest!.ExperienceGuid.HasValue)
        {
            AskToDiscardDeepLink(CHANGE_ADDITIONAL_FILE_QUESTION, OnSelectAdditionalFileButtonPressed);
            return;
        }
        var candidates = _currentInterfaceState == UIState.TrackingModel
            ? _modelOutputFiles.Cast<ModelAdditionalFile>().ToArray()
            : _modelAdditionalFiles.ToArray();
        Required(_additionalFileSelectionPanel).Display(_selectedCADFile, candidates);
    }

    public void OnClearAdditionalFileButtonPressed()
    {
        if (DeepLinkPending)
        {
            AskToDiscardDeepLink(CLEAR_ADDITIONAL_FILE_QUESTION, OnClearAdditionalFileButtonPressed);
            return;
        }
        OnAdditionalFileSelected(null);
    }

    /// <summary>Drops the pick and hides the overlay; also run when the error panel of a failed model load closes.</summary>
    public void OnCloseButtonPressed()
    {
        // The return keeps the model and the overlay as they are until the user agrees; Yes then
        // runs this method again from the top.
        if (DeepLinkPending)
        {
            AskToDiscardDeepLink(CLOSE_MODEL_QUESTION, OnCloseButtonPressed);
            return;
        }
        (_selectModelPanelManager ?? SelectModelPanelManager.Instance).IfAlive()?.ClearSelectedDisplayModel();
        DisablePanel();
        CancelDeepLink();
    }

    public void OnUseAsBothButtonPressed()
    {
        DisplayARFInstallPromptIfNeeded(out bool shown);
        if (shown) return;
        UseModelAsBothDisplayAndTracking();
    }

    private void UseModelAsBothDisplayAndTracking()
    {
        // Null when no model has been picked yet; the press then does nothing.
        var file = CADFileToLoad;
        if (file != null) Manager.IfAlive()?.UseDisplayModelAsBoth(file, ARMode.VLModelTracking);
    }

    public void OnSelectAlternativeButtonPressed()
    {
        DisplayARFInstallPromptIfNeeded(out bool shown);
        if (shown) return;
        SelectAlternativeTrackingModel();
    }

    /// <summary>
    /// An output chosen in the tracking-model state is what gets confirmed, by way of
    /// CADFileToLoad; without one it is the picked model itself.
    /// </summary>
    public void OnConfirmAlternativeTrackingButtonPressed() => Manager.IfAlive()?.ConfirmAlternativeTrackingFile(CADFileToLoad);

    public void OnImageTrackingButtonPressed() => PosterTrackingModeSelected();

    public void OnARFViewerButtonPressed()
    {
        DisplayARFInstallPromptIfNeeded(out bool shown);
        if (shown) return;
        var file = CADFileToLoad;
        if (file != null) Manager.IfAlive()?.UseDisplayModelAsBoth(file, ARMode.ARFModelViewer);
    }

    /// <summary>Opens the list of the model's linked files.</summary>
    public void OnAssociatedNonProcFilesButtonPressed()
    {
        if (_selectedCADFile != null) Required(_associatedFileSelectionPanel).Display(_selectedCADFile);
    }

    /// <summary>
    /// Reacts in NeedsInstall only, so a press while the state is already Installing does not ask
    /// for a second installation.
    /// </summary>
    public void OnInstallARServiceButtonPressed()
    {
        if (_supportChecker != null && _supportChecker.ARSessionState == ARSessionState.NeedsInstall) _supportChecker.OnInstallButtonPressed();
    }

    private SelectModelPanelManager? Manager => _selectModelPanelManager ?? SelectModelPanelManager.Instance;

    /// <summary>
    /// The out value tells the caller to stop, and it is true only when the install prompt was
    /// opened. The error message further down leaves it false.
    /// </summary>
    private void DisplayARFInstallPromptIfNeeded(out bool shown)
    {
        shown = false;
        if (_arNeedsInstall)
        {
            Required(_arInstallPromptOverlay).Display();
            shown = true;
            return;
        }
        var app = _appManager ?? ApplicationManager.Instance;
        // Compares by the order of the enum: Installing and every state declared with a lower
        // value bring up the error, so reordering ARSessionState would change who sees it. In the
        // editor the message is left out.
        if (SessionState <= ARSessionState.Installing && !app.IsEditor)
        {
            app.ErrorPanel.IfAlive()?.ShowError(ARPlatformName + " Error",
                ARPlatformName + " is not available on this device.\nCurrent AR State: " + SessionState);
        }
    }

    /// <summary>
    /// Keeps the flag that gates the mode buttons in step with the visible install button, so both
    /// should change only through here.
    /// </summary>
    public void SetARNeedsInstall(bool needed)
    {
        _arNeedsInstall = needed;
        Required(_installARServiceButton).SetActive(needed);
    }

    public bool ARNeedsInstall => _arNeedsInstall;

    /// <summary>
    /// A usable session means the installation is over, so an open prompt is taken away. The mode
    /// buttons are refreshed on every change, because ARPlatformModesSelectable follows the session
    /// state.
    /// </summary>
    public void OnARSessionStateChanged(ARSessionState state)
    {
        if (state is ARSessionState.Ready or ARSessionState.SessionInitializing or ARSessionState.SessionTracking
            && Required(_arInstallPromptOverlay).IsActive)
            _arInstallPromptOverlay.Hide();
        Required(_arModeSelectionUI).UpdateUI(_currentInterfaceState);
    }

    private void OnDisplayChanged(DisplayOrientation orientation) => RefreshLayout();

    // ---- layout ----

    /// <summary>Lays the cards out again over the next frames, when the overlay is on show.</summary>
    private void RefreshLayout()
    {
        // A hidden overlay needs no routine: EnablePanel activates it first and then calls this,
        // so its next opening lays it out.
        if (SceneObject.ActiveInHierarchy) StartRoutine(UpdateLayoutNextFrame());
    }

    /// <summary>
    /// The fitters are switched off while the cards take their sizes from their content, and back on once the
    /// content has settled a few frames later.
    /// </summary>
    private IEnumerator UpdateLayoutNextFrame()
    {
        yield return new WaitForEndOfFrame();
        SetFittersEnabled(false);
        RebuildCards();
        // With the wait above, the second rebuild comes at the fourth end of frame after the
        // start.
        for (int i = 0; i < 3; i++) yield return new WaitForEndOfFrame();
        SetFittersEnabled(true);
        RebuildCards();
    }

    private void SetFittersEnabled(bool enabled)
    {
        Required(_aspectRatioFitter).Enabled = enabled;
        Required(_contentSizeFitter).Enabled = enabled;
    }

    private void RebuildCards()
    {
        foreach (var rect in _cardRects)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    // ---- poster tracking ----

    /// <summary>
    /// Poster tracking: after the install check the model-selected panel gives way to the poster options page,
    /// whose confirmation starts the mode with the file to load. A marker image named by a pending link is chosen
    /// and confirmed at once.
    /// </summary>
    internal void PosterTrackingModeSelected()
    {
        DisplayARFInstallPromptIfNeeded(out bool shown);
        if (shown) return;
        Required(_modelSelectedPanel).SetActive(false);
        Required(_posterTrackingOptionsPanel).DisplayPanel(this, OnPosterTrackingConfirmed);
        // Both tests are needed: _linkedMarkerImage is not cleared when a request completes, so
        // the image alone could stem from an earlier link.
        if (Require<XR.DeepLink.DeepLinkManager>().DeepLinkRequested && _linkedMarkerImage != null)
        {
            // The image is chosen before it is confirmed, and both follow DisplayPanel, which
            // hands the page the callback that starts the mode.
            _posterTrackingOptionsPanel.ImageSelectionPanel.IfAlive()?.OnImageSelectedFromViewAll(_linkedMarkerImage);
            _posterTrackingOptionsPanel.ConfirmMarkerImage();
        }
    }

    /// <summary>
    /// The file is looked up on confirmation, not when the page opens, so it reflects the selection
    /// at that moment.
    /// </summary>
    private void OnPosterTrackingConfirmed()
    {
        var file = CADFileToLoad;
        if (file != null) Manager.IfAlive()?.PosterTrackingRequested(file);
    }

    public AdditionalFileSelectionPanel? AdditionalFileSelection => _additionalFileSelectionPanel;
    public PosterTrackingOptionsPanel? PosterTrackingOptions => _posterTrackingOptionsPanel;
    public AssociatedFileSelectionPanel? AssociatedFileSelection => _associatedFileSelectionPanel;
    public ARInstallPromptOverlay? InstallPrompt => _arInstallPromptOverlay;
}
