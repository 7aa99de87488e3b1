using System.Collections;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>What the start-up log line names as the view of the model selection scene.</summary>
public enum ModelsViewType
{
    Models = 0,
    Guides = 1,
    Panoramic = 2,
    Experiences = 3,
}

/// <summary>
/// Runs the model selection scene: the grid of folder and CAD-file buttons, the sort, filter and search controls
/// with their saved state, the grid layout per orientation, and the pick of the display and tracking models.
/// </summary>
public partial class SelectModelPanelManager : Component
{
    public const string TITLE_SELECT_DISPLAY = "Select Display Model";
    public const string TITLE_SELECT_TRACKING = "Select Tracking Model";

    // ---- scene data ----
    internal DataViewMode _dataViewMode = DataViewMode.CADFiles;
    internal bool _loadDisplayFirst;
    internal ModelSelectedOverlay? _modelSelectedOverlay;
    internal ScrollRect? _scrollRect;
    internal SceneObject? _scrollDropShadow;
    internal CircularProgressDisplay? _pagedListingProgressIndicator;
    internal GridLayoutGroup? _buttonGridLayout;
    internal int _gridLayoutBottomPadding = 25;
    internal SelectModelButton? _buttonTemplate;
    internal SceneObject? _noModelsMessage;
    internal SortButton? _sortNameButton, _sortDateButton, _sortSizeButton;
    internal InputField? _searchModelInputField;
    internal Button? _clearSearchButton;
    internal Toggle? _commonToggle;
    internal Toggle? _cachedOnlyToggle;
    internal Toggle? _doubleSidedRenderToggle;
    internal Toggle? _groupByProjectsToggle;
    internal Text? _titleBarText;
    internal SceneObject? _projectIndicatorGroup;
    internal Text? _projectNameText, _fullProjectText;
    internal bool _debugStopAfterModelLoad;
    internal ErrorPanel? _errorDisplay;

    // ---- run-time state ----
    private ModelsViewType _currentViewType = ModelsViewType.Models;
    private readonly List<SelectModelButton> _selectModelButtons = new();
    private ModelListingSelectable[]? _currentSelection;
    private SortType _currentSortType;
    private SortType _previousSortType;
    private SelectableListingFilterOptions _listingFilterOptions = new();
    private ProjectFolder? _currentProjectFolder;
    private CADFile? _selectedDisplayCADFile;
    private bool _hasInitialised;
    private ApplicationManager? _appManager;
    private FileCacheManager? _cacheManager;
    private ListingManager? _listingManager;
    private RectTransform? _buttonContainer;
    private Scrollbar? _verticalScrollbar;
    private RectTransform? _verticalScrollbarRect;
    private Routine? _layoutRoutine;

    public static SelectModelPanelManager? Instance { get; private set; }

    public CADFile? SelectedDisplayCADFile => _selectedDisplayCADFile;
    public bool DisplayModelSelected => _selectedDisplayCADFile != null;
    public DataViewMode CurrentDataViewMode => _dataViewMode;
    public CircularProgressDisplay? PagedModeProgressIndicator => _pagedListingProgressIndicator;
    public RectTransform? ScrollRectRT => _scrollRect != null ? (RectTransform)_scrollRect.Transform : null;
    public SelectModelMenuType SelectModelMenuType => SelectModelMenuType.Main;
    public bool ShowCachedFilesOnly => _cachedOnlyToggle != null && _cachedOnlyToggle.IsOn;
    public IReadOnlyList<SelectModelButton> Buttons => _selectModelButtons;
    public ModelListingSelectable[]? CurrentSelection => _currentSelection;
    public string TitleText => _titleBarText?.TextValue ?? "";
    public ModelSelectedOverlay? Overlay => _modelSelectedOverlay;

    public bool CurrentViewCanUsePagedMode => _dataViewMode is DataViewMode.CADFiles or DataViewMode.Guides or DataViewMode.Panoramics
        or DataViewMode.Experiences or DataViewMode.Libraries or DataViewMode.Scenery;

