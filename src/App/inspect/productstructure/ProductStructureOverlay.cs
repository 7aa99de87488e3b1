using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using PelorinXR.ColourPicker;
using XR.CADLoad;
using XR.External;
using XR.Web;

namespace XR.Inspect;

/// <summary>
/// The product-structure tree of one loaded model: an indented list of its nodes that expands and collapses,
/// searches by name, hides and shows parts and switches their outlines. The list holds the nodes in view order;
/// only the rows that fit the viewport (and a small margin) exist, and they are moved and given new nodes as the
/// list scrolls, so a tree of any size costs the same number of rows.
/// </summary>
public sealed class ProductStructureOverlay : Component
{
    public enum DisplayMode { None = 0, Structure = 1, SearchResults = 2, Groups = 3 }

    public const float INDENT_VALUE = 25f;
    public const float LEAF_EXTRA_INDENT = 10f;
    /// <summary>Rows kept beyond those that fill the viewport.</summary>
    public const int SPARE_ROWS = 2;

    // ---- scene data ----
    internal ProductStructureNodeTemplate? _nodeTemplate;
    internal ScrollRect? _mainScrollRect;
    internal RectTransform? _scrollRect;
    internal RectTransform? _nodeContainer;
    internal InputField? _searchInputField;
    internal SceneObject? _clearSearchButton;
    internal SceneObject? _viewAssociatedFilesButton;
    internal SceneObject? _addToCartButton;
    /// <summary>Back from the tree to the loaded-model listing; offered while a layout is loaded.</summary>
    internal SceneObject? _backToModelListingButton;
    /// <summary>The panel's title, moved aside for the back button while it shows.</summary>
    internal RectTransform? _titleRect;
    internal ProductStructurePanel? _panel;
    internal ProductStructureColorPicker? _colourPickerPanel;
    internal float _rowHeight = 90f;
    /// <summary>The row height the user chose for the model info lists; a tree row is this much taller.</summary>
    internal ResizeableUIGroup? _rowGroup;
    public const float ROW_PADDING = 10f;

    private CADAssembly? _currentAssembly;
    private readonly List<CADNode> _entries = new();
    private readonly List<CADNode> _searchEntries = new();
    private readonly HashSet<CADNode> _expandedNodes = new(ReferenceEqualityComparer.Instance);
    private readonly List<ProductStructurePanelNode> _rows = new();
    private ProductStructurePanelNode? _currentColourPickerTarget;
    private CADNode? _currentColourPickerNode;
    private DisplayMode _currentDisplayMode = DisplayMode.None;
    private bool _clearing;
    private int _firstShown = -1;
    private bool _dirty;
    private int _pendingScrollIndex = -1;
    private InteractionModelInfo? _interactionModelInfo;
    private bool _isHost = true;
    private XR.Webhooks.WebhookManager? _webhooks;

    public CADAssembly? CurrentAssembly => _currentAssembly;
    public DisplayMode CurrentDisplayMode => _currentDisplayMode;
    /// <summary>The nodes of the list in view order (structure or search results).</summary>
    public IReadOnlyList<CADNode> Entries => _currentDisplayMode == DisplayMode.SearchResults ? _searchEntries : _entries;
    /// <summary>Every row object made, shown or not.</summary>
    public IReadOnlyList<ProductStructurePanelNode> Rows => _rows;
    public IEnumerable<ProductStructurePanelNode> ShownRows => _rows.Where(r => r.SceneObject.ActiveSelf && r.PairedNode != null);
    public float RowHeight => _rowHeight;
    public bool IsHost => _isHost;

    public void Initialise()
    {
        Required(_clearSearchButton).SetActive(false);
        ChangeDisplayMode(DisplayMode.Structure);
        Required(_mainScrollRect).OnValueChanged.AddListener(_ => OnScrollViewValueChanged());
        Required(_rowGroup).RowHeightChanged += OnResizeableListGroupHeightChanged;
        OnResizeableListGroupHeightChanged(_rowGroup.RowHeight);
        UpdateUI();
    }

    /// <summary>
    /// The user changed the row size: the rows are made again at the new height (there are only as many as fit the
    /// view) and the list keeps its first row in view.
    /// </summary>
    public void OnResizeableListGroupHeightChanged(float height)
    {
        float rowHeight = MathF.Max(40f, height + ROW_PADDING);
        if (MathF.Abs(rowHeight - _rowHeight) < 0.01f) return;
        int first = (int)(MathF.Max(0, Required(_nodeContainer).AnchoredPosition.Y) / _rowHeight);
        foreach (var row in _rows)
        {
            row.Hide();
            Destroy(row.SceneObject);
        }
        _rows.Clear();
        _rowHeight = rowHeight;
        _firstShown = -1;
        _nodeContainer.AnchoredPosition = new Vector2(_nodeContainer.AnchoredPosition.X, first * _rowHeight);
        Refresh(true);
        ScrollViewChanged(true, true);
    }

