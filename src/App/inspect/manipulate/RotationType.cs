namespace XR.Inspect;

/// <summary>How a pan rotator turns its object.</summary>
public enum RotationType
{
    None = 0,
    FreeRotate = 1,
    /// <summary>Around the up axis only: the vertical part of a pan is ignored.</summary>
    AroundUpAxis = 2,
}
