using System.Numerics;

namespace Brimvale.Platform.Input;

/// <summary>Where the touch service takes its fingers from each frame.</summary>
public interface ITouchFeed
{
    /// <summary>The fingers down this frame (id and position) in the device's order; the list may be the feed's own, read before the next call.</summary>
    IReadOnlyList<(int id, Vector2 position)> ReadFingers();

    /// <summary>
    /// The fingers' changes since the previous call, in the order they happened. A feed that reports none is read by
    /// its fingers alone (a finger put down and lifted between two frames is then not seen).
    /// </summary>
    void TakeEvents(List<FingerEvent> into) { }
}
