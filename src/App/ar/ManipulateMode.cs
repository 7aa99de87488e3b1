namespace XR.AR;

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
