/*
 * Shows server caches as a list of reusable rows and handles picking, clearing and totalling them.
 * ShowCacheListing must run first: it fills the rows and stores the list and callbacks that the
 * button handlers use later. A row's clear button comes back to ClearServerCache here, which asks
 * the user before changing anything. The panel only removes entries from the list; acting on the
 * cache itself is left to the cleared callback.
 */
using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.ManageCache;

/// <summary>
/// The list of server caches on the device with their totals: the user picks one, or clears one or all of them.
/// Also used by the web-service choice to pick the cache for offline work.
/// </summary>
public sealed class CacheSelectionPanel : Component
{
    // ---- scene data ----
    internal Transform? _contentArea;
    internal CacheSelectionRow? _cacheSelectionRowTemplate;
    internal SceneObject? _serverCacheTotalUI;
    internal Text? _serverCacheTotalText;
    internal SceneObject? _noCachesBlockingPanel;

    /// <summary>
    /// Grows to the longest listing shown so far and is not trimmed, so it can hold more rows than
    /// there are caches.
    /// </summary>
    private readonly List<CacheSelectionRow> _createdCacheRows = new();
    /// <summary>
    /// After ShowCacheListing this is the caller's own list object, so removals here are seen by
    /// the caller as well.
    /// </summary>
    private List<ServerCacheHandler> _serverCacheEntries = new();
    private Action? _onExitCallback;
    private Action<ServerCacheHandler>? _onCacheClearedCallback;
    private bool _showCacheTotals;
    private bool _hasInitialised;

    public IReadOnlyList<CacheSelectionRow> CreatedCacheRows => _createdCacheRows;
    public IReadOnlyList<ServerCacheHandler> ServerCacheEntries => _serverCacheEntries;
    public Text? ServerCacheTotalText => _serverCacheTotalText;
    public SceneObject? ServerCacheTotalUI => _serverCacheTotalUI;
    public SceneObject? NoCachesBlockingPanel => _noCachesBlockingPanel;

    /// <summary>"0 KB", below 10000 the KB, else whole MB.</summary>
    public static string GetSizeText(long sizeKB)
    {
        // Integer division drops the fraction: 9999 gives "9999 KB", while 10000 gives 10000 /
        // 1024 = "9 MB". Negative sizes read as "0 KB".
        if (sizeKB <= 0) return "0 KB";
        if (sizeKB < 10000) return sizeKB.ToString(CultureInfo.InvariantCulture) + " KB";
        return (sizeKB / 1024).ToString(CultureInfo.InvariantCulture) + " MB";
    }

    /// <summary>"{count} cached file(s) ({size})".</summary>
    public static string GetTotalsText(int count, long sizeKB) =>
        string.Format(CultureInfo.InvariantCulture, "{0} cached {1} ({2})", count, count == 1 ? "file" : "files", GetSizeText(sizeKB));

    /// <summary>
    /// Shows one row per cache (rows are reused between showings); the clear buttons appear only with a
    /// cleared action. The list is kept, not copied: clearing removes caches from it.
    /// </summary>
    public void ShowCacheListing(List<ServerCacheHandler> serverCaches, Action<ServerCacheHandler>? onSelectedCallback,
        Action<ServerCacheHandler>? onCacheClearedCallback, Action? onExitCallback, bool showBackingGraphic, bool showCacheTotals)
    {
        // The children already under the content area are removed on the first showing only. Later
        // the children are the reused rows, and destroying them would leave dead entries in
        // _createdCacheRows.
        if (!_hasInitialised)
        {
            _hasInitialised = true;
            foreach (var child in Required(_contentArea).Children.ToArray()) Destroy(child.SceneObject);
        }
        for (int i = 0; i < serverCaches.Count; i++)
        {
            var row = i < _createdCacheRows.Count ? _createdCacheRows[i] : CreateRow();
            // The row gets this panel's ClearServerCache, not the caller's callback, so that a
            // clear passes through the question first. Null makes the row hide its clear button.
            row.SetServerCache(serverCaches[i], onSelectedCallback, onCacheClearedCallback != null ? ClearServerCache : null);
            SetSiblingIndex(row, i);
        }
        // Surplus rows are hidden and kept for a longer listing: with five rows made and three
        // caches, rows 3 and 4 are hidden.
        for (int i = serverCaches.Count; i < _createdCacheRows.Count; i++)
        {
            _createdCacheRows[i].SetRowVisibility(false);
            SetSiblingIndex(_createdCacheRows[i], 999);
        }

        // Must be set before UpdateTotals, which sums this field and not the parameter.
        _serverCacheEntries = serverCaches;
        Required(_noCachesBlockingPanel).SetActive(false);
        _showCacheTotals = showCacheTotals;
        _onExitCallback = onExitCallback;
        _onCacheClearedCallback = onCacheClearedCallback;
        if (showCacheTotals) UpdateTotals();
        Required(_serverCacheTotalUI).SetActive(showCacheTotals);
        SceneObject.SetActive(true);
    }

