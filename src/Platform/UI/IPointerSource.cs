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

/// <summary>One pointer (the mouse, a finger) as it is this frame: screen pixels from the lower-left corner, y up.</summary>
public struct PointerSample
{
    public int Id;
    public Vector2 Position;
    public bool Pressed;
    public PointerSample(int id, Vector2 position, bool pressed) { Id = id; Position = position; Pressed = pressed; }
}
