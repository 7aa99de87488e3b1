using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;

namespace XR.Inspect;

/// <summary>
/// The AR screen: a canvas kept for the whole run that the AR scene shows while it runs. Its bottom bar is a
/// horizontally scrolling toolbar with one toggle per interaction mode. Overlays of the AR scene are moved onto it
/// and re-anchored at the true screen centre or at the top or bottom centre of the safe area.
/// </summary>
public class ARCommonInterfaceManager : Component, IARScreen
{
    /// <summary>Room kept beside the scene-back button when the toolbar's width is worked out.</summary>
    public const float TOOLBAR_SIDE_MARGIN = 40f;
    /// <summary>The height of the row of corner buttons at the top of the safe area, with a margin below.</summary>
    public const float TOP_BUTTON_ROW_HEIGHT = 150f;
    private const float SCROLL_START_EPSILON = 0.0001f;
    private const float SCROLL_END_EPSILON = 0.9999f;

    // ---- scene data ----
    /// <summary>The AR screen's canvas group (the image viewer sets its opacity and interactability).</summary>
    public CanvasGroup? canvasGroup;
    /// <summary>The AR screen's canvas, whose size the image viewer reads.</summary>
    public Canvas? screenCanvas;
    /// <summary>The part of the canvas inside the screen's safe area.</summary>
    internal RectTransform? _safeArea;
    internal SafeAreaRectResizer? _safeAreaResizer;
    internal Button? _sceneBackButton;
    [OptionalSceneData("the simulated device has one camera, so the AR screen has no camera switch")]
    internal Button? _switchCameraButton;
    internal Button? _resetViewButton;
    internal Button? _resetTrackingButton;
    internal Button? _modelViewModeButton;
    internal RenderModeCycleButton? _renderModeCycleButton;
    internal SceneObject? _renderModeVLOptions;
    /// <summary>The buttons that choose the turntable render's background colour, under one parent.</summary>
    internal SceneObject? _renderColourButtons;
    /// <summary>The poster guide, present in every AR mode.</summary>
    internal PosterGuideView? _posterGuideView;
    internal ProgressPanel? _fallbackProgressPanel;
    internal CircularProgressDisplay? _fullScreenCircularProgressDisplay;
    internal SceneObject? _vlDebugImage;
    internal QuestionDialogPanel? _questionDialogPanel;
    internal MessagePanel? _messagePanel;
    internal ErrorPanel? _errorPanel;
    internal SceneObject? _vlTrackerParametersPanel;
    [OptionalSceneData("linked files are listed from the pick overlay of the model selection scene; the AR screen has no list of its own")]
    internal SceneObject? _associatedFileSelectionPanel;
    internal XR.Webhooks.WebhookConfirmationPanel? _webhookConfirmationPanel;

    // the toolbar
    internal InteractionModeToggle? _toggleTemplate;
    /// <summary>The toggles' container: its width follows the toggles, clipped to the room there is.</summary>
    internal RectTransform? _togglesContainer;
    public ToggleGroup? interactionModeTogglesGroup;
    internal ScrollRect? _toggleScrollRect;
    /// <summary>The layout parent that holds the toggles.</summary>
    internal RectTransform? _togglesLayoutParent;
    internal SceneObject? _leftScrollShadow;
    internal SceneObject? _rightScrollShadow;
    internal Sprite? _flatTopSprite;
    internal Sprite? _roundedTopSprite;
    internal InteractionModesManagementPanel? _manageModesPanel;
    internal Button? _manageModesButton;
    internal Image? _manageModesButtonImage;

    // containers and anchors
    internal SceneObject? _arInteractionContainer;
    internal SceneObject? _interactionModeContainerBottomFill;
    internal RectTransform? _exclusiveFullscreenContainer;
    [OptionalSceneData("without an anchor object an overlay is anchored inside the safe area itself")]
    internal RectTransform? _safeAreaTopCentreAnchor;
    [OptionalSceneData("without an anchor object an overlay is anchored inside the safe area itself")]
    internal RectTransform? _safeAreaBottomCentreAnchor;
    [OptionalSceneData("nothing is placed at the safe area's bottom left")]
    internal RectTransform? _safeAreaBottomLeftAnchor;
    [OptionalSceneData("without an anchor object an overlay is anchored inside the screen canvas itself")]
    internal RectTransform? _trueScreenCentreAnchor;

