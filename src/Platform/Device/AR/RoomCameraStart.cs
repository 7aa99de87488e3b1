using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>Where the device camera starts and how wide it sees.</summary>
public sealed class RoomCameraStart
{
    public Vector3 Position { get; init; } = new(0, 1.5f, -1.5f);
    public Quaternion Rotation { get; init; } = MathX.Euler(30, 0, 0);
    public float VerticalFieldOfView { get; init; } = 60f;
}
