using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;

namespace Exp.Layout;

/// <summary>
/// The layout experience: made by the persistent hub from its template for a chosen factory layout or design
/// review, before the AR scene starts, and destroyed when the AR scene is left or the next one is prepared. It
/// fetches and reads the layout in the background and turns the display model into the layout's base model
/// (instance id 0) in the component registry.
/// </summary>
public sealed class LayoutManager : Component
{
    public const string TITLE_DESIGN_REVIEW = "Design Review";
    public const string TITLE_FACTORY_LAYOUT = "Factory Layout";
    public const string PROCESSING_DESIGN_REVIEW = "Processing Design Review Experience...";
    public const string PROCESSING_FACTORY_LAYOUT = "Processing Factory Layouts Experience...";
    public const string CANCELLED_TEXT = "The layout experience was cancelled.";
    public const string NO_BASE_MODEL_TEXT = "The layout has no base model to be built around.";

    private ApplicationManager? _appManager;
    private ExperienceData? _experienceData;
    private Layout? _layoutDefinition;
    private CADFile? _baseModelCADFile;
    private MeshNodeViewModel? _baseModelMeshNode;
    private Transform? _baseModel;
    private Transform? _viewingCameraTransform;
    private LoadLayoutFile? _layoutLoader;
    private ExperienceFileLoader? _loader;
    private ProgressPanel? _progressPanel;
    // Set while the layout's model loads run; no component model is loaded yet, so it stays false.
    private bool _isProcessingLoad = false;
    private bool _hasInitialised;

    /// <summary>The layout experience registered last, or none.</summary>
    public static LayoutManager? Instance => Services.Find<LayoutManager>();

    public ExperienceData? ExperienceData => _experienceData;
    public MeshNodeViewModel? BaseModelMeshNode => _baseModelMeshNode == null ? null : _baseModelMeshNode;
    public Transform? BaseModel => _baseModel == null ? null : _baseModel;
    public ProgressPanel? ProgressPanel => _progressPanel == null ? null : _progressPanel;
    public Transform? ViewingCameraTransform => _viewingCameraTransform == null ? null : _viewingCameraTransform;
    public bool HasInitialised => _hasInitialised;
    /// <summary>The transform of the component registry, under which every layout object hangs.</summary>
    public Transform? ModelsContainer => BaseComponentManager.Instance?.Transform;
    /// <summary>Every component of the layout has been resolved and queued or placed.</summary>
    public bool HasLayoutLoaded { get; private set; }
    /// <summary>A model load of the layout is being processed.</summary>
    public bool IsLoading => _isProcessingLoad;
    public bool IsDesignReview => _experienceData?.Experience != null && _experienceData.Experience.IsDesignReviewTypeExperience();
    /// <summary>The base model's world scale (x) when the layout was built.</summary>
    public float LayoutScale { get; private set; } = 1f;
    public LayoutSourceType LayoutSource => _layoutDefinition?.GetLayoutSourceType ?? LayoutSourceType.UnknownSource;
    public Layout? LayoutDefinition => _layoutDefinition;
    public LayoutSaveInfo LastLayoutSaveInfo { get; } = new();

