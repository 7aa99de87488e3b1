using System.Numerics;
using Brimvale.Platform;

namespace XR.AR;

/// <summary>Once, when the scene starts: moves the camera so that the target object fills its view, and points it at the object.</summary>
public sealed class FitInCamera : Component
{
    // ---- scene data ----
    public Camera? targetCamera;
    public Transform? targetObject;
    public Vector3 offset = Vector3.Zero;

    protected override void Start() => Fit();

    public void Fit()
    {
        if (targetCamera == null || targetObject == null)
        {
            Log.Error("Please assign both the Camera and the Target Object.");
            return;
        }
        var renderer = targetObject.SceneObject.GetComponent<Renderer>();
        if (renderer == null)
        {
            Log.Error("The target object must have a Renderer component.");
            return;
        }
        var b = renderer.Bounds;
        var s = 2 * b.Extents;
        float m = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var cam = targetCamera.Transform;
        float distance;
        if (!targetCamera.Orthographic)
        {
            distance = FitDistance(m, targetCamera.FieldOfView, targetCamera.Aspect);
        }
        else
        {
            targetCamera.OrthographicSize = MathF.Max(s.Y, s.X / targetCamera.Aspect) / 2f;
            distance = b.Center.Z - cam.Position.Z;
        }
        var toCentre = b.Center - cam.Position;
        var direction = toCentre.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(toCentre);
        cam.Position = b.Center - distance * direction + offset;
        if ((b.Center - cam.Position).LengthSquared() > 1e-12f) cam.Rotation = MathX.LookRotation(b.Center - cam.Position, Vector3.UnitY);
    }

    /// <summary>
    /// The distance at which an object of the largest size m fits a perspective view: the larger of the vertical and
    /// horizontal half-angles decides.
    /// </summary>
    public static float FitDistance(float m, float verticalFieldOfView, float aspect)
    {
        float v = verticalFieldOfView * MathX.Deg2Rad / 2f;
        float h = MathF.Atan(aspect * MathF.Tan(v));
        return m / 2f / MathF.Tan(MathF.Max(v, h));
    }
}
