/*
 * Turns the current level of the selection into a grid of cells. GetCurrentSelectableListing
 * either asks for a page or puts the local listing into _currentSelection, and UpdateView then
 * fills the cells from that array and lays the grid out two frames later. Cells are kept in two
 * pools, one for models and one for experiences, which grow on demand and hide their surplus.
 * Refreshes and their callbacks come in through ListAndRedraw, so they share the same path.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>The listing and its grid: the current level listed with the filter, sort and search, drawn per orientation, and refreshed listings.</summary>
public partial class SelectModelPanelManager
{
    // ---- listing and grid ----

    /// <summary>
    /// A page of the service when the service pages its listing and the view shows the open folder's entries;
    /// otherwise the local listing of the current view (none while a refresh from the service runs).
    /// </summary>
    public void GetCurrentSelectableListing(bool resetPagedListing)
    {
        var listingManager = _listingManager ?? ListingManager.Instance;
        // Three conditions must hold for paging: the preference, a view that can page and no
        // cached-only filter. Even then the top level of Libraries or of the projects listing
        // stays local. With Libraries and no open folder, for instance, the code goes on to
        // GetCurrentListing.
        bool pagedPossible = PreferenceManager.Instance.UsePagedModelListing && CurrentViewCanUsePagedMode && !_listingFilterOptions.CachedOnly;
        var listing = listingManager.CurrentSelectableListing;
        if (pagedPossible && (listing.CurrentFolder != null || (_dataViewMode != DataViewMode.Libraries && !_listingFilterOptions.ProjectsListing)))
        {
            listingManager.SetCurrentListingShowingCachedFiles(false);
            GetSelectableListingPage(resetPagedListing);
            return;
        }
        // Leaving paged mode drops the pending request, the last page result and the load-more
        // indicator before the local listing takes over the grid.
        if (_usingPagedMode) CancelPagedRequest();
        _usingPagedMode = false;
        _currentListingPageResult = null;
        if (Required(_pagedModeLoadMoreIndicator).SceneObject.ActiveSelf) SetLoadMoreIndicatorAvailable(false);
        _currentSelection = listingManager.GetCurrentListing(pagedPossible);
        UpdateView(true);
    }

    public void UpdateView(bool resetViewToTop)
    {
        UpdateButtonsLinkedContent(resetViewToTop);
        UpdateGridLayoutAfterFrames(2);
    }

    /// <summary>
    /// The paged branch returns without calling UpdateView, so the call here redraws what
    /// _currentSelection holds at that moment.
    /// </summary>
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

    /// <summary>
    /// Reuses cells by index. With 10 cells and 7 entries, cells 0 to 6 are refilled and 7 to 9 are
    /// hidden; with 12 entries, two more are instantiated. A null selection leaves the grid
    /// untouched, while an empty one hides the cells and shows the message.
    /// </summary>
    public void UpdateButtonsLinkedContent(bool resetViewToTop)
    {
        if (_currentSelection == null) return;
        bool experiences = _dataViewMode == DataViewMode.Experiences;
        // One of the two counts is zero, so a change of view also clears the other view's cells.
        int modelCells = experiences ? 0 : _currentSelection.Length;
        int experienceCells = experiences ? _currentSelection.Length : 0;
        for (int i = 0; i < experienceCells; i++)
        {
            BaseExperienceButton button;
            if (i < _experienceButtons.Count)
            {
                button = _experienceButtons[i];
            }
            else
            {
                if (_buttonContainer == null) break;
                var obj = SceneObject.Instantiate(Required(_experienceButtonTemplate).SceneObject, _buttonContainer);
                button = obj.GetComponent<BaseExperienceButton>()!;
                button.SetLinkedSelectModelViewModel(this);
                _experienceButtons.Add(button);
                // A new cell is appended behind the load-more indicator, which therefore has to be
                // moved to the end again.
                Required(_pagedModeLoadMoreIndicator).Transform.SetAsLastSibling();
            }
            button.SetFile(_currentSelection[i]);
        }
        for (int i = _experienceButtons.Count - 1; i >= experienceCells; i--) _experienceButtons[i].Hide();
        for (int i = 0; i < modelCells; i++)
        {
            SelectModelButton button;
            if (i < _selectModelButtons.Count)
            {
                button = _selectModelButtons[i];
            }
            else
            {
                if (_buttonContainer == null) break;
                var obj = SceneObject.Instantiate(Required(_buttonTemplate).SceneObject, _buttonContainer);
                button = obj.GetComponent<SelectModelButton>()!;
                _selectModelButtons.Add(button);
                Required(_pagedModeLoadMoreIndicator).Transform.SetAsLastSibling();
            }
            button.SetFile(_currentSelection[i], this, _dataViewMode == DataViewMode.Libraries);
        }
        for (int i = _selectModelButtons.Count - 1; i >= modelCells; i--) _selectModelButtons[i].Deactivate();
        Required(_noModelsMessage).SetActive(_currentSelection.Length == 0);
        UpdateOfflineNotice();
        SetCurrentProject((_listingManager ?? ListingManager.Instance).GetCurrentFolder());
        if (resetViewToTop)
        {
            // 1 is the top of the scroll range. The shadow depends on this position and is
            // recomputed after it.
            Required(_scrollRect).VerticalNormalizedPosition = 1;
            UpdateDropShadow();
        }
    }

    private void SetCurrentProject(ProjectFolder? folder)
    {
        _currentProjectFolder = folder;
        Required(_projectIndicatorGroup).SetActive(folder != null);
        // the grid starts under the filters, or under the project's name bar while it shows
        var grid = (RectTransform)Required(_scrollRect).Transform;
        var indicator = (RectTransform)_projectIndicatorGroup.Transform;
        // A more negative offset lowers the grid's top edge. With _gridTop at 200 and a name bar
        // 80 high, the offset is -280 while a folder is open and -200 otherwise.
        grid.OffsetMax = new Vector2(grid.OffsetMax.X, folder != null ? -(_gridTop + indicator.Size.Y) : -_gridTop);
        if (folder == null) return;
        Required(_projectNameText).TextValue = folder.DisplayName;
        int depth = 0;
        Required(_fullProjectText).TextValue = folder.GetProjectFolderPath(new StringBuilder(), ref depth).ToString().TrimEnd();
    }

    /// <summary>
    /// Keeps one layout pending at a time: a redraw during the wait restarts it. Nothing is
    /// scheduled while the object is inactive.
    /// </summary>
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
        // Cleared at the end so that the next request does not try to stop a finished routine.
        _layoutRoutine = null;
    }

    private void UpdateGridLayout()
    {
        if (_buttonContainer == null) return;
        bool scrollbarActive = _verticalScrollbar != null && _verticalScrollbar.SceneObject.ActiveInHierarchy;
        // Makes room for a visible scrollbar: 20 wide with a spacing of 10 gives an inset of 30.
        // It has to be applied before the container's width is read below.
        float inset = scrollbarActive && _verticalScrollbarRect != null ? _verticalScrollbarRect.Rect.Width + Required(_buttonGridLayout).Spacing.X : 0;
        _buttonContainer.OffsetMax = new Vector2(-inset, _buttonContainer.OffsetMax.Y);
        // the cells share the width inside the grid's padding: one column in portrait, two in landscape
        float width = _buttonContainer.Rect.Width - Required(_buttonGridLayout).Padding.Horizontal;
        bool portrait = Screen.Height >= Screen.Width;
        // With a width of 1000 and a spacing of 20, portrait gives one cell of 1000 and landscape
        // two of 490. A square screen counts as portrait, and the floor of 1 keeps the size
        // positive.
        float cell = MathF.Max(1f, portrait ? width : (width - _buttonGridLayout.Spacing.X) * 0.5f);
        _buttonGridLayout.CellSize = new Vector2(cell, _buttonGridLayout.CellSize.Y);
        UpdateDropShadow();
    }

    private void UpdateDropShadow()
    {
        bool scrollbarActive = _verticalScrollbar != null && _verticalScrollbar.SceneObject.ActiveInHierarchy;
        // The small tolerance treats a position just short of 1 as the top, so rounding does not
        // bring up the shadow.
        Required(_scrollDropShadow).SetActive(scrollbarActive && Required(_scrollRect).VerticalNormalizedPosition < 0.9999f);
    }

    public void OnScrollAreaValueChanged(Vector2 value) => UpdateDropShadow();

    private void UpdateSceneAppearance()
    {
        Required(_titleBarText).TextValue = DisplayModelSelected ? TITLE_SELECT_TRACKING
            : _dataViewMode == DataViewMode.Experiences ? TITLE_SELECT_EXPERIENCE : TITLE_SELECT_DISPLAY;
        int bottom = _gridLayoutBottomPadding;
        // An active indicator needs its own height and a second padding: padding 40 and height 100
        // give 180 instead of 40.
        if (LoadMoreIndicatorActive) bottom += _gridLayoutBottomPadding + (int)Required(_pagedModeLoadMoreIndicator).RectHeight;
        Required(_buttonGridLayout).Padding = _buttonGridLayout.Padding with { Bottom = bottom };
    }

    /// <summary>
    /// Without a service (working offline, or the service out of reach) the title bar says that the listing is the
    /// device cache's, and an empty grid says why it is empty.
    /// </summary>
    private void UpdateOfflineNotice()
    {
        // At most one of offline, unreachable and signedOut is true, since each later test
        // excludes the earlier ones. Without a connection manager none is.
        var connection = WebServiceConnectionManager.Instance;
        bool offline = connection != null && connection.IsOfflineMode;
        bool unreachable = connection != null && !offline && !connection.CanSignIn;
        Required(_offlineNotice).SceneObject.SetActive(offline || unreachable);
        _offlineNotice.TextValue = offline ? OFFLINE_NOTICE : SERVICE_UNREACHABLE_NOTICE;
        // a search that finds nothing is only that
        bool searching = !string.IsNullOrEmpty((_appManager ?? ApplicationManager.Instance).SelectModelSearchText);
        // the service lists its models only to those signed in
        bool signedOut = connection != null && !offline && !unreachable && !connection.IsSignedIn;
        // The search is tested first, so a signed-out user with search text gets the plain message
        // and no sign-in button.
        if (Required(_noModelsMessage).GetComponent<Text>() is { } message)
            message.TextValue = searching ? NO_MODELS_TEXT : offline ? NO_CACHED_MODELS_TEXT : unreachable ? NO_MODELS_UNREACHABLE_TEXT
                : signedOut ? NO_MODELS_SIGNED_OUT_TEXT : NO_MODELS_TEXT;
        Required(_noModelsSignInButton).SetActive(signedOut && !searching);
    }

    // ---- refresh results ----

    private void RefreshCompleteCallback() => ListAndRedraw();

    /// <summary>
    /// With setOnClose, closing the message leads to the sign-in scene. The action is attached
    /// after ShowError, as at the other error displays of this class.
    /// </summary>
    private void RefreshDataErrorCallback(string errorTitle, string errorMessage, bool setOnClose)
    {
        // the grid behind the message shows what is left and why it may be empty
        ListAndRedraw();
        Required(_errorDisplay).ShowError(errorTitle, errorMessage);
        if (setOnClose) _errorDisplay.SetCloseAction(GoToSignIn);
    }
}
