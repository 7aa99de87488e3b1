using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// Looks along its object's +z with +y up. Cameras draw in the order of their Depth (lower first, equal depths
/// in the order they were enabled), each into its target render texture or the screen, seeing the layers of
/// its culling mask. Screen and viewport coordinates start at the bottom-left; viewport coordinates run 0 to 1
/// over the camera's rectangle, screen coordinates are pixels of the target (the screen or the render texture).
/// The z of a screen or viewport point is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    private float? _aspect;

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    /// <summary>Half the height of the view in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    public RenderTexture? TargetTexture { get; set; }
    /// <summary>The part of the target drawn into, in normalised coordinates from the bottom-left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Width over height of the viewport unless set; setting it fixes it until ResetAspect.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public (int width, int height) TargetSize
    {
        get
        {
            if (TargetTexture is { } t && t) return (t.Width, t.Height);
            if (!Engine.HasCurrent) return (0, 0);
            var d = Engine.Current.Display;
            return (d.Width, d.Height);
        }
    }

    /// <summary>The viewport in pixels of the target, from the bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.XMin, 0, 1) * w, y0 = Math.Clamp(r.YMin, 0, 1) * h;
            float x1 = Math.Clamp(r.XMax, 0, 1) * w, y1 = Math.Clamp(r.YMax, 0, 1) * h;
            return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    /// <summary>The camera's pose without scale: world to the camera's own frame (+z ahead, +y up, left-handed).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// The camera frame to clip space (row vectors): x and y to [-1, 1] over the viewport, z from -1 at the near
    /// plane to 1 at the far plane, w the distance ahead (perspective) or 1 (orthographic).
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                float t = MathF.Max(OrthographicSize, 1e-6f), r = t * a;
                return new Matrix4x4(
                    1 / r, 0, 0, 0,
                    0, 1 / t, 0, 0,
                    0, 0, 2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float cot = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
            return new Matrix4x4(
                cot / a, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2 * f * n / (f - n), 0);
        }
    }

    // ---- coordinate queries ----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCameraMatrix);
        float x, y;
        if (Orthographic)
        {
            float t = OrthographicSize, r = t * Aspect;
            x = p.X / r;
            y = p.Y / t;
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
            float z = MathF.Abs(p.Z) < 1e-12f ? 1e-12f : p.Z;
            x = p.X / (z * tan * Aspect);
            y = p.Y / (z * tan);
        }
        return new Vector3((x + 1) * 0.5f, (y + 1) * 0.5f, p.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (s.X - r.X) / r.Width : 0, r.Height > 0 ? (s.Y - r.Y) / r.Height : 0, s.Z);
    }

    /// <summary>The world point at viewport (x, y) that lies z units ahead of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var local = ViewportToCameraPoint(v, v.Z);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    /// <summary>The ray from the near plane through a viewport point (z ignored).</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        var nearPoint = ViewportToCameraPoint(v, NearClipPlane);
        var dirLocal = Orthographic ? Vector3.UnitZ : nearPoint;
        var rot = Transform.Rotation;
        return new Ray(Vector3.Transform(nearPoint, CameraToWorldMatrix), Vector3.Transform(dirLocal, rot));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    private Vector3 ViewportToCameraPoint(Vector3 v, float z)
    {
        float x = v.X * 2 - 1, y = v.Y * 2 - 1;
        if (Orthographic)
        {
            float t = OrthographicSize;
            return new Vector3(x * t * Aspect, y * t, z);
        }
        float tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        return new Vector3(x * tan * Aspect * z, y * tan * z, z);
    }

    /// <summary>Whether this camera draws objects of a layer.</summary>
    public bool SeesLayer(int layer) => LayerMask.Contains(CullingMask, layer);

    // ---- drawing ----

    /// <summary>Draws this camera now, into its target texture or the screen (enabled or not). Nothing happens without a drawing backend.</summary>
    public void Render()
    {
        if (!Engine.HasCurrent) return;
        var engine = Engine.Current;
        (engine.Backend as IGraphicsDevice)?.RenderCamera(engine, this);
    }

    /// <summary>The enabled cameras of the current engine, in drawing order.</summary>
    public static List<Camera> AllCameras => SceneRendering.CamerasInOrder(RenderWorld.Current);

    /// <summary>The first enabled camera in drawing order that draws to the screen; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            if (!Engine.HasCurrent) return null;
            foreach (var c in AllCameras)
                if (c.TargetTexture is null) return c;
            return null;
        }
    }

    protected override void OnEnable() => RenderWorld.Current.Cameras.Add(this);
    protected override void OnDisable() => RenderWorld.Current.Cameras.Remove(this);
}
