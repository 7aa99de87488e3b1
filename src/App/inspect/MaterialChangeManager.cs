using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>The per-part look switch of the AR view; started and stopped with the selection dispatcher.</summary>
public sealed class MaterialChangeManager : Component
{
    public bool HasInitialised { get; private set; }

    public void Initialise() => HasInitialised = true;

    public void DeInitialise() => HasInitialised = false;
}
