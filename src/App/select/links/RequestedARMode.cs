namespace XR.DeepLink;

/// <summary>The AR mode a linked-content URL asks for.</summary>
public enum RequestedARMode
{
    ARViewer = 0,
    VLModelTrackingUseAsBoth = 1,
    VLModelTrackingAltTracker = 2,
    ImageTracking = 3,
    Undefined = 4,
    Unrecognised = 5,
}
