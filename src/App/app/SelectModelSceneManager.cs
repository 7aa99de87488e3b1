using Brimvale.Platform;
using XR.ModelSelect;

namespace XR;

/// <summary>The entry of the model selection scene: app state, the scene's progress panel, then the panel's set-up.</summary>
public sealed class SelectModelSceneManager : Component
{
    internal ProgressPanel? _progressPanel;
    internal SelectModelPanelManager? _panelManager;

    protected override void Start()
    {
        var app = ApplicationManager.Instance;
        app.CurrentAppState = AppState.SelectModelScene;
        if (_progressPanel != null) app.ProgressIndicator = _progressPanel;
        app.ImageTrackingRequest = null;
        if (_panelManager != null) _panelManager.Initialise();
    }

    protected override void OnDestroy()
    {
        var app = ApplicationManager.Instance;
        if (_progressPanel != null && ReferenceEquals(app.ProgressIndicator, _progressPanel)) app.ProgressIndicator = null;
    }
}
