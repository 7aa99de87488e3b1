/*
 * Mirrors one category's combined visibility in a toggle image and passes presses back to it. A
 * press changes the category's items, the category raises its event, and SetVisibilityState
 * redraws the row, so the row does not set its own state on a press. Initialise must come before a
 * press, as it supplies the category and the panel that saves the choices.
 */
using System.Text.Json;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.Inspect;

/// <summary>A category row of the filtering panel: pressing it hides every item (shows them all when all are hidden).</summary>
public sealed class FilteringRowCategory : Component
{
    // ---- scene data ----
    internal Image? _toggleOnImage;
    internal Sprite? _allOnSprite;
    internal Sprite? _mixedSprite;
    internal Text? _dataText;
    internal ResizeableUIRow? _resizeableListRow;

    private CategoryVisibilityState _visibilityState = CategoryVisibilityState.AllOn;
    private FilteringInfoCategory? _linkedFilteringCategory;
    private MetaDataFilteringPanel? _metaDataFilteringPanel;

    public CategoryVisibilityState VisibilityState => _visibilityState;
    public FilteringInfoCategory? LinkedCategory => _linkedFilteringCategory;
    public string NameText => Required(_dataText).TextValue;

    public void Initialise(FilteringInfoCategory linkedCategory, MetaDataFilteringPanel filteringPanel)
    {
        // A row can be bound again; without this the former category would go on changing it.
        if (_linkedFilteringCategory != null) _linkedFilteringCategory.CompoundVisibilityStateChanged -= SetVisibilityState;
        _linkedFilteringCategory = linkedCategory;
        _metaDataFilteringPanel = filteringPanel;
        Required(_dataText).TextValue = linkedCategory.CategoryName;
        linkedCategory.CompoundVisibilityStateChanged += SetVisibilityState;
        // The event fires only on a change, so the present state is fetched once.
        SetVisibilityState(linkedCategory.GetCompoundVisibilityState());
    }

    public void InitialiseUI(ResizeableUIGroup? group) => Required(_resizeableListRow).SetLinkedGroup(group);

    public void Deactivate()
    {
        SceneObject.SetActive(false);
        Required(_dataText).TextValue = "";
        // The category outlives the binding and would otherwise keep calling this row.
        if (_linkedFilteringCategory != null) _linkedFilteringCategory.CompoundVisibilityStateChanged -= SetVisibilityState;
        _linkedFilteringCategory = null;
    }

    public void OnRowButtonPressed()
    {
        // Only AllOff shows everything; Mixed counts as on, so a press hides the rest. The items
        // change before SaveChoices runs.
        SetAllDataVisibilityStates(_visibilityState == CategoryVisibilityState.AllOff);
        Required(_metaDataFilteringPanel).SaveChoices();
    }

    public void SetAllDataVisibilityStates(bool visible) => _linkedFilteringCategory?.SetAllStates(visible);

    /// <summary>
    /// AllOff hides the image, so the sprite only distinguishes AllOn from Mixed.
    /// </summary>
    public void SetVisibilityState(CategoryVisibilityState state)
    {
        _visibilityState = state;
        var image = Required(_toggleOnImage);
        image.SceneObject.SetActive(state != CategoryVisibilityState.AllOff);
        image.Sprite = state == CategoryVisibilityState.Mixed ? _mixedSprite : _allOnSprite;
    }
}
