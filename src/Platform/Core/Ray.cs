/*
 * Normalises the direction once at construction, so GetPoint's distance is true length.
 */
using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform;

/// <summary>A ray with a normalised direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A zero or NaN direction fails the comparison and becomes +Z; normalising zero would give
        // NaN.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
