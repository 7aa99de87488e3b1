using Brimvale.Platform;

namespace XR.External;

/// <summary>
/// The filter's memory of one category name: every item name met in it, in the order first met, each shown or
/// hidden. Values play no part in filtering.
/// </summary>
public sealed class FilteringInfoCategory
{
    private readonly Dictionary<string, FilteringInfoData> _itemDataDict = new(StringComparer.Ordinal);
    private readonly List<FilteringInfoData> _order = new();
    private CategoryVisibilityState _compoundVisibilityState = CategoryVisibilityState.AllOn;

    public FilteringInfoCategory(string categoryName)
    {
        CategoryName = categoryName ?? "";
    }

    public FilteringInfoCategory(ItemCategory category) : this(category?.name ?? "")
    {
        if (category != null) AddDataToDictionary(category.items);
    }

    public string CategoryName { get; }
    public event Action<CategoryVisibilityState>? CompoundVisibilityStateChanged;

    /// <summary>The remembered items, in the order first met.</summary>
    public IReadOnlyList<FilteringInfoData> Items => _order;
    public CategoryVisibilityState StoredVisibilityState => _compoundVisibilityState;

    /// <summary>Adds the names not yet known, shown; known names keep their state. The category's state follows.</summary>
    public void AddDataToDictionary(IEnumerable<ItemDataPair>? items)
    {
        if (items == null) return;
        foreach (var item in items)
            if (item != null) GetOrAdd(item.name ?? "");
        LinkedDataVisibilityChanged(null);
    }

    internal FilteringInfoData GetOrAdd(string itemKey)
    {
        if (_itemDataDict.TryGetValue(itemKey, out var known)) return known;
        var data = new FilteringInfoData(itemKey, this);
        _itemDataDict[itemKey] = data;
        _order.Add(data);
        return data;
    }

    /// <summary>True for a name the filter has not met; otherwise the remembered choice.</summary>
    public bool GetItemVisibility(string itemKey) => !_itemDataDict.TryGetValue(itemKey ?? "", out var data) || data.Visible;

    /// <summary>All on when every item is shown (also with no items), all off when every one is hidden, else mixed.</summary>
    public CategoryVisibilityState GetCompoundVisibilityState()
    {
        if (_order.Count == 0 || _order.All(d => d.Visible)) return CategoryVisibilityState.AllOn;
        return _order.All(d => !d.Visible) ? CategoryVisibilityState.AllOff : CategoryVisibilityState.Mixed;
    }

    public void LinkedDataVisibilityChanged(FilteringInfoData? linkedData)
    {
        var state = GetCompoundVisibilityState();
        if (state == _compoundVisibilityState) return;
        _compoundVisibilityState = state;
        CompoundVisibilityStateChanged?.Invoke(state);
    }

    public void SetAllStates(bool allVisible)
    {
        Log.Warning(string.Format("For Category: {0}, setting all item data visibility to {1}", CategoryName, allVisible ? "True" : "False"));
        foreach (var data in _order) data.SetVisibleState(allVisible, false);
        LinkedDataVisibilityChanged(null);
    }

    public void InvertAllStates()
    {
        Log.Warning(string.Format("For Category: {0}, inverting all item data visibility", CategoryName));
        foreach (var data in _order) data.SetVisibleState(!data.Visible, false);
        LinkedDataVisibilityChanged(null);
    }
}
