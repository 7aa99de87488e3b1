using System.Numerics;

namespace Brimvale.Platform.Input;

/// <summary>What the keyboard and mouse read this frame; the desktop feeds it from Raylib, tests set it.</summary>
public interface IDeviceFeed
{
    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(MouseButton button);
    /// <summary>Mouse position in screen pixels, y up from the bottom-left.</summary>
    Vector2 MousePosition { get; }
    Vector2 MouseScroll { get; }
    string? Clipboard { get; set; }
    /// <summary>
    /// The changes since the previous call, in the order they happened. A feed that reports none is read by its
    /// state alone (a press and a release between two frames are then not seen).
    /// </summary>
    void TakeEvents(List<InputEvent> into) { }
}
