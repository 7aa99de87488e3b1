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

public readonly struct ARSessionStateChangedEventArgs
{
    public ARSessionState State { get; }
    public ARSessionStateChangedEventArgs(ARSessionState state) => State = state;
}

public readonly struct ARCameraFrameEventArgs
{
    public ARLightEstimationData LightEstimation { get; init; }
    /// <summary>Device clock at the frame, seconds.</summary>
    public double Timestamp { get; init; }
}
