using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using PelorinXR.ColourPicker;
using XR.CADLoad;
using XR.Web;

namespace XR.Inspect;

/// <summary>
/// The host of the product-structure tree: its title, the tree of the loaded model and the default highlight
/// colour, read from the service's preference unless the user chose one (kept in the settings store).
/// </summary>
public sealed class ProductStructurePanel : Component, IAssemblyListing
{
    public static readonly Color ServiceFallbackColour = new(0, 1, 1, 1);

    // ---- scene data ----
    internal Text? _titleText;
    internal ProductStructureOverlay? _productStructureOverlay;
    internal Image[] _defaultColorPickerImages = Array.Empty<Image>();
    internal ProductStructureColorPicker? _colorPicker;
    internal ModelListingOverlay? _modelListingOverlay;
    internal ResizeableUIGroup? _resizeableListGroup;

    /// <summary>What the panel shows: one model's tree or the loaded-model listing.</summary>
    public enum PanelView { ProductStructureOverlay, ModelListing }

    private Color _defaultColor = ServiceFallbackColour;
    private bool _defaultColorPickerOpened;
    private bool _initialised;
    private InteractionModelInfo? _modelInfoMode;
    private DisplayManager? _displayManager;
    private bool _isHost = true;

    /// <summary>Raised when this device becomes or stops being the host of a shared session; nothing raises it here.</summary>
    public event Action<bool>? OnHostStateChanged;

    public static ProductStructurePanel? Instance => Services.Find<ProductStructurePanel>();
    public ProductStructureOverlay? Overlay => _productStructureOverlay;
    public string Title => Required(_titleText).TextValue;
    public Color ServiceDefaultColour => _defaultColor;
    public PanelView CurrentView { get; private set; } = PanelView.ProductStructureOverlay;
    public ModelListingOverlay? ModelListing => _modelListingOverlay;
    public ProductStructureColorPicker? ColorPicker => _colorPicker;
    public ResizeableUIGroup? ResizeableListGroup => _resizeableListGroup;

    protected override void Awake() => RegisterIfFirst();

    /// <summary>The first panel made is the one found, and the listing the registry of loaded trees tells.</summary>
    internal void RegisterIfFirst()
    {
        if (Instance == null) Services.Register(this);
        if (ReferenceEquals(Instance, this)) Services.Register<IAssemblyListing>(this);
    }

    protected override void OnDestroy()
    {
        if (_displayManager != null) _displayManager.DisplayChanged -= DisplayOrientationChanged;
        Services.Unregister(this);
        Services.Unregister<IAssemblyListing>(this);
    }

    public InteractionModelInfo? ModelInfoMode => _modelInfoMode;
    public bool IsHost => _isHost;
    public IReadOnlyList<Image> DefaultColorPickerImages => _defaultColorPickerImages;

    public void Initialise()
    {
        if (_initialised) return;
        _initialised = true;
        RegisterIfFirst();
        _displayManager = Require<DisplayManager>();
        _displayManager.DisplayChanged += DisplayOrientationChanged;
        OnHostStateChanged += HostStateChanged;
        ReadDefaultHighlightColour();
        Required(_productStructureOverlay).Initialise();
        Required(_modelListingOverlay).Initialise();
    }

    public void LinkInteractionMode(InteractionModelInfo mode)
    {
        _modelInfoMode = mode;
        Required(_productStructureOverlay).LinkInteractionMode(mode);
    }

    /// <summary>Shows the node's model and opens its tree down to the node.</summary>
    public void EnsureNodeIsVisible(CADNode node)
    {
        ShowInfoForAssembly(node.Assembly);
        Required(_productStructureOverlay).EnsureNodeIsVisible(node);
    }

    /// <summary>The node of a tapped part, found through the loaded models, shown in its model's tree.</summary>
    public void EnsureNodeIsVisible(Transform transform)
    {
        var registry = AssemblyDictionary.Instance;
        if (registry == null) return;
        var model = registry.GetAssembly(transform);
        if (model == null) return;
        ShowInfoForAssembly(model);
        if (model.GetNode(transform) is { } node) EnsureNodeIsVisible(node);
    }

    /// <summary>Only the host may change the default colour; the picker closes on any change of host.</summary>
    public void HostStateChanged(bool isHost)
    {
        _isHost = isHost;
        foreach (var image in _defaultColorPickerImages) image.SceneObject.SetActive(isHost);
        Required(_colorPicker).Hide();
        Required(_productStructureOverlay).HostStateChanged(isHost);
    }

    /// <summary>Raises the host-state event, for a shared session to call.</summary>
    public void RaiseHostStateChanged(bool isHost) => OnHostStateChanged?.Invoke(isHost);