    public bool CurrentViewCanShowCachedToggle
    {
        get
        {
            if (!WebClientEnabled) return false;
            return _dataViewMode is DataViewMode.None or DataViewMode.CADFiles or DataViewMode.Guides or DataViewMode.Panoramics
                or DataViewMode.Experiences or DataViewMode.Libraries or DataViewMode.Scenery or DataViewMode.Points or DataViewMode.Manikins;
        }
    }

    private static bool WebClientEnabled => WebClientManager.Instance is { IsEnabled: true };
    private static bool SignedIn => WebClientManager.Instance is { IsSignedIn: true };

    private ErrorPanel? ErrorDisplay
    {
        get
        {
            if (_errorDisplay == null) _errorDisplay = (_appManager ?? ApplicationManager.Instance).ErrorPanel;
            return _errorDisplay;
        }
    }

    // ---- set-up ----

    public virtual void Initialise()
    {
        if (_hasInitialised) return;
        Log.Info("SelectModelPanelManager Initialise with _currentViewType: " + _currentViewType);
        Instance = this;
        _appManager = ApplicationManager.Instance;
        _cacheManager = FileCacheManager.Instance;
        _listingManager = ListingManager.Instance;
        if (_pagedModeLoadMoreIndicator != null)
        {
            _pagedModeLoadMoreIndicator.Initialise();
            _pagedModeLoadMoreIndicator.SetLinkedManager(this);
            _pagedModeLoadMoreIndicator.SetActive(false);
        }

        _appManager.SetFixedModelOrigin(true);
        _appManager.SelectedDisplayExperienceData = null;
        _appManager.DefaultDisplayExperienceData = null;

        if (_scrollRect != null)
        {
            _verticalScrollbar = _scrollRect.VerticalScrollbar;
            _verticalScrollbarRect = _verticalScrollbar != null ? (RectTransform)_verticalScrollbar.Transform : null;
            _scrollRect.OnValueChanged.AddListener(OnScrollAreaValueChanged);
        }
        if (_buttonGridLayout != null)
        {
            _buttonContainer = (RectTransform)_buttonGridLayout.Transform;
            var keep = _buttonTemplate != null ? new List<SceneObject> { _buttonTemplate.SceneObject } : new List<SceneObject>();
            if (_pagedModeLoadMoreIndicator != null) keep.Add(_pagedModeLoadMoreIndicator.SceneObject);
            foreach (var child in _buttonContainer.Children.ToList())
                if (!keep.Contains(child.SceneObject)) SceneObject.Destroy(child.SceneObject);
        }

        if (_commonToggle != null && !SignedIn) _commonToggle.SceneObject.SetActive(false);
        if (_modelSelectedOverlay != null) _modelSelectedOverlay.DisablePanel();

        // The listings take the server cache before their first listing; otherwise a cached-only grid would be
        // empty until its next redraw.
        if (_cacheManager != null) _cacheManager.CacheChanged += OnCacheChanged;
        OnCacheChanged();


        RestoreFilterState();
        SetUpListingManager();
        MarkSortButtons();
        UpdateCachedToggleVisibility();

        var display = DisplayManager.Instance;
        if (display != null) display.DisplayChanged += OnDisplayChanged;
        if (_clearSearchButton != null) _clearSearchButton.SceneObject.SetActive(!string.IsNullOrEmpty(_searchModelInputField?.Text));
        UpdateSceneAppearance();
        _hasInitialised = true;

        // A linked-content request waiting for this scene is applied once the listing is set up.
        var links = XR.DeepLink.DeepLinkManager.Instance;
        if (links != null && links.DeepLinkRequested) _ = ResolveDeepLinkRequestAsync(links.CurrentDeepLinkRequest);
    }

