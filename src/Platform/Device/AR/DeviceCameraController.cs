using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

/// <summary>
/// Moves the device camera from the keyboard and mouse in the window: W/S forward and back, A/D sideways, Q/E down
/// and up, with Shift faster than tracking can follow; look around by dragging with the middle mouse button or
/// with the I/K (pitch) and J/L (turn) keys. The left and right buttons stay free for touches. A walk never takes
/// the camera through the room's floor or walls (<see cref="VirtualRoom.KeepInside"/>).
/// </summary>
public sealed class DeviceCameraController
{
    public bool Enabled { get; set; }
    /// <summary>When this returns true the controller leaves the camera alone (a text field has the keyboard).</summary>
    public Func<bool>? IsBlocked { get; set; }
    public float MoveSpeed { get; set; } = 1.0f;
    public float FastMultiplier { get; set; } = 3.0f;
    public float LookDegreesPerPixel { get; set; } = 0.2f;
    public float KeyLookDegreesPerSecond { get; set; } = 60f;

    public void Update(InputDevices? input, DeviceCamera camera, float dt, VirtualRoom? room = null)
    {
        if (!Enabled || input == null || dt <= 0 || (IsBlocked?.Invoke() ?? false)) return;

        var f = camera.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * MathX.Rad2Deg;
        bool turned = false;
        if (input.IsMouseButtonDown(MouseButton.Middle) && input.MouseDelta != Vector2.Zero)
        {
            yaw += input.MouseDelta.X * LookDegreesPerPixel;
            pitch -= input.MouseDelta.Y * LookDegreesPerPixel;
            turned = true;
        }
        float keyLook = KeyLookDegreesPerSecond * dt;
        if (input.IsKeyDown(Key.J)) { yaw -= keyLook; turned = true; }
        if (input.IsKeyDown(Key.L)) { yaw += keyLook; turned = true; }
        if (input.IsKeyDown(Key.I)) { pitch -= keyLook; turned = true; }
        if (input.IsKeyDown(Key.K)) { pitch += keyLook; turned = true; }
        if (turned) camera.Rotation = MathX.Euler(Math.Clamp(pitch, -89f, 89f), yaw, 0);

        var flatForward = new Vector3(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad));
        var flatRight = new Vector3(flatForward.Z, 0, -flatForward.X);
        var move = Vector3.Zero;
        if (input.IsKeyDown(Key.W)) move += flatForward;
        if (input.IsKeyDown(Key.S)) move -= flatForward;
        if (input.IsKeyDown(Key.D)) move += flatRight;
        if (input.IsKeyDown(Key.A)) move -= flatRight;
        if (input.IsKeyDown(Key.E)) move += Vector3.UnitY;
        if (input.IsKeyDown(Key.Q)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        float speed = MoveSpeed * (input.ShiftHeld ? FastMultiplier : 1f);
        var next = camera.Position + Vector3.Normalize(move) * speed * dt;
        camera.Position = room?.KeepInside(next) ?? next;
    }
}
