using System.Text.Json;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.Inspect;

/// <summary>
/// The metadata filter: for every category and item name met in the metadata shown, whether the item is shown.
/// The choice applies to every node whose metadata has that item in that category. The panel lists the
/// remembered categories with their items as switches; "Done" filters the shown data again. The hidden items are
/// kept in the settings store, so the choice outlives the AR scene and the run.
/// </summary>
public sealed class MetaDataFilteringPanel : Component
{
    /// <summary>Settings key of the hidden items: JSON, a list of categories each with its hidden item names.</summary>
    public const string PREF_HIDDEN_ITEMS = "MetaDataFilterHiddenItems";
    /// <summary>Most categories and items kept in the settings store; more are remembered for the run only.</summary>
    public const int MAX_STORED_ENTRIES = 2000;

    // ---- scene data ----
    internal RectTransform? _rowParent;
    internal Func<RectTransform, FilteringRowCategory>? _rowCategoryTemplate;
    internal Func<RectTransform, FilteringRowData>? _rowDataTemplate;
    internal ResizeableUIRow? _resizeableHeaderBar;
    internal ResizeableUIRow? _resizeableBottomBar;

    private readonly Dictionary<string, FilteringInfoCategory> _itemFilteringCategoryDicts = new(StringComparer.Ordinal);
    private readonly List<FilteringInfoCategory> _categoryOrder = new();
    private readonly List<FilteringRowCategory> _categoryRows = new();
    private readonly List<FilteringRowData> _dataRows = new();
    private MetadataPanelManager? _panelManager;
    private bool _storedChoicesRead;

    public Action? FilteringPanelClosedCallback { get; private set; }
    public IReadOnlyList<FilteringInfoCategory> Categories => _categoryOrder;
    public IReadOnlyList<FilteringRowCategory> CategoryRows => _categoryRows;
    public IReadOnlyList<FilteringRowData> DataRows => _dataRows;
    public bool IsShown => SceneObject.ActiveSelf;

    public void InitialisePanel(MetadataPanelManager panelManager)
    {
        _panelManager = panelManager;
        var group = panelManager.ResizeableListGroup;
        Required(_resizeableHeaderBar).SetLinkedGroup(group);
        Required(_resizeableBottomBar).SetLinkedGroup(group);
        ReadStoredChoices();
    }

    public FilteringInfoCategory? FindCategory(string name) => _itemFilteringCategoryDicts.GetValueOrDefault(name ?? "");

    private FilteringInfoCategory GetOrAddCategory(string name)
    {
        if (_itemFilteringCategoryDicts.TryGetValue(name, out var known)) return known;
        var category = new FilteringInfoCategory(name);
        _itemFilteringCategoryDicts[name] = category;
        _categoryOrder.Add(category);
        return category;
    }

    /// <summary>Every category and item name of the record joins the memory; known ones keep their state.</summary>
    public void AddNewItemDataToFilteringDictionary(ItemData? itemData)
    {
        if (itemData?.categories == null) return;
        foreach (var category in itemData.categories)
        {
            if (category == null) continue;
            GetOrAddCategory(category.name ?? "").AddDataToDictionary(category.items);
        }
    }

    /// <summary>
    /// A new record with the same name and every category of the input, each holding only its shown items. A
    /// category whose items are all hidden has no item list.
    /// </summary>
    public ItemData GetFilteredItemData(ItemData unfilteredData)
    {
        var result = new ItemData { name = unfilteredData.name, categories = new List<ItemCategory>() };
        foreach (var category in unfilteredData.categories)
        {
            if (category == null) continue;
            var filtered = new ItemCategory { name = category.name, items = null! };
            result.categories.Add(filtered);
            if (FindCategory(category.name) is not { } known)
            {
                filtered.items = new List<ItemDataPair>(category.items ?? new List<ItemDataPair>());
                continue;
            }
            foreach (var item in category.items ?? new List<ItemDataPair>())
            {
                if (item == null || !known.GetItemVisibility(item.name)) continue;
                filtered.items ??= new List<ItemDataPair>();
                filtered.items.Add(item);
            }
        }
        return result;
    }

    /// <summary>Forgets every category and item, the stored choice too.</summary>
    public void ClearFilteringDictionary()
    {
        Log.Warning("Clearing Filtering memory");
        _itemFilteringCategoryDicts.Clear();
        _categoryOrder.Clear();
        if (Engine.HasCurrent) Engine.Current.Settings.DeleteKey(PREF_HIDDEN_ITEMS);
    }

