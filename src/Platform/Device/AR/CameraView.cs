using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>What the device camera sees the room from: its pose, field of view, near plane and picture size.</summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float VerticalFieldOfView, float NearClip, int Width, int Height)
{
    public static CameraView Of(DeviceCamera camera) =>
        new(camera.Position, camera.Rotation, camera.VerticalFieldOfView, camera.NearClip, camera.ImageWidth, camera.ImageHeight);
}
