using Brimvale.Platform;
using Brimvale.Platform.UI;
using Exp.Layout;
using Pelorin.UI;
using XR.CADLoad;

namespace XR.Inspect;

/// <summary>
/// One model of the loaded-model listing: its thumbnail and file name, an outline switch that outlines the whole
/// model (a long press picks the colour) and, in a layout, a lock switch. Pressing it opens the model's tree.
/// Buttons are pooled: a button shows whichever model it was last given.
/// </summary>
public class ProductStructurePanelModelButton : ScrollViewElementActiveStateHandler
{
    // ---- scene data ----
    internal Image? _image;
    internal Text? _nameText;
    [OptionalSceneData("the model listing's rows are built at a fixed height and do not follow the row size")]
    internal ResizeableUIRow? _resizeableListRow;
    internal Toggle? _lockToggle;
    internal Image? _lockToggleImage;
    internal Sprite? _lockOnImage;
    internal Sprite? _lockOffImage;
    internal OutlineColourToggle? _outlineToggle;
    internal CanvasGroup? _hostControlsCanvasGroup;

    private CADNode? _outlineStateBound;
    private RectTransform? _rectTransform;
    private System.Numerics.Vector2? _visCheckPadding;
    private bool _outlineToggleInitialised;

    public ModelListingOverlay? Panel { get; protected set; }
    public CADAssembly? Assembly { get; protected set; }

    public string NameText => Required(_nameText).TextValue;
    public Toggle? LockToggle => _lockToggle;
    public OutlineColourToggle? OutlineToggle => _outlineToggle;
    public bool ContentShown => UIParent == null || UIParent.ActiveSelf;
    public RectTransform RectTransform => _rectTransform ??= (RectTransform)Transform;

    public virtual void InitialiseButton(ModelListingOverlay panel, CADAssembly model, ResizeableUIGroup? group)
    {
        InitialiseOutlineToggle();
        Panel = panel;
        UpdateButton(model);
        if (_resizeableListRow != null) _resizeableListRow.SetLinkedGroup(group);
    }

    public void SetPanelReference(ModelListingOverlay panel) => Panel = panel;

    protected void InitialiseOutlineToggle()
    {
        if (_outlineToggleInitialised || _outlineToggle == null) return;
        _outlineToggleInitialised = true;
        _outlineToggle.ToggleValueChanged += OnOutlineToggleValueChanged;
        _outlineToggle.LongPressComplete += ShowColorPicker;
    }

    public void UpdateButton(CADAssembly model)
    {
        if (_outlineStateBound != null) _outlineStateBound.OnOutlineStateChanged -= UpdateOutlineUI;
        Assembly = model;
        if (_image != null)
        {
            _image.Sprite = model.Thumbnail;
            _image.Color = model.Thumbnail != null ? Color.White : new Color(1, 1, 1, 0.15f);
        }
        Required(_nameText).TextValue = model.CADFile?.Name ?? model.TopNode.DisplayName;
        _outlineStateBound = model.TopNode;
        _outlineStateBound.OnOutlineStateChanged += UpdateOutlineUI;
        SetUIActiveState(true);
        UpdateOutlineUI();
    }

    public void UpdateOutlineUI()
    {
        if (_outlineToggle == null || Panel == null || Assembly == null) return;
        _outlineToggle.SetOutlineToggleVisuals(Panel.GetHighlightState(Assembly), Panel.GetHighlightColor(Assembly));
    }

    protected override void OnEnable()
    {
        if (Assembly == null) return;
        UpdateOutlineUI();
        UpdateLockToggle();
    }

    protected override void OnDestroy()
    {
        if (_outlineStateBound != null) _outlineStateBound.OnOutlineStateChanged -= UpdateOutlineUI;
    }

    // ---- virtual operations, in slot order ----

    public virtual void OnPointerEnter(PointerEventData eventData) { }

    public virtual void OnPointerExit(PointerEventData eventData) { }