    /// <summary>Shows the remembered categories and items; the callback runs when "Done" is pressed.</summary>
    public void DisplayPanel(Action? onFilteringPanelClosedCallback)
    {
        FilteringPanelClosedCallback = onFilteringPanelClosedCallback;
        foreach (var row in _categoryRows) row.Deactivate();
        foreach (var row in _dataRows) row.Deactivate();
        SceneObject.SetActive(true);
        if (_rowCategoryTemplate == null || _rowDataTemplate == null) return;
        int dataIndex = 0;
        for (int c = 0; c < _categoryOrder.Count; c++)
        {
            var category = _categoryOrder[c];
            if (c >= _categoryRows.Count)
            {
                var made = _rowCategoryTemplate(_rowParent!);
                made.InitialiseUI(Required(_panelManager).ResizeableListGroup);
                _categoryRows.Add(made);
            }
            var categoryRow = _categoryRows[c];
            categoryRow.Transform.SetAsLastSibling();
            categoryRow.SceneObject.SetActive(true);
            categoryRow.Initialise(category, this);
            for (int i = 0; i < category.Items.Count; i++, dataIndex++)
            {
                if (dataIndex >= _dataRows.Count)
                {
                    var made = _rowDataTemplate(_rowParent!);
                    made.InitialiseUI(Required(_panelManager).ResizeableListGroup);
                    _dataRows.Add(made);
                }
                var dataRow = _dataRows[dataIndex];
                dataRow.Transform.SetAsLastSibling();
                dataRow.SceneObject.SetActive(true);
                dataRow.Initialise(category.Items[i], this);
                dataRow.SetRowColourState(i % 2 == 0);
            }
        }
    }

    public void OnDoneButtonPressed()
    {
        FilteringPanelClosedCallback?.Invoke();
        SceneObject.SetActive(false);
    }

    public void OnSetAllVisibilityButtonPressed(bool visible)
    {
        foreach (var category in _categoryOrder) category.SetAllStates(visible);
        SaveChoices();
    }

    public void OnInvertVisibilityButtonPressed()
    {
        foreach (var category in _categoryOrder) category.InvertAllStates();
        SaveChoices();
    }

    // ---- the stored choice ----

    private sealed record StoredCategory(string Name, List<string> Hidden);

    /// <summary>Writes the hidden items to the settings store (none stored when every item is shown).</summary>
    internal void SaveChoices()
    {
        if (!Engine.HasCurrent) return;
        var stored = new List<StoredCategory>();
        int entries = 0;
        foreach (var category in _categoryOrder)
        {
            var hidden = category.Items.Where(d => !d.Visible).Select(d => d.ItemKey).ToList();
            if (hidden.Count == 0) continue;
            entries += 1 + hidden.Count;
            if (entries > MAX_STORED_ENTRIES) break;
            stored.Add(new StoredCategory(category.CategoryName, hidden));
        }
        var settings = Engine.Current.Settings;
        if (stored.Count == 0) settings.DeleteKey(PREF_HIDDEN_ITEMS);
        else settings.SetString(PREF_HIDDEN_ITEMS, JsonSerializer.Serialize(stored));
    }

    /// <summary>Restores the hidden items stored by an earlier run, once; a stored text that does not read is ignored.</summary>
    private void ReadStoredChoices()
    {
        if (_storedChoicesRead || !Engine.HasCurrent) return;
        _storedChoicesRead = true;
        string text = Engine.Current.Settings.GetString(PREF_HIDDEN_ITEMS, "");
        if (string.IsNullOrEmpty(text)) return;
        List<StoredCategory>? stored;
        try { stored = JsonSerializer.Deserialize<List<StoredCategory>>(text); }
        catch (JsonException ex)
        {
            Log.Warning("The stored metadata filter is not readable; it is ignored: " + ex.Message);
            return;
        }
        foreach (var entry in stored ?? new List<StoredCategory>())
        {
            if (entry?.Name == null || entry.Hidden == null) continue;
            var category = GetOrAddCategory(entry.Name);
            foreach (var name in entry.Hidden)
                if (name != null) category.GetOrAdd(name).SetVisibleState(false, true);
        }
    }
}
