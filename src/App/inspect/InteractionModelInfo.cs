using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Exp.Layout;
using XR.AR;
using XR.CADLoad;
using XR.External;
using XR.Web;

namespace XR.Inspect;

/// <summary>
/// The model info mode: the product-structure panel of the loaded model and the metadata panel of a part. With
/// tap-to-select on, tapping a part fetches its metadata from the service in the background and shows it, and the
/// tree opens at that part. The mode also owns the row size of both lists and the maximise button of the panels.
/// It is not offered while the application works offline.
/// </summary>
public sealed class InteractionModelInfo : InteractionMode
{
    public enum VisibilityMode { Unknown = 0, None = 1, ProductStructure = 2, MetaData = 3 }

    public const string PREF_MODEL_INFO_UI_SCALE = "ModelInfoUIScale";
    public const float BACKING_IMAGE_PADDING = 400;
    private const string ROOT_STRING = "Root";
    public const string NO_CURRENT_METADATA = "There is no current metadata";

    // ---- scene data ----
    internal SceneObject? _showProductStructureButton;
    internal Toggle? _metaDataTapToSelectToggle;
    [OptionalSceneData("the tap-to-select switch is the plain toggle above; there is no sliding-switch graphic")]
    internal SlideRailToggle? _metaDataTapToSelectSlideRailToggle;
    internal RectTransform? _infoPanelContainer;
    internal ProductStructurePanel? _productStructurePanel;
    internal MetadataPanelManager? _metaDataPanel;
    internal ModelInfoUISettingsPanel? _modelInfoUISettingsPanel;
    internal float _standardInfoPanelHeight = 500;
    internal Sprite? _infoPanelMaximiseIcon;
    internal Sprite? _infoPanelMinimiseIcon;
    internal Image? _backingImage;

    private LoadMetadata? _requestData;
    private ItemData? _currentData;
    private ItemData? _currentDataFiltered;
    private FileCacheManager? _cacheManager;
    private VisibilityMode _currentVisibilityMode = VisibilityMode.Unknown;
    private bool _metaDataSelectionActive;
    private bool _onSceneCloseSubscriptionBound;
    private bool _infoPanelMaximised;
    // where the information container lives when not maximised
    private Transform? _infoPanelHome;
    private (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size) _infoPanelHomeLayout;

    public event Action<bool>? InfoPanelMaximisedStateChanged;
    public event Action<bool>? SettingsPanelEnabledStateChanged;

    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "ModelInfo";

    public ProductStructurePanel? ProductStructure => _productStructurePanel;
    public MetadataPanelManager? MetaDataPanel => _metaDataPanel;
    public ModelInfoUISettingsPanel? UISettingsPanel => _modelInfoUISettingsPanel;
    public bool InfoPanelMaximised => _infoPanelMaximised;
    public Sprite? MaximiseIcon => _infoPanelMaximiseIcon;
    public Sprite? MinimiseIcon => _infoPanelMinimiseIcon;
    public string RootString => ROOT_STRING;
    public VisibilityMode CurrentVisibilityMode => _currentVisibilityMode;
    public bool MetaDataSelectionActive => _metaDataSelectionActive;
    public Toggle? MetaDataTapToSelectToggle => _metaDataTapToSelectToggle;
    public SlideRailToggle? MetaDataTapToSelectSlideRailToggle => _metaDataTapToSelectSlideRailToggle;
    public LoadMetadata? CurrentRequest => _requestData;
    public ItemData? CurrentData => _currentData;
    public ItemData? CurrentDataFiltered => _currentDataFiltered;
    public RectTransform? InfoPanelContainer => _infoPanelContainer;

    public bool ProductStructureShown => Required(_productStructurePanel).SceneObject.ActiveInHierarchy;

    // ---- start ----