    public void LinkInteractionMode(InteractionModelInfo mode) => _interactionModelInfo = mode;

    /// <summary>The rows follow the host state: only the host hides, shows and outlines parts.</summary>
    public void HostStateChanged(bool isHost)
    {
        _isHost = isHost;
        foreach (var row in _rows) row.HostStateChanged(isHost);
    }

    /// <summary>A row's metadata button: the node's metadata in the model info mode.</summary>
    public void ShowMetaDataForProductStructureNode(bool isRoot, Guid id, CADNode node) =>
        Required(_interactionModelInfo).ShowPartMetaData(isRoot, id, node);

    // ---- the model shown ----

    public void ShowInfoForAssembly(CADAssembly assembly)
    {
        if (ReferenceEquals(assembly, _currentAssembly)) return;
        ClearPanel();
        _expandedNodes.Clear();
        _currentAssembly = assembly;
        UpdateUI();
        ChangeDisplayMode(DisplayMode.Structure);
        foreach (var node in assembly.Nodes) node.SetTreeViewExpandedState(false);
        _entries.Add(assembly.TopNode);
        ExpandNode(assembly.TopNode);
    }

    public void ClearPanel()
    {
        _entries.Clear();
        _searchEntries.Clear();
        Required(_searchInputField).SetTextWithoutNotify("");
        Required(_clearSearchButton).SetActive(false);
        _currentAssembly = null;
        ChangeDisplayMode(DisplayMode.Structure);
        Required(_mainScrollRect).VerticalNormalizedPosition = 1;
        UpdateUI();
        Refresh(true);
    }

    // ---- expand and collapse ----

    /// <summary>
    /// False without children; when any child is a leaf, only when the service asks for the detailed structure
    /// (whatever part children there are besides); otherwise true.
    /// </summary>
    public bool ShowExpandButton(CADNode node)
    {
        var children = node.ChildList;
        if (children.Count == 0) return false;
        if (children.Any(c => c.Type == CADNode.NodeType.Leaf)) return DetailedStructure;
        return true;
    }

    private static bool DetailedStructure => PreferenceManager.Instance.ShowDetailedProductStructure;

    /// <summary>
    /// Opens the node: its children follow it in the list, and children the user had open before are opened
    /// again with them. Leaf children stay out unless the service asks for the detailed structure.
    /// </summary>
    public void ExpandNode(CADNode node)
    {
        if (!ShowExpandButton(node)) return;
        int index = _entries.IndexOf(node);
        if (index < 0 || node.TreeVisualsIsExpanded) return;
        var opened = new List<CADNode>();
        AppendOpen(node, opened);
        _entries.InsertRange(index + 1, opened);
        Refresh(true);
    }

    /// <summary>Marks the node open and lists its shown children, each followed by its own open subtree.</summary>
    private void AppendOpen(CADNode node, List<CADNode> into)
    {
        node.SetTreeViewExpandedState(true);
        _expandedNodes.Add(node);
        bool detailed = DetailedStructure;
        var pending = new Stack<(CADNode Node, int Next)>();
        pending.Push((node, 0));
        while (pending.Count > 0)
        {
            var (current, next) = pending.Pop();
            var children = current.ChildList;
            for (int i = next; i < children.Count; i++)
            {
                var child = children[i];
                if (child.Type == CADNode.NodeType.Leaf && !detailed) continue;
                into.Add(child);
                if (_expandedNodes.Contains(child) && ShowExpandButton(child))
                {
                    child.SetTreeViewExpandedState(true);
                    pending.Push((current, i + 1));
                    pending.Push((child, 0));
                    break;
                }
            }
        }
    }

    /// <summary>Closes the node: its descendants leave the list; the ones that were open open again with it.</summary>
    public void CollapseNode(CADNode node)
    {
        int index = _entries.IndexOf(node);
        node.SetTreeViewExpandedState(false);
        _expandedNodes.Remove(node);
        if (index < 0) return;
        int depth = node.NodeRef.Length;
        int end = index + 1;
        while (end < _entries.Count && _entries[end].NodeRef.Length > depth)
        {
            _entries[end].SetTreeViewExpandedState(false);
            end++;
        }
        _entries.RemoveRange(index + 1, end - index - 1);
        Refresh(true);
    }

    /// <summary>(depth − 1) × 25, 10 more for a leaf; never below 0.</summary>
    public float GetIndentValue(CADNode node) =>
        Math.Max(0, (node.NodeRef.Length - 1) * INDENT_VALUE) + (node.Type == CADNode.NodeType.Leaf ? LEAF_EXTRA_INDENT : 0);

