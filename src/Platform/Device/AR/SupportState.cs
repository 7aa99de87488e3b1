namespace Brimvale.Platform.AR;

/// <summary>Whether the device offers a capability; Unknown until the session has found out.</summary>
public enum SupportState
{
    Unknown = 0,
    Unsupported = 1,
    Supported = 2,
}
