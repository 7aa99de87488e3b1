using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>One pointer (the mouse, a finger) as it is this frame: screen pixels from the lower-left corner, y up.</summary>
public struct PointerSample
{
    public int Id;
    public Vector2 Position;
    public bool Pressed;
    public PointerSample(int id, Vector2 position, bool pressed) { Id = id; Position = position; Pressed = pressed; }
}