    private readonly List<InteractionModeToggle> _toggles = new();
    private bool _exclusiveFullscreenModeEnabled;
    private bool _allTogglesInView;
    private bool _hasInitialised;
    private bool _togglesBuilt;
    private ApplicationManager? _appManager;

    public ToggleGroup? InteractionModeToggleGroup => interactionModeTogglesGroup;
    public SceneObject? InteractionModeContainerBottomFill => _interactionModeContainerBottomFill;
    public CanvasGroup CanvasGroup => Required(canvasGroup);
    public Canvas ScreenCanvas => Required(screenCanvas);
    public PosterGuideView? PosterGuideView => _posterGuideView == null ? null : _posterGuideView;
    public RenderModeCycleButton? RenderModeCycleButton => _renderModeCycleButton;
    public Button? SwitchCameraButton => _switchCameraButton;
    public SceneObject? AssociatedFileSelectionPanel => _associatedFileSelectionPanel;
    public SceneObject? VLTrackerParametersPanel => _vlTrackerParametersPanel;
    public SceneObject? VLDebugImage => _vlDebugImage;
    public CircularProgressDisplay FullScreenCircularProgressDisplay => Required(_fullScreenCircularProgressDisplay);
    public ProgressPanel? FullScreenProgressPanel => _fallbackProgressPanel;
    public XR.Webhooks.WebhookConfirmationPanel WebhookConfirmationPanel => Required(_webhookConfirmationPanel);
    public InteractionModesManagementPanel? ManageModesPanel => _manageModesPanel;

    /// <summary>The toolbar toggles, one per mode, in toolbar order.</summary>
    public IReadOnlyList<InteractionModeToggle> InteractionModeToggles => _toggles;
    public bool AllTogglesInView => _allTogglesInView;
    public bool ExclusiveFullscreenModeEnabled => _exclusiveFullscreenModeEnabled;
    public bool HasInitialised => _hasInitialised;

    /// <summary>
    /// The hub's AR screen, for a requester that cannot do without it: the hub and its screen live for the whole
    /// run, so a missing one fails naming the requester.
    /// </summary>
    public static ARCommonInterfaceManager Of(Component requester) =>
        Services.Require<ARCommonManager>(requester).Interface ?? throw MissingLinkException.For(requester, "the hub's AR screen");

    public event Action? SceneBackButtonPressed;
    public event Action? SwitchCameraButtonPressed;
    public event Action? ModelViewModeButtonPressed;
    public event Action? ResetViewButtonPressed;
    public event Action? ResetTrackingButtonPressed;

    // ---- set-up ----

    /// <summary>Once: one toolbar toggle per mode, in order, made from the template under the toolbar's layout parent.</summary>
    public void InitialiseInteractionModeToggles(IReadOnlyList<InteractionMode> interactionModes)
    {
        if (_togglesBuilt) return;
        _togglesBuilt = true;
        foreach (var mode in interactionModes)
        {
            if (mode == null) continue;
            var copy = SceneObject.Instantiate(Required(_toggleTemplate).SceneObject, _togglesLayoutParent!);
            copy.SetActive(true);
            var toggle = copy.GetComponent<InteractionModeToggle>()!;
            mode.SetLinkedToggle(toggle);
            toggle.SetToggleGroup(interactionModeTogglesGroup!);
            copy.Name = "ModeToggle" + mode.SceneObject.Name;
            _toggles.Add(toggle);
        }
        Required(_manageModesButton).Transform.SetAsLastSibling();
        UpdateInteractionTogglesInterface();
    }

    /// <summary>Once: hides the screen, binds its buttons, installs its shared panels and prepares the toolbar.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _appManager = ApplicationManager.Instance;
        SetInterfaceActive(false);
        interactionModeTogglesGroup!.Enabled = false;
        BindButtons();
        Required(_safeAreaResizer).SafeAreaChangedCallback += OnSafeAreaChanged;
        OnSafeAreaChanged();
        _hasInitialised = true;

