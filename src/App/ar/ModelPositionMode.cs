namespace XR.AR;

/// <summary>Where the model is and how it is being placed or tracked.</summary>
public enum ModelPositionMode
{
    /// <summary>The model stands on a detected horizontal plane (also after a box drop).</summary>
    PlacedOnHorizontalPlane = 0,
    /// <summary>The model stands on a detected vertical plane.</summary>
    PlacedOnVerticalPlane = 1,
    /// <summary>Viewer mode: the model floats in front of the camera until a tap places it.</summary>
    PlaneTapPlacement = 2,
    /// <summary>Viewer mode: the model is hidden and a placement indicator follows the plane under the screen centre.</summary>
    CentreViewAimPlacement = 3,
    /// <summary>Model tracking: waiting for the tracking SDK to find the object.</summary>
    SearchingForModelTarget = 4,
    /// <summary>Model tracking: the object is found and followed.</summary>
    TrackingModelTarget = 5,
    /// <summary>Model tracking on hold: the model stays where tracking last put it.</summary>
    ModelTrackingLockedOrientation = 6,
    /// <summary>Poster tracking: waiting for the marker image.</summary>
    SearchingForImageTarget = 7,
    /// <summary>Poster tracking: the model is carried by the tracked image.</summary>
    TrackingImageTarget = 8,
    /// <summary>Poster tracking with the model locked to a world anchor.</summary>
    ImageTrackingLockedOrientation = 9,
    /// <summary>Turntable render mode: the model shown alone before a coloured background.</summary>
    TurntableRender = 10,
    /// <summary>No mode: the initial value, and the mode while the marker-image library is being built.</summary>
    None = 11,
}
