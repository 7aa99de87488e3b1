using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>
/// The figure's own panel: the pose dropdown, which keeps showing the figure's pose, minimise and maximise, and
/// delete.
/// </summary>
public sealed class PoseableUIManager : Component
{
    public Brimvale.Platform.UI.Dropdown? _posesDropdown;
    public SceneObject? poseableUI;
    public SceneObject? maximizedPoseableUI;
    public SceneObject? minimizedPoseableUI;
    private PoseController? _poseController;
    private bool _isHost;
    private bool _ownsPanel;

    public bool IsHost => _isHost;
    public PoseController? Controller => _poseController;
    /// <summary>The panel is opened (the pose choice shown), not minimised.</summary>
    public bool IsMaximised => maximizedPoseableUI is { ActiveSelf: true };

    /// <summary>Links the controller; a figure whose panel is not made yet gets it on the AR screen's figure layer.</summary>
    public void Initialise(PoseController poseController)
    {
        _poseController = poseController;
        if (poseableUI == null && PoseablePanelLayer.Instance is { } layer)
        {
            layer.BuildPanel(this, poseController);
            _ownsPanel = true;
        }
        if (poseableUI != null) poseableUI.SetActive(true);
        HostChanged(true);
    }

    /// <summary>A panel made for the figure goes with it.</summary>
    protected override void OnDestroy()
    {
        if (_ownsPanel && poseableUI != null && !poseableUI.IsDestroyed) Destroy(poseableUI);
    }

    public void EnsureCorrectDropdownItem(int index)
    {
        if (_posesDropdown != null && _posesDropdown.Value != index) _posesDropdown.Value = index;
    }

    public void OnPoseDropdownValueChanged(int poseIndex)
    {
        if (_poseController != null && poseIndex != _poseController.CurrentPose) _poseController.ChoosePose(poseIndex);
    }

    public void SetUIVisibilityState(bool maximize)
    {
        if (minimizedPoseableUI != null) minimizedPoseableUI.SetActive(!maximize);
        if (maximizedPoseableUI != null) maximizedPoseableUI.SetActive(maximize);
    }

    public void DeletePoseableModel()
    {
        var instance = _poseController.IfAlive()?.ComponentInstance;
        if (instance != null) Require<LayoutBehaviour>().DeleteComponentByInstance(instance, true);
    }

    public void HostChanged(bool isHost)
    {
        _isHost = isHost;
        if (poseableUI != null) poseableUI.SetActive(isHost);
    }
}
