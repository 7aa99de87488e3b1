using System.Numerics;

namespace Brimvale.Platform.Input;

/// <summary>One finger as the touch service reports it; positions in screen pixels, y up from the bottom-left.</summary>
public readonly struct Touch : IEquatable<Touch>
{
    public int TouchId { get; init; }
    public TouchPhase Phase { get; init; }
    /// <summary>Seconds on the real-time clock when the finger went down.</summary>
    public double StartTime { get; init; }
    public Vector2 StartScreenPosition { get; init; }
    public Vector2 ScreenPosition { get; init; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; init; }

    public bool Equals(Touch other) => TouchId == other.TouchId && StartTime == other.StartTime;
    public override bool Equals(object? obj) => obj is Touch t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(TouchId, StartTime);
    public static bool operator ==(Touch a, Touch b) => a.Equals(b);
    public static bool operator !=(Touch a, Touch b) => !a.Equals(b);
    public override string ToString() => $"[{TouchId}] {Phase} at {ScreenPosition}";
}

/// <summary>A finger put down, moved or lifted, as a touch screen reports it.</summary>
public enum FingerAction { Down, Move, Up }
