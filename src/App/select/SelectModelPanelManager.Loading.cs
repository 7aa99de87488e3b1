/*
 * Takes the picked models from the overlay's choice to the AR scene. There are three roads: one
 * model for display and tracking, a display model with a separate tracking model, and a display
 * model with a poster. Each begins with StartNewRoad, loads through Load, and copies the loader's
 * result into a container in the completion callback. The last callback starts
 * ContinueToNextSceneWithModels, which prepares a layout experience if one is chosen and then
 * changes the scene. The containers, the requested experience and the hand-over routine are fields
 * shared by these steps, so only one road can be under way.
 */
using System.Collections;
using Brimvale.Platform;
using XR.CADLoad;
using XR.AR;
using XR.External;
using Exp.Layout;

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
    public const string LAYOUT_MODEL_PREFIX = "DisplayModel-Layout-";

    /// <summary>
    /// Taken from the overlay when the road starts or the alternative is requested, and kept
    /// because the display model may be the second one to load.
    /// </summary>
    private XR.External.Experience? _selectedDisplayExperience;
    private bool _posterTrackingRequested;
    private SceneObject? _displayModelGO;
    private SceneObject? _trackingModelGO;
    internal AsyncOperation? asyncSceneChangeOp;
    // SelectAlternativeRequested took the overlay's experience for the current pick.
    private bool _alternativeExperienceTaken;
    /// <summary>
    /// Set from the last completed load until just before the scene change, or until a layout
    /// fails. StartNewRoad uses it to stop a hand-over that is still waiting.
    /// </summary>
    private Routine? _handOver;

    public SceneObject? DisplayModelContainer => _displayModelGO;
    public SceneObject? TrackingModelContainer => _trackingModelGO;
    public bool PosterTrackingRequestedFlag => _posterTrackingRequested;

    /// <summary>A cell's download into the device cache failed (no service, or the service has no such file).</summary>
    public void ShowDownloadError(string name) =>
        Required(_errorDisplay).ShowError("Download", name + " is not available at this time.\n\nPlease try again later.");

    /// <summary>The empty grid's way to the sign-in while signed out.</summary>
    public void OnNoModelsSignInButtonPressed() => GoToSignIn();

    private void GoToSignIn()
    {
        Log.Info("SelectModelPanelManager - back to the start-up scene");
        Require<SceneChanger>().GoToSignInScene();
    }

    private XR.External.Experience? OverlayExperience => Required(_modelSelectedOverlay).SelectedAdditionalFileAsExperience;

    /// <summary>
    /// Starts one load and returns at once; the road goes on in onSuccess. If the file or the
    /// loader is missing, onSuccess is not called, and closing the error runs the same clean-up as
    /// a failed load.
    /// </summary>
    private void Load(CADFile? file, bool isDisplayModel, XR.External.Experience? experience, Action<CADAssembly> onSuccess)
    {
        var loader = ModelLoader.Instance;
        if (loader == null || file == null)
        {
            // No file (a linked tracking model that could not be fetched) or no loader: the load's error road.
            Required(_errorDisplay).ShowError("Model Load", file == null ? "No model file was given." : "The scene cannot load models.");
            _errorDisplay.SetCloseAction(OnModelLoadErrorPanelClosed);
            return;
        }
        loader.LoadModel(file, isDisplayModel, experience, onSuccess, OnModelLoadErrorPanelClosed);
    }

    /// <summary>
    /// Every road starts from nothing: containers left by an earlier road that failed, and a hand-over that has not
    /// reached the scene change, go.
    /// </summary>
    private void StartNewRoad()
    {
        // The routine is stopped before the containers go, because it reads them when it resumes.
        if (_handOver != null) StopRoutine(_handOver);
        _handOver = null;
        DropContainers();
    }

    /// <summary>
    /// Both fields are cleared as well as destroyed. A road without a tracking model then passes
    /// null to the scene change rather than a container from an earlier road.
    /// </summary>
    private void DropContainers()
    {
        if (_displayModelGO != null) Destroy(_displayModelGO);
        if (_trackingModelGO != null) Destroy(_trackingModelGO);
        _displayModelGO = null;
        _trackingModelGO = null;
    }

    /// <summary>
    /// One file serves both roles and is loaded once. The AR mode must be stored before the load,
    /// since OnSingleModelLoadComplete reads it to decide whether a tracking copy is needed.
    /// </summary>
    public void UseDisplayModelAsBoth(CADFile fileToUseAsBoth, ARMode arMode)
    {
        StartNewRoad();
        _alternativeExperienceTaken = false;
        var app = _appManager ?? ApplicationManager.Instance;
        app.SetCurrentDisplayCADFile(fileToUseAsBoth);
        app.SetCurrentTrackingCADFile(fileToUseAsBoth);
        _posterTrackingRequested = false;
        _selectedDisplayExperience = OverlayExperience;
        app.CurrentARMode = arMode;
        Load(fileToUseAsBoth, true, _selectedDisplayExperience, OnSingleModelLoadComplete);
    }

    /// <summary>
    /// Records the choice and loads nothing; ConfirmAlternativeTrackingFile starts the loads later.
    /// A null override keeps the display file already picked.
    /// </summary>
    public void SelectAlternativeRequested(CADFile? displayFileOverride)
    {
        if (displayFileOverride != null)
        {
            _selectedDisplayCADFile = displayFileOverride;
            (_appManager ?? ApplicationManager.Instance).SetCurrentDisplayCADFile(displayFileOverride);
        }
        _selectedDisplayExperience = OverlayExperience;
        _alternativeExperienceTaken = true;
        UpdateSceneAppearance();
    }

    /// <summary>
    /// Starts the road with two loads. The display file must already be set in the application
    /// manager, because only the tracking file is passed in. A null tracking file ends in Load's
    /// error branch when its turn comes.
    /// </summary>
    public void ConfirmAlternativeTrackingFile(CADFile? trackingFile)
    {
        StartNewRoad();
        // A linked tracking model is confirmed without SelectAlternativeRequested: the overlay's choice is the one.
        if (!_alternativeExperienceTaken) _selectedDisplayExperience = OverlayExperience;
        // The flag is good for one confirmation, so the next one reads the overlay afresh unless
        // SelectAlternativeRequested runs again.
        _alternativeExperienceTaken = false;
        var app = _appManager ?? ApplicationManager.Instance;
        app.SetCurrentTrackingCADFile(trackingFile);
        _posterTrackingRequested = false;
        var display = app.CurrentDisplayCADFile;
        var first = _loadDisplayFirst ? display : trackingFile;
        // Only the display model carries the experience. With _loadDisplayFirst true, the display
        // file loads with it here and the tracking file follows with null; with false, the order
        // and the arguments are swapped.
        Load(first, _loadDisplayFirst, _loadDisplayFirst ? _selectedDisplayExperience : null, OnFirstModelLoadComplete);
    }

    /// <summary>
    /// Loads only the display model. The flag makes the hand-over save the marker image, and the AR
    /// mode is set once the load has succeeded.
    /// </summary>
    public void PosterTrackingRequested(CADFile displayFile)
    {
        StartNewRoad();
        _alternativeExperienceTaken = false;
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
        Log.Info($"OnSingleModelLoadComplete, assembly {app.CurrentDisplayCADFile?.Name}, contains points = {ContainsPoints(assembly)}");
        SaveLoadedModelAsDisplay();
        // Both copies come from the same loaded model. In the other modes no tracking container is
        // made, and the scene change receives null for it.
        if (app.CurrentARMode == ARMode.VLModelTracking) SaveLoadedModelAsTracking();
        Log.Info("Single Model Load Successful");
        _handOver = StartRoutine(ContinueToNextSceneWithModels());
    }

    /// <summary>
    /// The first model is copied before the second load begins, because both copies are taken from
    /// the loader's single ModelContainer.
    /// </summary>
    private void OnFirstModelLoadComplete(CADAssembly assembly)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        Log.Error($"OnFirstModelLoadComplete, assembly {(_loadDisplayFirst ? app.CurrentDisplayCADFile : app.CurrentTrackingCADFile)?.Name}, contains points = {ContainsPoints(assembly)}");
        if (_loadDisplayFirst) SaveLoadedModelAsDisplay();
        else SaveLoadedModelAsTracking();
        // Picks the file that was not loaded first. _loadDisplayFirst must keep its value until
        // OnSecondModelLoadComplete, or a model would end up in the wrong container.
        var second = _loadDisplayFirst ? app.CurrentTrackingCADFile : app.CurrentDisplayCADFile;
        Load(second, !_loadDisplayFirst, _loadDisplayFirst ? null : _selectedDisplayExperience, OnSecondModelLoadComplete);
    }

    /// <summary>
    /// Saves the role still missing: tracking if the display model came first, display otherwise.
    /// The mode is set to model tracking only now that both loads have succeeded.
    /// </summary>
    private void OnSecondModelLoadComplete(CADAssembly assembly)
    {
        if (_loadDisplayFirst) SaveLoadedModelAsTracking();
        else SaveLoadedModelAsDisplay();
        Log.Info("Tracking Model Load Successful");
        (_appManager ?? ApplicationManager.Instance).CurrentARMode = ARMode.VLModelTracking;
        _handOver = StartRoutine(ContinueToNextSceneWithModels());
    }

    private void OnPosterDisplayModelLoadComplete(CADAssembly assembly)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        Log.Error($"OnPosterDisplayModelLoadComplete, assembly {app.CurrentDisplayCADFile?.Name}, contains points = {ContainsPoints(assembly)}");
        SaveLoadedModelAsDisplay();
        Log.Info("Poster Display Model Load Successful");
        app.CurrentARMode = ARMode.ARFPosterTracking;
        _handOver = StartRoutine(ContinueToNextSceneWithModels());
    }

    /// <summary>
    /// The common end of failed loads and failed layouts: the containers are dropped, then the
    /// overlay is closed, which brings the user back to the selection.
    /// </summary>
    private void OnModelLoadErrorPanelClosed()
    {
        StartNewRoad();
        Required(_modelSelectedOverlay).OnCloseButtonPressed();
        Log.Info("Model Load error panel closed");
    }

    // ---- containers ----

    private void SaveLoadedModelAsDisplay()
    {
        var container = new SceneObject(DISPLAY_CONTAINER_NAME);
        container.AddComponent<ActiveStateChangeCatcher>();
        // Stored before the copy is made, so that StartNewRoad can remove the container even when
        // there was nothing to copy.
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

    /// <summary>
    /// Copies the loader's model under the given container and leaves the source in place. Returns
    /// null when the loader holds no model; the container then stays empty.
    /// </summary>
    private static SceneObject? CopyLoadedModel(SceneObject container, string name)
    {
        var source = Services.Require<ModelLoader>(typeof(SelectModelPanelManager)).ModelContainer;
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
        // An iterator cannot return a result, so the layout step reports through this callback. On
        // false, OnLayoutFailed has already shown the error and the hand-over simply ends.
        bool layoutReady = true;
        yield return PrepareLayoutExperience(ok => layoutReady = ok);
        if (!layoutReady) yield break;
        var app = _appManager ?? ApplicationManager.Instance;
        app.ProgressIndicator.IfAlive()?.ShowProgress("Initializing...", null);
        if (_posterTrackingRequested)
        {
            var images = Require<TrackingImageListingManager>();
            var image = app.ImageTrackingRequest?.ImageData;
            // Waits for the marker image to be saved before the scene changes. Without an image
            // the hand-over continues with a warning.
            if (image != null) yield return images.DownloadImageToDisk(image);
            else Log.Warning("SelectModelPanelManager - no marker image to save for poster tracking");
        }
        while (_debugStopAfterModelLoad) yield return null;
        // the point-size control is the AR scene's, which refreshes it itself when it starts
        PointCloudScalingManager.Instance?.RefreshAvailableState();
        // Read only after the layout step, which may have replaced _displayModelGO with the
        // layout's container.
        var display = _displayModelGO;
        var changer = Require<SceneChanger>();
        if (display == null)
        {
            Log.Error("SelectModelPanelManager - no display model for the AR scene");
            app.ProgressIndicator.IfAlive()?.SetProgress(1);
            yield break;
        }
        // Cleared before the scene change starts, so that a later StartNewRoad does not stop this
        // routine at that point.
        _handOver = null;
        asyncSceneChangeOp = changer.GoToARSceneWithModels(display, _trackingModelGO);
    }

    /// <summary>
    /// Builds the chosen layout experience around the display model and makes the layout's models the display
    /// container. The wait ends when the layout has loaded, or when its build failed or was cancelled: then the
    /// error is shown, the user stays in model selection and <paramref name="done"/> gets false.
    /// </summary>
    private IEnumerator PrepareLayoutExperience(Action<bool> done)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        var data = app.SelectedDisplayExperienceData;
        // Without a layout experience there is nothing to build, and done(true) lets the hand-over
        // continue with the display model as it is. The same holds below when no mesh node or no
        // layout is available.
        if (data?.Experience == null || !ExperienceTypeHelper.IsLayoutTypeExperience(data.Experience))
        {
            done(true);
            yield break;
        }
        // The layout is built around this node, the first MeshNodeViewModel found under the
        // display container.
        var baseModelMeshNode = _displayModelGO != null ? _displayModelGO.GetComponentInChildren<MeshNodeViewModel>(true) : null;
        if (baseModelMeshNode == null)
        {
            Log.Error("In PrepareLayoutExperience, failed to locate top level MeshNodeViewModel for _displayModelGO, name = " +
                      (_displayModelGO != null ? _displayModelGO.Name : ""));
            done(true);
            yield break;
        }
        var layout = Require<ARCommonManager>().PrepareLayoutExperience(data, baseModelMeshNode, app.ProgressIndicator);
        if (layout == null)
        {
            Log.Error("In PrepareLayoutExperience, no layout experience could be prepared");
            done(true);
            yield break;
        }
        // Being loaded is not enough: while HasLayoutLoaded and IsLoading are both true, the wait
        // goes on. It also ends when the layout fails or no longer exists, so a cancelled build
        // does not hang the routine.
        while (layout != null && !layout.LayoutLoadFailed && !(layout.HasLayoutLoaded && !layout.IsLoading))
            yield return null;
        if (layout == null || !layout.HasLayoutLoaded)
        {
            OnLayoutFailed(layout);
            done(false);
            yield break;
        }

        var registry = BaseComponentManager.Instance;
        // Takes the scenery offset back out of the registry's position before the layout's models
        // are moved: a coordinate of 5 with an offset of 2 becomes 3.
        if (registry != null) registry.Transform.LocalPosition -= registry.SceneryOffset;
        SaveLoadedLayoutElementsAsDisplay(layout);
        var dictionary = AssemblyDictionary.Instance;
        var assembly = dictionary != null ? dictionary.GetAssembly(baseModelMeshNode.Transform) : null;
        // Comes after the models have moved to their new container, so that the links are made for
        // the final hierarchy.
        assembly?.ReestablishTransformLinks();
        done(true);
    }

    /// <summary>A layout that cannot be built: its error is shown and closing it leaves the user in model selection.</summary>
    private void OnLayoutFailed(LayoutManager? layout)
    {
        // The title and the text are read before DestroyLayoutExperience is called below. If the
        // layout is already gone or has no error text, the cancelled text is shown.
        string title = layout != null ? layout.ErrorTitle : LayoutManager.TITLE_FACTORY_LAYOUT;
        string error = layout.IfAlive()?.Error ?? LayoutManager.CANCELLED_TEXT;
        // The routine ends by itself after this method, so there is nothing left for StartNewRoad
        // to stop when the error is closed.
        _handOver = null;
        Require<ARCommonManager>().DestroyLayoutExperience();
        var app = _appManager ?? ApplicationManager.Instance;
        app.ProgressIndicator.IfAlive()?.SetProgress(1);
        Required(_errorDisplay).ShowError(title, error);
        _errorDisplay.SetCloseAction(OnModelLoadErrorPanelClosed);
    }

    /// <summary>
    /// Makes a new container the display model for the scene change. Unlike CopyLoadedModel, it
    /// moves the layout's models instead of copying them; if there are none, the container stays
    /// empty.
    /// </summary>
    private void SaveLoadedLayoutElementsAsDisplay(LayoutManager layout)
    {
        var container = new SceneObject(LAYOUT_CONTAINER_NAME);
        container.AddComponent<ActiveStateChangeCatcher>();
        _displayModelGO = container;
        var models = layout.ModelsContainer;
        if (models == null) return;
        models.SceneObject.Name = LAYOUT_MODEL_PREFIX + (_appManager ?? ApplicationManager.Instance).CurrentDisplayCADFile?.Name;
        models.SetParent(container.Transform, true);
    }
}
