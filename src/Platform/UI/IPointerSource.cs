using System.Numerics;
using Raylib_cs;

namespace Brimvale.Platform.UI;

/// <summary>
/// Where the event system reads pointers from. A pointer that is no longer listed has gone (a lifted finger);
/// a mouse stays listed while it hovers.
/// </summary>
public interface IPointerSource
{
    /// <summary>Fills the list with this frame's pointers.</summary>
    void ReadPointers(List<PointerSample> into);
    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    Vector2 ScrollDelta { get; }
}