    /// <summary>After a turn of the display the view shown is laid out again, two frames on, once the layout settled.</summary>
    public void DisplayOrientationChanged(DisplayOrientation orientation)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(CheckDeviceOrientationAfterDelay());
    }

    private System.Collections.IEnumerator CheckDeviceOrientationAfterDelay()
    {
        yield return new WaitForEndOfFrame();
        yield return new WaitForEndOfFrame();
        if (CurrentView == PanelView.ProductStructureOverlay) Required(_productStructureOverlay).ScrollViewChanged(true, true);
        else Required(_modelListingOverlay).DeviceOrientationChanged();
    }

    public void OnCloseProductStructurePanelPressed() => Required(_modelInfoMode).CloseModelInfoPanel();

    /// <summary>
    /// The service's colour, else cyan; a colour the user stored wins over it. A stored text that does not parse
    /// is ignored with a warning and leaves the colour as it was.
    /// </summary>
    public void ReadDefaultHighlightColour()
    {
        _defaultColor = PreferenceManager.Instance.DefaultHighlightColor ?? ServiceFallbackColour;
        var text = PreferenceManager.Instance.GetPreference(PreferenceManager.DEFAULT_HIGHLIGHT_COLOR);
        if (!string.IsNullOrEmpty(text) && PreferenceManager.Instance.DefaultHighlightColor == null)
            Log.Warning($"The service's default highlight colour '{text}' is not a colour; cyan is used");
        Required(_colorPicker).SetDefaultColor(_defaultColor, false);
        var store = Engine.Current.Settings;
        Color? apply = _defaultColor;
        if (store.HasKey(ApplicationManager.DEFAULT_HIGHLIGHT_COLOR))
        {
            var stored = store.GetString(ApplicationManager.DEFAULT_HIGHLIGHT_COLOR, "");
            if (Color.TryParseHtml(stored, out var colour))
            {
                apply = colour.WithAlpha(1f);
                _colorPicker.SetDefaultColor(apply.Value, true);
            }
            else
            {
                Log.Warning($"The stored default highlight colour '{stored}' is not a colour; it is ignored");
                apply = null;
            }
        }
        if (apply is not { } c) return;
        ApplicationManager.Instance.SetDefaultHighlightColor(c, false);
        SetDefaultColorPickerImageColor(c);
    }

    public void SetDefaultColorPickerImageColor(Color colour)
    {
        foreach (var image in _defaultColorPickerImages) image.Color = colour;
    }

    public void ShowInfoForAssembly(CADAssembly assembly)
    {
        Required(_modelListingOverlay).SetVisibility(false);
        Required(_productStructureOverlay).ShowInfoForAssembly(assembly);
        CurrentView = PanelView.ProductStructureOverlay;
        SetTitleText(assembly.CADFile?.Name ?? assembly.TopNode.DisplayName);
    }

    /// <summary>Leaves the tree for the loaded-model listing, shown over it: the tree is emptied and the title becomes "Loaded Models".</summary>
    public void ShowModelListing()
    {
        Required(_productStructureOverlay).ClearSearch();
        Required(_productStructureOverlay).ClearPanel();
        Required(_modelListingOverlay).SetVisibility(true);
        CurrentView = PanelView.ModelListing;
        SetTitleText("Loaded Models");
    }

    /// <summary>A model was loaded: it is listed, and the first one listed resets the panel to its tree view.</summary>
    public void AddModelButton(CADAssembly assembly)
    {
        Required(_modelListingOverlay).AddCADAssemblyEntry(assembly);
        if (_modelListingOverlay.Entries.Count == 1) ResetPanel();
    }

    /// <summary>A model was removed: it leaves the listing, and when its tree is shown the listing is shown instead.</summary>
    public void RemoveModelButton(CADAssembly assembly)
    {
        Required(_modelListingOverlay).RemoveCADAssemblyEntry(assembly);
        if (CurrentView == PanelView.ProductStructureOverlay && ReferenceEquals(Required(_productStructureOverlay).CurrentAssembly, assembly))
            ShowModelListing();
    }

    /// <summary>
    /// Empties the tree and shows the tree view; when the registry holds exactly one model, that model's tree is
    /// shown in it (as the tree does when it is made visible).
    /// </summary>
    public void ResetPanel()
    {
        Required(_productStructureOverlay).ClearPanel();
        Required(_modelListingOverlay).SetVisibility(false);
        CurrentView = PanelView.ProductStructureOverlay;
        if (AssemblyDictionary.Instance is { Assemblies.Count: 1 } registry) ShowInfoForAssembly(registry.Assemblies[0]);
    }

    /// <summary>Empties the tree and resets the listing's view; its entries go too only when forced.</summary>
    void IAssemblyListing.AssemblyAdded(CADAssembly assembly) => AddModelButton(assembly);
    void IAssemblyListing.AssemblyRemoved(CADAssembly assembly) => RemoveModelButton(assembly);
    void IAssemblyListing.AssembliesCleared() => ClearPanel(false);

    public void ClearPanel(bool forceClearModels)
    {
        if (forceClearModels) Required(_modelListingOverlay).RemoveAllEntries();
        Required(_productStructureOverlay).ClearPanel();
        Required(_modelListingOverlay).ResetView();
    }

    public void SetTitleText(string text)
    {
        Required(_titleText).TextValue = text;
    }

    /// <summary>Opens the picker for the default highlight colour, starting from the user's default.</summary>
    public void DefaultColorPickerPressed()
    {
        _defaultColorPickerOpened = true;
        Required(_colorPicker).SetDefaultColor(_defaultColor, false);
        _colorPicker.Display(true, OnColourPickerValueChanged, OnColourPickerAccepted, OnColourPickerRejected);
    }

    /// <summary>A changed colour becomes the default highlight colour and is remembered.</summary>
    public void OnColourPickerAccepted(Color colour)
    {
        if (!_defaultColorPickerOpened) return;
        if (Required(_colorPicker).ColorChanged)
        {
            var chosen = colour.WithAlpha(1f);
            ApplicationManager.Instance.SetDefaultHighlightColor(chosen, true);
            SetDefaultColorPickerImageColor(chosen);
            _colorPicker.SetDefaultColor(chosen, true);
        }
        _defaultColorPickerOpened = false;
    }

    public void OnColourPickerRejected(Color colour) { }

    public void OnColourPickerValueChanged(Color colour) { }
}
