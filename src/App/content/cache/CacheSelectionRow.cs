/*
 * Displays one server cache and forwards its button presses to the callbacks it was given.
 * SetServerCache binds the row and can be called again with another cache, which is how the panel
 * reuses rows. The row makes no change to the cache itself.
 */
using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.ManageCache;

/// <summary>One server cache in the selection list: its name, other names, totals and a clear button.</summary>
public sealed class CacheSelectionRow : Component
{
    // ---- scene data ----
    internal SceneObject? _cacheSelectionRow;
    internal Text? _serverCacheName;
    internal SceneObject? _alternativeNamesElement;
    internal Text? _alternativeNamesText;
    internal Text? _serverCacheInfo;
    internal SceneObject? _clearCacheButton;

    private ServerCacheHandler? _serverCacheHandler;
    private string _cacheName = "";
    private List<string> _alternativeCacheNames = new();
    private Action<ServerCacheHandler>? _onSelectedCallback;
    private Action<CacheSelectionRow, ServerCacheHandler>? _onClearCacheCallback;

    public ServerCacheHandler? ServerCache => _serverCacheHandler;
    public string CacheName => _cacheName;
    public Text? ServerCacheInfo => _serverCacheInfo;
    public SceneObject? ClearCacheButton => _clearCacheButton;
    public SceneObject? AlternativeNamesElement => _alternativeNamesElement;

    private SceneObject RowObject => _cacheSelectionRow!;

    public void SetServerCache(ServerCacheHandler serverCache, Action<ServerCacheHandler>? onSelectedCallback,
        Action<CacheSelectionRow, ServerCacheHandler>? onClearCacheCallback)
    {
        _serverCacheHandler = serverCache;
        _onSelectedCallback = onSelectedCallback;
        _onClearCacheCallback = onClearCacheCallback;
        // Set on every binding, because a reused row may have been bound before with the opposite
        // choice.
        Required(_clearCacheButton).SetActive(onClearCacheCallback != null);
        // Reads _serverCacheHandler, so it must follow that assignment.
        SetServerCacheDetails();
        // A reused row may have been hidden by a clear or a shorter listing, so it is shown again
        // here.
        SetRowVisibility(true);
    }

    private void SetServerCacheDetails()
    {
        if (_serverCacheHandler == null) return;
        _cacheName = _serverCacheHandler.ServerName;
        _alternativeCacheNames = _serverCacheHandler.AlternativeServerNames.ToList();
        Required(_serverCacheName).TextValue = _cacheName;
        // The element is hidden when there are no other names, so no empty line is left showing.
        Required(_alternativeNamesElement).SetActive(_alternativeCacheNames.Count > 0);
        Required(_alternativeNamesText).TextValue = string.Join(", ", _alternativeCacheNames);
        // GetTotals hands its results back through these two ref arguments, which start at zero.
        int count = 0;
        long kb = 0;
        _serverCacheHandler.GetTotals(ref count, ref kb);
        Required(_serverCacheInfo).TextValue = CacheSelectionPanel.GetTotalsText(count, kb);
    }

    public void OnSelectServerCacheButtonPressed()
    {
        if (_serverCacheHandler != null) _onSelectedCallback?.Invoke(_serverCacheHandler);
    }

    public void OnClearCacheButtonPressed()
    {
        // Passes the row along so that the receiver can hide it once the clear is confirmed; the
        // row stays visible until then.
        if (_serverCacheHandler != null) _onClearCacheCallback?.Invoke(this, _serverCacheHandler);
    }

    /// <summary>
    /// Switches the object held in _cacheSelectionRow, which has to be assigned in the scene data.
    /// </summary>
    public void SetRowVisibility(bool enabled) => RowObject.SetActive(enabled);
}
