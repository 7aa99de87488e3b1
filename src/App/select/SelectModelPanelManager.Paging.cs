/*
 * Feeds the model grid one page at a time. GetSelectableListingPage builds a query from the
 * panel's current filters and passes it to the listing manager with one of two completion
 * callbacks: the first page replaces _currentSelection, and a later page is appended to it. The
 * length of _currentSelection is the offset of the next request, so the callbacks and the query
 * must agree on it. A page shorter than asked hides the load-more row.
 */
using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>The paged side of the model selection grid: page requests, their results and the load-more row.</summary>
public partial class SelectModelPanelManager
{
    private const int _initialPageSize = 20;
    private const int _loadMorePageSize = 20;

    internal SelectModelLoadMoreIndicator? _pagedModeLoadMoreIndicator;

    private bool _usingPagedMode;
    /// <summary>
    /// Holds the latest successful page by itself, while _currentSelection gathers the entries of
    /// the pages loaded so far.
    /// </summary>
    private ListingPageResult? _currentListingPageResult;

    public bool UsingPagedMode => _usingPagedMode;
    public ListingPageResult? CurrentListingPageResult => _currentListingPageResult;
    public SelectModelLoadMoreIndicator? LoadMoreIndicator => _pagedModeLoadMoreIndicator;

    public bool SelectionValid => _usingPagedMode
        ? _currentListingPageResult?.Selectables is { Length: > 0 }
        : _currentSelection is { Length: > 0 };

    public int SelectablesTotalCount => _usingPagedMode
        ? _currentListingPageResult?.TotalCount ?? 0
        : _currentSelection?.Length ?? 0;

    private bool LoadMoreIndicatorActive => Required(_pagedModeLoadMoreIndicator).SceneObject.ActiveSelf;

    /// <summary>The grid enters paged mode and asks for the first page (with the spinner) or the next one.</summary>
    public void GetSelectableListingPage(bool loadInitialPage)
    {
        _usingPagedMode = true;
        var listing = _listingManager ?? ListingManager.Instance;
        if (loadInitialPage)
        {
            var query = GetPageQuery(0, _initialPageSize);
            listing.RequestCurrentListingPageAsync(query, RequestListingPageInitialComplete);
            Required(_pagedListingProgressIndicator).ShowProgressIndeterminate(null);
        }
        else
        {
            // The offset counts the entries already gathered: with 20 in the grid, the query asks
            // for 20 more from offset 20. A null selection starts at 0.
            var query = GetPageQuery(_currentSelection?.Length ?? 0, _loadMorePageSize);
            listing.RequestCurrentListingPageAsync(query, RequestListingPageLoadMoreComplete);
        }
    }

    public BaseListingPageQuery GetPageQuery(int pageOffset, int pageSize)
    {
        var options = _listingFilterOptions;
        string search = options.FilterStringEnabled ? options.FilterString ?? "" : "";
        var folder = (_listingManager ?? ListingManager.Instance).GetCurrentFolder();
        Guid? folderId = folder?.Id;
        bool hideCommon = !options.ShowCommonFiles;
        // The component query needs an open project folder for its name; without one, Libraries
        // use the general query below.
        if (_dataViewMode == DataViewMode.Libraries && _currentProjectFolder != null)
            return new ListingPageQueryLibraryComponents(DataViewMode.Libraries, pageOffset, pageSize, _currentSortType, hideCommon, search,
                folderId, this, _currentProjectFolder.Name ?? "");
        return new BaseListingPageQuery(_dataViewMode, pageOffset, pageSize, _currentSortType, hideCommon, search, folderId, true, this);
    }

    public void RequestListingPageInitialComplete(ListingPageResult result)
    {
        // The result can arrive after the panel is destroyed, so nothing of the scene is touched
        // then.
        if (!this) return;
        Required(_pagedListingProgressIndicator).Hide();
        // An error leaves the earlier selection, page result and load-more row as they were.
        if (!string.IsNullOrEmpty(result.Error))
        {
            ShowListingError(result.Error);
            return;
        }
        var entries = result.Selectables ?? Array.Empty<ModelListingSelectable>();
        SetLoadMoreIndicatorAvailable(FullPage(result));
        _currentListingPageResult = result;
        _currentSelection = entries;
        UpdateView(true);
    }

    public void RequestListingPageLoadMoreComplete(ListingPageResult result)
    {
        if (!this) return;
        Required(_pagedListingProgressIndicator).Hide();
        if (!string.IsNullOrEmpty(result.Error))
        {
            ShowListingError(result.Error);
            // The selection has not grown, so the row's next request asks for the same page again.
            Required(_pagedModeLoadMoreIndicator).ReactAgainOnceOutOfView();
            return;
        }
        var entries = result.Selectables ?? Array.Empty<ModelListingSelectable>();
        // With 20 asked, 20 entries leave the row as it is and 7 hide it.
        if (!FullPage(result)) SetLoadMoreIndicatorAvailable(false);
        _currentListingPageResult = result;
        _currentSelection = (_currentSelection ?? Array.Empty<ModelListingSelectable>()).Concat(entries).ToArray();
        UpdateView(false);
        // The row is re-armed after the new cells are in place, and only if another page may
        // follow.
        if (LoadMoreIndicatorActive) Required(_pagedModeLoadMoreIndicator).ResetReactToDisplayingState();
    }

    /// <summary>
    /// The page holds as many entries as were asked for. The size asked is the page size before the folders in
    /// front were taken off it, since the folders are part of the page.
    /// </summary>
    private static bool FullPage(ListingPageResult result)
    {
        var query = result.Query;
        // With PageSize 17 and 3 folders already on the page, 20 were asked, so 20 entries count
        // as full and 19 do not. Without a query the first page's size is assumed.
        int asked = query == null ? _initialPageSize : query.PageSize + (query.SelectablesAlreadyOnPage?.Count ?? 0);
        return (result.Selectables?.Length ?? 0) >= asked;
    }

    private void ShowListingError(string message)
    {
        Required(_errorDisplay).ShowError("Model Listing Error", message);
    }

    public void SetLoadMoreIndicatorAvailable(bool available)
    {
        Required(_pagedModeLoadMoreIndicator).SetActive(available);
        _pagedModeLoadMoreIndicator.ResetReactToDisplayingState();
        // The row stays the grid's last child.
        _pagedModeLoadMoreIndicator.Transform.SetAsLastSibling();
        UpdateSceneAppearance();
    }

    public void OnLoadMoreIndicatorDisplayed() => GetSelectableListingPage(false);

    private void CancelPagedRequest()
    {
        var pager = PagedListingManager.Instance;
        // Without an active query of this panel the spinner is left alone.
        if (!pager.HasActiveQueryForRequester(this)) return;
        pager.CancelRequestForRequester(this);
        Required(_pagedListingProgressIndicator).Hide();
    }
}
