using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// Ray casts against the enabled colliders of the current engine, filtered by the layers of their objects.
/// The default mask leaves out the "Ignore Raycast" layer.
/// </summary>
public static class Physics
{
    public const int IGNORE_RAYCAST_LAYER = LayerMask.IGNORE_RAYCAST_LAYER;
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << IGNORE_RAYCAST_LAYER);
    public const int ALL_LAYERS = -1;

    private static readonly AsyncLocal<bool> _queriesHitBackfaces = new();

    /// <summary>
    /// Whether casts hit the back faces of mesh triangles and the inside of boxes and spheres (off: they do not).
    /// Set for the code that sets it and the work it starts, not for other engines in the process.
    /// </summary>
    public static bool QueriesHitBackfaces { get => _queriesHitBackfaces.Value; set => _queriesHitBackfaces.Value = value; }

    /// <summary>The nearest hit within maxDistance on a collider of the mask's layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        foreach (var c in Candidates(layerMask))
        {
            if (!RayMayHit(ray, c.Bounds, best)) continue;
            if (c.RaycastShape(ray, best, QueriesHitBackfaces, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                best = h.Distance;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest hit on every collider the ray meets within maxDistance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in Candidates(layerMask))
        {
            if (!RayMayHit(ray, c.Bounds, maxDistance)) continue;
            if (c.RaycastShape(ray, maxDistance, QueriesHitBackfaces, out var h)) hits.Add(h);
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>Whether a world point lies inside the bounds of an enabled collider of the mask's layers.</summary>
    public static bool CheckPointInBounds(Vector3 point, int layerMask = DEFAULT_RAYCAST_LAYERS)
    {
        foreach (var c in Candidates(layerMask))
            if (c.Bounds.Contains(point)) return true;
        return false;
    }

    private static IEnumerable<Collider> Candidates(int layerMask)
    {
        foreach (var c in RenderWorld.Current.Colliders.ToList())
            if (c.IsActiveAndEnabled && LayerMask.Contains(layerMask, c.SceneObject.Layer)) yield return c;
    }

    private static bool RayMayHit(Ray ray, Bounds b, float maxDistance)
    {
        b.Expand(1e-4f + 1e-5f * b.Size.Length());
        return b.IntersectRay(ray.Origin, ray.Direction, out float d) && d <= maxDistance;
    }
}