    private void RestoreFilterState()
    {
        var app = _appManager!;
        bool commonVisible = SignedIn;
        bool commonOn = !commonVisible || app.SelectModelCommonOnly;
        _currentSortType = app.SelectModelSortType;
        _previousSortType = _currentSortType;
        _commonToggle?.SetIsOnWithoutNotify(commonOn);
        _groupByProjectsToggle?.SetIsOnWithoutNotify(app.SelectModelGroupByProject);
        _doubleSidedRenderToggle?.SetIsOnWithoutNotify(app.IsDoubleSided);
        bool cachedOnly = app.SelectModelCachedFilesOnly && CurrentViewCanShowCachedToggle;
        _cachedOnlyToggle?.SetIsOnWithoutNotify(cachedOnly);
        string search = app.SelectModelSearchText ?? "";
        _searchModelInputField?.SetTextWithoutNotify(search);

        var options = new SelectableListingFilterOptions();
        options.SetSortType(_currentSortType);
        if (WebClientEnabled)
        {
            options.SetCachedOnly(cachedOnly);
            if (!SignedIn) options.SetShowOnlyCommonFiles(true);
        }
        else
        {
            options.SetCachedOnly(true);
        }
        options.SetProjectsListing(app.SelectModelGroupByProject);
        options.SetShowCommonFiles(commonOn);
        options.SetFilterString(search);
        options.SetFilterStringEnabled(true);
        _listingFilterOptions = options;
    }

    private void SetUpListingManager()
    {
        var listing = _listingManager!;
        listing.ChangeDisplayMode(SelectModelMenuType.Main, _dataViewMode, _listingFilterOptions);
        listing.FilterOptionsChanged(_listingFilterOptions, true);
        listing.RefreshCompleteAction = RefreshCompleteCallback;
        listing.OnRefreshErrorAction = RefreshDataErrorCallback;
        GetCurrentSelectableListing(true);
        UpdateView(true);
    }

