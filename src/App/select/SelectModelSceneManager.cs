using Brimvale.Platform;
using Pelorin.UIHelpers;
using XR.AR;
using XR.ModelSelect;

namespace XR;

/// <summary>
/// The entry of the model selection scene: app state, the bottom blocking surround, the scene's progress panel,
/// then the panel's set-up; its back button returns to the start-up scene.
/// </summary>
public sealed class SelectModelSceneManager : Component
{
    // ---- scene data ----
    internal ProgressPanel? _progressPanel;
    internal SelectModelPanelManager? _panelManager;
    [OptionalSceneData("the model selection canvas fills the window; it has no surround")]
    internal SurroundWithBlockingImages? _canvasSurround;

    protected override void Start()
    {
        var app = ApplicationManager.Instance;
        app.CurrentAppState = AppState.SelectModelScene;
        if (_canvasSurround != null) _canvasSurround.SetAllBottomQuadrantsEnabled();
        app.ProgressIndicator = _progressPanel!;
        app.ImageTrackingRequest = null;
        Required(_panelManager).Initialise();
    }

    protected override void OnDestroy()
    {
        var app = ApplicationManager.Existing;
        if (app == null) return;
        if (_progressPanel != null && ReferenceEquals(app.SceneProgressIndicator, _progressPanel)) app.ProgressIndicator = null;
    }

    /// <summary>The scene's back button.</summary>
    public void OnBackToSignInButtonPressed() => Require<SceneChanger>().GoToSignInScene();
}
