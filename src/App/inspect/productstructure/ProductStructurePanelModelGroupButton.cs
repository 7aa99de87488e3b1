/*
 * Shows one row for a group of loaded copies of a CAD file and drives their locks together.
 * UpdateButton takes the group and hands its first model to the inherited single-model button; the
 * count text comes from the list's length. UpdateLockToggle rereads the component manager to
 * rebuild the locked ids and the scenery count, and OnLockToggleValueChanged decides from those
 * stored values whether to lock or unlock. They are therefore only as fresh as the last
 * UpdateLockToggle call.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Exp.Layout;
using Pelorin.UI;
using XR.CADLoad;

namespace XR.Inspect;

/// <summary>
/// One CAD file of the grouped listing: the file's name with the number of its loaded copies and a three-state
/// lock switch over the copies. Pressing it lists the group's models. It stands for the group's first model.
/// </summary>
public sealed class ProductStructurePanelModelGroupButton : ProductStructurePanelModelButton
{
    // ---- scene data ----
    internal Text? _groupCount;
    internal SceneObject? _groupCountContainer;
    internal RectTransform? _textArea;
    internal ThreeStateToggleHandler? _threeStateLockToggle;

    private List<CADAssembly> _assemblyGroup = new();
    private List<int> _lockedIds = new();
    private int _numberOfSceneryComponents;
    private ComponentManager? _compManager;

    public IReadOnlyList<CADAssembly> AssemblyGroup => _assemblyGroup;
    public string CountText => Required(_groupCount).TextValue;
    public int LockState => Required(_threeStateLockToggle).ToggleState;

    public void InitialiseButton(ModelListingOverlay panel, List<CADAssembly> group, ResizeableUIGroup? rowGroup)
    {
        InitialiseOutlineToggle();
        _lockedIds = new List<int>();
        Panel = panel;
        UpdateButton(group);
        if (_resizeableListRow != null) _resizeableListRow.SetLinkedGroup(rowGroup);
    }

    /// <summary>
    /// The group must hold at least one model, since its first element is read at once. The list is
    /// kept by reference, not copied, so later changes to it by its owner show up here, though the
    /// count text stays until the next call.
    /// </summary>
    public void UpdateButton(List<CADAssembly> group)
    {
        UpdateButton(group[0]);
        Required(_groupCountContainer).SetActive(true);
        Required(_groupCount).TextValue = group.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LayoutRebuilder.ForceRebuildLayoutImmediate(Required(_textArea));
        _assemblyGroup = group;
        if (_compManager == null) _compManager = BaseComponentManager.Instance;
    }

    public override void OnButtonPressed()
    {
        if (Panel == null || _assemblyGroup.Count == 0) return;
        Panel.HighlightModelStateChanged(false, _assemblyGroup[0], false);
        Panel.ShowInfoForGroupedModels(_assemblyGroup[0]);
    }

    /// <summary>
    /// None locked: every lockable copy is locked; all locked: every one is unlocked; some locked: the rest are
    /// locked. Scenery copies are left alone.
    /// </summary>
    public override void OnLockToggleValueChanged(bool _)
    {
        var behaviour = LayoutBehaviour.Instance;
        if (behaviour == null) return;
        int lockable = _assemblyGroup.Count - _numberOfSceneryComponents;
        bool unlockAll = _lockedIds.Count > 0 && _lockedIds.Count == lockable;
        var registry = Registry;
        // Looping over a snapshot keeps the enumeration valid if a lock change alters the group's
        // list.
        foreach (var model in _assemblyGroup.ToArray())
        {
            if (registry.IfAlive()?.GetSceneryForInstance(model.InstanceId) != null) continue;
            bool locked = _lockedIds.Contains(model.InstanceId);
            if (unlockAll) behaviour.ToggleLock(model.InstanceId, false);
            else if (!locked) behaviour.ToggleLock(model.InstanceId, true);
        }
        UpdateLockToggle();
    }

    public override void LockStatusToggled(int instanceId, bool isLocked)
    {
        // One match is enough, because the refresh recounts the whole group.
        foreach (var model in _assemblyGroup)
            if (model.InstanceId == instanceId)
            {
                UpdateLockToggle();
                return;
            }
    }

    /// <summary>
    /// Caches the manager and looks it up again once the cached one is missing or destroyed.
    /// </summary>
    private ComponentManager? Registry => _compManager != null && !_compManager.IsDestroyed ? _compManager : (_compManager = BaseComponentManager.Instance);

    public override void UpdateLockToggle()
    {
        var registry = Registry;
        if (registry == null || _lockToggle == null) return;
        _lockedIds.Clear();
        _numberOfSceneryComponents = 0;
        foreach (var model in _assemblyGroup)
        {
            if (registry.GetLayoutDataById(model.InstanceId) is { Type: Exp.Layout.LayoutComponent.ComponentType.Locked }) _lockedIds.Add(model.InstanceId);
            if (registry.GetSceneryForInstance(model.InstanceId) != null) _numberOfSceneryComponents++;
        }
        // Also true for an empty group (0 equals 0), which likewise ends up off and not
        // interactable.
        if (_numberOfSceneryComponents == _assemblyGroup.Count)
        {
            _lockToggle.SetIsOnWithoutNotify(false);
            SetLockInteractable(false);
            Required(_threeStateLockToggle).SetToggleVisuals(0);
            SetLockSprite(false);
            return;
        }
        int lockable = _assemblyGroup.Count - _numberOfSceneryComponents;
        // With 3 lockable copies, 0 locked gives 0, 1 or 2 give 1, and 3 give 2.
        int state = _lockedIds.Count == 0 ? 0 : _lockedIds.Count == lockable ? 2 : 1;
        Required(_threeStateLockToggle).SetToggleVisuals(state);
        SetLockSprite(state == 2);
        SetLockInteractable(true);
    }
}
