using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;

namespace Exp.Layout;

/// <summary>
/// The layout experience: made by the persistent hub from its template for a chosen factory layout or design
/// review, before the AR scene starts, and destroyed when the AR scene is left or the next one is prepared.
/// </summary>
public sealed class LayoutManager : Component
{
    private ApplicationManager? _appManager;
    private ExperienceData? _experienceData;
    private MeshNodeViewModel? _baseModelMeshNode;
    private ProgressPanel? _progressPanel;
    private bool _hasInitialised;

    /// <summary>The layout experience registered last, or none.</summary>
    public static LayoutManager? Instance { get; private set; }

    public ExperienceData? ExperienceData => _experienceData;
    public MeshNodeViewModel? BaseModelMeshNode => _baseModelMeshNode == null ? null : _baseModelMeshNode;
    public ProgressPanel? ProgressPanel => _progressPanel == null ? null : _progressPanel;
    public bool HasInitialised => _hasInitialised;
    /// <summary>The transform of the component registry, under which every layout object hangs.</summary>
    public Transform? ModelsContainer => BaseComponentManager.Instance?.Transform;
    /// <summary>The layout has been read and placed.</summary>
    public bool HasLayoutLoaded { get; private set; }

    public void Initialise()
    {
        if (_hasInitialised) return;
        Instance = this;
        _appManager = ApplicationManager.Instance;
        _appManager.CurrentViewingCameraChanged += OnCurrentViewingCameraChanged;
        _hasInitialised = true;
    }

    protected override void OnDestroy()
    {
        if (_appManager != null) _appManager.CurrentViewingCameraChanged -= OnCurrentViewingCameraChanged;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Takes the chosen layout, the base model's mesh node and the panel that shows the layout's progress.</summary>
    public void StartProcessingLayout(ExperienceData expData, MeshNodeViewModel? baseModelMeshNode, ProgressPanel? progressPanel)
    {
        _experienceData = expData;
        _baseModelMeshNode = baseModelMeshNode;
        _progressPanel = progressPanel;
        Log.Warning("LayoutManager - layout experiences are not read yet; the layout of " + (expData?.Experience?.Name ?? "") + " is not placed");
    }

    private void OnCurrentViewingCameraChanged(Camera? camera) { }
}
