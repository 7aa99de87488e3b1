using Brimvale.Platform;

namespace XR.AR;

/// <summary>
/// Occlusion of the model by the room. Least form: it keeps its initialised state and counts the session changes
/// at which it would read the device's occlusion support again; no environment or human depth is requested, so
/// the room never hides the model yet.
/// </summary>
public sealed class ARFOcclusionHandler : Component
{
    private bool _hasInitialised;

    public bool HasInitialised => _hasInitialised;

    /// <summary>How often the session change asked for the occlusion support to be read again (nothing is read yet).</summary>
    public int SupportReads { get; private set; }

    public void Initialise() => _hasInitialised = true;

    public void DeInitialise() => _hasInitialised = false;

    /// <summary>Where the device's occlusion support will be read again once the session tracks; only counted so far.</summary>
    public void ARSessionStateChanged() => SupportReads++;
}
