using Brimvale.Platform;

namespace XR.AR;

/// <summary>Occlusion of the model by the room: environment and human depth requested while the model is shown.</summary>
public sealed class ARFOcclusionHandler : Component
{
    private bool _hasInitialised;

    public bool HasInitialised => _hasInitialised;

    /// <summary>How often the device's occlusion support was read again.</summary>
    public int SupportReads { get; private set; }

    public void Initialise() => _hasInitialised = true;

    public void DeInitialise() => _hasInitialised = false;

    /// <summary>Reads the device's occlusion support again once the session tracks.</summary>
    public void ARSessionStateChanged() => SupportReads++;
}
