using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace Exp.Layout;

/// <summary>
/// The layer of the AR screen that holds the figures' own panels, under the toolbar and the mode panels. Each
/// figure's panel is made here when its pose controller starts and goes with the figure.
/// </summary>
public sealed class PoseablePanelLayer : Component
{
    /// <summary>
    /// The layer of the AR screen. The screen is kept for the whole run but hidden outside the AR scene, where the
    /// layer may not have woken yet (a layout's figures are placed in the model selection scene), so it is also
    /// found on the screen itself.
    /// </summary>
    public static PoseablePanelLayer? Instance =>
        Services.Find<PoseablePanelLayer>() ?? XR.ARCommonManager.Instance?.Interface.IfAlive()?.SceneObject.GetComponentInChildren<PoseablePanelLayer>(true);

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy() => Services.Unregister(this);

    /// <summary>Makes the figure's panel: minimised, a small pose button over the figure; opened, the pose choice, delete and minimise.</summary>
    public void BuildPanel(PoseableUIManager manager, PoseController controller)
    {
        var root = UIFactory.CreateRect("Pose Panel " + controller.SceneObject.Name, Transform, new Vector2(360, 250), Vector2.Zero,
            Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0));
        var follower = root.SceneObject.AddComponent<PoseablePanelFollower>();
        follower._figure = controller.Transform;

        var minimised = UIKit.Button("Open Pose Panel Button", root, "Pose", new Vector2(140, 64), new Vector2(0, 32), () => manager.SetUIVisibilityState(true),
            new Color(0.16f, 0.42f, 0.80f, 0.9f), Color.White, 30, new Vector2(0.5f, 0));

        var opened = UIFactory.CreateImage("Pose Panel", root, new Vector2(360, 250), new Color(0.08f, 0.09f, 0.11f, 0.9f));
        ((RectTransform)opened.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(360, 250));
        UIKit.Label("Name", opened.Transform, controller.SceneObject.Name, 28, new Vector2(260, 50), new Vector2(15, -8), TextAnchor.MiddleLeft, Color.White, new Vector2(0, 1));
        UIKit.Button("Minimise Button", opened.Transform, "\u2212", new Vector2(56, 50), new Vector2(-10, -8), () => manager.SetUIVisibilityState(false),
            new Color(0.85f, 0.87f, 0.9f, 1f), UIKit.Ink, 34, new Vector2(1, 1));
        var dropdown = UIFactory.CreateDropdown("Poses Dropdown", opened.Transform, new Vector2(330, 70), controller.poses.Select(p => p.Name), new Vector2(0, 20), 34);
        dropdown.SetValueWithoutNotify(controller.CurrentPose);
        dropdown.OnValueChanged.AddListener(manager.OnPoseDropdownValueChanged);
        UIKit.Button("Delete Button", opened.Transform, "Delete", new Vector2(200, 60), new Vector2(0, -80), manager.DeletePoseableModel,
            new Color(0.75f, 0.2f, 0.2f, 1f), Color.White, 28);

        manager._posesDropdown = dropdown;
        manager.poseableUI = root.SceneObject;
        manager.minimizedPoseableUI = minimised.SceneObject;
        manager.maximizedPoseableUI = opened.SceneObject;
        manager.SetUIVisibilityState(false);
    }
}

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
