using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace Exp.Layout;

/// <summary>
/// Keeps a figure's panel over the figure's head as the viewing camera sees it; the panel's contents are hidden
/// while the figure is out of the scene or behind the camera, and outside the layout mode.
/// </summary>
public sealed class PoseablePanelFollower : Component
{
    /// <summary>Height above the figure's origin where its panel stands, in the figure's own units.</summary>
    public const float HEAD_HEIGHT = 1.9f;
    /// <summary>Room kept free at the window's top and bottom edges, in canvas units.</summary>
    public const float EDGE_MARGIN = 170f;

    internal Transform? _figure;
    private Canvas? _canvas;
    private CanvasGroup? _group;

    public bool ContentsShown { get; private set; }

    /// <summary>
    /// The figures' panels are the layout mode's: they show while that mode is on and its component listing,
    /// which lies over the view, is closed.
    /// </summary>
    private static bool LayoutEditing =>
        XR.ARCommonManager.Instance?.InteractionModes.OfType<InteractionLayout>().FirstOrDefault() is { IsModeEnabled: true } mode
        && mode.ComponentListing is not { IsOpen: true };

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var rect = (RectTransform)Transform;
        var camera = ApplicationManager.Instance.CurrentViewingCamera;
        bool shown = _figure != null && !_figure.IsDestroyed && _figure.SceneObject.ActiveInHierarchy && camera != null && LayoutEditing;
        var screen = Vector3.Zero;
        if (shown)
        {
            screen = camera!.WorldToScreenPoint(Required(_figure).TransformPoint(new Vector3(0, HEAD_HEIGHT, 0)));
            shown = screen.Z > camera.NearClipPlane;
        }
        SetContentsShown(shown);
        if (!shown) return;
        _canvas ??= SceneObject.GetComponentInParent<Canvas>();
        float factor = _canvas != null && _canvas.ScaleFactor > 0 ? _canvas.ScaleFactor : 1f;
        var at = new Vector2(screen.X, screen.Y) / factor;
        // kept inside the window, clear of the screen's top buttons and the toolbar
        if (rect.ParentRect is { } layer)
        {
            var size = rect.Size;
            var room = layer.Size;
            at.X = Math.Clamp(at.X, size.X / 2, Math.Max(size.X / 2, room.X - size.X / 2));
            at.Y = Math.Clamp(at.Y, EDGE_MARGIN, Math.Max(EDGE_MARGIN, room.Y - EDGE_MARGIN - size.Y));
        }
        rect.AnchoredPosition = at;
    }

    /// <summary>Hidden through the panel's canvas group, so the panel's own choice of minimised or opened stays as it is.</summary>
    private void SetContentsShown(bool shown)
    {
        ContentsShown = shown;
        _group ??= SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _group.Alpha = shown ? 1 : 0;
        _group.Interactable = shown;
        _group.BlocksRaycasts = shown;
    }
}
