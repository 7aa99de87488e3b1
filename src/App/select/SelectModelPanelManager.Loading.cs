using System.Collections;
using Brimvale.Platform;
using XR.CADLoad;
using XR.External;

namespace XR.ModelSelect;

/// <summary>
/// The end of the main road: the chosen models load one after the other, each finished model is copied under its
/// container, and the containers go with the AR mode to the AR scene.
/// </summary>
public partial class SelectModelPanelManager
{
    public const string DISPLAY_CONTAINER_NAME = "DisplayModelContainer";
    public const string TRACKING_CONTAINER_NAME = "TrackingModelContainer";
    public const string LAYOUT_CONTAINER_NAME = "DisplayModelContainer-Layout";
    public const string DISPLAY_MODEL_PREFIX = "DisplayModel-";
    public const string TRACKING_MODEL_PREFIX = "TrackingModel-";

    private XR.External.Experience? _selectedDisplayExperience;
    private bool _posterTrackingRequested;
    private SceneObject? _displayModelGO;
    private SceneObject? _trackingModelGO;
    internal AsyncOperation? asyncSceneChangeOp;

    public SceneObject? DisplayModelContainer => _displayModelGO;
    public SceneObject? TrackingModelContainer => _trackingModelGO;
    public bool PosterTrackingRequestedFlag => _posterTrackingRequested;

    private void GoToSignIn() => Log.Info("SelectModelPanelManager - back to the start-up scene");

    private XR.External.Experience? OverlayExperience => _modelSelectedOverlay != null ? _modelSelectedOverlay.SelectedAdditionalFileAsExperience : null;

    private void Load(CADFile? file, bool isDisplayModel, XR.External.Experience? experience, Action<CADAssembly> onSuccess)
    {
        var loader = ModelLoader.Instance;
        if (loader == null || file == null)
        {
            // No file (a linked tracking model that could not be fetched) or no loader: the load's error road.
            var panel = ErrorDisplay;
            if (panel != null)
            {
                panel.ShowError("Model Load", file == null ? "No model file was given." : "The scene cannot load models.");
                panel.SetCloseAction(OnModelLoadErrorPanelClosed);
            }
            return;
        }
        loader.LoadModel(file, isDisplayModel, experience, onSuccess, OnModelLoadErrorPanelClosed);
    }

