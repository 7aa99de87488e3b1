using Brimvale.Platform;

namespace XR.External;

/// <summary>The filter's memory of one item name in one category.</summary>
public sealed class FilteringInfoData
{
    private readonly string _itemKey;
    private readonly FilteringInfoCategory _linkedCategory;

    public FilteringInfoData(string itemKey, FilteringInfoCategory linkedCategory)
    {
        _itemKey = itemKey;
        _linkedCategory = linkedCategory;
    }

    public string ItemKey => _itemKey;
    public FilteringInfoCategory LinkedCategory => _linkedCategory;
    public bool Visible { get; private set; } = true;
    public event Action<bool>? VisibleStateChanged;

    /// <summary>A changed value is stored and announced, and the category told when asked; an unchanged one does nothing.</summary>
    public void SetVisibleState(bool isVisible, bool updateParentCategory)
    {
        if (Visible == isVisible) return;
        Visible = isVisible;
        VisibleStateChanged?.Invoke(isVisible);
        if (updateParentCategory) _linkedCategory.LinkedDataVisibilityChanged(this);
    }
}