    public override void Initialise()
    {
        if (_modeInitialised) return;
        base.Initialise();
        if (Require<WebServiceConnectionManager>().IsOfflineMode)
        {
            _availableForCurrentAppState = false;
            UpdateAvailability();
            return;
        }
        Required(_modelInfoUISettingsPanel).Initialise(Engine.Current.Settings.GetFloat(PREF_MODEL_INFO_UI_SCALE, 1f));
        _modelInfoUISettingsPanel.SetEnabledState(false);
        RememberInfoPanelHome();
        _currentVisibilityMode = VisibilityMode.None;
        Required(_productStructurePanel).Initialise();
        _productStructurePanel.LinkInteractionMode(this);
        Required(_metaDataPanel).LinkInteractionMode(this);
        _metaDataPanel.ClosePanel();
        _cacheManager = FileCacheManager.Instance;
        var assembly = CurrentModelAssembly();
        if (assembly != null) _productStructurePanel.ShowInfoForAssembly(assembly);
        UpdateUI();
    }

    public override void Deinitialise()
    {
        _requestData?.CancelLoad();
        _requestData = null;
        SetModelInfoPanelMaximisedState(false);
        base.Deinitialise();
    }

    /// <summary>The loaded model under the display model: the top node's tree.</summary>
    private CADAssembly? CurrentModelAssembly()
    {
        // the model manager is linked only while the AR scene runs; the registry may be absent, as for the panel
        var display = Require<ARCommonManager>().CurrentModelManager.IfAlive()?.DisplayModel;
        if (display != null)
            foreach (var vm in display.GetComponentsInChildren<MeshNodeViewModel>(true))
                if (vm.AssemblyNode is { } node) return node.Assembly;
        return AssemblyDictionary.Instance?.GetAssembly();
    }

    private static bool LayoutLoaded => LayoutManager.Instance is { HasLayoutLoaded: true };

    // ---- the mode's toggle and taps ----

    /// <summary>Tap-to-select follows the toolbar toggle; on, the panel shows the loaded model's tree.</summary>
    public override void OnModeToggleValueChanged(bool isOn)
    {
        base.OnModeToggleValueChanged(isOn);
        _metaDataSelectionActive = isOn;
        Required(_metaDataTapToSelectToggle).SetIsOnWithoutNotify(isOn);
        _metaDataTapToSelectSlideRailToggle.IfAlive()?.SetState(isOn, false);
        if (isOn)
        {
            if (LayoutLoaded) Required(_productStructurePanel).ShowModelListing();
            else if (CurrentModelAssembly() is { } assembly) Required(_productStructurePanel).ShowInfoForAssembly(assembly);
        }
        ARCommonInterfaceManager.Of(this).SetBottomContentVisibility(!isOn || _currentVisibilityMode == VisibilityMode.None);
        UpdateUI();
    }

    /// <summary>The information container follows the mode: hidden while the mode is off, as it was when on again.</summary>
    public override void SetModeEnabledState(bool enabled)
    {
        base.SetModeEnabledState(enabled);
        if (_modeInitialised) UpdateUI();
        else Required(_infoPanelContainer).SceneObject.SetActive(false);
    }

    /// <summary>A tap on a part of the model with tap-to-select on: its metadata, and the part shown in the tree.</summary>
    public override void OnObjectSelected(SceneObject selectedObject)
    {
        if (!_metaDataSelectionActive || !XR.MaterialChange.InteractionColourOverride.IsOnModelLayer(selectedObject)) return;
        MeshNodeViewModel? nodeComponent = null;
        for (var t = selectedObject.Transform.Parent; t != null && nodeComponent == null; t = t.Parent)
            nodeComponent = t.SceneObject.GetComponent<MeshNodeViewModel>();
        if (nodeComponent == null || nodeComponent.AssemblyNode is not { } node) return;
        if (ModelInteractionManager.Instance is { } selection) selection.BlockPlaceOnPlaneThisFrame = true;
        var cache = Cache;
        Guid modelId = node.Assembly.CADFile?.Id ?? Guid.Empty;
        string itemName = nodeComponent.SceneObject.Name;
        AcquireAndDisplayData(node, () => cache?.RequestItemData(modelId, itemName), false);
        Required(_productStructurePanel).EnsureNodeIsVisible(node);
    }

    private FileCacheManager? Cache => _cacheManager ?? FileCacheManager.Instance;

    // ---- metadata requests ----

    /// <summary>The metadata of a tree node; the root's own record is merged with the model's "Root" record.</summary>
    public void ShowPartMetaData(bool isRoot, Guid modelId, CADNode cadNode)
    {
        var cache = Cache;
        string name = cadNode.CADName;
        if (isRoot) AcquireAndDisplayData(cadNode, () => cache?.RequestMultipleItemData(modelId, new List<string> { ROOT_STRING, name }), false);
        else AcquireAndDisplayData(cadNode, () => cache?.RequestItemData(modelId, name), false);
    }