        InstallSharedPanels();
        LinkFallbackProgressPanelToAppManager();
        Required(_vlDebugImage).SetActive(false);
        SetInTurntableRenderMode(false);
        SetExclusiveFullscreenModeEnabled(false);
        Require<ARCommonManager>().StartRoutine(PrepareUI());
    }

    /// <summary>Makes the screen's question dialog, message panel and error panel the application's shared panels.</summary>
    public void InstallSharedPanels()
    {
        var app = _appManager ?? ApplicationManager.Instance;
        app.QuestionDialogPanel = _questionDialogPanel!;
        app.MessagePanel = _messagePanel!;
        app.ErrorPanel = _errorPanel!;
    }

    private void BindButtons()
    {
        Required(_sceneBackButton).OnClick.AddListener(OnSceneBackButtonPressed);
        if (_switchCameraButton != null) _switchCameraButton.OnClick.AddListener(OnSwitchCameraButtonPressed);
        Required(_resetViewButton).OnClick.AddListener(OnResetViewButtonPressed);
        Required(_resetTrackingButton).OnClick.AddListener(OnResetTrackingButtonPressed);
        Required(_modelViewModeButton).OnClick.AddListener(OnModelViewModeButtonPressed);
        Required(_manageModesButton).OnClick.AddListener(OnManageModesButtonPressed);
        Required(_toggleScrollRect).OnValueChanged.AddListener(_ => OnInteractionModeToggleScrollValueChanged());
    }

    /// <summary>The toolbar's scroll view off, on one frame later, off again the frame after.</summary>
    private IEnumerator PrepareUI()
    {
        Required(_toggleScrollRect).Enabled = false;
        yield return null;
        _toggleScrollRect.Enabled = true;
        yield return null;
        _toggleScrollRect.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_safeAreaResizer != null) _safeAreaResizer.SafeAreaChangedCallback -= OnSafeAreaChanged;
        var app = ApplicationManager.Existing;
        if (app == null) return;
        app.ErrorPanel = null;
        app.QuestionDialogPanel = null;
        app.QuestionDialogPanelDeepLink = null;
    }

    // ---- the whole screen ----

    /// <summary>Shows or hides the AR screen interface.</summary>
    public void SetInterfaceActive(bool active)
    {
        screenCanvas!.SceneObject.SetActive(active);
    }

    public bool InterfaceActive => screenCanvas!.SceneObject.ActiveSelf;

    /// <summary>The render-colour buttons exactly in turntable render; the model-tracking render options only there and in model tracking.</summary>
    public void SetInTurntableRenderMode(bool inTurntableRenderMode)
    {
        Required(_renderColourButtons).SetActive(inTurntableRenderMode);
        var mode = (_appManager ?? ApplicationManager.Instance).CurrentARMode;
        Required(_renderModeVLOptions).SetActive(inTurntableRenderMode && mode == ARMode.VLModelTracking);
        Required(_renderModeCycleButton).SetInRenderMode(inTurntableRenderMode);
    }

    public void SetExclusiveFullscreenModeEnabled(bool enabled)
    {
        _exclusiveFullscreenModeEnabled = enabled;
        Required(_arInteractionContainer).SetActive(!enabled);
        Required(_exclusiveFullscreenContainer).SceneObject.SetActive(enabled);
    }

    /// <summary>Shows the rectangle alone, stretched over the exclusive full-screen container.</summary>
    public void DisplayUIAsExclusiveFullscreen(RectTransform rect)
    {
        ParentToAnchorWithPivot(rect, _exclusiveFullscreenContainer!, new Vector2(0.5f, 0.5f));
        UIHelpers.SetRectStretchToFill(rect, UIHelpers.StretchToFillType.All, 0);
        SetExclusiveFullscreenModeEnabled(true);
    }

    public void ExitExclusiveFullscreenMode() => SetExclusiveFullscreenModeEnabled(false);

    // ---- re-parenting ----

    /// <summary>Parents the rectangle to the anchor keeping its world position, scale 1, then pivot and anchors at the pivot point.</summary>
    public void ParentToAnchorWithPivot(RectTransform rect, Transform anchor, Vector2 pivot)
    {
        rect.SetParent(anchor, true);
        rect.LocalScale = Vector3.One;
        SetRectPivot(rect, pivot);
    }

    /// <summary>Pivot, minimum and maximum anchor all become the point; the local position becomes zero.</summary>
    public static void SetRectPivot(RectTransform rect, Vector2 pivot)
    {
        var size = rect.Size;
        rect.Set(pivot, pivot, pivot, Vector2.Zero, size);
        rect.LocalPosition = Vector3.Zero;
    }

    /// <summary>Anchors the rectangle at the true screen centre with pivot (0.5, 0.5).</summary>
    public void ParentToCentreCentre(RectTransform rect)
    {
        if (_trueScreenCentreAnchor != null) ParentToAnchorWithPivot(rect, _trueScreenCentreAnchor, new Vector2(0.5f, 0.5f));
        else AnchorInside(rect, screenCanvas!.Transform, new Vector2(0.5f, 0.5f));
    }

    /// <summary>Anchors the rectangle at the safe area's top centre with pivot (0.5, 1).</summary>
    public void ParentToTopCentre(RectTransform rect)
    {
        if (_safeAreaTopCentreAnchor != null) ParentToAnchorWithPivot(rect, _safeAreaTopCentreAnchor, new Vector2(0.5f, 1f));
        else AnchorInside(rect, SafeAreaParent, new Vector2(0.5f, 1f));
    }

    /// <summary>Anchors the rectangle at the safe area's bottom centre with pivot (0.5, 0).</summary>
    public void ParentToBottomCentre(RectTransform rect)
    {
        if (_safeAreaBottomCentreAnchor != null) ParentToAnchorWithPivot(rect, _safeAreaBottomCentreAnchor, new Vector2(0.5f, 0f));
        else AnchorInside(rect, SafeAreaParent, new Vector2(0.5f, 0f));
    }

    private Transform SafeAreaParent => _safeArea!;

    /// <summary>Without anchor objects the rectangle is anchored at the point of its new parent, keeping its size.</summary>
    private static void AnchorInside(RectTransform rect, Transform parent, Vector2 point)
    {
        var size = rect.Size;
        rect.SetParent(parent, false);
        rect.Set(point, point, point, Vector2.Zero, size);
    }

    /// <summary>Under the screen canvas keeping the world pose, at a sibling index.</summary>
    public void AddObjectToCanvasAtIndex(SceneObject obj, int index)
    {
        obj.Transform.SetParent(screenCanvas!.Transform, true);
        obj.Transform.SetSiblingIndex(index);
    }

    /// <summary>Moves the object under the screen canvas, keeping its local values, as the first child, with scale 1.</summary>
    public void AddObjectToCanvasAsFirstSibling(SceneObject obj)
    {
        obj.Transform.SetParent(screenCanvas!.Transform, false);
        obj.Transform.SetAsFirstSibling();
        obj.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Moves the object under the screen canvas, keeping its world pose, as the last child.</summary>
    public void AddObjectToCanvasAsLastSibling(SceneObject obj)
    {
        obj.Transform.SetParent(screenCanvas!.Transform, true);
        obj.Transform.SetAsLastSibling();
    }

    /// <summary>Puts the rectangle into the safe area, keeping its local values; first child when asked.</summary>
    public void AddAditionalUI(RectTransform rect, bool setAsFirstSibling)
    {
        rect.SetParent(SafeAreaParent, false);
        if (setAsFirstSibling) rect.SetAsFirstSibling();
    }

    public void RemoveAdditionalUI(RectTransform rect)
    {
        rect.SetParent(null, true);
        Destroy(rect.SceneObject);
    }

    public void SetBottomContentVisibility(bool visible)
    {
        if (_safeAreaBottomCentreAnchor != null) _safeAreaBottomCentreAnchor.SceneObject.SetActive(visible);
        if (_safeAreaBottomLeftAnchor != null) _safeAreaBottomLeftAnchor.SceneObject.SetActive(visible);
    }

    public void SetResetViewButtonActive(bool active)
    {
        Required(_resetViewButton).SceneObject.SetActive(active);
    }

    public void SetResetTrackingButtonActive(bool active)
    {
        Required(_resetTrackingButton).SceneObject.SetActive(active);
    }

    public bool ResetViewButtonActive => Required(_resetViewButton).SceneObject.ActiveSelf;
    public bool ResetTrackingButtonActive => Required(_resetTrackingButton).SceneObject.ActiveSelf;

    public void LinkFallbackProgressPanelToAppManager()
    {
        (_appManager ?? ApplicationManager.Instance).SetFallbackProgressPanel(_fallbackProgressPanel!);
    }

    public void SetDebugMode(bool debugMode) { }

    // ---- buttons ----

    public void OnSceneBackButtonPressed() => SceneBackButtonPressed?.Invoke();
    public void OnSwitchCameraButtonPressed() => SwitchCameraButtonPressed?.Invoke();
    public void OnModelViewModeButtonPressed() => ModelViewModeButtonPressed?.Invoke();
    public void OnResetViewButtonPressed() => ResetViewButtonPressed?.Invoke();
    public void OnResetTrackingButtonPressed() => ResetTrackingButtonPressed?.Invoke();

    public void OnManageModesButtonPressed()
    {
        Required(_manageModesPanel).SetPanelEnabled(true);
    }

    // ---- the toolbar ----

    public void ResetInteractionModeHorizontalScroll()
    {
        Required(_toggleScrollRect).HorizontalNormalizedPosition = 0;
    }

    /// <summary>Scrolls the toolbar most of its visible width towards its end (positive) or its start (negative).</summary>
    public void ScrollInteractionModeTogglesByPage(int direction)
    {
        float view = Required(_togglesContainer).Size.X;
        float room = Required(_togglesLayoutParent).Size.X - view;
        if (room <= 0 || direction == 0) return;
        float page = 0.8f * view / room;
        Required(_toggleScrollRect).HorizontalNormalizedPosition = Math.Clamp(_toggleScrollRect.HorizontalNormalizedPosition + MathF.Sign(direction) * page, 0f, 1f);
    }

    public void OnInteractionModeToggleScrollValueChanged()
    {
        float position = Required(_toggleScrollRect).HorizontalNormalizedPosition;
        Required(_leftScrollShadow).SetActive(position > SCROLL_START_EPSILON);
        Required(_rightScrollShadow).SetActive(position < SCROLL_END_EPSILON);
    }

    public void SetInteractionMenuScrollRectEnabled(bool enabled)
    {
        Required(_toggleScrollRect).Enabled = enabled;
        if (enabled) return;
        _toggleScrollRect.HorizontalNormalizedPosition = 0;
        Required(_leftScrollShadow).SetActive(false);
        Required(_rightScrollShadow).SetActive(false);
    }

    protected override void Update()
    {
        if (InterfaceActive) UpdateInteractionTogglesInterface();
    }

    /// <summary>The container is as wide as the toggles, at most the room beside the scene-back button; the scroll view only when they do not fit.</summary>
    public void UpdateInteractionTogglesInterface()
    {
        float canvasWidth = screenCanvas!.Transform is RectTransform canvasRect ? canvasRect.Size.X : 0;
        float backWidth = Required(_sceneBackButton).Transform is RectTransform backRect ? backRect.Size.X : 0;
        float availableWidth = canvasWidth - backWidth - TOOLBAR_SIDE_MARGIN;
        float contentWidth = Required(_togglesLayoutParent).Size.X;
        _allTogglesInView = contentWidth < availableWidth;
        Required(_togglesContainer).SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, MathF.Min(contentWidth, availableWidth));
        // the scroll shadows are set once a frame: shown and hidden again in one frame they would count as a
        // change and keep a still view drawing
        SetInteractionMenuScrollRectEnabled(!_allTogglesInView);
        if (!_allTogglesInView) OnInteractionModeToggleScrollValueChanged();
    }

    /// <summary>Below a top inset the toggles' "on" graphic and the manage-modes button get the rounded top.</summary>
    public void OnSafeAreaChanged()
    {
        bool inset = Required(_safeArea).AnchorMax.Y < 1f;
        var sprite = inset ? _roundedTopSprite : _flatTopSprite;
        foreach (var toggle in _toggles)
            if (toggle != null) toggle.SetToggleOnGraphicSprite(sprite);
        Required(_manageModesButtonImage).Sprite = sprite;
    }
}
