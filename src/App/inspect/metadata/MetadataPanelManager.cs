/*
 * Shows the metadata of one node and moves between waiting, offline, filled, filtering and closed.
 * ShowPanelForCADNode and ShowOfflineMessage set the current node and a message; DisplayData fills
 * in a record later and uses that node only for a missing title. The filter panel takes the place
 * of the main view and, through a callback, asks the mode to filter again. The node's outline
 * follows the enabling and disabling of the component, guarded by two flags.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.CADLoad;
using XR.External;

namespace XR.Inspect;

/// <summary>
/// The metadata panel of the model info mode: one header row per category and one row per name/value pair of the
/// node shown, values that are web links as links. The node shown is outlined while the panel is open (a node the
/// user had outlined keeps its outline). Rows are pooled and reused in order.
/// </summary>
public sealed class MetadataPanelManager : Component
{
    public const string DOWNLOADING_TITLE = "Downloading data...";
    public const string RETRIEVING_MESSAGE = "Retrieving Data for\n";
    public const string NO_DATA_MESSAGE = "No Data Available for\n";
    public const string OFFLINE_MESSAGE = "The metadata of a part needs a connection to the service.";

    // ---- scene data ----
    internal SceneObject? _mainMetadataDisplayPanel;
    internal Text? _nameText;
    internal Text? _noMetaDataMessage;
    internal SceneObject? _backButton;
    internal ButtonExt? _parentNodeButton;
    internal SceneObject? _addToCartButton;
    internal SceneObject? _metaDataFilteringButton;
    internal MetaDataFilteringPanel? _metaDataFilteringPanel;
    internal ResizeableUIGroup? _resizeableListGroup;
    [OptionalSceneData("the panel's title and menu bar keep their built height; only the rows follow the row size")]
    internal ResizeableUIRow? _resizeableHeaderRow;
    internal RectTransform? _rowContainer;
    internal ScrollRect? _scrollRect;
    internal Func<RectTransform, MetadataCategoryRow>? _categoryRowTemplate;
    internal Func<RectTransform, MetadataItemRow>? _itemRowTemplate;
    /// <summary>The menu bar's row of buttons; further buttons join it as children.</summary>
    internal RectTransform? _menuBar;

    /// <summary>
    /// Both pools only grow. Category row c serves category c, while item rows are counted on
    /// through the categories; surplus rows stay inactive.
    /// </summary>
    private readonly List<MetadataCategoryRow> _categoryRows = new();
    private readonly List<MetadataItemRow> _itemRows = new();
    private InteractionModelInfo? _modelInfoMode;
    private CADNode? _currentCADNode;
    /// <summary>
    /// Read just before the panel applies its outline, since afterwards the two cases look the
    /// same.
    /// </summary>
    private bool _currentPartWasAlreadyHighlighted;
    /// <summary>
    /// Stops a second apply, which would take the panel's own outline for one that was there before
    /// and so never remove it.
    /// </summary>
    private bool _currentPartHasAutoHighlightApplied;

    public bool WasClosed { get; private set; }
    public MetaDataFilteringPanel? FilteringPanel => _metaDataFilteringPanel;
    public ResizeableUIGroup? ResizeableListGroup => _resizeableListGroup;
    public RectTransform? MenuBar => _menuBar;
    public CADNode? CurrentCADNode => _currentCADNode;
    public string Title => Required(_nameText).TextValue;
    public string Message => Required(_noMetaDataMessage).SceneObject.ActiveSelf ? _noMetaDataMessage.TextValue : "";
    /// <summary>
    /// WasClosed is false before the first opening too, so the active state has to be tested as
    /// well.
    /// </summary>
    public bool IsOpen => SceneObject.ActiveSelf && !WasClosed;
    public bool BackButtonShown => Required(_backButton).ActiveSelf;
    public bool FilteringButtonShown => Required(_metaDataFilteringButton).ActiveSelf;
    public bool ParentButtonInteractable => Required(_parentNodeButton).interactable;
    public bool AutoHighlightApplied => _currentPartHasAutoHighlightApplied;
    public IEnumerable<MetadataCategoryRow> ShownCategoryRows => _categoryRows.Where(r => r.SceneObject.ActiveSelf);
    public IEnumerable<MetadataItemRow> ShownItemRows => _itemRows.Where(r => r.SceneObject.ActiveSelf);

    /// <summary>
    /// The row group must be set by now, because the filter panel reads it from this object. The
    /// buttons that act through the mode depend on this call.
    /// </summary>
    public void LinkInteractionMode(InteractionModelInfo mode)
    {
        _modelInfoMode = mode;
        Required(_metaDataFilteringPanel).InitialisePanel(this);
        _resizeableHeaderRow.IfAlive()?.SetLinkedGroup(_resizeableListGroup);
    }

    /// <summary>
    /// Outlines the last node again when the panel is reactivated; before a first node is set it
    /// does nothing.
    /// </summary>
    protected override void OnEnable() => AddAutoHighlight();

    protected override void OnDisable() => RemoveAutoHighlight();

    /// <summary>Opens the panel for a node whose data is on its way.</summary>
    public void ShowPanelForCADNode(CADNode cadNode, bool displayBackButton)
    {
        // Comes before the node changes, because the removal works on _currentCADNode and has to
        // reach the old node.
        RemoveAutoHighlight();
        Log.Warning("Showing Metadata Panel for " + cadNode.DisplayName);
        _currentCADNode = cadNode;
        Required(_metaDataFilteringButton).SetActive(false);
        // Needed when the panel is already active, as OnEnable does not run again then. If
        // activation follows later, the applied flag turns that call into a no-op.
        AddAutoHighlight();
        UpdateMenuButtons();
        DeactivateRows();
        ShowMessage(RETRIEVING_MESSAGE + cadNode.DisplayName);
        // Hidden directly rather than through Done, so a filter panel left open for the previous
        // node does not run its callback.
        Required(_metaDataFilteringPanel).SceneObject.SetActive(false);
        Required(_mainMetadataDisplayPanel).SetActive(true);
        Required(_backButton).SetActive(displayBackButton);
        SetTitle(DOWNLOADING_TITLE);
        // This alone does not make IsOpen true: the object must also be active, and this method
        // does not activate it.
        WasClosed = false;
    }

    /// <summary>Says that metadata needs the service; the panel is open without a request.</summary>
    public void ShowOfflineMessage(CADNode? cadNode, bool displayBackButton)
    {
        RemoveAutoHighlight();
        _currentCADNode = cadNode;
        Required(_metaDataFilteringButton).SetActive(false);
        AddAutoHighlight();
        UpdateMenuButtons();
        DeactivateRows();
        Required(_metaDataFilteringPanel).SceneObject.SetActive(false);
        Required(_mainMetadataDisplayPanel).SetActive(true);
        Required(_backButton).SetActive(displayBackButton);
        // Without a node the title is empty, no outline is applied and the parent button is
        // disabled.
        SetTitle(cadNode?.DisplayName ?? "");
        ShowMessage(OFFLINE_MESSAGE);
        WasClosed = false;
    }

    /// <summary>Fills the panel with a record: its categories in order, each followed by its items.</summary>
    public void DisplayData(ItemData data)
    {
        DeactivateRows();
        // The record's own name wins; an empty or null one falls back to the node's display name,
        // then to empty text.
        string title = string.IsNullOrEmpty(data.name) ? _currentCADNode?.DisplayName ?? "" : data.name;
        SetTitle(title);
        // A filtered record keeps its categories even when their items are hidden, so hiding
        // everything does not end here and the filter button stays within reach.
        if (data.categories == null || data.categories.Count == 0)
        {
            Required(_metaDataFilteringButton).SetActive(false);
            ShowMessage(NO_DATA_MESSAGE + title);
            return;
        }
        Required(_metaDataFilteringButton).SetActive(true);
        Required(_noMetaDataMessage).SceneObject.SetActive(false);
        if (_categoryRowTemplate == null || _itemRowTemplate == null) return;
        int itemIndex = 0;
        for (int c = 0; c < data.categories.Count; c++)
        {
            var category = data.categories[c];
            if (c >= _categoryRows.Count)
            {
                var made = _categoryRowTemplate(_rowContainer!);
                made.InitialiseUI(_resizeableListGroup);
                _categoryRows.Add(made);
            }
            var categoryRow = _categoryRows[c];
            // Header and item rows share one container, so moving each used row to the end in turn
            // gives the order header, its items, next header, whatever order the rows were made
            // in.
            categoryRow.Transform.SetAsLastSibling();
            categoryRow.SceneObject.SetActive(true);
            categoryRow.SetCategoryName(category?.name ?? "");
            // A null list is what the filter leaves when no item passes, and it brings the note;
            // an empty list gives a bare header.
            categoryRow.EnableAllRowsHiddenMessage(category?.items == null);
            if (category?.items == null) continue;
            // itemIndex runs on across categories while i restarts: with 3 and then 2 items, the
            // second category uses item rows 3 and 4.
            for (int i = 0; i < category.items.Count; i++, itemIndex++)
            {
                if (itemIndex >= _itemRows.Count)
                {
                    var made = _itemRowTemplate(_rowContainer!);
                    made.InitialiseUI(_resizeableListGroup);
                    _itemRows.Add(made);
                }
                var itemRow = _itemRows[itemIndex];
                itemRow.Transform.SetAsLastSibling();
                itemRow.SceneObject.SetActive(true);
                var item = category.items[i];
                itemRow.SetData(item?.name ?? "", item?.item ?? "");
                // As i restarts, each category begins with the background on: on, off, on.
                itemRow.SetRowImageOn(i % 2 == 0);
            }
        }
        // Set on each fill, so the place the user had scrolled to is not kept.
        Required(_scrollRect).VerticalNormalizedPosition = 1;
    }

    public void ShowError(string error) => SetTitle(error);

    /// <summary>True when the panel was open; it is hidden and marked closed.</summary>
    public bool ClosePanel()
    {
        bool wasOpen = SceneObject.ActiveSelf && !WasClosed;
        if (!wasOpen) return false;
        Required(_metaDataFilteringPanel).SceneObject.SetActive(false);
        // Deactivating leads to OnDisable, which takes the outline off. The node itself is kept in
        // _currentCADNode.
        SceneObject.SetActive(false);
        WasClosed = true;
        return true;
    }

    public bool ClosePressed() => ClosePanel();

    public void ClearFiltering() => Required(_metaDataFilteringPanel).ClearFilteringDictionary();

    public void SetAddToCartButtonAvailableState(bool available) => Required(_addToCartButton).SetActive(available);

    // ---- buttons ----

    public void OnFilteringButtonPressed()
    {
        Required(_mainMetadataDisplayPanel).SetActive(false);
        // Done runs this callback before the filter panel hides itself: the data is filtered again
        // while the main view is still off, and then the view returns.
        Required(_metaDataFilteringPanel).DisplayPanel(() =>
        {
            Required(_modelInfoMode).RefilterAndDisplayCurrentData();
            Required(_mainMetadataDisplayPanel).SetActive(true);
        });
    }

    public void OnParentNodeButtonPressed()
    {
        var parent = _currentCADNode?.Parent;
        if (parent == null) return;
        // The first argument is true when the parent is itself a root. An assembly without a file
        // passes the empty Guid.
        Required(_modelInfoMode).ShowPartMetaData(parent.Parent == null, parent.Assembly.CADFile?.Id ?? Guid.Empty, parent);
    }

    public void OnBackButtonPressed() => Required(_modelInfoMode).OnBackButtonPressed();

    /// <summary>The add-to-cart confirmation for the part shown, one at first.</summary>
    public void OnAddToCartButtonPressed()
    {
        var part = _currentCADNode?.MeshNode;
        // A node without a mesh node has nothing to order, so the press does nothing.
        if (part != null) ARCommonInterfaceManager.Of(this).WebhookConfirmationPanel.DisplayForSubPart(part, 1);
    }

    public void OnCloseMetaDataButtonPressed() => Required(_modelInfoMode).CloseModelInfoPanel();

    // ---- the node's outline ----

    private void AddAutoHighlight()
    {
        if (_currentCADNode == null || _currentPartHasAutoHighlightApplied) return;
        _currentPartWasAlreadyHighlighted = _currentCADNode.IsHighlighted;
        _currentCADNode.SetOutlineEffectActive(true);
        _currentPartHasAutoHighlightApplied = true;
    }

    private void RemoveAutoHighlight()
    {
        // Copied and cleared first, so every exit below leaves the flag false and the next node
        // can be outlined.
        bool applied = _currentPartHasAutoHighlightApplied;
        _currentPartHasAutoHighlightApplied = false;
        if (!applied || _currentCADNode == null || _currentPartWasAlreadyHighlighted) return;
        _currentCADNode.ClearOutlineEffectColor();
        _currentCADNode.SetOutlineEffectActive(false);
    }

    // ---- helpers ----

    private void UpdateMenuButtons()
    {
        // Reads the current node, so callers assign _currentCADNode before calling this.
        Required(_parentNodeButton).interactable = _currentCADNode?.Parent != null;
        // The pattern also fails on a null instance, which hides the button just as a missing
        // webhook does.
        SetAddToCartButtonAvailableState(XR.Webhooks.WebhookManager.Instance is { HasWebhook: true });
    }

    private void DeactivateRows()
    {
        foreach (var row in _categoryRows) row.SceneObject.SetActive(false);
        foreach (var row in _itemRows) row.SceneObject.SetActive(false);
    }

    private void SetTitle(string text)
    {
        Required(_nameText).TextValue = text;
    }

    private void ShowMessage(string text)
    {
        Required(_noMetaDataMessage).TextValue = text;
        _noMetaDataMessage.SceneObject.SetActive(true);
    }
}