    /// <summary>The metadata of the model's root: the layout's base model, else the displayed model's root.</summary>
    public void ShowRootData()
    {
        var root = LayoutLoaded ? LayoutManager.Instance!.BaseModelMeshNode : AssemblyManager.Instance.RootNode;
        if (root == null || root.AssemblyNode is not { } node) return;
        var cache = Cache;
        Guid modelId = node.Assembly.CADFile?.Id ?? Guid.Empty;
        string name = root.SceneObject.Name;
        AcquireAndDisplayData(node, () => cache?.RequestMultipleItemData(modelId, new List<string> { ROOT_STRING, name }), true);
    }

    /// <summary>Metadata needs the service: working offline or without a signed-in client there is nothing to ask.</summary>
    private bool ServiceReachable =>
        !Require<WebServiceConnectionManager>().IsOfflineMode && WebClientManager.Instance is { IsEnabled: true };

    private void AcquireAndDisplayData(CADNode cadNode, Func<ItemData?> request, bool isRootData)
    {
        _requestData?.CancelLoad();
        _requestData = null;
        if (!_onSceneCloseSubscriptionBound && ARFSceneManager.Instance is { } scene)
        {
            scene.OnCloseSceneAction += CloseModelInfoPanel;
            _onSceneCloseSubscriptionBound = true;
        }
        SetContentPanelVisibilityState(VisibilityMode.MetaData);
        if (!ServiceReachable)
        {
            Required(_metaDataPanel).ShowOfflineMessage(cadNode, !isRootData);
            return;
        }
        var load = new LoadMetadata(request);
        _requestData = load;
        load.LoadInBackground();
        Required(_metaDataPanel).ShowPanelForCADNode(cadNode, !isRootData);
        // watched from the engine, so that switching the mode off does not end the watch
        Engine.Current.World.Routines.Start(null, MonitorDataLoad());
    }

    /// <summary>Once per frame: the current request's result goes to the panel once it is in, or the request is cancelled once the panel closed.</summary>
    private IEnumerator MonitorDataLoad()
    {
        while (_requestData is { WasCancelled: false, IsComplete: false } && _metaDataPanel is { WasClosed: false } && !IsDestroyed)
            yield return null;
        var request = _requestData;
        if (IsDestroyed || request == null) yield break;
        if (_metaDataPanel == null || _metaDataPanel.WasClosed) request.CancelLoad();
        else if (request.IsError) _metaDataPanel.ShowError("Error: " + request.Error);
        else if (!request.WasCancelled && request.Metadata != null)
        {
            ManageNewMetaData(request.Metadata);
            _metaDataPanel.DisplayData(_currentDataFiltered!);
        }
        _requestData = null;
    }

    public void ManageNewMetaData(ItemData newMetaData)
    {
        _currentData = newMetaData;
        Required(_metaDataPanel).FilteringPanel!.AddNewItemDataToFilteringDictionary(newMetaData);
        ReevaluateDisplayedData();
    }

    public void ReevaluateDisplayedData()
    {
        if (_currentData == null) return;
        _currentDataFiltered = Required(_metaDataPanel).FilteringPanel!.GetFilteredItemData(_currentData);
    }

    /// <summary>After the user changed the filter: the current data filtered again and shown.</summary>
    public void RefilterAndDisplayCurrentData()
    {
        if (_currentData == null)
        {
            Log.Error(NO_CURRENT_METADATA);
            return;
        }
        ReevaluateDisplayedData();
        Required(_metaDataPanel).DisplayData(_currentDataFiltered!);
    }

    // ---- panels ----

    public void CloseModelInfoPanel()
    {
        Required(_metaDataPanel).ClosePanel();
        SetContentPanelVisibilityState(VisibilityMode.None);
    }

    public void OnBackButtonPressed() => SetContentPanelVisibilityState(VisibilityMode.ProductStructure);

    public void OnShowProductStructureButtonPressed() => SetContentPanelVisibilityState(VisibilityMode.ProductStructure);

