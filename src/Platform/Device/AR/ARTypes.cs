using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>The AR session's state, as the device reports it.</summary>
public enum ARSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    SessionInitializing = 6,
    SessionTracking = 7,
}

/// <summary>Why the session is not tracking; None while it tracks or has not started.</summary>
public enum NotTrackingReason
{
    None = 0,
    Initializing = 1,
    Relocalizing = 2,
    InsufficientLight = 3,
    InsufficientFeatures = 4,
    ExcessiveMotion = 5,
    Unsupported = 6,
}

/// <summary>How well a trackable (plane, anchor, image) is known.</summary>
public enum TrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
}

public enum PlaneAlignment
{
    None = 0,
    HorizontalUp = 1,
    HorizontalDown = 2,
    Vertical = 3,
    NotAxisAligned = 4,
}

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

/// <summary>Kinds of light estimation a camera can be asked for.</summary>
[Flags]
public enum LightEstimation
{
    None = 0,
    AmbientIntensity = 1,
    AmbientColor = 2,
    AmbientSphericalHarmonics = 4,
    MainLightDirection = 8,
    MainLightIntensity = 16,
}

public enum EnvironmentDepthMode
{
    Disabled = 0,
    Fastest = 1,
    Medium = 2,
    Best = 3,
}

public enum HumanSegmentationDepthMode
{
    Disabled = 0,
    Fastest = 1,
    Best = 2,
}

/// <summary>Whether the device offers a capability; Unknown until the session has found out.</summary>
public enum SupportState
{
    Unknown = 0,
    Unsupported = 1,
    Supported = 2,
}

/// <summary>The identity of a trackable within the device: two numbers, printed as two 16-digit hex groups.</summary>
public readonly struct TrackableId : IEquatable<TrackableId>
{
    public ulong SubId1 { get; }
    public ulong SubId2 { get; }
    public TrackableId(ulong subId1, ulong subId2) { SubId1 = subId1; SubId2 = subId2; }

    public static TrackableId InvalidId => default;
    public bool IsValid => SubId1 != 0 || SubId2 != 0;

    public bool Equals(TrackableId other) => SubId1 == other.SubId1 && SubId2 == other.SubId2;
    public override bool Equals(object? obj) => obj is TrackableId t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(SubId1, SubId2);
    public static bool operator ==(TrackableId a, TrackableId b) => a.Equals(b);
    public static bool operator !=(TrackableId a, TrackableId b) => !a.Equals(b);
    public override string ToString() => SubId1.ToString("X16", CultureInfo.InvariantCulture) + "-" + SubId2.ToString("X16", CultureInfo.InvariantCulture);
}

/// <summary>A position and a rotation in world space.</summary>
public readonly struct Pose : IEquatable<Pose>
{
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Pose(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public bool Equals(Pose o) => Position == o.Position && Rotation == o.Rotation;
    public override bool Equals(object? obj) => obj is Pose p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Position, Rotation);
    public static bool operator ==(Pose a, Pose b) => a.Equals(b);
    public static bool operator !=(Pose a, Pose b) => !a.Equals(b);
    public override string ToString() => $"Position: {Position}, Rotation: {Rotation}";
}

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

public readonly struct ARSessionStateChangedEventArgs
{
    public ARSessionState State { get; }
    public ARSessionStateChangedEventArgs(ARSessionState state) => State = state;
}

/// <summary>A frame's light estimate; a value is absent when it was not asked for or could not be measured.</summary>
public readonly struct ARLightEstimationData
{
    /// <summary>Mean brightness of the camera picture, 0 to 1.</summary>
    public float? AverageBrightness { get; init; }
    /// <summary>Colour temperature of the light in kelvin.</summary>
    public float? AverageColourTemperature { get; init; }
    /// <summary>Colour the virtual content should be tinted with to match the room.</summary>
    public Color? ColourCorrection { get; init; }
    /// <summary>The direction the main light shines in (normalised).</summary>
    public Vector3? MainLightDirection { get; init; }
}

public readonly struct ARCameraFrameEventArgs
{
    public ARLightEstimationData LightEstimation { get; init; }
    /// <summary>Device clock at the frame, seconds.</summary>
    public double Timestamp { get; init; }
}

/// <summary>The planes a plane manager added, updated and removed in one frame.</summary>
public sealed class ARPlanesChangedEventArgs
{
    public IReadOnlyList<ARPlane> Added { get; }
    public IReadOnlyList<ARPlane> Updated { get; }
    public IReadOnlyList<ARPlane> Removed { get; }
    public ARPlanesChangedEventArgs(IReadOnlyList<ARPlane> added, IReadOnlyList<ARPlane> updated, IReadOnlyList<ARPlane> removed)
    { Added = added; Updated = updated; Removed = removed; }
}

/// <summary>The anchors an anchor manager saw added, updated and removed in one frame.</summary>
public sealed class ARAnchorsChangedEventArgs
{
    public IReadOnlyList<ARAnchor> Added { get; }
    public IReadOnlyList<ARAnchor> Updated { get; }
    public IReadOnlyList<ARAnchor> Removed { get; }
    public ARAnchorsChangedEventArgs(IReadOnlyList<ARAnchor> added, IReadOnlyList<ARAnchor> updated, IReadOnlyList<ARAnchor> removed)
    { Added = added; Updated = updated; Removed = removed; }
}
