using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// The drawing plan, the same for every backend: which cameras draw in which order, and for each camera which
/// renderers and materials, in which order. Opaque queues draw first in queue order, then the transparent
/// queues back to front.
/// </summary>
internal static class SceneRendering
{
    public static List<Camera> CamerasInOrder(RenderWorld world)
    {
        var cameras = world.Cameras.ToList();
        var order = new Dictionary<Camera, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < cameras.Count; i++) order[cameras[i]] = i;
        cameras.Sort((a, b) =>
        {
            int c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : order[a].CompareTo(order[b]);
        });
        return cameras;
    }

    /// <summary>The light the lit shaders use: the brightest enabled directional light that reaches any of the layers, or null.</summary>
    public static Light? MainLight(RenderWorld world, int cullingMask = -1)
    {
        Light? best = null;
        foreach (var l in world.Lights.ToList())
        {
            if (l.Type != LightType.Directional || (l.CullingMask & cullingMask) == 0) continue;
            if (best is null || l.Intensity > best.Intensity) best = l;
        }
        return best;
    }

    public static List<DrawItem> Collect(Camera camera, RenderWorld world, bool frustumCull = true)
    {
        var items = new List<DrawItem>();
        var eye = camera.Transform.Position;
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        int order = 0;
        foreach (var r in world.Renderers.ToList())
        {
            order++;
            if (!r.IsActiveAndEnabled || !camera.SeesLayer(r.SceneObject.Layer)) continue;
            var materials = r.MaterialList;
            if (r is MeshRenderer mr)
            {
                var mesh = mr.Mesh;
                if (mesh is null || !mesh || mesh.VertexCount == 0) continue;
            }
            else if (r is LineRenderer lr)
            {
                if (lr.PositionCount < 2) continue;
                if (materials.Length == 0) materials = new[] { LineRenderer.DefaultMaterial };
            }
            if (materials.Length == 0) continue;
            var bounds = r.Bounds;
            if (frustumCull && !Intersects(viewProjection, bounds)) continue;
            float distance = Vector3.Distance(bounds.Center, eye);
            for (int m = 0; m < materials.Length; m++)
            {
                var mat = materials[m];
                if (mat is null || !mat) continue;
                items.Add(new DrawItem(r, mat, mat.RenderQueue, distance, order * 64 + Math.Min(m, 63)));
            }
        }
        items.Sort((a, b) =>
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            if (a.Queue > RenderQueue.TRANSPARENT_LIMIT)
            {
                c = b.Distance.CompareTo(a.Distance);
                if (c != 0) return c;
            }
            return a.Order.CompareTo(b.Order);
        });
        return items;
    }

    /// <summary>False only when the whole box lies outside one side of the view volume.</summary>
    public static bool Intersects(Matrix4x4 viewProjection, Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        int outLeft = 0, outRight = 0, outDown = 0, outUp = 0, outNear = 0, outFar = 0;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            var p = Vector4.Transform(new Vector4(c, 1), viewProjection);
            if (p.X < -p.W) outLeft++;
            if (p.X > p.W) outRight++;
            if (p.Y < -p.W) outDown++;
            if (p.Y > p.W) outUp++;
            if (p.Z < -p.W) outNear++;
            if (p.Z > p.W) outFar++;
        }
        return outLeft < 8 && outRight < 8 && outDown < 8 && outUp < 8 && outNear < 8 && outFar < 8;
    }
}
