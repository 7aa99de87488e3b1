/*
 * Keeps a button for each loaded model and a button for each CAD file's group of models, and
 * switches between three views of them: all models, all groups, or the models of one opened group.
 * Two fields hold the view: _currentDisplayType says whether models are grouped,
 * _viewingGroupedCollection whether a group is open. The same two fields decide whether an outline
 * operation touches one model or its whole group. Adding a model fills the group tables first and
 * the button tables second, and removed buttons go to pools for reuse. Initialise has to run after
 * the scene fields are set, as it subscribes to the panel, the scroll views and the group switch.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using PelorinXR.ColourPicker;
using LQ_Outlines;
using XR.CADLoad;

namespace XR.Inspect;

/// <summary>
/// The loaded-model listing of the product-structure panel: one button per loaded model with its outline and, in
/// a layout, its lock switch; a switch groups the models by their CAD file, one button per file with the number
/// of its copies, and pressing a group lists that group's models. Buttons are pooled, and only those near the
/// visible part of the list show their contents.
/// </summary>
public sealed class ModelListingOverlay : Component
{
    /// <summary>
    /// An opened group still counts as GroupedListing although single models are on screen; code
    /// that must tell the two apart has to test _viewingGroupedCollection as well.
    /// </summary>
    public enum DisplayType { GroupedListing = 0, IndividualListing = 1 }

    // ---- scene data ----
    internal ProductStructurePanel? _productStructurePanel;
    internal SceneObject? _headerTextModelListing;
    internal SceneObject? _headerTextGroupedModelListing;
    internal SceneObject? _backToGroupedModelListingButton;
    internal Toggle? _groupedModelListingToggle;
    internal Func<RectTransform, ProductStructurePanelModelButton>? _modelButtonTemplate;
    internal SceneObject? _modelListingContainer;
    internal RectTransform? _modelEntriesContainer;
    internal ScrollRect? _modelEntriesScrollRect;
    internal Func<RectTransform, ProductStructurePanelModelGroupButton>? _groupedModelButtonTemplate;
    internal SceneObject? _groupedModelListingContainer;
    internal RectTransform? _groupedModelEntriesContainer;
    internal ScrollRect? _groupedModelEntriesScrollRect;
    internal ProductStructureColorPicker? _colorPicker;
    internal float _minScrollDistanceBeforeRefresh = 5f;

    /// <summary>
    /// Models are compared by reference, so two loaded copies of one file get a button each.
    /// </summary>
    private readonly Dictionary<CADAssembly, ProductStructurePanelModelButton> _modelButtons = new(ReferenceEqualityComparer.Instance);
    private readonly List<CADAssembly> _entryOrder = new();
    /// <summary>
    /// Has the same keys as _modelGroupings: both entries are made together and dropped together.
    /// It lets ShowInfoForGroupedModels switch whole groups of buttons without looking at the
    /// models.
    /// </summary>
    private readonly Dictionary<Guid, List<ProductStructurePanelModelButton>> _modelButtonsGroupedByGuid = new();
    /// <summary>
    /// No group stays here without models, because removing the last one removes the key. The list
    /// itself is handed to the group's button, and again after each change to it.
    /// </summary>
    private readonly OrderedDictionary<Guid, List<CADAssembly>> _modelGroupings = new();
    private readonly Dictionary<Guid, ProductStructurePanelModelGroupButton> _modelGroupingEntries = new();
    private readonly List<ProductStructurePanelModelGroupButton> _inactiveGroupingEntries = new();
    /// <summary>
    /// Pooled buttons have been through InitialiseButton once, so reuse goes through UpdateButton
    /// only. Until then they still carry their former model.
    /// </summary>
    private readonly List<ProductStructurePanelModelButton> _inactiveModelEntries = new();
    /// <summary>
    /// Meaningful only while _viewingGroupedCollection is true: going back to the group list leaves
    /// the last id in place. Guid.Empty is no sign of "no group" either, since models without a CAD
    /// file are grouped under it.
    /// </summary>
    private Guid _currentViewedModelGrouping = Guid.Empty;
    /// <summary>
    /// Cleared on every change of view and when its button is pooled; otherwise a colour accepted
    /// later could reach a button that meanwhile stands for another model.
    /// </summary>
    private ProductStructurePanelModelButton? _currentColourPickerTarget;
    private DisplayType _currentDisplayType = DisplayType.IndividualListing;
    private bool _viewingGroupedCollection;
    /// <summary>
    /// The content's height position at the last refresh, not at the last scroll event; both lists
    /// share it.
    /// </summary>
    private float _lastPos;
    private bool _hasInitialised;
    private bool _isHost = true;

    /// <summary>The listed models, in the order they were added.</summary>
    public IReadOnlyList<CADAssembly> Entries => _entryOrder;
    public int ModelButtonsCount => _modelButtons.Count;
    public DisplayType CurrentDisplayType => _currentDisplayType;
    public bool ViewingGroupedCollection => _viewingGroupedCollection;
    public Guid CurrentViewedModelGrouping => _currentViewedModelGrouping;
    public bool IsShown => SceneObject.ActiveSelf;
    public ProductStructurePanelModelButton? ColourPickerTarget => _currentColourPickerTarget;

    /// <summary>The model buttons shown, in list order.</summary>
    public IEnumerable<ProductStructurePanelModelButton> ShownModelButtons =>
        !Required(_modelListingContainer).ActiveSelf ? Array.Empty<ProductStructurePanelModelButton>()
            : Ordered(_modelEntriesContainer, _modelButtons.Values);

    /// <summary>The group buttons shown, in list order.</summary>
    public IEnumerable<ProductStructurePanelModelGroupButton> ShownGroupButtons =>
        !Required(_groupedModelListingContainer).ActiveSelf ? Array.Empty<ProductStructurePanelModelGroupButton>()
            : Ordered(_groupedModelEntriesContainer, _modelGroupingEntries.Values);

    public ProductStructurePanelModelButton? GetModelButton(CADAssembly model) => _modelButtons.GetValueOrDefault(model);
    public ProductStructurePanelModelGroupButton? GetGroupButton(Guid fileId) => _modelGroupingEntries.GetValueOrDefault(fileId);
    public bool BackButtonShown => Required(_backToGroupedModelListingButton).ActiveSelf;
    public bool ModelHeaderShown => Required(_headerTextModelListing).ActiveSelf;
    public bool GroupedHeaderShown => Required(_headerTextGroupedModelListing).ActiveSelf;
    public Toggle? GroupToggle => _groupedModelListingToggle;

    /// <summary>
    /// Dictionary order need not be screen order, as reused buttons move to the end of the list, so
    /// the sibling index decides. Rows scrolled out of sight count too, since only the button's own
    /// active flag is tested.
    /// </summary>
    private static IEnumerable<T> Ordered<T>(RectTransform? container, IEnumerable<T> buttons) where T : Component =>
        buttons.Where(b => b.SceneObject.ActiveSelf).OrderBy(b => b.Transform.GetSiblingIndex());

    /// <summary>
    /// Models without a CAD file all share Guid.Empty and so form one group. The id is worked out
    /// again on removal and must by then be the same as on adding, or the group would not be found.
    /// </summary>
    private static Guid GroupId(CADAssembly model) => model.CADFile?.Id ?? Guid.Empty;

    /// <summary>The host's row-height group, which the buttons follow.</summary>
    private ResizeableUIGroup RowGroup => Required(_productStructurePanel).ResizeableListGroup!;

    /// <summary>
    /// A repeated call returns at once, so no handler is attached twice. Scroll events ask for an
    /// unforced refresh, which small movements skip.
    /// </summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        Required(_productStructurePanel).OnHostStateChanged += HostStateChanged;
        RowGroup.RowHeightChanged += OnResizeableListGroupHeightChanged;
        Required(_modelEntriesScrollRect).OnValueChanged.AddListener(_ => OnScrollViewValueChanged(false));
        Required(_groupedModelEntriesScrollRect).OnValueChanged.AddListener(_ => OnScrollViewValueChanged(false));
        Required(_groupedModelListingToggle).OnValueChanged.AddListener(OnGroupModelsChanged);
        SetGroupedModelHeaderState(false);
    }

    /// <summary>
    /// The panel's events would otherwise keep calling a destroyed listing. There is nothing to
    /// detach if Initialise never ran or the panel is already gone.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!_hasInitialised || _productStructurePanel == null || _productStructurePanel.IsDestroyed) return;
        _productStructurePanel.OnHostStateChanged -= HostStateChanged;
        if (RowGroup != null) RowGroup.RowHeightChanged -= OnResizeableListGroupHeightChanged;
    }

    // ---------------------------------------------------------------- entries

    public void AddCADAssemblyEntry(CADAssembly assembly)
    {
        if (_modelButtons.ContainsKey(assembly)) return;
        // The group comes first: AddModelEntry indexes _modelButtonsGroupedByGuid by the model's
        // group id and would throw if the group had not been made.
        AddModelGroupingEntry(assembly);
        AddModelEntry(assembly);
    }

    public void RemoveCADAssemblyEntry(CADAssembly assembly)
    {
        RemoveModelEntry(assembly);
        RemoveModelGroupingEntry(assembly);
    }

    public void RemoveAllEntries()
    {
        // Iterates over a copy, because each removal changes _modelButtons.
        foreach (var model in _modelButtons.Keys.ToArray()) RemoveCADAssemblyEntry(model);
    }

    private void AddModelGroupingEntry(CADAssembly model)
    {
        var id = GroupId(model);
        if (!_modelGroupings.TryGetValue(id, out var models))
        {
            models = new List<CADAssembly>();
            _modelGroupings[id] = models;
            _modelButtonsGroupedByGuid[id] = new List<ProductStructurePanelModelButton>();
        }
        models.Add(model);
        // A further copy of a listed file makes no new button: the list grows, say from one model
        // to two, and the existing button is refreshed from it.
        if (_modelGroupingEntries.TryGetValue(id, out var existing))
        {
            existing.UpdateButton(models);
            return;
        }
        ProductStructurePanelModelGroupButton button;
        // A new button gets its models from InitialiseButton, while a pooled one still shows its
        // former group and needs UpdateButton. The flag keeps that difference until the button is
        // registered and knows the host state.
        bool pooled = _inactiveGroupingEntries.Count > 0;
        if (pooled)
        {
            button = _inactiveGroupingEntries[^1];
            _inactiveGroupingEntries.RemoveAt(_inactiveGroupingEntries.Count - 1);
            button.Transform.SetAsLastSibling();
            button.SceneObject.SetActive(true);
        }
        else
        {
            button = _groupedModelButtonTemplate!(_groupedModelEntriesContainer!);
            button.SceneObject.SetActive(true);
            button.InitialiseButton(this, models, RowGroup);
        }
        _modelGroupingEntries[id] = button;
        button.HostStateChanged(_isHost);
        if (pooled) button.UpdateButton(models);
    }

    private void AddModelEntry(CADAssembly model)
    {
        ProductStructurePanelModelButton button;
        if (_inactiveModelEntries.Count > 0)
        {
            button = _inactiveModelEntries[^1];
            _inactiveModelEntries.RemoveAt(_inactiveModelEntries.Count - 1);
            // A reused button keeps its old place among its siblings, so it is moved to the end,
            // where a new one would be.
            button.Transform.SetAsLastSibling();
            button.SceneObject.SetActive(true);
            button.UpdateButton(model);
        }
        else
        {
            button = _modelButtonTemplate!(_modelEntriesContainer!);
            button.SceneObject.SetActive(true);
            button.InitialiseButton(this, model, RowGroup);
        }
        _modelButtons[model] = button;
        _entryOrder.Add(model);
        // Needed for reused buttons as well: HostStateChanged reaches listed buttons only, so one
        // that lay in the pool may have missed a change.
        button.HostStateChanged(_isHost);
        var id = GroupId(model);
        _modelButtonsGroupedByGuid[id].Add(button);
        // In the grouped display a model added now may appear only if its own group is open. With
        // file A's group open, a new model of file B gets a hidden button, which shows once B is
        // opened or grouping is switched off.
        if (_currentDisplayType == DisplayType.GroupedListing) button.SceneObject.SetActive(id == _currentViewedModelGrouping && _viewingGroupedCollection);
        button.UpdateLockToggle();
    }

    private void RemoveModelEntry(CADAssembly model)
    {
        if (!_modelButtons.TryGetValue(model, out var button)) return;
        if (ReferenceEquals(_currentColourPickerTarget, button)) _currentColourPickerTarget = null;
        button.SceneObject.SetActive(false);
        _inactiveModelEntries.Add(button);
        _modelButtons.Remove(model);
        _entryOrder.Remove(model);
        if (_modelButtonsGroupedByGuid.TryGetValue(GroupId(model), out var list)) list.Remove(button);
    }

    private void RemoveModelGroupingEntry(CADAssembly model)
    {
        var id = GroupId(model);
        if (!_modelGroupings.TryGetValue(id, out var models)) return;
        models.Remove(model);
        // With models left, say two of three, the group's button only follows the shorter list.
        // When the last one goes, both tables drop the id and the button is pooled.
        if (models.Count > 0)
        {
            _modelGroupingEntries.GetValueOrDefault(id).IfAlive()?.UpdateButton(models);
            return;
        }
        _modelGroupings.Remove(id);
        _modelButtonsGroupedByGuid.Remove(id);
        if (_modelGroupingEntries.Remove(id, out var button))
        {
            button.SceneObject.SetActive(false);
            _inactiveGroupingEntries.Add(button);
        }
    }

    // ---------------------------------------------------------------- views

    public void SetVisibility(bool visible)
    {
        SceneObject.SetActive(visible);
        if (_currentDisplayType == DisplayType.GroupedListing) SetGroupedModelHeaderState(true);
        if (visible) OnScrollViewValueChanged(true);
    }

    /// <summary>Both lists back at the top, not grouped.</summary>
    public void ResetView()
    {
        Required(_modelEntriesScrollRect).VerticalNormalizedPosition = 1;
        Required(_groupedModelEntriesScrollRect).VerticalNormalizedPosition = 1;
        // The switch is set silently and the handler called directly, so the view is reset exactly
        // once, even when the switch was already off and a notifying change would have raised
        // nothing.
        Required(_groupedModelListingToggle).SetIsOnWithoutNotify(false);
        OnGroupModelsChanged(false);
    }

    public void OnGroupModelsChanged(bool active)
    {
        _currentColourPickerTarget = null;
        _viewingGroupedCollection = false;
        if (active)
        {
            _currentDisplayType = DisplayType.GroupedListing;
            Required(_modelListingContainer).SetActive(false);
            foreach (var button in _modelButtons.Values) button.SceneObject.SetActive(false);
            Required(_groupedModelListingContainer).SetActive(true);
            // The group list may have been inactive until now; its rows need their positions
            // before the visibility check at the end of this method measures them.
            LayoutRebuilder.ForceRebuildLayoutImmediate(_groupedModelEntriesContainer!);
        }
        else
        {
            _currentDisplayType = DisplayType.IndividualListing;
            _currentViewedModelGrouping = Guid.Empty;
            Required(_groupedModelListingContainer).SetActive(false);
            // Opening a group or grouping the list had switched buttons off one by one, so showing
            // the container alone would not bring them back.
            foreach (var button in _modelButtons.Values) button.SceneObject.SetActive(true);
            Required(_modelListingContainer).SetActive(true);
        }
        SetGroupedModelHeaderState(false);
        OnScrollViewValueChanged(true);
    }

    /// <summary>Lists the models of the model's CAD file, with the way back to the grouped list.</summary>
    public void ShowInfoForGroupedModels(CADAssembly model)
    {
        _currentColourPickerTarget = null;
        _viewingGroupedCollection = true;
        var id = GroupId(model);
        // Goes through all groups, not just the wanted one, so that buttons left active by a
        // previously opened group are switched off.
        foreach (var (groupId, buttons) in _modelButtonsGroupedByGuid)
            foreach (var button in buttons) button.SceneObject.SetActive(groupId == id);
        Required(_modelListingContainer).SetActive(true);
        Required(_groupedModelListingContainer).SetActive(false);
        _currentViewedModelGrouping = id;
        SetGroupedModelHeaderState(true);
        OnScrollViewValueChanged(true);
    }

    /// <summary>
    /// Returns from an opened group to the group list. The display type stays GroupedListing, and
    /// the model buttons keep their active flags because hiding their container is enough.
    /// </summary>
    public void OnShowGroupedModelsButtonPressed()
    {
        _currentColourPickerTarget = null;
        _viewingGroupedCollection = false;
        Required(_modelListingContainer).SetActive(false);
        Required(_groupedModelListingContainer).SetActive(true);
        SetGroupedModelHeaderState(false);
        OnScrollViewValueChanged(true);
    }

    /// <summary>
    /// The state is true while a group is open. Exactly one header shows: ungrouped gives "Models";
    /// grouped with false gives "Model files"; grouped with true gives "Models" again, now with the
    /// back button beside it.
    /// </summary>
    public void SetGroupedModelHeaderState(bool state)
    {
        Required(_backToGroupedModelListingButton).SetActive(state);
        bool grouped = _currentDisplayType == DisplayType.GroupedListing;
        Required(_headerTextModelListing).SetActive(!grouped || state);
        Required(_headerTextGroupedModelListing).SetActive(grouped && !state);
    }

    public void ShowInfoForAssembly(CADAssembly assembly) => Required(_productStructurePanel).ShowInfoForAssembly(assembly);

    // ---------------------------------------------------------------- outlines

    /// <summary>In the grouped list (no group open) an outline operation acts on every model of the group.</summary>
    private bool GroupWide => _currentDisplayType == DisplayType.GroupedListing && !_viewingGroupedCollection;

    /// <summary>
    /// Gives the models an outline operation applies to. For a file with three copies that is all
    /// three when its group button is used, but one when the group is open or the list is not
    /// grouped. The group is copied, so a change to it during the caller's loop does no harm to the
    /// loop.
    /// </summary>
    private IReadOnlyList<CADAssembly> ActedOn(CADAssembly model)
    {
        if (!GroupWide) return new[] { model };
        return _modelGroupings.TryGetValue(GroupId(model), out var group) ? group.ToArray() : new[] { model };
    }

    /// <summary>
    /// The outline changes locally in every case, but only a manual request is also passed to the
    /// manager's network hook, and only if a manager exists.
    /// </summary>
    public void HighlightModelStateChanged(bool highlightOn, CADAssembly model, bool manualRequest)
    {
        foreach (var m in ActedOn(model))
        {
            if (highlightOn) ActiveOutlineEffects.Add(m.TopNode, manualRequest);
            else ActiveOutlineEffects.Remove(m.TopNode, manualRequest);
            // the hook belongs to the AR scene, the listing to the AR screen that outlives it
            if (manualRequest) ProductStructureManager.Instance?.NetworkOutlineStateChange(m.TopNode, highlightOn);
        }
    }

    /// <summary>
    /// Changes the colour locally only; passing it on to the network is the separate call
    /// NetworkColourChanged.
    /// </summary>
    public void HighlightColourChanged(CADAssembly model, Color colour)
    {
        foreach (var m in ActedOn(model)) m.TopNode.SetOutlineEffectColor(colour, true);
    }

    public void NetworkColourChanged(CADAssembly model, Color colour)
    {
        var manager = ProductStructureManager.Instance;
        if (manager == null) return;
        foreach (var m in ActedOn(model)) manager.NetworkOutlineColourChange(m.TopNode, colour);
    }

    /// <summary>
    /// A group counts as outlined only if all its models are: two of three gives false.
    /// </summary>
    public bool GetHighlightState(CADAssembly model)
    {
        if (!GroupWide) return model.TopNode.IsHighlighted;
        if (!_modelGroupings.TryGetValue(GroupId(model), out var group)) return true;
        return group.All(m => m.TopNode.IsHighlighted);
    }

    /// <summary>
    /// A group has a colour of its own only while its models agree; otherwise white stands for the
    /// mixture, and the colour picker then starts from white too.
    /// </summary>
    public Color GetHighlightColor(CADAssembly model)
    {
        if (!GroupWide) return model.TopNode.GetOutlineEffectColor(false);
        if (!_modelGroupings.TryGetValue(GroupId(model), out var group) || group.Count == 0) return Color.White;
        var first = group[0].TopNode.GetOutlineEffectColor(false);
        foreach (var m in group)
        {
            var c = m.TopNode.GetOutlineEffectColor(false);
            float dr = c.R - first.R, dg = c.G - first.G, db = c.B - first.B, da = c.A - first.A;
            // The squared distance allows for rounding, as 1e-10 means a distance of 0.00001. A
            // single step of 1/255 in one channel gives about 0.000015 squared, which is well
            // above it, so such colours count as different.
            if (dr * dr + dg * dg + db * db + da * da > 1e-10f) return Color.White;
        }
        return first;
    }

    // ---------------------------------------------------------------- colour picker

    public void ShowColorPicker(ProductStructurePanelModelButton button)
    {
        if (button.Assembly == null) return;
        // The accept callback brings only a colour, so the button it is meant for has to be
        // remembered here.
        _currentColourPickerTarget = button;
        Required(_colorPicker).SetColorPicker(GetHighlightColor(button.Assembly), true);
        _colorPicker.Display(false, null, OnColourPickerAccepted, _ => OnColourPickerRejected());
    }

    public void OnColourPickerAccepted(Color colour)
    {
        // If the target was cleared or destroyed while the picker was open, the colour is dropped.
        _currentColourPickerTarget.IfAlive()?.ColourPickerChangeAccepted(colour);
        _currentColourPickerTarget = null;
    }

    public void OnColourPickerRejected() => _currentColourPickerTarget = null;

    public void OnColourPickerValueChanged(Color _) { }

    public void HideColorPicker() => _currentColourPickerTarget = null;

    public void ClearSelectedNode() => _currentColourPickerTarget = null;

    // ---------------------------------------------------------------- host, locks, scrolling

    public void HostStateChanged(bool isHost)
    {
        _isHost = isHost;
        foreach (var button in _modelButtons.Values) button.HostStateChanged(isHost);
        foreach (var button in _modelGroupingEntries.Values) button.HostStateChanged(isHost);
    }

    /// <summary>A placed component was locked or unlocked: the switches of its model and its group follow.</summary>
    public void LockStatusToggled(int instanceId, bool isLocked)
    {
        foreach (var button in _modelButtons.Values) button.LockStatusToggled(instanceId, isLocked);
        foreach (var button in _modelGroupingEntries.Values) button.LockStatusToggled(instanceId, isLocked);
    }

    public RectTransform? CurrentScrollContentContainer =>
        _currentDisplayType == DisplayType.IndividualListing ? _modelEntriesContainer : _groupedModelEntriesContainer;

    /// <summary>Shows the contents of the buttons near the viewport, after a scroll of a few units or when forced.</summary>
    public void OnScrollViewValueChanged(bool forceUpdate)
    {
        bool individual = _currentDisplayType == DisplayType.IndividualListing;
        var container = (individual ? _modelEntriesContainer : _groupedModelEntriesContainer)!;
        float y = container.LocalPosition.Y;
        // The position is stored only on a refresh, so slow scrolling adds up: with a limit of 5
        // and a last refresh at 100, 103 is skipped and 105 refreshes. A forced call ignores the
        // distance, as rows or views may have changed without any scrolling.
        if (!forceUpdate && MathF.Abs(_lastPos - y) < _minScrollDistanceBeforeRefresh) return;
        _lastPos = y;
        var viewport = (RectTransform)(individual ? _modelEntriesScrollRect : _groupedModelEntriesScrollRect)!.Transform;
        // with a group's models listed, the model list is the one on screen
        if (!individual && _viewingGroupedCollection)
        {
            var modelView = (RectTransform)Required(_modelEntriesScrollRect).Transform;
            foreach (var button in _modelButtons.Values) button.CheckVisibleInScrollView(modelView);
            return;
        }
        if (individual)
            foreach (var button in _modelButtons.Values) button.CheckVisibleInScrollView(viewport);
        else
            foreach (var button in _modelGroupingEntries.Values) button.CheckVisibleInScrollView(viewport);
    }

    /// <summary>
    /// New row heights move the rows while the scroll position may stay the same, so the distance
    /// test must be bypassed.
    /// </summary>
    public void OnResizeableListGroupHeightChanged(float _) => OnScrollViewValueChanged(true);

    public void DeviceOrientationChanged() => OnScrollViewValueChanged(true);
}
