using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>The anchors an anchor manager saw added, updated and removed in one frame.</summary>
public sealed class ARAnchorsChangedEventArgs
{
    public IReadOnlyList<ARAnchor> Added { get; }
    public IReadOnlyList<ARAnchor> Updated { get; }
    public IReadOnlyList<ARAnchor> Removed { get; }
    public ARAnchorsChangedEventArgs(IReadOnlyList<ARAnchor> added, IReadOnlyList<ARAnchor> updated, IReadOnlyList<ARAnchor> removed)
    { Added = added; Updated = updated; Removed = removed; }
}
