namespace XR.AR;

/// <summary>Whether the model is shown where placement or tracking put it; the model manager sets only the first three.</summary>
public enum DetectModelState
{
    NotTracking = 0,
    Tracking = 1,
    Render = 2,
    Markup = 3,
}
