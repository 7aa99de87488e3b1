using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// The screenshot preview of the AR screen and the objects hidden while a capture is taken. It reaches the AR
/// screen's canvas group through the hub, so the hub registers itself first.
/// </summary>
public sealed class ScreenshotManager : Component
{
    private readonly List<SceneObject> _hideGroup = new();
    private CanvasGroup? _arScreenCanvasGroup;
    private DisplayManager? _displayManager;
    private bool _hasInitialised;

    public static ScreenshotManager? Instance => Services.Find<ScreenshotManager>();

    public IReadOnlyList<SceneObject> HideGroup => _hideGroup;
    public CanvasGroup? ARScreenCanvasGroup => _arScreenCanvasGroup;

    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        _arScreenCanvasGroup = ARCommonManager.Instance?.Interface?.canvasGroup;
        _displayManager = DisplayManager.Instance;
        if (_displayManager != null) _displayManager.DisplayChanged += OnDisplayChanged;
        _hasInitialised = true;
    }

    protected override void OnDestroy()
    {
        if (_displayManager != null) _displayManager.DisplayChanged -= OnDisplayChanged;
        Services.Unregister(this);
    }

    private void OnDisplayChanged(DisplayOrientation orientation) { }

    public void AddObjectToHideGroup(SceneObject obj)
    {
        if (obj != null && !_hideGroup.Contains(obj)) _hideGroup.Add(obj);
    }

    public void RemoveObjectFromHideGroup(SceneObject obj) => _hideGroup.Remove(obj);
}
