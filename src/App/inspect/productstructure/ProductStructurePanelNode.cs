using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.UI;
using XR.CADLoad;
using XR.MaterialChange;

namespace XR.Inspect;

/// <summary>
/// One row of the product-structure tree: a node's name, indented by its depth, with expand and collapse, the
/// three-state hide toggle and the outline toggle, and the node's picture beside its name (asked for when the row
/// is given the node, shown when it arrives unless the row shows another node by then). Rows are recycled: a row shows whichever node stands at its
/// place in the scrolled list.
/// </summary>
public sealed class ProductStructurePanelNode : ScrollViewElementActiveStateHandler, ITreeRow
{
    // ---- scene data ----
    internal Text? _nodeNameText;
    internal Image? _backgroundImage;
    internal RectTransform? _nameRect;
    internal CanvasGroup? _expandCollapseCanvasGroup;
    internal Text? _expandCollapseText;
    internal CanvasGroup? _hideShowCanvasGroup;
    internal CanvasGroup? _outlineCanvasGroup;
    internal ThreeStateToggleHandler? _hideShowToggle;
    internal OutlineColourToggle? _outlineToggle;
    internal SceneObject? _metaDataButton;
    internal float _nameLeft = 70f;
    internal Image? _thumbnailImage;
    /// <summary>Room the picture takes before the name.</summary>
    internal float _thumbnailWidth;

    private ProductStructureOverlay? _panel;
    private CADNode? _pairedNode;
    private bool _shownAsStructureNode;
    private bool _uiInitialised;
    private CADNode? _thumbnailNode;

    public CADNode? PairedNode => _pairedNode;
    public bool IsExpanded => _shownAsStructureNode && _pairedNode != null && _pairedNode.TreeVisualsIsExpanded;
    public int ToggleState => Required(_hideShowToggle).ToggleState;
    public RectTransform RectTransform => (RectTransform)Transform;
    public string NameText => Required(_nodeNameText).TextValue;
    public OutlineColourToggle? OutlineToggle => _outlineToggle;
    public ThreeStateToggleHandler? HideToggle => _hideShowToggle;
    public bool ExpandButtonShown => _expandCollapseCanvasGroup != null && _expandCollapseCanvasGroup.Interactable;
    public float Indent => Required(_nameRect).OffsetMin.X - _nameLeft - _thumbnailWidth;
    public Image? ThumbnailImage => _thumbnailImage;

    public void InitialiseUI()
    {
        if (_uiInitialised) return;
        _uiInitialised = true;
        var outlineToggle = Required(_outlineToggle);
        outlineToggle.ToggleValueChanged += SetOutlineEffectActive;
        // a long press reaches only a shown row, and a shown row has its overlay
        outlineToggle.LongPressComplete += () => Required(_panel).ShowColorPicker(this);
    }

    /// <summary>Shows a node at a place of the list; structure rows are indented and can expand.</summary>
    public void Show(ProductStructureOverlay overlay, CADNode node, int position, bool asStructureNode)
    {
        _panel = overlay;
        if (!ReferenceEquals(_pairedNode, node))
        {
            if (_pairedNode != null) _pairedNode.OnOutlineStateChanged -= UpdateOutlineUI;
            node.OnOutlineStateChanged += UpdateOutlineUI;
        }
        ReleaseNodeLink();
        _pairedNode = node;
        _shownAsStructureNode = asStructureNode;
        // The structure list and the search results share these rows, and a node has at most one row in view:
        // the row that shows it now, of either list, is its row.
        node.SetNavigatorPanelNode(this);
        Required(_nodeNameText).TextValue = node.RowName;
        float indent = asStructureNode ? overlay.GetIndentValue(node) : 0;
        var nameRect = Required(_nameRect);
        nameRect.OffsetMin = new Vector2(_nameLeft + indent + _thumbnailWidth, nameRect.OffsetMin.Y);
        if (_thumbnailImage != null)
        {
            var rect = (RectTransform)_thumbnailImage.Transform;
            rect.AnchoredPosition = new Vector2(_nameLeft + indent, rect.AnchoredPosition.Y);
            if (!ReferenceEquals(_thumbnailNode, node)) ShowThumbnail(node);
        }
        SetExpandButtonGroupState(asStructureNode && overlay.ShowExpandButton(node));
        Required(_expandCollapseText).TextValue = node.TreeVisualsIsExpanded ? "\u2212" : "+";
        bool part = node.Type == CADNode.NodeType.Part;
        var hideToggle = Required(_hideShowToggle);
        hideToggle.SceneObject.SetActive(part);
        hideToggle.SetToggleVisuals((int)node.VisibilityState);
        UpdateOutlineUI();
        Required(_backgroundImage).Enabled = position % 2 == 1;
        SceneObject.SetActive(true);
        SetUIActiveState(true);
    }

    public void Hide()
    {
        if (_pairedNode != null) _pairedNode.OnOutlineStateChanged -= UpdateOutlineUI;
        ReleaseNodeLink();
        _pairedNode = null;
        _thumbnailNode = null;
        if (_thumbnailImage != null) _thumbnailImage.Enabled = false;
        Required(_nodeNameText).TextValue = "NO NODE SET - this shouldn't be visible";
        SceneObject.SetActive(false);
    }

    /// <summary>The node shown until now forgets this row, unless another row shows it by now.</summary>
    private void ReleaseNodeLink()
    {
        if (_pairedNode != null && ReferenceEquals(_pairedNode.PanelNode, this)) _pairedNode.SetNavigatorPanelNode(null);
    }