    public void UseDisplayModelAsBoth(CADFile fileToUseAsBoth, ARMode arMode)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        app.SetCurrentDisplayCADFile(fileToUseAsBoth);
        app.SetCurrentTrackingCADFile(fileToUseAsBoth);
        _posterTrackingRequested = false;
        _selectedDisplayExperience = OverlayExperience;
        app.CurrentARMode = arMode;
        Load(fileToUseAsBoth, true, _selectedDisplayExperience, OnSingleModelLoadComplete);
    }

    public void SelectAlternativeRequested(CADFile? displayFileOverride)
    {
        if (displayFileOverride != null)
        {
            _selectedDisplayCADFile = displayFileOverride;
            (_appManager ?? ApplicationManager.Instance).SetCurrentDisplayCADFile(displayFileOverride);
        }
        _selectedDisplayExperience = OverlayExperience;
        UpdateSceneAppearance();
    }

    public void ConfirmAlternativeTrackingFile(CADFile? trackingFile)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        app.SetCurrentTrackingCADFile(trackingFile);
        _posterTrackingRequested = false;
        var display = app.CurrentDisplayCADFile;
        var first = _loadDisplayFirst ? display : trackingFile;
        Load(first, _loadDisplayFirst, _loadDisplayFirst ? _selectedDisplayExperience : null, OnFirstModelLoadComplete);
    }

    public void PosterTrackingRequested(CADFile displayFile)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        app.SetCurrentDisplayCADFile(displayFile);
        _posterTrackingRequested = true;
        _selectedDisplayExperience = OverlayExperience;
        Load(displayFile, true, _selectedDisplayExperience, OnPosterDisplayModelLoadComplete);
    }

    private static bool ContainsPoints(CADAssembly assembly) => assembly.AssemblyDefinition.ContainsPoints;

    private void OnSingleModelLoadComplete(CADAssembly assembly)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        Log.Warning($"OnSingleModelLoadComplete, assembly {app.CurrentDisplayCADFile?.Name}, contains points = {ContainsPoints(assembly)}");
        SaveLoadedModelAsDisplay();
        if (app.CurrentARMode == ARMode.VLModelTracking) SaveLoadedModelAsTracking();
        Log.Info("Single Model Load Successful");
        StartRoutine(ContinueToNextSceneWithModels());
    }

    private void OnFirstModelLoadComplete(CADAssembly assembly)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        Log.Error($"OnFirstModelLoadComplete, assembly {(_loadDisplayFirst ? app.CurrentDisplayCADFile : app.CurrentTrackingCADFile)?.Name}, contains points = {ContainsPoints(assembly)}");
        if (_loadDisplayFirst) SaveLoadedModelAsDisplay();
        else SaveLoadedModelAsTracking();
        var second = _loadDisplayFirst ? app.CurrentTrackingCADFile : app.CurrentDisplayCADFile;
        Load(second, !_loadDisplayFirst, _loadDisplayFirst ? null : _selectedDisplayExperience, OnSecondModelLoadComplete);
    }

    private void OnSecondModelLoadComplete(CADAssembly assembly)
    {
        if (_loadDisplayFirst) SaveLoadedModelAsTracking();
        else SaveLoadedModelAsDisplay();
        Log.Info("Tracking Model Load Successful");
        (_appManager ?? ApplicationManager.Instance).CurrentARMode = ARMode.VLModelTracking;
        StartRoutine(ContinueToNextSceneWithModels());
    }

    private void OnPosterDisplayModelLoadComplete(CADAssembly assembly)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        Log.Error($"OnPosterDisplayModelLoadComplete, assembly {app.CurrentDisplayCADFile?.Name}, contains points = {ContainsPoints(assembly)}");
        SaveLoadedModelAsDisplay();
        Log.Info("Poster Display Model Load Successful");
        app.CurrentARMode = ARMode.ARFPosterTracking;
        StartRoutine(ContinueToNextSceneWithModels());
    }

    private void OnModelLoadErrorPanelClosed()
    {
        if (_modelSelectedOverlay != null) _modelSelectedOverlay.OnCloseButtonPressed();
        else ClearSelectedDisplayModel();
        Log.Info("Model Load error panel closed");
    }

    // ---- containers ----

    private void SaveLoadedModelAsDisplay()
    {
        var container = new SceneObject(DISPLAY_CONTAINER_NAME);
        container.AddComponent<ActiveStateChangeCatcher>();
        _displayModelGO = container;
        var copy = CopyLoadedModel(container, DISPLAY_MODEL_PREFIX + (_appManager ?? ApplicationManager.Instance).CurrentDisplayCADFile?.Name);
        if (copy == null) return;
        foreach (var node in copy.GetComponentsInChildren<MeshNodeViewModel>(true))
            if (node.HasAssemblyData) node.RelinkAssembly();
    }

    private void SaveLoadedModelAsTracking()
    {
        var container = new SceneObject(TRACKING_CONTAINER_NAME);
        _trackingModelGO = container;
        CopyLoadedModel(container, TRACKING_MODEL_PREFIX + (_appManager ?? ApplicationManager.Instance).CurrentTrackingCADFile?.Name);
    }

    private static SceneObject? CopyLoadedModel(SceneObject container, string name)
    {
        var source = ModelLoader.Instance?.ModelContainer;
        if (source == null) return null;
        var copy = SceneObject.Instantiate(source.SceneObject);
        copy.Name = name;
        copy.Transform.SetParent(container.Transform, true);
        return copy;
    }

    // ---- hand-over ----

    private IEnumerator ContinueToNextSceneWithModels()
    {
        CancelPagedRequest();
        bool layoutReady = true;
        yield return PrepareLayoutExperience(ok => layoutReady = ok);
        if (!layoutReady) yield break;
        var app = _appManager ?? ApplicationManager.Instance;
        app.ProgressIndicator?.ShowProgress("Initializing...", null);
        while (_debugStopAfterModelLoad) yield return null;
        var display = _displayModelGO;
        var changer = SceneChanger.Instance;
        if (display == null || changer == null)
        {
            Log.Error("SelectModelPanelManager - no display model or scene changer for the AR scene");
            app.ProgressIndicator?.SetProgress(1);
            yield break;
        }
        asyncSceneChangeOp = changer.GoToARSceneWithModels(display, _trackingModelGO);
    }

    /// <summary>
    /// Prepares a layout experience when one was chosen. Layouts are not built in this scene yet: the hand-over
    /// goes on with the loaded model, so it never waits for a layout that cannot finish.
    /// </summary>
    private IEnumerator PrepareLayoutExperience(Action<bool> done)
    {
        var data = (_appManager ?? ApplicationManager.Instance).SelectedDisplayExperienceData;
        if (data?.Experience != null && ExperienceTypeHelper.IsLayoutTypeExperience(data.Experience))
            Log.Warning("In PrepareLayoutExperience, layout experiences are not available; continuing with the model alone");
        done(true);
        yield break;
    }
}
