using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>One hit of a ray cast against the detected planes.</summary>
public readonly struct ARRaycastHit
{
    /// <summary>The hit point, rotated as the plane (its up is the plane normal).</summary>
    public Pose Pose { get; init; }
    public TrackableId TrackableId { get; init; }
    /// <summary>Metres from the ray's origin.</summary>
    public float Distance { get; init; }
    /// <summary>The most specific kind the hit satisfied.</summary>
    public TrackableType HitType { get; init; }
    public override string ToString() => $"{HitType} {TrackableId} at {Distance:0.###} m";
}