    /// <summary>The node's picture: at once when it is held, else once it was made; nothing when it cannot be made.</summary>
    private void ShowThumbnail(CADNode node)
    {
        _thumbnailNode = node;
        var image = _thumbnailImage!;
        image.Enabled = false;
        image.Sprite = null;
        Task<Sprite?> task;
        try { task = node.GetThumbnail(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning("No thumbnail for " + node.DisplayName + ": " + ex.Message);
            _thumbnailNode = null;
            return;
        }
        if (task.IsCompleted) SetThumbnail(node, task);
        else task.ContinueWith(t => SetThumbnail(node, t), SynchronizationContext.Current != null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Current);
    }

    private void SetThumbnail(CADNode node, Task<Sprite?> task)
    {
        if (this == null || _thumbnailImage == null || !ReferenceEquals(_thumbnailNode, node)) return;
        if (task.IsCompletedSuccessfully && task.Result is { } sprite && sprite.Texture)
        {
            _thumbnailImage.Sprite = sprite;
            _thumbnailImage.Enabled = true;
        }
        else
        {
            // no picture for now; the next time the row is given the node it asks again
            _ = task.Exception;
            _thumbnailNode = null;
        }
    }

    public void SetExpandButtonGroupState(bool shown)
    {
        if (_expandCollapseCanvasGroup == null) return;
        _expandCollapseCanvasGroup.Alpha = shown ? 1 : 0;
        _expandCollapseCanvasGroup.Interactable = shown;
        _expandCollapseCanvasGroup.BlocksRaycasts = shown;
    }

    public void ToggleExpandedState()
    {
        if (_panel == null || _pairedNode == null) return;
        if (_pairedNode.TreeVisualsIsExpanded) _panel.CollapseNode(_pairedNode);
        else _panel.ExpandNode(_pairedNode);
    }

    /// <summary>A hidden or partly shown node is shown with all below it; a shown one is hidden.</summary>
    public void OnHideToggled(bool _)
    {
        var node = _pairedNode;
        var manager = MaterialChangeManager.Instance;
        if (node?.Transform == null || manager == null) return;
        var obj = node.Transform.SceneObject;
        if (node.VisibilityState == CADNode.VisStates.Visible) manager.HideParts(obj);
        else manager.Show(new List<MaterialChanger> { obj.GetComponent<MaterialChanger>() ?? manager.GetNewMaterialChanger(obj, false) });
        // the node's new state, and its ancestors' and descendants', reach their rows through the nodes
        ShowChildrenVisibility(node);
    }

    private static void ShowChildrenVisibility(CADNode node)
    {
        // the look follows the tree: parts below a shown node are shown, below a hidden one hidden
        var manager = MaterialChangeManager.Instance!;
        if (node.VisibilityState != CADNode.VisStates.Visible) return;
        foreach (var changer in node.Transform!.SceneObject.GetComponentsInChildren<MaterialChanger>(true))
            if (changer.IsHidden) manager.Show(new List<MaterialChanger> { changer });
    }

    public SceneObject? MetaDataButton => _metaDataButton;

    /// <summary>The node's metadata; a node without a parent is the model's root.</summary>
    public void OnMetaDataButtonPressed()
    {
        var node = _pairedNode;
        if (node == null || _panel == null) return;
        _panel.ShowMetaDataForProductStructureNode(node.Parent == null, node.Assembly.CADFile?.Id ?? Guid.Empty, node);
    }

    /// <summary>Only the host hides, shows and outlines: for others the switches are faded and take no touches.</summary>
    public void HostStateChanged(bool isHost)
    {
        if (_hideShowCanvasGroup != null)
        {
            _hideShowCanvasGroup.Alpha = isHost ? 1f : 0.4f;
            _hideShowCanvasGroup.Interactable = isHost;
            _hideShowCanvasGroup.BlocksRaycasts = isHost;
        }
        if (_outlineCanvasGroup != null)
        {
            _outlineCanvasGroup.Interactable = isHost;
            _outlineCanvasGroup.BlocksRaycasts = isHost;
        }
    }

    public void SetOutlineEffectActive(bool showOutline)
    {
        if (_pairedNode == null) return;
        SetOutlineEffectActive(_pairedNode, showOutline);
    }

    public void ColourPickerChangeAccepted(Color colour)
    {
        if (_pairedNode == null) return;
        ColourPickerChangeAccepted(_pairedNode, colour);
    }

    private static void SetOutlineEffectActive(CADNode node, bool showOutline)
    {
        node.SetOutlineEffectActive(showOutline);
        // the hook belongs to the AR scene, the tree to the AR screen that outlives it
        ProductStructureManager.Instance?.NetworkOutlineStateChange(node, showOutline);
    }

    /// <summary>A colour picked for a node: its outline is switched on in that colour.</summary>
    public static void ColourPickerChangeAccepted(CADNode node, Color colour)
    {
        SetOutlineEffectActive(node, true);
        node.SetOutlineEffectColor(colour, true);
        ProductStructureManager.Instance?.NetworkOutlineColourChange(node, colour);
    }

    public void UpdateOutlineUI()
    {
        var node = _pairedNode;
        if (_outlineToggle == null || node == null) return;
        _outlineToggle.SceneObject.SetActive(node.Type == CADNode.NodeType.Part);
        bool on = node.IsHighlighted;
        _outlineToggle.SetOutlineToggleVisuals(on, on ? node.GetOutlineEffectColor(setIfMissing: true) : null);
    }

    public void SetToggleVisuals(int state) => Required(_hideShowToggle).SetToggleVisuals(state);
}
