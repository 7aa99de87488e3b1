using Brimvale.Platform;

namespace XR;

/// <summary>Performs the scene changes and carries the loaded models into the AR scene; it survives every scene load.</summary>
public sealed class SceneChanger : Component
{
    // ---- scene data ----
    internal string _selectModelSceneName = AppScenes.SelectModel;
    internal string arSceneName = AppScenes.AR;

    public static SceneChanger? Instance { get; private set; }

    /// <summary>The models being carried into the AR scene; none until the first hand-over.</summary>
    public SceneObject? ProtectedTrackingModel { get; private set; }
    public SceneObject? ProtectedDisplayModel { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Hides the AR screen interface and loads the model selection scene in place of the current one.</summary>
    public void GoToSelectModelScene(bool updateImageTrackingListing)
    {
        var screen = ARCommonManager.Instance?.Interface;
        if (screen != null) screen.SetInterfaceActive(false);
        Log.Info("Loading Select Model scene");
        SceneManager.LoadScene(_selectModelSceneName);
    }

    /// <summary>Keeps both models under this object so that they survive the scene load, and loads the AR scene.</summary>
    public AsyncOperation GoToARSceneWithModels(SceneObject displayModel, SceneObject? trackingModel)
    {
        ProtectedDisplayModel = displayModel;
        ProtectedTrackingModel = trackingModel;
        displayModel.Transform.SetParent(Transform, true);
        if (trackingModel != null) trackingModel.Transform.SetParent(Transform, true);
        return SceneManager.LoadSceneAsync(arSceneName);
    }
}
