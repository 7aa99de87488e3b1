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

/// <summary>One row of the manage-modes panel: the mode's name and icon and whether it shows.</summary>
public sealed class InteractionModeManagementRow : Component
{
    // ---- scene data ----
    internal Text? _nameText;
    [OptionalSceneData("the rows list the modes by name; no mode has an icon picture")]
    internal Image? _iconImage;
    internal SceneObject? _showingIndicator;
    internal SceneObject? _hiddenIndicator;

    private InteractionMode? _linkedInteractionMode;

    public InteractionMode? LinkedInteractionMode => _linkedInteractionMode == null ? null : _linkedInteractionMode;
    public bool ShowingIndicatorShown => Required(_showingIndicator).ActiveSelf;
    public bool HiddenIndicatorShown => Required(_hiddenIndicator).ActiveSelf;

    public void SetLinkedInteractionMode(InteractionMode mode)
    {
        _linkedInteractionMode = mode;
        Required(_nameText).TextValue = mode.ModeDisplayName;
        if (_iconImage != null) _iconImage.Sprite = mode.ModeIcon;
        UpdateUI();
    }

    public void UpdateUI()
    {
        bool visible = _linkedInteractionMode != null && _linkedInteractionMode.IsModeVisible;
        Required(_showingIndicator).SetActive(visible);
        Required(_hiddenIndicator).SetActive(!visible);
    }

    public void OnRowButtonPressed()
    {
        if (_linkedInteractionMode == null) return;
        _linkedInteractionMode.SetModeVisibilityState(!_linkedInteractionMode.IsModeVisible);
        UpdateUI();
    }
}
