using Brimvale.Platform;

namespace XR.AR;

/// <summary>Marks the object that carries the AR scene's cameras; it has no behaviour of its own.</summary>
public sealed class CameraSelectionManager : Component
{
}