    private void UpdateCachedToggleVisibility()
    {
        if (_cachedOnlyToggle == null) return;
        if (!CurrentViewCanShowCachedToggle)
        {
            _cachedOnlyToggle.IsOn = false;
            _cachedOnlyToggle.SceneObject.SetActive(false);
        }
        else
        {
            _cachedOnlyToggle.SceneObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        // The AR scene's load progress while it loads.
        if (asyncSceneChangeOp != null)
        {
            var panel = (_appManager ?? ApplicationManager.Instance).ProgressIndicator;
            if (panel != null) panel.SetProgress(asyncSceneChangeOp.Progress);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (!_hasInitialised) return;
        var listing = _listingManager ?? ListingManager.Instance;
        listing.RefreshCompleteAction = null;
        listing.OnRefreshErrorAction = null;
        PagedListingManager.Instance.CancelRequestForRequester(this);
        var app = _appManager ?? ApplicationManager.Instance;
        app.SetSelectModelSortType(_currentSortType);
        if (_commonToggle != null && _commonToggle.SceneObject.ActiveSelf) app.SetSelectModelCommonOnly(_commonToggle.IsOn);
        app.SetSelectModelCachedOnly(_cachedOnlyToggle != null && _cachedOnlyToggle.IsOn);
        app.SetSelectModelGroupingByProject(_groupByProjectsToggle != null && _groupByProjectsToggle.IsOn);
        app.SetSelectModelSearchText(_searchModelInputField?.Text ?? app.SelectModelSearchText);
        var display = DisplayManager.Instance;
        if (display != null) display.DisplayChanged -= OnDisplayChanged;
        if (_cacheManager != null) _cacheManager.CacheChanged -= OnCacheChanged;
        app.ProgressIndicator = null;
    }

    private void OnCacheChanged()
    {
        (_listingManager ?? ListingManager.Instance).SetServerCacheHandler(_cacheManager?.CurrentServerCache);
    }

    private void OnDisplayChanged(DisplayOrientation orientation) => UpdateGridLayoutAfterFrames(2);

    // ---- listing and grid ----

    /// <summary>
    /// A page of the service when the service pages its listing and the view shows the open folder's entries;
    /// otherwise the local listing of the current view (none while a refresh from the service runs).
    /// </summary>
    public void GetCurrentSelectableListing(bool resetPagedListing)
    {
        var listingManager = _listingManager ?? ListingManager.Instance;
        bool pagedPossible = PreferenceManager.Instance.UsePagedModelListing && CurrentViewCanUsePagedMode && !_listingFilterOptions.CachedOnly;
        var listing = listingManager.CurrentSelectableListing;
        if (pagedPossible && (listing.CurrentFolder != null || (_dataViewMode != DataViewMode.Libraries && !_listingFilterOptions.ProjectsListing)))
        {
            listingManager.SetCurrentListingShowingCachedFiles(false);
            GetSelectableListingPage(resetPagedListing);
            return;
        }
        if (_usingPagedMode) CancelPagedRequest();
        _usingPagedMode = false;
        _currentListingPageResult = null;
        if (_pagedModeLoadMoreIndicator != null && _pagedModeLoadMoreIndicator.SceneObject.ActiveSelf) SetLoadMoreIndicatorAvailable(false);
        _currentSelection = listingManager.GetCurrentListing(pagedPossible);
        UpdateView(true);
    }

    public void UpdateView(bool resetViewToTop)
    {
        UpdateButtonsLinkedContent(resetViewToTop);
        UpdateGridLayoutAfterFrames(2);
    }

    private void ListAndRedraw()
    {
        GetCurrentSelectableListing(true);
        UpdateView(true);
    }

    public void RefreshSelectableListing() => ListAndRedraw();

    public void RefreshSelectableFilterListing()
    {
        (_listingManager ?? ListingManager.Instance).ForceFilterListing();
        ListAndRedraw();
    }

    public void ForceRefreshSelectableListing()
    {
        (_listingManager ?? ListingManager.Instance).ForceRefreshCurrentListing();
        ListAndRedraw();
    }

    public void UpdateButtonsLinkedContent(bool resetViewToTop)
    {
        if (_currentSelection == null) return;
        for (int i = 0; i < _currentSelection.Length; i++)
        {
            SelectModelButton button;
            if (i < _selectModelButtons.Count)
            {
                button = _selectModelButtons[i];
            }
            else
            {
                if (_buttonTemplate == null || _buttonContainer == null) break;
                var obj = SceneObject.Instantiate(_buttonTemplate.SceneObject, _buttonContainer);
                button = obj.GetComponent<SelectModelButton>()!;
                _selectModelButtons.Add(button);
                if (_pagedModeLoadMoreIndicator != null) _pagedModeLoadMoreIndicator.Transform.SetAsLastSibling();
            }
            button.SetFile(_currentSelection[i], this, _dataViewMode == DataViewMode.Libraries);
        }
        for (int i = _selectModelButtons.Count - 1; i >= _currentSelection.Length; i--) _selectModelButtons[i].Deactivate();
        if (_noModelsMessage != null) _noModelsMessage.SetActive(_currentSelection.Length == 0);
        SetCurrentProject((_listingManager ?? ListingManager.Instance).GetCurrentFolder());
        if (resetViewToTop && _scrollRect != null)
        {
            _scrollRect.VerticalNormalizedPosition = 1;
            UpdateDropShadow();
        }
    }

    private void SetCurrentProject(ProjectFolder? folder)
    {
        _currentProjectFolder = folder;
        if (_projectIndicatorGroup != null) _projectIndicatorGroup.SetActive(folder != null);
        if (folder == null) return;
        if (_projectNameText != null) _projectNameText.TextValue = folder.DisplayName;
        if (_fullProjectText != null)
        {
            int depth = 0;
            _fullProjectText.TextValue = folder.GetProjectFolderPath(new StringBuilder(), ref depth).ToString().TrimEnd();
        }
    }

    private void UpdateGridLayoutAfterFrames(int frames)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (_layoutRoutine != null) StopRoutine(_layoutRoutine);
        _layoutRoutine = StartRoutine(LayoutAfterFrames(frames));
    }

    private IEnumerator LayoutAfterFrames(int frames)
    {
        for (int i = 0; i < frames; i++) yield return new WaitForEndOfFrame();
        UpdateGridLayout();
        _layoutRoutine = null;
    }

    private void UpdateGridLayout()
    {
        if (_buttonContainer == null || _buttonGridLayout == null) return;
        bool scrollbarActive = _verticalScrollbar != null && _verticalScrollbar.SceneObject.ActiveInHierarchy;
        float inset = scrollbarActive && _verticalScrollbarRect != null ? _verticalScrollbarRect.Rect.Width + _buttonGridLayout.Spacing.X : 0;
        _buttonContainer.OffsetMax = new Vector2(-inset, _buttonContainer.OffsetMax.Y);
        float width = _buttonContainer.Rect.Width;
        bool portrait = Screen.Height >= Screen.Width;
        float cell = portrait ? width : (width - _buttonGridLayout.Spacing.X) * 0.5f;
        _buttonGridLayout.CellSize = new Vector2(cell, _buttonGridLayout.CellSize.Y);
        UpdateDropShadow();
    }

    private void UpdateDropShadow()
    {
        if (_scrollDropShadow == null || _scrollRect == null) return;
        bool scrollbarActive = _verticalScrollbar != null && _verticalScrollbar.SceneObject.ActiveInHierarchy;
        _scrollDropShadow.SetActive(scrollbarActive && _scrollRect.VerticalNormalizedPosition < 0.9999f);
    }

    public void OnScrollAreaValueChanged(Vector2 value) => UpdateDropShadow();

    private void UpdateSceneAppearance()
    {
        if (_titleBarText != null) _titleBarText.TextValue = DisplayModelSelected ? TITLE_SELECT_TRACKING : TITLE_SELECT_DISPLAY;
        if (_buttonGridLayout == null) return;
        int bottom = _gridLayoutBottomPadding;
        if (LoadMoreIndicatorActive) bottom += _gridLayoutBottomPadding + (int)_pagedModeLoadMoreIndicator!.RectHeight;
        _buttonGridLayout.Padding = _buttonGridLayout.Padding with { Bottom = bottom };
    }

    // ---- picks ----

    public void SelectModelButtonPressed(CADFile fileSelected, SelectModelButton? pressedButton)
    {
        Log.Info("Selected CADFile - " + fileSelected.Name);
        if (_selectedDisplayCADFile == null)
        {
            SetSelectedDisplayModel(fileSelected, true);
            if (pressedButton != null) pressedButton.SetButtonSelectedState(true);
            return;
        }
        if (_selectedDisplayCADFile.Equals(fileSelected)) ClearSelectedDisplayModel();
        else if (_modelSelectedOverlay != null) _modelSelectedOverlay.EnablePanel(fileSelected, ModelSelectedOverlay.UIState.TrackingModel);
        UpdateSceneAppearance();
    }

    public void SetSelectedDisplayModel(CADFile fileSelected, bool displaySelectedOverlayUI)
    {
        _alternativeExperienceTaken = false;
        _selectedDisplayCADFile = fileSelected;
        (_appManager ?? ApplicationManager.Instance).SetCurrentDisplayCADFile(fileSelected);
        if (displaySelectedOverlayUI && _modelSelectedOverlay != null)
            _modelSelectedOverlay.EnablePanel(fileSelected, ModelSelectedOverlay.UIState.DisplayModel);
    }

    /// <summary>Drops the display pick: its button loses the mark, and both recorded CAD files are cleared.</summary>
    public void ClearSelectedDisplayModel()
    {
        if (_selectedDisplayCADFile != null)
        {
            var button = _selectModelButtons.FirstOrDefault(b => b.BoundCADFile != null && b.BoundCADFile.Equals(_selectedDisplayCADFile));
            if (button != null) button.SetButtonSelectedState(false);
        }
        _selectedDisplayCADFile = null;
        _alternativeExperienceTaken = false;
        var app = _appManager ?? ApplicationManager.Instance;
        // The pick set the display file; clearing only the tracking file would leave the old display file recorded.
        app.SetCurrentDisplayCADFile(null);
        app.SetCurrentTrackingCADFile(null);
        UpdateSceneAppearance();
    }

    public void SelectProjectButtonPressed(ProjectFolder projectFolder)
    {
        SetCurrentProject(projectFolder);
        (_listingManager ?? ListingManager.Instance).OpenProjectFolder(projectFolder);
        ListAndRedraw();
    }

    // ---- controls ----

    public void OnProjectsBackButtonPressed()
    {
        (_listingManager ?? ListingManager.Instance).PageBack();
        GetCurrentSelectableListing(true);
        UpdateButtonsLinkedContent(true);
    }

    public void OnRefreshModelsButtonPressed() => (_listingManager ?? ListingManager.Instance).RefreshListingData();

    public void OnSortNameButtonPressed() => OnSortButton(_sortNameButton, SortType.NameAsc, SortType.NameDes);
    public void OnSortDateButtonPressed() => OnSortButton(_sortDateButton, SortType.DateAsc, SortType.DateDes);
    public void OnSortSizeButtonPressed() => OnSortButton(_sortSizeButton, SortType.SizeAsc, SortType.SizeDes);

    private void OnSortButton(SortButton? button, SortType ascending, SortType descending)
    {
        bool desc = button != null && (button.IsCurrentSelection ^ button.SortDescending);
        SetCurrentSortType(desc ? descending : ascending);
    }

    public void SetCurrentSortType(SortType sort)
    {
        _previousSortType = _currentSortType;
        _currentSortType = sort;
        _listingFilterOptions.SetSortType(sort);
        ApplyFilters();
        MarkSortButtons();
    }

    private void MarkSortButtons()
    {
        foreach (var b in new[] { _sortNameButton, _sortDateButton, _sortSizeButton }) b?.SetButtonUnselected();
        bool desc = _currentSortType is SortType.NameDes or SortType.DateDes or SortType.SizeDes;
        var current = _currentSortType switch
        {
            SortType.NameAsc or SortType.NameDes => _sortNameButton,
            SortType.DateAsc or SortType.DateDes => _sortDateButton,
            _ => _sortSizeButton,
        };
        current?.SetInitialSelectedSortButton(desc);
    }

    private void ApplyFilters()
    {
        (_listingManager ?? ListingManager.Instance).FilterOptionsChanged(_listingFilterOptions, true);
        ListAndRedraw();
    }

    public void OnShowCommonFilesToggleValueChanged(bool value)
    {
        _listingFilterOptions.SetShowCommonFiles(value);
        ApplyFilters();
    }

    public void OnShowCachedFilesOnlyToggleValueChanged(bool value)
    {
        SetLoadMoreIndicatorAvailable(_usingPagedMode && !value);
        _listingFilterOptions.SetCachedOnly(WebClientEnabled ? value : true);
        ApplyFilters();
    }

    public void OnGroupByProjectToggleValueChanged(bool groupByProject)
    {
        SetLoadMoreIndicatorAvailable(_usingPagedMode && !groupByProject);
        (_appManager ?? ApplicationManager.Instance).SetSelectModelGroupingByProject(groupByProject);
        _listingFilterOptions.SetProjectsListing(groupByProject);
        ApplyFilters();
    }

    public void OnRenderDoubleSidedToggleValueChanged(bool renderDoubleSided) =>
        (_appManager ?? ApplicationManager.Instance).SetDoubleSided(renderDoubleSided);

    public void OnSearchModelInputFieldValueChanged(string text) => SetSearchText(text);

    public void SetSearchText(string? text)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        text ??= "";
        if (text == (app.SelectModelSearchText ?? "")) return;
        app.SetSelectModelSearchText(text);
        _listingFilterOptions.SetFilterString(text);
        ApplyFilters();
        if (_clearSearchButton != null) _clearSearchButton.SceneObject.SetActive(!string.IsNullOrEmpty(_searchModelInputField?.Text ?? text));
    }

    public void OnClearSeachButtonPressed()
    {
        _searchModelInputField?.SetTextWithoutNotify("");
        SetSearchText("");
    }

    // ---- refresh results ----

    private void RefreshCompleteCallback() => ListAndRedraw();

    private void RefreshDataErrorCallback(string errorTitle, string errorMessage, bool setOnClose)
    {
        var panel = ErrorDisplay;
        if (panel == null)
        {
            Log.Error("SelectModelPanelManager - no error panel: " + errorTitle + ", " + errorMessage);
            return;
        }
        panel.ShowError(errorTitle, errorMessage);
        if (setOnClose) panel.SetCloseAction(GoToSignIn);
    }
}
