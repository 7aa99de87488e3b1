using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>The manage-modes panel: one row per mode the user may hide, with show all, hide all and the server's defaults.</summary>
public sealed class InteractionModesManagementPanel : Component
{
    // ---- scene data ----
    internal InteractionModeManagementRow? _rowTemplate;
    internal Transform? _rowParent;

    private readonly List<InteractionMode> _listedInteractionModes = new();
    private readonly List<InteractionModeManagementRow> _instantiatedManagementRows = new();
    private bool _hasInitialised;

    public IReadOnlyList<InteractionMode> ListedInteractionModes => _listedInteractionModes;
    public IReadOnlyList<InteractionModeManagementRow> Rows => _instantiatedManagementRows;

    /// <summary>Once: empties the row parent and lists the hub's modes that the user may hide.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        foreach (var child in Required(_rowParent).Children.ToList())
            if (!ReferenceEquals(child, Required(_rowTemplate).Transform)) Destroy(child.SceneObject);
        var hub = ARCommonManager.Instance;
        if (hub != null) _listedInteractionModes.AddRange(hub.GetVisibilityModifiableInteractionModes());
        _hasInitialised = true;
    }

    public void SetPanelEnabled(bool enabled)
    {
        Initialise();
        SceneObject.SetActive(enabled);
        // over the toolbar and the mode panels while it is open
        if (enabled) Transform.SetAsLastSibling();
        if (enabled) UpdateListing();
    }

    /// <summary>Rows are made on demand and reused; row i shows listed mode i.</summary>
    public void UpdateListing()
    {
        for (int i = 0; i < _listedInteractionModes.Count; i++)
        {
            if (_instantiatedManagementRows.Count < i + 1)
            {
                var copy = SceneObject.Instantiate(Required(_rowTemplate).SceneObject, _rowParent!);
                copy.SetActive(true);
                _instantiatedManagementRows.Add(copy.GetComponent<InteractionModeManagementRow>()!);
            }
            _instantiatedManagementRows[i].SetLinkedInteractionMode(_listedInteractionModes[i]);
        }
    }

    public void SetAllVisibilityStates(bool visible)
    {
        foreach (var mode in _listedInteractionModes)
            if (mode != null) mode.SetModeVisibilityState(visible);
        UpdateListing();
    }

    public void OnShowAllButtonPressed() => SetAllVisibilityStates(true);
    public void OnHideAllButtonPressed() => SetAllVisibilityStates(false);

    /// <summary>Every listed mode takes the server's default, which also removes its stored choice.</summary>
    public void OnRestoreDefaultSettingsButtonChanged()
    {
        foreach (var mode in _listedInteractionModes)
            if (mode != null) mode.SetModeVisibilityState(mode.GetModeVisibilityFromClientApplicationPreferences());
        UpdateListing();
    }

    public void OnCloseButtonPressed() => SetPanelEnabled(false);
}