    /// <summary>Opens the path down to the node and scrolls it to the top of the view.</summary>
    public void EnsureNodeIsVisible(CADNode node)
    {
        ClearSearch();
        var path = new List<CADNode>();
        for (var p = node.Parent; p != null; p = p.Parent) path.Add(p);
        for (int i = path.Count - 1; i >= 0; i--)
            if (_entries.Contains(path[i])) ExpandNode(path[i]);
        int index = _entries.IndexOf(node);
        if (index >= 0) ScrollToIndex(index);
    }

    public void ScrollToIndex(int index)
    {
        // a list out of view is scrolled once it is shown and laid out again
        _pendingScrollIndex = SceneObject.ActiveInHierarchy ? -1 : index;
        var p = Required(_nodeContainer).AnchoredPosition;
        _nodeContainer.AnchoredPosition = new Vector2(p.X, Math.Max(0, Math.Min(index * _rowHeight, ContentHeight - ViewportHeight)));
        Refresh(true);
    }

    // ---- search ----

    public void SearchNodes(string searchString)
    {
        _searchEntries.Clear();
        if (string.IsNullOrEmpty(searchString) || _currentAssembly == null)
        {
            ChangeDisplayMode(DisplayMode.Structure);
            Required(_clearSearchButton).SetActive(false);
            Refresh(true);
            return;
        }
        Required(_clearSearchButton).SetActive(true);
        bool detailed = DetailedStructure;
        foreach (var node in _currentAssembly.Nodes)
        {
            if (!detailed && node.Type == CADNode.NodeType.Leaf) continue;
            // the name the row reads finds the node as well as its display name
            if (node.DisplayName.Contains(searchString, StringComparison.OrdinalIgnoreCase)
                || node.RowName.Contains(searchString, StringComparison.OrdinalIgnoreCase)) _searchEntries.Add(node);
        }
        ChangeDisplayMode(DisplayMode.SearchResults);
        Required(_nodeContainer).AnchoredPosition = new Vector2(_nodeContainer.AnchoredPosition.X, 0);
        Refresh(true);
    }

    public void ClearSearch()
    {
        if (_clearing) return;
        _clearing = true;
        try
        {
            Required(_searchInputField).SetTextWithoutNotify("");
            Required(_clearSearchButton).SetActive(false);
            _searchEntries.Clear();
            ChangeDisplayMode(DisplayMode.Structure);
            Refresh(true);
        }
        finally { _clearing = false; }
    }

    public void SetSearchButtonStates(string searchBarText) => Required(_clearSearchButton).SetActive(!string.IsNullOrEmpty(searchBarText));

    public void ChangeDisplayMode(DisplayMode mode)
    {
        if (mode == _currentDisplayMode) return;
        _currentDisplayMode = mode;
        _firstShown = -1;
    }

    // ---- outline colour ----

    public void ShowColorPicker(ProductStructurePanelNode row)
    {
        if (row.PairedNode == null) return;
        _currentColourPickerTarget = row;
        _currentColourPickerNode = row.PairedNode;
        Required(_colourPickerPanel).SetColorPicker(row.PairedNode.GetOutlineEffectColor(setIfMissing: true), true);
        _colourPickerPanel.Display(false, OnColourPickerValueChanged, OnColourPickerAccepted, OnColourPickerRejected);
    }

    /// <summary>
    /// The picked colour goes to the node the picker was opened for: rows are given other nodes as the list moves,
    /// so when the row no longer shows it the node takes the colour without it.
    /// </summary>
    public void OnColourPickerAccepted(Color colour)
    {
        var node = _currentColourPickerNode;
        if (_currentColourPickerTarget != null && ReferenceEquals(_currentColourPickerTarget.PairedNode, node))
            _currentColourPickerTarget.ColourPickerChangeAccepted(colour);
        else if (node != null) ProductStructurePanelNode.ColourPickerChangeAccepted(node, colour);
        ClearSelectedNode();
    }

    public void OnColourPickerRejected(Color colour) => ClearSelectedNode();

    public void OnColourPickerValueChanged(Color colour) { }

    public void ClearSelectedNode()
    {
        _currentColourPickerTarget = null;
        _currentColourPickerNode = null;
    }

    // ---- buttons ----

    /// <summary>Both buttons follow the model shown and the service's add-to-cart template.</summary>
    public void UpdateUI()
    {
        UpdateAssociatedFilesButtonVisibility();
        UpdateAddToCartButtonVisibility();
        UpdateBackToModelListingButtonVisibility();
    }

    public const float TITLE_LEFT = 20f, TITLE_LEFT_AFTER_BACK = 80f, TITLE_WIDTH = 360f;

