using System.Numerics;
using System.Collections;
using Brimvale.Platform;
using XR.CADLoad;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// The AR scene's entry and exit. When the scene is created it sets the app state, takes over the models the
/// scene changer carried across the scene load and hands them to the model manager for the chosen AR mode; on the
/// way back it takes the scene's overlays down and returns to model selection.
/// </summary>
public sealed class ARFSceneManager : Component
{
    private const float OUTPUT_TEXT_Y_POS = 25f;

    // ---- scene data ----
    internal ARFTrackingFeedback? _trackingFeedbackUI;
    internal PlaceOnPlaneInterface? _placeOnPlaneInterface;
    internal ARFOptionsHandler? _arfOptionsHandler;

    private ARCommonManager? _arCommonManager;
    private ARFModelManager? _arfModelManager;
    private DisplayManager? _displayManager;

    public static ARFSceneManager? Instance => Services.Find<ARFSceneManager>();

    public ARFOptionsHandler? ARFOptionsHandler => _arfOptionsHandler;

    /// <summary>Raised when the user leaves the AR scene.</summary>
    public event Action? OnCloseSceneAction;

    protected override void Awake()
    {
        Services.Register(this);
        var app = ApplicationManager.Instance;
        app.CurrentAppState = AppState.ARSessionScene;

        _arCommonManager = Require<ARCommonManager>();
        _arfModelManager = GetComponent<ARFModelManager>();
        var screen = _arCommonManager.Interface;
        if (screen != null)
        {
            screen.SetInterfaceActive(true);
            // the model selection scene installed panels of its own, which went with it
            screen.InstallSharedPanels();
            screen.SceneBackButtonPressed += ReturnToModelSelect;
        }

        ImageSaver.SetOutputTextYPos(OUTPUT_TEXT_Y_POS);

        TakeOverModels(app);

        if (screen != null && Required(_placeOnPlaneInterface).Rect is { } overlay)
            screen.ParentToCentreCentre(overlay);

        _displayManager = Require<DisplayManager>();
        OnDisplayChanged(_displayManager.CurrentOrientation);
        _displayManager.DisplayChanged += OnDisplayChanged;
    }

    /// <summary>
    /// Moves the protected models under this object (tracking model first), re-links their assemblies and hands
    /// them to the model manager. Without a display model nothing is handed over and the scene shows the camera
    /// view only, as it does without a scene changer.
    /// </summary>
    /// <summary>
    /// The trees of a carried model: the one registered for the model itself, or, for the models of a layout, the
    /// tree of each scenery model and each placed component in it that has one.
    /// </summary>
    private static IEnumerable<CADAssembly> AssembliesOf(SceneObject model)
    {
        var registry = Services.Require<AssemblyDictionary>(typeof(ARFSceneManager));
        var markers = model.GetComponentsInChildren<Exp.Layout.LayoutModelInstance>(true);
        if (markers.Count == 0)
        {
            if (registry.GetAssembly(model.Transform) is { } own) yield return own;
            yield break;
        }
        var seen = new HashSet<CADAssembly>(ReferenceEqualityComparer.Instance);
        foreach (var marker in markers)
        {
            if (!registry.Assemblies.Any(a => a.InstanceId == marker.InstanceId)) continue;
            if (registry.GetAssembly(marker.Transform) is { } assembly && seen.Add(assembly)) yield return assembly;
        }
    }

    private void TakeOverModels(ApplicationManager app)
    {
        var changer = Require<SceneChanger>();
        var tracking = changer.ProtectedTrackingModel;
        var display = changer.ProtectedDisplayModel;
        var mode = app.CurrentARMode;
        var registry = Require<AssemblyDictionary>();
        foreach (var carried in AssemblyHandOver.Current.Carried)
            if (!registry.Assemblies.Any(a => a.InstanceId == carried.InstanceId)) registry.AddAssembly(carried);
        foreach (var model in new[] { tracking, display })
        {
            if (model == null) continue;
            model.Transform.SetParent(Transform, true);
            foreach (var assembly in AssembliesOf(model)) assembly.ReestablishTransformLinks();
        }

        if (_arfModelManager == null) return;
        if (display == null)
        {
            Log.Warning("ARFSceneManager: no display model was carried into the AR scene; showing the camera view only.");
            return;
        }
        switch (mode)
        {
            case ARMode.VLModelTracking:
            case ARMode.ARFModelViewer:
                _arfModelManager.ModelsReady(display, tracking == null ? null : tracking);
                break;
            case ARMode.ARFPosterTracking:
                _arfModelManager.ImageTrackingReady(display, app.ImageTrackingRequest);
                break;
        }
    }

    /// <summary>
    /// The banner sits at the top centre of the safe area: in landscape in the row of the corner buttons, between
    /// the back button and the buttons at the top right, and in portrait, where that row is full, just below it.
    /// The bottom of the screen is the toolbar's and the mode panels' above it in either orientation.
    /// </summary>
    public void OnDisplayChanged(DisplayOrientation orientation)
    {
        var screen = _arCommonManager.IfAlive()?.Interface;
        var banner = _trackingFeedbackUI != null ? _trackingFeedbackUI.Rect : null;
        if (screen == null || banner == null) return;
        screen.ParentToTopCentre(banner);
        if (orientation == DisplayOrientation.Portrait) banner.AnchoredPosition = new Vector2(0, -ARCommonInterfaceManager.TOP_BUTTON_ROW_HEIGHT);
    }

    protected override void OnDestroy()
    {
        if (_displayManager != null) _displayManager.DisplayChanged -= OnDisplayChanged;
        var screen = _arCommonManager.IfAlive()?.Interface;
        if (screen != null) screen.SceneBackButtonPressed -= ReturnToModelSelect;
        Services.Unregister(this);
    }

    /// <summary>Leaves the AR scene for model selection.</summary>
    public void ReturnToModelSelect()
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        OnCloseSceneAction?.Invoke();
        StartRoutine(ReturnToModelSelectRoutine());
    }

    private IEnumerator ReturnToModelSelectRoutine()
    {
        // the overlays live on the persistent AR screen while the scene runs: bring them back so they go with it
        if (_trackingFeedbackUI != null)
        {
            _trackingFeedbackUI.Transform.SetParent(Transform, false);
            Destroy(_trackingFeedbackUI);
        }
        if (_placeOnPlaneInterface != null)
        {
            _placeOnPlaneInterface.Transform.SetParent(Transform, false);
            Destroy(_placeOnPlaneInterface);
        }
        yield return new WaitForEndOfFrame();
        Required(_arCommonManager).PrepareForReturnToModelSelect();
        yield return new WaitForEndOfFrame();
        Require<SceneChanger>().GoToSelectModelScene(false);
    }
}
