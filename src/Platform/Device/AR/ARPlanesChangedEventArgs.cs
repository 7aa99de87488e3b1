using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>The planes a plane manager added, updated and removed in one frame.</summary>
public sealed class ARPlanesChangedEventArgs
{
    public IReadOnlyList<ARPlane> Added { get; }
    public IReadOnlyList<ARPlane> Updated { get; }
    public IReadOnlyList<ARPlane> Removed { get; }
    public ARPlanesChangedEventArgs(IReadOnlyList<ARPlane> added, IReadOnlyList<ARPlane> updated, IReadOnlyList<ARPlane> removed)
    { Added = added; Updated = updated; Removed = removed; }
}
