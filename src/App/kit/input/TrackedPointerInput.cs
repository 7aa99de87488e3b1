/*
 * Holds what the debug tools need of a pointer, its colour, creation frame and began-over-UI flag,
 * while subclasses supply position, id and the live UI test.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Pelorin.Input;

/// <summary>A pointer as the debug tools see it.</summary>
public abstract class TrackedPointerInput : IComparable<TrackedPointerInput>
{
    protected Color _debugColour = Color.White;
    protected bool _startedOverUI;
    /// <summary>
    /// Stays 0 when no engine is current, so the frame counter is not read then.
    /// </summary>
    protected int _frameCreated = Engine.HasCurrent ? Time.FrameCount : 0;

    public int FrameCreated => _frameCreated;
    public Color DebugColour => _debugColour;
    public bool StartedOverUI => _startedOverUI;

    /// <summary>
    /// Older pointers sort first, so frame 10 comes before frame 12. Pointers from the same frame
    /// compare as equal.
    /// </summary>
    public virtual int CompareTo(TrackedPointerInput? other) => other == null ? 1 : _frameCreated.CompareTo(other._frameCreated);
    public abstract Vector2 Position { get; }
    public abstract Vector2 InitialPosition { get; }
    public abstract int ID { get; }
    public abstract bool IsOverUI { get; }

    public string GetDebugString() => string.Format(CultureInfo.InvariantCulture,
        "[{0}], created on frame {1}, isOverUI = {2}, startedOverUI = {3}, initialPos = {4}, currentPos = {5}",
        ID, _frameCreated, IsOverUI, _startedOverUI, InitialPosition, Position);
}
