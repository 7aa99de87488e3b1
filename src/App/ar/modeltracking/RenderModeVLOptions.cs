using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>The three toggles of the turntable render in model tracking: the display model, the tracking model, or both.</summary>
public sealed class RenderModeVLOptions : Component
{
    // ---- scene data ----
    internal Toggle? _viewDisplayToggle;

    protected override void Start() => Required(_viewDisplayToggle).SetIsOnWithoutNotify(true);

    public void OnViewDisplayModelToggleValueChanged(bool isOn)
    {
        if (isOn) SetOption(RenderModeViewOption.DisplayModel);
    }

    public void OnViewTrackingModelToggleValueChanged(bool isOn)
    {
        if (isOn) SetOption(RenderModeViewOption.TrackingModel);
    }

    public void OnViewBothModelsToggleValueChanged(bool isOn)
    {
        if (isOn) SetOption(RenderModeViewOption.BothModels);
    }

    private void SetOption(RenderModeViewOption option) => Require<ARCommonManager>().CurrentModelManager.IfAlive()?.SetRenderModeViewOption(option);
}