    private CacheSelectionRow CreateRow()
    {
        var row = SceneObject.Instantiate(_cacheSelectionRowTemplate!, _contentArea!);
        _createdCacheRows.Add(row);
        return row;
    }

    public void SetSiblingIndex(CacheSelectionRow row, int index) => row.Transform.SetSiblingIndex(index);

    /// <summary>
    /// Hides the panel without running the exit callback; only the close button's handler runs it.
    /// </summary>
    public void CloseSelectionPanel() => SceneObject.SetActive(false);

    public void OnClosePanelButtonPressed()
    {
        _onExitCallback?.Invoke();
        CloseSelectionPanel();
    }

    private void UpdateTotals()
    {
        int files = 0;
        long size = 0;
        foreach (var cache in _serverCacheEntries)
        {
            // A cache without an index adds nothing to either total, though it still has its row
            // in the list.
            if (!cache.HasIndex) continue;
            int count = 0;
            long kb = 0;
            cache.GetTotals(ref count, ref kb);
            files += count;
            size += kb;
        }
        Required(_serverCacheTotalText).TextValue = "Total: " + GetTotalsText(files, size);
    }

    /// <summary>Asks first; on Yes the row goes, the cache leaves the list and the cleared action runs with it.</summary>
    public void ClearServerCache(CacheSelectionRow row, ServerCacheHandler serverCache)
    {
        var question = ApplicationManager.Instance.QuestionDialogPanel;
        if (question == null)
        {
            Log.Error("CacheSelectionPanel - no question dialog to confirm clearing a cache");
            return;
        }
        // Show only passes the action along; rows, list and totals change when that action runs,
        // so an unconfirmed question leaves all of them as they were.
        question.Show("Cache Management", "Clear " + serverCache.ServerName + " cache?", QuestionDialogPanel.Buttons.YesCancel, () =>
        {
            // The row is hidden, not destroyed, and stays available to the next ShowCacheListing.
            row.SetRowVisibility(false);
            _serverCacheEntries.Remove(serverCache);
            if (_showCacheTotals) UpdateTotals();
            // Evaluated after the removal, so clearing the last cache brings up the blocking panel
            // and hides the totals even when they were asked for.
            bool anyLeft = _serverCacheEntries.Count > 0;
            Required(_noCachesBlockingPanel).SetActive(!anyLeft);
            Required(_serverCacheTotalUI).SetActive(_showCacheTotals && anyLeft);
            _onCacheClearedCallback?.Invoke(serverCache);
        });
    }

    public void OnClearAllServerCachesButtonPressed()
    {
        var question = ApplicationManager.Instance.QuestionDialogPanel;
        if (question == null)
        {
            Log.Error("CacheSelectionPanel - no question dialog to confirm clearing the caches");
            return;
        }
        question.Show("Cache Management", "Clear all caches?", QuestionDialogPanel.Buttons.YesCancel, () =>
        {
            foreach (var row in _createdCacheRows) row.SetRowVisibility(false);
            // last to first: the action may remove the cache from this same list
            for (int i = _serverCacheEntries.Count - 1; i >= 0; i--)
                if (i < _serverCacheEntries.Count) _onCacheClearedCallback?.Invoke(_serverCacheEntries[i]);
            // Empties the shared list even when the callback removed nothing itself or is null.
            _serverCacheEntries.Clear();
            Required(_noCachesBlockingPanel).SetActive(true);
            Required(_serverCacheTotalUI).SetActive(false);
        });
    }
}
