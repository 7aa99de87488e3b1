using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.AR;

/// <summary>Where the physical copy of a tracking model stands in the room.</summary>
public sealed class PhysicalObjectSlot
{
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    /// <summary>Model file of the object; null means the tracking model chosen at run time.</summary>
    public string? Model { get; init; }
    public Pose Pose => new(Position, Rotation);
}
