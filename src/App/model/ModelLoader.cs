using System.Collections;
using Brimvale.Platform;
using XR.External;

namespace XR.CADLoad;

/// <summary>
/// The front end of model loading that model selection calls: cancels a load in progress, clears the previous
/// model, picks the display experience, starts the load and, when it ends, hands the finished tree to the caller
/// or shows the error.
/// </summary>
public sealed class ModelLoader : Component
{
    public const string EXPERIENCE_ANIMATION = "animation";
    public const string EXPERIENCE_GROUPS = "groups";

    internal CADModelViewModel? _modelVM;
    internal Transform? _modelContainer;
    private ApplicationManager? _appManager;

    /// <summary>The single front end of the scene.</summary>
    public static ModelLoader? Instance => Services.Find<ModelLoader>();

    /// <summary>The object that carries the model container's component.</summary>
    public SceneObject? CADModel => _modelVM != null ? _modelVM.SceneObject : null;
    public Transform? ModelContainer => _modelContainer != null ? _modelContainer : null;

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>Scene data: the model container and its component.</summary>
    public void SetModelContainer(CADModelViewModel modelVM)
    {
        _modelVM = modelVM;
        _modelContainer = modelVM.Transform;
    }

    /// <summary>
    /// Loads a model. <paramref name="onLoadSuccessful"/> receives the finished product-structure tree;
    /// <paramref name="onErrorPanelClosed"/> becomes the error panel's close action when the load fails.
    /// </summary>
    public void LoadModel(CADFile file, bool isDisplayModel, XR.External.Experience? experience,
        Action<CADAssembly>? onLoadSuccessful, Action? onErrorPanelClosed)
    {
        ArgumentNullException.ThrowIfNull(file);
        _appManager ??= ApplicationManager.Instance;
        var loader = LoadManager.Instance;
        if (loader != null && !loader.IsComplete) loader.CancelLoad();
        try
        {
            AssemblyManager.Instance.Clear();
            var registry = AssemblyDictionary.Instance;
            if (registry != null) registry.Clear();
            Required(_modelVM).ResetTransform();
            EngineHelpers.RemoveAll(_modelContainer!);
            var quality = QualityManager.Instance;
            if (quality != null) quality.SetQuality(0);

            if (isDisplayModel)
            {
                if (experience != null)
                {
                    _appManager.SelectedDisplayExperienceData = new ExperienceData(file, experience);
                }
                else if (file.GetExperience(EXPERIENCE_ANIMATION) is { } animation)
                {
                    _appManager.DefaultDisplayExperienceData = new ExperienceData(file, animation);
                }
                else if (file.GetExperience(EXPERIENCE_GROUPS) is { } groups)
                {
                    _appManager.DefaultDisplayExperienceData = new ExperienceData(file, groups);
                }
            }

            StartRoutine(Monitor(file, onLoadSuccessful, onErrorPanelClosed));
        }
        catch (Exception ex)
        {
            CloseProgress();
            ShowError(file.Name ?? "", "Failed to download file:\n" + ex.Message, onErrorPanelClosed);
        }
    }

    private IEnumerator Monitor(CADFile file, Action<CADAssembly>? onLoadSuccessful, Action? onErrorPanelClosed)
    {
        var loader = LoadManager.Instance ?? throw new InvalidOperationException("The scene has no model loader.");
        loader.Initialise();
        loader.Manage(file);
        int load = loader.RequestedLoad;
        yield return new WaitUntil(() => loader.HasFinished(load));
        // A later load took over: its own monitor reports.
        if (!loader.IsCurrent(load)) yield break;
        CloseProgress();
        if (loader.IsError)
        {
            ShowError("Model Load", loader.Error, onErrorPanelClosed);
            Log.Error("Model load error, do some handling");
        }
        else if (!loader.IsCancelled)
        {
            Required(_modelContainer).LocalRotation = AssemblyManager.Instance.AxisRotation;
            var assembly = loader.CurrentAssemblyDefinition?.Assembly;
            if (assembly != null) onLoadSuccessful?.Invoke(assembly);
        }
    }

    private void CloseProgress()
    {
        var panel = (_appManager ?? ApplicationManager.Instance).ProgressIndicator;
        if (panel != null) panel.SetProgress(1);
    }

    private void ShowError(string title, string message, Action? onClose)
    {
        var panel = (_appManager ?? ApplicationManager.Instance).ErrorPanel;
        if (panel == null)
        {
            Log.Error("ModelLoader - no error panel to show: " + title + ", " + message);
            return;
        }
        panel.ShowError(title, message);
        panel.SetCloseAction(onClose);
    }
}
