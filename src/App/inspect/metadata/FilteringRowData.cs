/*
 * Shows one filter item as a row and turns presses into changes of that item's visibility. The
 * linked data holds the real state: a press changes it, its event comes back through
 * OnVisibleStateChanged, and only then do _isVisible and the toggle image follow. Changes made
 * through the category row arrive the same way.
 */
using System.Text.Json;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.Inspect;

/// <summary>An item row of the filtering panel: pressing it shows or hides that item name in its category.</summary>
public sealed class FilteringRowData : Component
{
    // ---- scene data ----
    internal Image? _toggleOnImage;
    internal Text? _dataText;
    internal Image? _rowColorImage;
    internal Color _rowColorEven = new(0, 0, 0, 0);
    internal Color _rowColorOdd = new(0.5f, 0.5f, 0.5f, 1);
    internal ResizeableUIRow? _resizeableListRow;

    private bool _isVisible = true;
    private FilteringInfoData? _linkedData;
    private MetaDataFilteringPanel? _metaDataFilteringPanel;

    public bool IsVisible => _isVisible;
    public FilteringInfoData? LinkedData => _linkedData;
    public string NameText => Required(_dataText).TextValue;

    public void Initialise(FilteringInfoData linkedData, MetaDataFilteringPanel filteringPanel)
    {
        // Drops the former item's event before binding another, so that the row follows only one
        // item.
        if (_linkedData != null) _linkedData.VisibleStateChanged -= OnVisibleStateChanged;
        _linkedData = linkedData;
        _metaDataFilteringPanel = filteringPanel;
        // Copied by hand because the event reports only later changes.
        _isVisible = linkedData.Visible;
        Required(_dataText).TextValue = linkedData.ItemKey;
        linkedData.VisibleStateChanged += OnVisibleStateChanged;
        UpdateVisuals();
    }

    public void InitialiseUI(ResizeableUIGroup? group) => Required(_resizeableListRow).SetLinkedGroup(group);

    public void Deactivate()
    {
        SceneObject.SetActive(false);
        Required(_dataText).TextValue = "";
        // Otherwise the item would go on updating a row that is no longer in use.
        if (_linkedData != null) _linkedData.VisibleStateChanged -= OnVisibleStateChanged;
        _linkedData = null;
    }

    public void OnRowButtonPressed()
    {
        if (_linkedData == null) return;
        // Passing true makes the category recompute its combined state, which updates its row.
        // This happens before the choices are saved.
        _linkedData.SetVisibleState(!_isVisible, true);
        Required(_metaDataFilteringPanel).SaveChoices();
    }

    public void SetRowColourState(bool isEvenColouredRow)
    {
        Required(_rowColorImage).Color = isEvenColouredRow ? _rowColorEven : _rowColorOdd;
    }

    private void OnVisibleStateChanged(bool visible)
    {
        _isVisible = visible;
        UpdateVisuals();
    }

    /// <summary>
    /// The image is active exactly while the item is visible.
    /// </summary>
    private void UpdateVisuals() => Required(_toggleOnImage).SceneObject.SetActive(_isVisible);
}
