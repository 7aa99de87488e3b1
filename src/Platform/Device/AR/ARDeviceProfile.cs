namespace Brimvale.Platform.AR;

/// <summary>Whether the simulated device can run AR, and how its install of the AR software ends.</summary>
public enum ARAvailability
{
    /// <summary>AR runs; the software is present.</summary>
    Supported,
    /// <summary>The device cannot run AR.</summary>
    Unsupported,
    /// <summary>The AR software must be installed first; the install succeeds.</summary>
    NeedsInstall,
    /// <summary>The AR software must be installed first; the user declines the install.</summary>
    InstallDeclined,
}

/// <summary>
/// What the simulated device can do and how it behaves: support and install paths, depth support, and the limits
/// of its tracking and plane finding. Times are seconds of the host clock.
/// </summary>
public sealed class ARDeviceProfile
{
    public ARAvailability Availability { get; set; } = ARAvailability.Supported;
    public bool EnvironmentDepthSupported { get; set; } = true;
    public bool HumanSegmentationSupported { get; set; }

    /// <summary>Frames the availability check takes.</summary>
    public int AvailabilityCheckFrames { get; set; } = 3;
    /// <summary>Frames the install takes before it succeeds or is declined.</summary>
    public int InstallFrames { get; set; } = 30;

    /// <summary>Seconds of good conditions a session needs after it starts or resets before it tracks.</summary>
    public float InitializingSeconds { get; set; } = 1.0f;
    /// <summary>Seconds of good conditions a session needs to find itself again after it lost tracking.</summary>
    public float RelocalizingSeconds { get; set; } = 0.5f;
    /// <summary>Above this speed (metres a second) the picture blurs and tracking is lost.</summary>
    public float MaxLinearSpeed { get; set; } = 2.5f;
    /// <summary>Above this turn rate (degrees a second) tracking is lost.</summary>
    public float MaxAngularSpeed { get; set; } = 200f;
    /// <summary>Below this average brightness of the picture (0 to 1) tracking is lost.</summary>
    public float MinBrightness { get; set; } = 0.12f;
    /// <summary>Below this share of detail in the picture (0 to 1) tracking is lost.</summary>
    public float MinFeatures { get; set; } = 0.3f;

    /// <summary>Seconds a surface must be in view (while tracking, with plane finding on) before it becomes a plane.</summary>
    public float PlaneDetectionSeconds { get; set; } = 0.75f;
    /// <summary>Square metres of a surface that must be in view for the view to count.</summary>
    public float MinPlaneViewArea { get; set; } = 0.02f;
    /// <summary>Surfaces further than this (metres along the view) are not seen well enough to be measured.</summary>
    public float MaxDetectionDistance { get; set; } = 5f;
    /// <summary>Surfaces seen at a grazing angle closer than this (degrees from the surface) are not measured.</summary>
    public float MinViewAngle { get; set; } = 10f;
    /// <summary>Farthest distance the depth sensor reports, metres.</summary>
    public float MaxDepth { get; set; } = 8f;

    public ARDeviceProfile Clone() => (ARDeviceProfile)MemberwiseClone();

    /// <summary>Names a command line or a test can choose a device by.</summary>
    public static IReadOnlyList<string> Names { get; } = new[] { "supported", "unsupported", "needs-install", "install-declined", "no-depth" };

    /// <summary>A profile by name (see <see cref="Names"/>); null for an unknown name.</summary>
    public static ARDeviceProfile? Named(string name) => name.Trim().ToLowerInvariant() switch
    {
        "supported" => new ARDeviceProfile(),
        "unsupported" => new ARDeviceProfile { Availability = ARAvailability.Unsupported, EnvironmentDepthSupported = false },
        "needs-install" => new ARDeviceProfile { Availability = ARAvailability.NeedsInstall },
        "install-declined" => new ARDeviceProfile { Availability = ARAvailability.InstallDeclined },
        "no-depth" => new ARDeviceProfile { EnvironmentDepthSupported = false },
        _ => null,
    };
}
