namespace XR.AR;

/// <summary>Which models the turntable render shows in model-tracking AR mode.</summary>
public enum RenderModeViewOption
{
    DisplayModel = 0,
    TrackingModel = 1,
    BothModels = 2,
}