    /// <summary>Opens the product-structure panel, or closes whichever information panel is open.</summary>
    public void ToggleProductStructurePanel()
    {
        if (_currentVisibilityMode is VisibilityMode.None or VisibilityMode.Unknown) OnShowProductStructureButtonPressed();
        else CloseModelInfoPanel();
    }

    public void SetContentPanelVisibilityState(VisibilityMode mode)
    {
        _currentVisibilityMode = mode;
        UpdateUI();
    }

    public void OnMetaDataToggleStateChanged(bool isOn) => _metaDataSelectionActive = isOn;

    public void SetModelInfoPanelMaximisedState(bool maximised)
    {
        _infoPanelMaximised = maximised;
        InfoPanelMaximisedStateChanged?.Invoke(maximised);
        if (_modeInitialised) UpdateUI();
    }

    public void ToggleModelInfoPanelMaximisedState() => SetModelInfoPanelMaximisedState(!_infoPanelMaximised);

    public void SetUISettingsPanelVisibility(bool visible) => Required(_modelInfoUISettingsPanel).SetEnabledState(visible);

    public void ToggleUISettingsPanelVisibility()
    {
        bool enabled = !Required(_modelInfoUISettingsPanel).IsEnabled;
        _modelInfoUISettingsPanel.SetEnabledState(enabled);
        SettingsPanelEnabledStateChanged?.Invoke(enabled);
    }

    public Sprite? GetCurrentFullscreenButtonIcon() => _infoPanelMaximised ? _infoPanelMinimiseIcon : _infoPanelMaximiseIcon;

    /// <summary>
    /// Shows the panel of the visibility mode: the information container while a panel is open (full screen when
    /// maximised), the show button and the screen's bottom content while none is.
    /// </summary>
    public void UpdateUI()
    {
        var mode = _currentVisibilityMode;
        bool open = mode is VisibilityMode.ProductStructure or VisibilityMode.MetaData;
        var screen = Require<ARCommonManager>().Interface;
        if (IsModeEnabled && screen != null) screen.SetBottomContentVisibility(!open);
        if (mode != VisibilityMode.MetaData && Required(_metaDataPanel).IsOpen) _metaDataPanel.ClosePanel();
        Required(_productStructurePanel).SceneObject.SetActive(mode == VisibilityMode.ProductStructure);
        if (mode == VisibilityMode.MetaData) Required(_metaDataPanel).SceneObject.SetActive(true);
        Required(_showProductStructureButton).SetActive(!open);
        bool shown = open && IsModeEnabled;
        bool fullscreen = shown && _infoPanelMaximised;
        if (fullscreen && screen != null)
        {
            Required(_infoPanelContainer).SceneObject.SetActive(true);
            if (!screen.ExclusiveFullscreenModeEnabled || _infoPanelContainer.Parent != screen._exclusiveFullscreenContainer)
                screen.DisplayUIAsExclusiveFullscreen(_infoPanelContainer);
        }
        else
        {
            if (screen != null && Required(_infoPanelContainer).Parent == screen._exclusiveFullscreenContainer)
            {
                screen.ExitExclusiveFullscreenMode();
                ReturnInfoPanelHome();
            }
            Required(_infoPanelContainer).SceneObject.SetActive(shown);
        }
        var rt = Required(_backingImage).RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // full screen it reaches past the screen's edges; above the mode's panel it stays within the container,
        // so that the mode's own controls below it stay in reach
        rt.OffsetMin = fullscreen ? new Vector2(-BACKING_IMAGE_PADDING) : Vector2.Zero;
        rt.OffsetMax = fullscreen ? new Vector2(BACKING_IMAGE_PADDING) : Vector2.Zero;
    }

    private void RememberInfoPanelHome()
    {
        if (_infoPanelHome != null) return;
        _infoPanelHome = Required(_infoPanelContainer).Parent;
        var rt = _infoPanelContainer;
        _infoPanelHomeLayout = (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta);
    }

    private void ReturnInfoPanelHome()
    {
        if (_infoPanelHome == null) return;
        Required(_infoPanelContainer).SetParent(_infoPanelHome, false);
        var (min, max, pivot, position, size) = _infoPanelHomeLayout;
        _infoPanelContainer.Set(min, max, pivot, position, size);
    }
}