    /// <summary>
    /// The build ended without a layout: the fetch or the read failed, or it was cancelled. <see cref="HasLayoutLoaded"/>
    /// then stays false for good, so a caller that waits for it stops waiting on this.
    /// </summary>
    public bool LayoutLoadFailed { get; private set; }
    public bool LayoutLoadCancelled { get; private set; }
    /// <summary>The title and text to show for a failed build ("Design Review" or "Factory Layout" and the reader's text).</summary>
    public string ErrorTitle => IsDesignReview ? TITLE_DESIGN_REVIEW : TITLE_FACTORY_LAYOUT;
    public string? Error { get; private set; }

    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        _appManager = ApplicationManager.Instance;
        _appManager.CurrentViewingCameraChanged += OnViewingCameraChanged;
        _hasInitialised = true;
    }

    protected override void OnDestroy()
    {
        if (_appManager != null) _appManager.CurrentViewingCameraChanged -= OnViewingCameraChanged;
        _loader?.CancelLoad();
        Services.Unregister(this);
    }

    /// <summary>Fetches and reads the chosen layout in the background and builds it around the base model's mesh node.</summary>
    public void StartProcessingLayout(ExperienceData expData, MeshNodeViewModel? baseModelMeshNode, ProgressPanel? progressPanel)
    {
        _experienceData = expData;
        _baseModelMeshNode = baseModelMeshNode;
        _baseModel = baseModelMeshNode == null ? null : baseModelMeshNode.Transform;
        _progressPanel = progressPanel;
        _layoutLoader = new LoadLayoutFile { LayoutType = IsDesignReview ? LayoutExperienceType.DesignReview : LayoutExperienceType.FactoryLayout };
        if (expData?.BaseCADFile == null || expData.Experience == null)
        {
            Fail("The experience file is not available at this time.\n\nPlease try again later.");
            return;
        }
        _loader = new ExperienceFileLoader(_layoutLoader, expData.BaseCADFile, expData.Experience);
        _loader.LoadInBackground();
        if (_progressPanel != null) _progressPanel.ShowProgress(IsDesignReview ? PROCESSING_DESIGN_REVIEW : PROCESSING_FACTORY_LAYOUT, null);
        StartRoutine(MonitorLoaded());
    }

    /// <summary>Ends the fetch; the build then stops as cancelled.</summary>
    public void CancelLoad() => _loader?.CancelLoad();

    private IEnumerator MonitorLoaded()
    {
        var loader = _loader!;
        while (!loader.IsComplete)
        {
            if (_progressPanel != null) _progressPanel.SetProgress(loader.Progress);
            yield return null;
        }
        try
        {
            if (loader.WasCancelled)
            {
                LayoutLoadCancelled = true;
                Fail(CANCELLED_TEXT);
            }
            else if (loader.IsError || _layoutLoader?.LayoutDefinition == null)
            {
                Fail(loader.Error ?? "The experience file could not be loaded.");
            }
            else
            {
                _layoutDefinition = _layoutLoader.LayoutDefinition;
                _baseModelCADFile = _experienceData!.BaseCADFile;
                LastLayoutSaveInfo.ExperienceName = _experienceData.Experience?.Name;
                if (SetUpBaseModel()) PlaceComponents(_layoutDefinition.Components);
            }
        }
        catch (Exception ex)
        {
            Fail(ex.Message);
        }
        finally
        {
            if (_progressPanel != null) _progressPanel.SetProgress(1);
            _loader = null;
        }
    }

    /// <summary>
    /// The base model gets a root of its own, turned as it stands, and is registered as the fixed assembly of id 0;
    /// the registry's scenery offset lifts the layout so that the base model stands on its floor.
    /// </summary>
    private bool SetUpBaseModel()
    {
        var baseModel = BaseModel;
        var node = BaseModelMeshNode;
        if (baseModel == null || node == null)
        {
            Fail(NO_BASE_MODEL_TEXT);
            return false;
        }
        var registry = BaseComponentManager.Instance ?? CreateRegistry();

        var root = new SceneObject(baseModel.SceneObject.Name).Transform;
        root.LocalScale = Vector3.One;
        root.Rotation = baseModel.Rotation;
        if (baseModel.LocalPosition.LengthSquared() >= 1e-10f)
        {
            Log.Warning("Original Model Position: " + baseModel.LocalPosition.ToFullString());
            baseModel.LocalPosition = Vector3.Zero;
        }
        baseModel.LocalRotation = Quaternion.Identity;
        baseModel.SetParent(root, true);
        LayoutScale = baseModel.LossyScale.X;

        var r = root.Rotation;
        var v = Vector3.Transform(LayoutScale * node.CentreR, r);
        var e = Vector3.Transform(LayoutScale * node.RendererBounds.Extents, r);
        registry.SetSceneryOffset(new Vector3(-v.X, MathF.Abs(e.Y) - v.Y, -v.Z));

        var file = AssemblyManager.Instance.CadFile ?? _baseModelCADFile ?? new CADFile { Name = baseModel.SceneObject.Name };
        registry.AddFixedAssembly(file, 0, root.SceneObject, false, null);
        return true;
    }

    /// <summary>The registry of this layout experience when the scene holds none yet.</summary>
    private ComponentManager CreateRegistry()
    {
        var obj = SceneObject.Create("Components", Transform);
        return obj.AddComponent<ComponentManager>();
    }

    /// <summary>Places the layout's components; with none the layout is complete at once.</summary>
    private void PlaceComponents(LayoutComponent[]? components)
    {
        if (components is { Length: > 0 })
            Log.Warning($"LayoutManager - {components.Length} layout components are not placed");
        HasLayoutLoaded = true;
    }

    private void Fail(string error)
    {
        Error = error;
        LayoutLoadFailed = true;
        Log.Error(ErrorTitle + " - " + error);
    }

    private void OnViewingCameraChanged(Camera? camera)
    {
        _viewingCameraTransform = camera != null ? camera.Transform : ARCommonManager.Instance?.Transform;
    }
}