    /// <summary>With a layout loaded its models are listed, and a model's tree leads back to that listing.</summary>
    public void UpdateBackToModelListingButtonVisibility()
    {
        bool show = Exp.Layout.LayoutManager.Instance != null;
        Required(_backToModelListingButton).SetActive(show);
        float left = show ? TITLE_LEFT_AFTER_BACK : TITLE_LEFT;
        Required(_titleRect).AnchoredPosition = new Vector2(left, _titleRect.AnchoredPosition.Y);
        _titleRect.SizeDelta = new Vector2(TITLE_WIDTH + TITLE_LEFT - left, _titleRect.SizeDelta.Y);
    }

    public void OnBackToModelListingButtonPressed() => Required(_panel).ShowModelListing();

    public void UpdateAssociatedFilesButtonVisibility() =>
        Required(_viewAssociatedFilesButton).SetActive(_currentAssembly?.CADFile is { HasAssociatedNonProcFiles: true });

    /// <summary>Shown while a model is shown, the tree is open and the service offers add-to-cart.</summary>
    public void UpdateAddToCartButtonVisibility()
    {
        var webhooks = XR.Webhooks.WebhookManager.Instance;
        if (!ReferenceEquals(webhooks, _webhooks))
        {
            if (_webhooks != null) _webhooks.WebhookChanged -= UpdateAddToCartButtonVisibility;
            _webhooks = webhooks;
            if (webhooks != null) webhooks.WebhookChanged += UpdateAddToCartButtonVisibility;
        }
        Required(_addToCartButton).SetActive(_currentAssembly?.CADFile != null && SceneObject.ActiveInHierarchy && webhooks is { HasWebhook: true });
    }

    /// <summary>The add-to-cart confirmation for the whole model shown, one at first.</summary>
    public void OnAddToCartButtonPressed()
    {
        var file = _currentAssembly?.CADFile;
        if (file != null) ARCommonInterfaceManager.Of(this).WebhookConfirmationPanel.DisplayForCADFile(file, 1);
    }

    public void OnViewAssociatedFilesButtonPressed()
    {
        var file = _currentAssembly?.CADFile;
        var panel = ARCommonInterfaceManager.Of(this).AssociatedFileSelectionPanel.IfAlive()?.GetComponent<ILinkedFileList>();
        if (file != null && panel != null) panel.Display(file);
    }

    // ---- the rows in view ----

    private float ViewportHeight => MathF.Max(_rowHeight, Required(_scrollRect).Rect.Height);
    private float ContentHeight => Entries.Count * _rowHeight;

    public void OnScrollViewValueChanged() => Refresh(false);

    /// <summary>Lays the rows in view out again: at once, or after the frame's layout when asked to wait.</summary>
    public void ScrollViewChanged(bool forceUpdate, bool updateAfterDelay)
    {
        if (updateAfterDelay && forceUpdate) _dirty = true;
        else Refresh(forceUpdate);
    }

    protected override void LateUpdate()
    {
        if (_pendingScrollIndex >= 0 && _pendingScrollIndex < Entries.Count) ScrollToIndex(_pendingScrollIndex);
        _pendingScrollIndex = -1;
        if (_dirty) Refresh(true);
    }

    protected override void OnEnable()
    {
        _dirty = true;
        UpdateAddToCartButtonVisibility();
    }

    protected override void OnDestroy()
    {
        if (_rowGroup != null) _rowGroup.RowHeightChanged -= OnResizeableListGroupHeightChanged;
        if (_webhooks != null) _webhooks.WebhookChanged -= UpdateAddToCartButtonVisibility;
    }

    /// <summary>
    /// Sizes the content to the list and gives the rows in view their nodes: a scroll by less than a row changes
    /// nothing unless forced.
    /// </summary>
    public void Refresh(bool force)
    {
        _dirty = false;
        if (_nodeTemplate == null) return;
        var entries = Entries;
        Required(_nodeContainer).SizeDelta = new Vector2(_nodeContainer.SizeDelta.X, ContentHeight);
        int visible = (int)MathF.Ceiling(ViewportHeight / _rowHeight) + SPARE_ROWS;
        while (_rows.Count < Math.Min(visible, entries.Count))
        {
            var made = _nodeTemplate.Create(_nodeContainer, _rowHeight);
            made.HostStateChanged(_isHost);
            _rows.Add(made);
        }
        float offset = MathF.Max(0, _nodeContainer.AnchoredPosition.Y);
        int first = Math.Max(0, Math.Min((int)(offset / _rowHeight) - 1, Math.Max(0, entries.Count - visible)));
        if (!force && first == _firstShown) return;
        _firstShown = first;
        bool structure = _currentDisplayMode == DisplayMode.Structure;
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            int index = first + i;
            if (index >= entries.Count)
            {
                if (row.SceneObject.ActiveSelf || row.PairedNode != null) row.Hide();
                continue;
            }
            row.RectTransform.AnchoredPosition = new Vector2(0, -index * _rowHeight);
            row.Show(this, entries[index], index, structure);
        }
    }
}
