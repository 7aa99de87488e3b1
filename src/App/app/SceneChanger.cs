using Brimvale.Platform;

namespace XR;

/// <summary>
/// Performs every scene change and carries the loaded models into the AR scene. It is created once, in the
/// bootstrap scene, and survives every later scene load.
/// </summary>
public sealed class SceneChanger : Component
{
    // ---- scene data ----
    internal string _startupSceneName = SceneNames.Startup;
    internal string _selectModelSceneName = SceneNames.SelectModel;
    internal string arSceneName = SceneNames.AR;
    internal string _imageMarkupSceneName = SceneNames.ImageMarkup;
    internal string _qrSceneName = SceneNames.QRScanner;

    public static SceneChanger? Instance => Services.Find<SceneChanger>();

    /// <summary>The models being carried into the AR scene; none until the first hand-over.</summary>
    public SceneObject? ProtectedTrackingModel { get; private set; }
    public SceneObject? ProtectedDisplayModel { get; private set; }

    /// <summary>The image handed to the image-markup scene.</summary>
    public Texture2D? ImageToMarkup { get; private set; }

    protected override void Awake()
    {
        Services.Register(this);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>Loads the start-up (sign-in) scene in place of the current one.</summary>
    public void GoToSignInScene()
    {
        Log.Info("Loading Startup scene");
        SceneManager.LoadScene(_startupSceneName);
    }

    /// <summary>
    /// Optionally refreshes the marker-image listing (off the frame), hides the AR screen interface and loads the
    /// model selection scene in place of the current one.
    /// </summary>
    public void GoToSelectModelScene(bool updateImageTrackingListing)
    {
        // the marker images are a side list, fetched off the frame: the model selection does not wait for them, and
        // when the service refuses the list (signed out) or fails, the failure is logged and the road goes on
        if (updateImageTrackingListing) Services.Find<IMarkerImageListing>()?.AcquireARMarkerImageListingOffFrame();
        var screen = Require<ARCommonManager>().Interface;
        if (screen != null) screen.SetInterfaceActive(false);
        Log.Info("Loading Select Model scene");
        SceneManager.LoadScene(_selectModelSceneName);
    }

    /// <summary>
    /// Keeps both models under this object so that they survive the unloading of the model selection scene, has
    /// their product-structure trees kept for the next scene (<see cref="IModelHandOver"/>), and starts loading the
    /// AR scene, whose manager takes them from here. Without a display model nothing is loaded.
    /// </summary>
    public AsyncOperation? GoToARSceneWithModels(SceneObject? displayModel, SceneObject? trackingModel)
    {
        if (displayModel == null)
        {
            Log.Error("SceneChanger - GoToARSceneWithModels was given no display model; staying in this scene");
            return null;
        }
        ProtectedDisplayModel = displayModel;
        ProtectedTrackingModel = trackingModel == null ? null : trackingModel;
        Services.Find<IModelHandOver>()?.KeepForNextScene();
        displayModel.Transform.SetParent(Transform, true);
        if (trackingModel != null) trackingModel.Transform.SetParent(Transform, true);
        return SceneManager.LoadSceneAsync(arSceneName);
    }

    public AsyncOperation GoToQRReadingScene() => SceneManager.LoadSceneAsync(_qrSceneName);

    /// <summary>Loads the image-markup scene on top of the current one with the image to mark up; the screen rotation is locked meanwhile.</summary>
    public void LoadImageMarkup(Texture2D imageForMarkup)
    {
        Log.Info("Loading Image Markup scene");
        Require<DisplayManager>().LockCurrentScreenRotation();
        ImageToMarkup = imageForMarkup;
        SceneManager.LoadScene(_imageMarkupSceneName, LoadSceneMode.Additive);
        ApplicationManager.Instance.AnnounceImageMarkupStateChanged(true);
    }

    public void UnloadImageMarkup()
    {
        Log.Info("Unloading Image Markup scene");
        SceneManager.UnloadSceneAsync(_imageMarkupSceneName);
        Require<DisplayManager>().UnlockScreenRotation();
        ApplicationManager.Instance.AnnounceImageMarkupStateChanged(false);
    }
}
