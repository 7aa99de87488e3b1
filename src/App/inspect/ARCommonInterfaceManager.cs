using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;

namespace XR.Inspect;

/// <summary>
/// The AR screen: a canvas kept for the whole run that the AR scene shows while it runs. Overlays of the AR scene
/// are moved onto it and re-anchored at the true screen centre or at the top or bottom centre of the safe area.
/// </summary>
public class ARCommonInterfaceManager : Component
{
    // ---- scene data ----
    /// <summary>The AR screen's canvas group (the image viewer sets its opacity and interactability).</summary>
    public CanvasGroup? canvasGroup;
    /// <summary>The AR screen's canvas, whose size the image viewer reads.</summary>
    public Canvas? screenCanvas;
    /// <summary>The part of the canvas inside the screen's safe area.</summary>
    internal RectTransform? _safeArea;
    internal Button? _sceneBackButton;
    internal Button? _resetViewButton;
    internal Button? _resetTrackingButton;
    internal Button? _modelViewModeButton;
    internal RenderModeCycleButton? _renderModeCycleButton;
    /// <summary>The buttons that choose the turntable render's background colour.</summary>
    internal SceneObject? _renderColourButtons;
    /// <summary>The poster guide, present in every AR mode.</summary>
    internal PosterGuideView? _posterGuideView;

    private bool _hasInitialised;

    public Canvas? ScreenCanvas => screenCanvas;
    public PosterGuideView? PosterGuideView => _posterGuideView == null ? null : _posterGuideView;

    /// <summary>Raised when the user presses the AR screen's scene-back button.</summary>
    public event Action? SceneBackButtonPressed;
    public event Action? ResetViewButtonPressed;
    public event Action? ResetTrackingButtonPressed;
    public event Action? ModelViewModeButtonPressed;

    /// <summary>Once: hides the AR screen, binds its buttons and leaves turntable render mode off.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        SetInterfaceActive(false);
        if (_sceneBackButton != null) _sceneBackButton.OnClick.AddListener(OnSceneBackButtonPressed);
        if (_resetViewButton != null) _resetViewButton.OnClick.AddListener(OnResetViewButtonPressed);
        if (_resetTrackingButton != null) _resetTrackingButton.OnClick.AddListener(OnResetTrackingButtonPressed);
        if (_modelViewModeButton != null) _modelViewModeButton.OnClick.AddListener(OnModelViewModeButtonPressed);
        SetInTurntableRenderMode(false);
        _hasInitialised = true;
    }

    public void OnResetViewButtonPressed() => ResetViewButtonPressed?.Invoke();
    public void OnResetTrackingButtonPressed() => ResetTrackingButtonPressed?.Invoke();
    public void OnModelViewModeButtonPressed() => ModelViewModeButtonPressed?.Invoke();

    /// <summary>Shows or hides the reset-view button; nothing else.</summary>
    public void SetResetViewButtonActive(bool active)
    {
        if (_resetViewButton != null) _resetViewButton.SceneObject.SetActive(active);
    }

    /// <summary>Shows or hides the reset-tracking button; nothing else.</summary>
    public void SetResetTrackingButtonActive(bool active)
    {
        if (_resetTrackingButton != null) _resetTrackingButton.SceneObject.SetActive(active);
    }

    public bool ResetViewButtonActive => _resetViewButton != null && _resetViewButton.SceneObject.ActiveSelf;
    public bool ResetTrackingButtonActive => _resetTrackingButton != null && _resetTrackingButton.SceneObject.ActiveSelf;

    /// <summary>The render-colour buttons are shown exactly in turntable render; the cycle button's icon follows.</summary>
    public void SetInTurntableRenderMode(bool inTurntableRenderMode)
    {
        if (_renderColourButtons != null) _renderColourButtons.SetActive(inTurntableRenderMode);
        if (_renderModeCycleButton != null) _renderModeCycleButton.SetInRenderMode(inTurntableRenderMode);
    }

    /// <summary>Shows or hides the AR screen interface.</summary>
    public void SetInterfaceActive(bool active)
    {
        if (screenCanvas != null) screenCanvas.SceneObject.SetActive(active);
    }

    public void OnSceneBackButtonPressed() => SceneBackButtonPressed?.Invoke();

    /// <summary>Moves the object under the screen canvas, keeping its local values, as the first child, with scale 1.</summary>
    public void AddObjectToCanvasAsFirstSibling(SceneObject obj)
    {
        if (screenCanvas == null) return;
        obj.Transform.SetParent(screenCanvas.Transform, false);
        obj.Transform.SetAsFirstSibling();
        obj.Transform.LocalScale = Vector3.One;
    }

    /// <summary>Moves the object under the screen canvas, keeping its world pose, as the last child.</summary>
    public void AddObjectToCanvasAsLastSibling(SceneObject obj)
    {
        if (screenCanvas == null) return;
        obj.Transform.SetParent(screenCanvas.Transform, true);
        obj.Transform.SetAsLastSibling();
    }

    /// <summary>Anchors the rectangle at the true screen centre with pivot (0.5, 0.5).</summary>
    public void ParentToCentreCentre(RectTransform rect)
    {
        if (screenCanvas != null) Anchor(rect, screenCanvas.Transform, new Vector2(0.5f, 0.5f));
    }

    /// <summary>Anchors the rectangle at the safe area's top centre with pivot (0.5, 1).</summary>
    public void ParentToTopCentre(RectTransform rect) => Anchor(rect, SafeAreaParent, new Vector2(0.5f, 1f));

    /// <summary>Anchors the rectangle at the safe area's bottom centre with pivot (0.5, 0).</summary>
    public void ParentToBottomCentre(RectTransform rect) => Anchor(rect, SafeAreaParent, new Vector2(0.5f, 0f));

    private Transform? SafeAreaParent => _safeArea != null ? _safeArea : screenCanvas?.Transform;

    private static void Anchor(RectTransform rect, Transform? parent, Vector2 point)
    {
        if (parent == null) return;
        var size = rect.Size;
        rect.SetParent(parent, false);
        rect.Set(point, point, point, Vector2.Zero, size);
    }
}
