/*
 * Drives the model selection screen from set-up to teardown. Initialise runs once: it looks up the
 * managers, restores the saved filters into the controls, connects the panel to the listing
 * manager and shows the first listing. After that the sort, search and filter handlers change
 * _listingFilterOptions, pass it on through FilterOptionsChanged and redraw the grid.
 * _dataViewMode decides which listing is shown and which controls apply, so it is set before the
 * steps that read it. OnDestroy disconnects the callbacks and events and saves the control states
 * for the next visit.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>
/// Runs the model selection scene: its set-up and the sort, filter and search controls with their saved state. The
/// listing and grid, the picks, paging, linked content and the loads with the hand-over are its other parts.
/// </summary>
public partial class SelectModelPanelManager : Component
{
    public const string TITLE_SELECT_DISPLAY = "Select Display Model";
    public const string TITLE_SELECT_TRACKING = "Select Tracking Model";
    /// <summary>The title over the experiences view, where a pick is an experience with its model.</summary>
    public const string TITLE_SELECT_EXPERIENCE = "Select Experience";

    // ---- scene data ----
    internal DataViewMode _dataViewMode = DataViewMode.CADFiles;
    internal bool _loadDisplayFirst;
    /// <summary>
    /// SelectModelSceneBuilder assigns the nullable references of this block before it activates
    /// the panel's object. A control added here needs its assignment there too.
    /// </summary>
    internal ModelSelectedOverlay? _modelSelectedOverlay;
    internal ScrollRect? _scrollRect;
    internal SceneObject? _scrollDropShadow;
    internal CircularProgressDisplay? _pagedListingProgressIndicator;
    internal GridLayoutGroup? _buttonGridLayout;
    /// <summary>
    /// Equals the bottom padding that the scene builder gives the grid.
    /// </summary>
    internal int _gridLayoutBottomPadding = 25;
    internal SelectModelButton? _buttonTemplate;
    internal BaseExperienceButton? _experienceButtonTemplate;
    internal Button? _viewModeButton;
    internal SceneObject? _noModelsMessage;
    internal SceneObject? _noModelsSignInButton;
    internal Text? _offlineNotice;
    public const string NO_MODELS_TEXT = "No models to show";
    public const string NO_MODELS_SIGNED_OUT_TEXT = "Signing in shows the web service's models";
    public const string NO_CACHED_MODELS_TEXT = "No models in the device cache";
    public const string NO_MODELS_UNREACHABLE_TEXT = "The web service cannot be reached and the device cache lists no models";
    public const string OFFLINE_NOTICE = "Offline: the models in the device cache";
    public const string SERVICE_UNREACHABLE_NOTICE = "The web service cannot be reached: the models in the device cache";
    internal SortButton? _sortNameButton, _sortDateButton, _sortSizeButton;
    internal InputField? _searchModelInputField;
    internal Button? _clearSearchButton;
    internal Toggle? _commonToggle;
    internal Toggle? _cachedOnlyToggle;
    internal Toggle? _doubleSidedRenderToggle;
    internal Toggle? _groupByProjectsToggle;
    internal Text? _titleBarText;
    internal SceneObject? _projectIndicatorGroup;
    /// <summary>How far below the top the grid starts when no project's name bar shows (under the title and filter bars).</summary>
    internal float _gridTop = 360;
    internal Text? _projectNameText, _fullProjectText;
    internal bool _debugStopAfterModelLoad;
    internal ErrorPanel? _errorDisplay;

    // ---- run-time state ----
    private ModelsViewType _currentViewType = ModelsViewType.Models;
    private readonly List<SelectModelButton> _selectModelButtons = new();
    private readonly List<BaseExperienceButton> _experienceButtons = new();
    /// <summary>
    /// The entries gathered for the grid. In paged mode the array grows with each further page, and
    /// its length is the next page's offset, so it must not be trimmed or padded for display.
    /// </summary>
    private ModelListingSelectable[]? _currentSelection;
    private SortType _currentSortType;
    private SortType _previousSortType;
    /// <summary>
    /// One set of options for sort, search and toggles. RestoreFilterState replaces it during
    /// set-up; later changes edit it in place and must be followed by ApplyFilters to reach the
    /// grid.
    /// </summary>
    private SelectableListingFilterOptions _listingFilterOptions = new();
    private ProjectFolder? _currentProjectFolder;
    private CADFile? _selectedDisplayCADFile;
    /// <summary>
    /// Set at the end of Initialise. It stops a second set-up, and it keeps OnDestroy from saving
    /// the controls of a panel that was not fully set up.
    /// </summary>
    private bool _hasInitialised;
    /// <summary>
    /// The three managers are null until Initialise, which is why many methods fall back on the
    /// Instance of the manager they need.
    /// </summary>
    private ApplicationManager? _appManager;
    private FileCacheManager? _cacheManager;
    private ListingManager? _listingManager;
    private RectTransform? _buttonContainer;
    private Scrollbar? _verticalScrollbar;
    private RectTransform? _verticalScrollbarRect;
    private Routine? _layoutRoutine;

    /// <summary>
    /// Initialise registers the panel and OnDestroy unregisters it, so callers must expect null
    /// outside that span.
    /// </summary>
    public static SelectModelPanelManager? Instance => Services.Find<SelectModelPanelManager>();

    public CADFile? SelectedDisplayCADFile => _selectedDisplayCADFile;
    public bool DisplayModelSelected => _selectedDisplayCADFile != null;
    public DataViewMode CurrentDataViewMode => _dataViewMode;
    public CircularProgressDisplay? PagedModeProgressIndicator => _pagedListingProgressIndicator;
    public RectTransform? ScrollRectRT => (RectTransform)Required(_scrollRect).Transform;
    public SelectModelMenuType SelectModelMenuType => SelectModelMenuType.Main;
    public bool ShowCachedFilesOnly => Required(_cachedOnlyToggle).IsOn;
    public IReadOnlyList<SelectModelButton> Buttons => _selectModelButtons;
    public IReadOnlyList<BaseExperienceButton> ExperienceButtons => _experienceButtons;
    public ModelsViewType CurrentViewType => _currentViewType;
    public ModelListingSelectable[]? CurrentSelection => _currentSelection;
    public string TitleText => Required(_titleBarText).TextValue;
    public ModelSelectedOverlay? Overlay => _modelSelectedOverlay;

    /// <summary>
    /// Narrower than the modes of the cached toggle: None, Points and Manikins can show that toggle
    /// but are not paged.
    /// </summary>
    public bool CurrentViewCanUsePagedMode => _dataViewMode is DataViewMode.CADFiles or DataViewMode.Guides or DataViewMode.Panoramics
        or DataViewMode.Experiences or DataViewMode.Libraries or DataViewMode.Scenery;

    public bool CurrentViewCanShowCachedToggle
    {
        get
        {
            // Without the web client the listing is held to cached files, so the toggle would
            // offer no choice.
            if (!WebClientEnabled) return false;
            return _dataViewMode is DataViewMode.None or DataViewMode.CADFiles or DataViewMode.Guides or DataViewMode.Panoramics
                or DataViewMode.Experiences or DataViewMode.Libraries or DataViewMode.Scenery or DataViewMode.Points or DataViewMode.Manikins;
        }
    }

    /// <summary>
    /// The pattern is also false when there is no manager instance, so callers need no null check
    /// of their own.
    /// </summary>
    private static bool WebClientEnabled => WebClientManager.Instance is { IsEnabled: true };
    private static bool SignedIn => WebClientManager.Instance is { IsSignedIn: true };

    // ---- set-up ----

    public virtual void Initialise()
    {
        // A second run would add the scroll, cache and display handlers again.
        if (_hasInitialised) return;
        Log.Info("SelectModelPanelManager Initialise with _currentViewType: " + _currentViewType);
        Services.Register(this);
        _appManager = ApplicationManager.Instance;
        _cacheManager = Require<FileCacheManager>();
        _listingManager = ListingManager.Instance;
        Required(_pagedModeLoadMoreIndicator).Initialise();
        _pagedModeLoadMoreIndicator.SetLinkedManager(this);
        _pagedModeLoadMoreIndicator.SetActive(false);

        _appManager.SetFixedModelOrigin(true);
        _appManager.SelectedDisplayExperienceData = null;
        _appManager.DefaultDisplayExperienceData = null;

        _verticalScrollbar = Required(_scrollRect).VerticalScrollbar;
        _verticalScrollbarRect = _verticalScrollbar != null ? (RectTransform)_verticalScrollbar.Transform : null;
        _scrollRect.OnValueChanged.AddListener(OnScrollAreaValueChanged);
        _buttonContainer = (RectTransform)Required(_buttonGridLayout).Transform;
        // The templates and the load-more row live inside the grid's container, so they are exempt
        // from the clearing below.
        var keep = new List<SceneObject> { Required(_buttonTemplate).SceneObject, Required(_experienceButtonTemplate).SceneObject, _pagedModeLoadMoreIndicator.SceneObject };
        // ToList takes a copy, so destroying a child cannot disturb the enumeration.
        foreach (var child in _buttonContainer.Children.ToList())
            if (!keep.Contains(child.SceneObject)) SceneObject.Destroy(child.SceneObject);

        if (!SignedIn) Required(_commonToggle).SceneObject.SetActive(false);
        Required(_modelSelectedOverlay).DisablePanel();

        // The listings take the server cache before their first listing; otherwise a cached-only grid would be
        // empty until its next redraw.
        _cacheManager.CacheChanged += OnCacheChanged;
        OnCacheChanged();


        _currentViewType = _dataViewMode == DataViewMode.Experiences ? ModelsViewType.Experiences : ModelsViewType.Models;
        UpdateViewModeButton();
        // The order matters: SetUpListingManager passes on the options built here, and
        // MarkSortButtons reads the sort type restored here.
        RestoreFilterState();
        SetUpListingManager();
        MarkSortButtons();
        UpdateCachedToggleVisibility();

        Require<DisplayManager>().DisplayChanged += OnDisplayChanged;
        Required(_clearSearchButton).SceneObject.SetActive(!string.IsNullOrEmpty(Required(_searchModelInputField).Text));
        UpdateSceneAppearance();
        _hasInitialised = true;

        // A linked-content request waiting for this scene is applied once the listing is set up.
        var links = XR.DeepLink.DeepLinkManager.Instance;
        // The task is not awaited, so Initialise can return while the request is still being
        // resolved.
        if (links != null && links.DeepLinkRequested) _ = ResolveDeepLinkRequestAsync(links.CurrentDeepLinkRequest);
    }

    /// <summary>
    /// Copies the saved state into the controls and into a fresh options object. The controls are
    /// set without notification, because their handlers would list and redraw before the listing
    /// manager is set up.
    /// </summary>
    private void RestoreFilterState()
    {
        var app = _appManager!;
        bool commonVisible = SignedIn;
        // Signed out, the toggle is hidden and counts as on, whatever was saved.
        bool commonOn = !commonVisible || app.SelectModelCommonOnly;
        _currentSortType = app.SelectModelSortType;
        _previousSortType = _currentSortType;
        Required(_commonToggle).SetIsOnWithoutNotify(commonOn);
        Required(_groupByProjectsToggle).SetIsOnWithoutNotify(app.SelectModelGroupByProject);
        Required(_doubleSidedRenderToggle).SetIsOnWithoutNotify(app.IsDoubleSided);
        // A saved cached-only choice is dropped in a view that cannot show its toggle, since the
        // user would have no way to turn it off.
        bool cachedOnly = app.SelectModelCachedFilesOnly && CurrentViewCanShowCachedToggle;
        Required(_cachedOnlyToggle).SetIsOnWithoutNotify(cachedOnly);
        string search = app.SelectModelSearchText ?? "";
        Required(_searchModelInputField).SetTextWithoutNotify(search);

        var options = new SelectableListingFilterOptions();
        options.SetSortType(_currentSortType);
        if (WebClientEnabled)
        {
            options.SetCachedOnly(cachedOnly);
            // Signed out, the service shows its common files. A service out of reach shows nothing: the listing
            // is then the device cache's list kept by an earlier session, and it is listed whole.
            if (!SignedIn && !Require<WebServiceConnectionManager>().IsServiceUnreachable) options.SetShowOnlyCommonFiles(true);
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
        // These are plain assignments, not subscriptions: the panel replaces whatever receiver was
        // there, and OnDestroy sets both back to null.
        listing.RefreshCompleteAction = RefreshCompleteCallback;
        listing.OnRefreshErrorAction = RefreshDataErrorCallback;
        GetCurrentSelectableListing(true);
        UpdateView(true);
    }

    private void UpdateCachedToggleVisibility()
    {
        if (!CurrentViewCanShowCachedToggle)
        {
            // This assignment notifies, unlike the restore above, so a toggle that was on also
            // runs its handler and the filter options follow.
            Required(_cachedOnlyToggle).IsOn = false;
            _cachedOnlyToggle.SceneObject.SetActive(false);
        }
        else
        {
            Required(_cachedOnlyToggle).SceneObject.SetActive(true);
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
        Services.Unregister(this);
        if (!_hasInitialised) return;
        var listing = _listingManager ?? ListingManager.Instance;
        // The listing manager may finish a refresh after the panel is gone; with the actions
        // cleared it has nothing of this panel to call.
        listing.RefreshCompleteAction = null;
        listing.OnRefreshErrorAction = null;
        PagedListingManager.Instance.CancelRequestForRequester(this);
        var app = _appManager ?? ApplicationManager.Instance;
        app.SetSelectModelSortType(_currentSortType);
        // Signed out, the toggle is hidden and set on. Saving it then would overwrite the choice
        // made while signed in, so a hidden toggle is not saved.
        if (_commonToggle != null && _commonToggle.SceneObject.ActiveSelf) app.SetSelectModelCommonOnly(_commonToggle.IsOn);
        app.SetSelectModelCachedOnly(_cachedOnlyToggle != null && _cachedOnlyToggle.IsOn);
        app.SetSelectModelGroupingByProject(_groupByProjectsToggle != null && _groupByProjectsToggle.IsOn);
        // The search field may already be destroyed at this point; the text saved earlier is then
        // kept.
        app.SetSelectModelSearchText(_searchModelInputField.IfAlive()?.Text ?? app.SelectModelSearchText);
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

    // ---- controls ----

    public void OnProjectsBackButtonPressed()
    {
        (_listingManager ?? ListingManager.Instance).PageBack();
        GetCurrentSelectableListing(true);
        UpdateButtonsLinkedContent(true);
    }

    /// <summary>The view switch of the title bar: the models' listing or the experiences' listing.</summary>
    public void OnViewModeButtonPressed() =>
        SetDataViewMode(_dataViewMode == DataViewMode.Experiences ? DataViewMode.CADFiles : DataViewMode.Experiences);

    /// <summary>
    /// Shows another listing in the grid with the current filters: the models' or the experiences'. A page request
    /// of the previous view is dropped and the new listing starts at its root.
    /// </summary>
    public void SetDataViewMode(DataViewMode mode)
    {
        if (mode == _dataViewMode) return;
        // A late result of the old view's request would otherwise end up in the new view's
        // selection.
        if (_usingPagedMode) CancelPagedRequest();
        _dataViewMode = mode;
        _currentViewType = mode == DataViewMode.Experiences ? ModelsViewType.Experiences : ModelsViewType.Models;
        UpdateSceneAppearance();
        var listing = _listingManager ?? ListingManager.Instance;
        // As in SetUpListingManager, the mode is set first and the options are applied to it
        // afterwards.
        listing.ChangeDisplayMode(SelectModelMenuType.Main, mode, _listingFilterOptions);
        listing.FilterOptionsChanged(_listingFilterOptions, true);
        // Whether the toggle may show depends on _dataViewMode, so this has to come after the
        // assignment above.
        UpdateCachedToggleVisibility();
        UpdateViewModeButton();
        ListAndRedraw();
    }

    private void UpdateViewModeButton()
    {
        var label = Required(_viewModeButton).SceneObject.GetComponentInChildren<Text>(true);
        // The label names the view a press leads to, not the one on show.
        if (label != null) label.TextValue = _dataViewMode == DataViewMode.Experiences ? "Models" : "Experiences";
    }

    public void OnRefreshModelsButtonPressed() => (_listingManager ?? ListingManager.Instance).RefreshListingData();

    public void OnSortNameButtonPressed() => OnSortButton(_sortNameButton!, SortType.NameAsc, SortType.NameDes);
    public void OnSortDateButtonPressed() => OnSortButton(_sortDateButton!, SortType.DateAsc, SortType.DateDes);
    public void OnSortSizeButtonPressed() => OnSortButton(_sortSizeButton!, SortType.SizeAsc, SortType.SizeDes);

    private void OnSortButton(SortButton button, SortType ascending, SortType descending)
    {
        // A press on the current button flips its direction; a press on another takes the
        // direction that button holds. Current and ascending gives true ^ false, so descending;
        // current and descending gives true ^ true, so ascending; another button holding ascending
        // gives false ^ false, so ascending.
        bool desc = button.IsCurrentSelection ^ button.SortDescending;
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
        // Clearing all three first leaves a single marked button at the end, whichever was marked
        // before.
        foreach (var b in new[] { _sortNameButton, _sortDateButton, _sortSizeButton }) b!.SetButtonUnselected();
        bool desc = _currentSortType is SortType.NameDes or SortType.DateDes or SortType.SizeDes;
        // A sort type that is neither name nor date falls to the size button.
        var current = _currentSortType switch
        {
            SortType.NameAsc or SortType.NameDes => _sortNameButton,
            SortType.DateAsc or SortType.DateDes => _sortDateButton,
            _ => _sortSizeButton,
        };
        current!.SetInitialSelectedSortButton(desc);
    }

    /// <summary>
    /// The options go to the listing manager before the grid is listed again, so the redraw already
    /// uses the new filters.
    /// </summary>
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
        // Turning cached-only on hides the load-more row before the new listing arrives. Turning
        // it off shows the row only in paged mode, and the next first page then settles it through
        // FullPage.
        SetLoadMoreIndicatorAvailable(_usingPagedMode && !value);
        // Without the web client the listing stays cached-only even when the toggle goes off.
        _listingFilterOptions.SetCachedOnly(WebClientEnabled ? value : true);
        ApplyFilters();
    }

    public void OnGroupByProjectToggleValueChanged(bool groupByProject)
    {
        // Grouping by project hides the load-more row in the same way as cached-only does.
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
        // Text equal to the saved one is ignored, with null counted as empty, which avoids a
        // needless listing.
        if (text == (app.SelectModelSearchText ?? "")) return;
        app.SetSelectModelSearchText(text);
        _listingFilterOptions.SetFilterString(text);
        ApplyFilters();
        // Tests the field and not the parameter, so a caller that passes its own text must update
        // the field first, as the clear button's handler does.
        Required(_clearSearchButton).SceneObject.SetActive(!string.IsNullOrEmpty(Required(_searchModelInputField).Text));
    }

    public void OnClearSeachButtonPressed()
    {
        // Cleared without notification, so the listing is redone by the call below alone and not a
        // second time by the field's listener.
        Required(_searchModelInputField).SetTextWithoutNotify("");
        SetSearchText("");
    }
}
