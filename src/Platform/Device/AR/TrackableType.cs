namespace Brimvale.Platform.AR;

/// <summary>What a ray cast may hit.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    /// <summary>A detected plane, inside its boundary polygon.</summary>
    PlaneWithinPolygon = 1,
    /// <summary>A detected plane, inside the rectangle that bounds its polygon.</summary>
    PlaneWithinBounds = 2,
    /// <summary>The infinite plane through a detected plane.</summary>
    PlaneWithinInfinity = 4,
    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity,
}
