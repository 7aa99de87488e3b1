using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

/// <summary>
/// The simulated device's own camera: its true pose in the room, its vertical field of view and the size of its
/// picture in pixels. Screen points are pixels with y up from the bottom-left, as the engine's screen space.
/// </summary>
public sealed class DeviceCamera
{
    private int _width = 1280, _height = 720;

    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    /// <summary>Degrees from the bottom to the top edge of the picture.</summary>
    public float VerticalFieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.05f;
    /// <summary>When true (the default) the picture has the size of the host's screen.</summary>
    public bool FollowsScreen { get; set; } = true;

    public int ImageWidth => _width;
    public int ImageHeight => _height;
    public float Aspect => _height > 0 ? (float)_width / _height : 1f;
    public Pose Pose => new(Position, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Sets the picture size and stops it following the screen.</summary>
    public void SetImageSize(int width, int height)
    {
        FollowsScreen = false;
        SetSizeInternal(width, height);
    }

    internal void SetSizeInternal(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
    }

    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(d, Vector3.UnitY);
    }

    private float TanHalfV => MathF.Tan(VerticalFieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>The ray from the camera through a point of the picture given in 0..1 viewport units.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float t = TanHalfV;
        var local = new Vector3((viewport.X * 2 - 1) * t * Aspect, (viewport.Y * 2 - 1) * t, 1f);
        return new Ray(Position, Vector3.Transform(local, Rotation));
    }

    public Ray ScreenPointToRay(Vector2 screenPoint) =>
        ViewportPointToRay(new Vector2(screenPoint.X / _width, screenPoint.Y / _height));

    /// <summary>Viewport position (x, y in 0..1 when in view) and z, the depth in metres along the view direction.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var l = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        if (MathF.Abs(l.Z) < 1e-9f) return new Vector3(float.NaN, float.NaN, 0);
        float t = TanHalfV;
        return new Vector3((l.X / (l.Z * t * Aspect) + 1) / 2, (l.Y / (l.Z * t) + 1) / 2, l.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * _width, v.Y * _height, v.Z);
    }

    /// <summary>The planes bounding what the camera sees, normals pointing inwards: left, right, bottom, top, near, far.</summary>
    internal Plane3[] FrustumPlanes(float far)
    {
        float t = TanHalfV, ta = t * Aspect;
        var f = Forward; var r = Right; var u = Up;
        Vector3 P(float x, float y) => x * r + y * u + f;
        var planes = new[]
        {
            new Plane3(Vector3.Cross(u, P(-ta, 0)), Position),
            new Plane3(Vector3.Cross(P(ta, 0), u), Position),
            new Plane3(Vector3.Cross(P(0, -t), r), Position),
            new Plane3(Vector3.Cross(r, P(0, t)), Position),
            new Plane3(f, Position + f * NearClip),
            new Plane3(-f, Position + f * far),
        };
        return planes;
    }
}
