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

/// <summary>Whether the model is shown where placement or tracking put it; the model manager sets only the first three.</summary>
public enum DetectModelState
{
    NotTracking = 0,
    Tracking = 1,
    Render = 2,
    Markup = 3,
}

/// <summary>How the manipulate tool lets the user handle the model.</summary>
public enum ManipulateMode
{
    /// <summary>A one-finger pan turns the model freely.</summary>
    FreeRotate = 0,
    /// <summary>A pan turns the model around the up axis only.</summary>
    RevolveAroundUpAxis = 1,
    /// <summary>A box with handles and an axis gizmo encloses the model.</summary>
    ManipulationBox = 2,
    /// <summary>No manipulation; the initial value.</summary>
    None = 3,
}

/// <summary>Which models the turntable render shows in model-tracking AR mode.</summary>
public enum RenderModeViewOption
{
    DisplayModel = 0,
    TrackingModel = 1,
    BothModels = 2,
}
