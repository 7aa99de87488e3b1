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
