/*
 * Pairs a place with an orientation as an immutable value. The direction properties turn the unit
 * axes by the rotation on each read, and the operators defer to the typed Equals.
 */
using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>A position and a rotation in world space.</summary>
public readonly struct Pose : IEquatable<Pose>
{
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Pose(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    /// <summary>
    /// Differs from default(Pose), whose quaternion is all zeros.
    /// </summary>
    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    /// <summary>
    /// Compares exactly, without tolerance: a quaternion and its negation describe the same turn
    /// but are unequal here.
    /// </summary>
    public bool Equals(Pose o) => Position == o.Position && Rotation == o.Rotation;
    public override bool Equals(object? obj) => obj is Pose p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Position, Rotation);
    public static bool operator ==(Pose a, Pose b) => a.Equals(b);
    public static bool operator !=(Pose a, Pose b) => !a.Equals(b);
    public override string ToString() => $"Position: {Position}, Rotation: {Rotation}";
}