    /// <summary>An automatic outline of the model goes (a manual one stays), and the model's tree is shown.</summary>
    public virtual void OnButtonPressed()
    {
        if (Panel == null || Assembly == null) return;
        Panel.HighlightModelStateChanged(false, Assembly, false);
        Panel.ShowInfoForAssembly(Assembly);
    }

    /// <summary>Locks or unlocks the model's placed component; the change is recorded for undo.</summary>
    public virtual void OnLockToggleValueChanged(bool isOn)
    {
        if (Assembly == null) return;
        var behaviour = LayoutBehaviour.Instance;
        if (behaviour == null) return;
        behaviour.ToggleLock(Assembly.InstanceId, isOn);
        UpdateLockToggle();
    }

    public virtual void LockStatusToggled(int instanceId, bool isLocked)
    {
        if (Assembly != null && Assembly.InstanceId == instanceId) UpdateLockToggle();
    }

    /// <summary>
    /// Shows the lock state of the model's placed component: scenery cannot be locked (off, not interactable); a
    /// component with a layout record shows on exactly while it is locked.
    /// </summary>
    public virtual void UpdateLockToggle()
    {
        var registry = BaseComponentManager.Instance;
        if (registry == null || Assembly == null || _lockToggle == null) return;
        int id = Assembly.InstanceId;
        if (registry.GetSceneryForInstance(id) != null)
        {
            _lockToggle.SetIsOnWithoutNotify(false);
            SetLockInteractable(false);
            SetLockSprite(false);
            return;
        }
        var record = registry.GetLayoutDataById(id);
        if (record == null) return;
        bool locked = record.Type == Exp.Layout.LayoutComponent.ComponentType.Locked;
        _lockToggle.SetIsOnWithoutNotify(locked);
        SetLockSprite(locked);
        SetLockInteractable(true);
    }

    protected void SetLockSprite(bool locked)
    {
        Required(_lockToggleImage).Sprite = locked ? _lockOnImage : _lockOffImage;
    }

    /// <summary>A switch that cannot be used is drawn faint.</summary>
    protected void SetLockInteractable(bool interactable)
    {
        Required(_lockToggle).Interactable = interactable;
        Required(_lockToggleImage).Color = interactable ? Color.White : new Color(1, 1, 1, 0.3f);
    }

    // ---- outline ----

    public void OnOutlineToggleValueChanged(bool isOn) => SetOutlineEffectActive(isOn);

    public void SetOutlineEffectActive(bool isActive)
    {
        if (Panel == null || Assembly == null) return;
        Panel.HighlightModelStateChanged(isActive, Assembly, true);
        UpdateOutlineUI();
    }

    public void SetOutlineEffectColor(Color colour)
    {
        if (Panel == null || Assembly == null) return;
        Panel.HighlightColourChanged(Assembly, colour);
        Panel.NetworkColourChanged(Assembly, colour);
        UpdateOutlineUI();
    }

    public void ColourPickerChangeAccepted(Color colour)
    {
        SetOutlineEffectActive(true);
        SetOutlineEffectColor(colour);
    }

    public void ShowColorPicker() => Panel.IfAlive()?.ShowColorPicker(this);

    /// <summary>Only the controls' host may use them; in this system every user is the host.</summary>
    public void HostStateChanged(bool isHost)
    {
        if (_hostControlsCanvasGroup == null) return;
        _hostControlsCanvasGroup.Interactable = isHost;
        _hostControlsCanvasGroup.BlocksRaycasts = isHost;
    }

    /// <summary>The contents are shown only while the button lies near the viewport.</summary>
    public void CheckVisibleInScrollView(RectTransform viewport)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        // the padding is the button's width in both directions, taken once
        _visCheckPadding ??= new System.Numerics.Vector2(RectTransform.Size.X, RectTransform.Size.X);
        SetUIActiveState(EngineHelpers.RectPartiallyContains(viewport, RectTransform, _visCheckPadding.Value));
    }
}
