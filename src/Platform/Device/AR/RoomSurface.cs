using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.AR;

/// <summary>
/// A flat rectangle of the virtual room. Its rotation makes local y the surface normal, local x the width
/// direction and local z the depth (floor, table top) or the upward height (wall), as plane trackables are laid out.
/// </summary>
public sealed class RoomSurface
{
    public string Name { get; }
    public RoomSurfaceKind Kind { get; }
    /// <summary>Centre of the rectangle; for a table, the centre of its top.</summary>
    public Vector3 Center { get; }
    /// <summary>Width (local x) and depth or height (local z) in metres.</summary>
    public Vector2 Size { get; }
    /// <summary>Degrees about the up axis; for a wall, the direction it faces (0 faces +z).</summary>
    public float Yaw { get; }
    public Color Colour { get; }
    /// <summary>How much visual detail the surface shows, 0 (bare) to 1 (busy); tracking needs detail.</summary>
    public float Features { get; }
    public Quaternion Rotation { get; }
    public Vector3 Normal { get; }
    public PlaneAlignment Alignment => Kind == RoomSurfaceKind.Wall ? PlaneAlignment.Vertical : PlaneAlignment.HorizontalUp;

    public RoomSurface(string name, RoomSurfaceKind kind, Vector3 center, Vector2 size, float yaw, Color colour, float features)
    {
        Name = name; Kind = kind; Center = center; Size = size; Yaw = yaw; Colour = colour; Features = features;
        Rotation = kind == RoomSurfaceKind.Wall
            ? Quaternion.Normalize(MathX.Euler(0, yaw + 180f, 0) * MathX.Euler(-90f, 0, 0))
            : MathX.Euler(0, yaw, 0);
        Normal = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, Rotation));
    }

    public Vector3 ToWorld(Vector2 local) => Center + Vector3.Transform(new Vector3(local.X, 0, local.Y), Rotation);

    /// <summary>The point's position in the surface's (x, z) coordinates, after dropping it onto the plane.</summary>
    public Vector2 ToLocal(Vector3 world)
    {
        var l = Vector3.Transform(world - Center, Quaternion.Inverse(Rotation));
        return new Vector2(l.X, l.Z);
    }

    public bool ContainsLocal(Vector2 p, float margin = 0f) =>
        MathF.Abs(p.X) <= Size.X / 2 + margin && MathF.Abs(p.Y) <= Size.Y / 2 + margin;

    /// <summary>The four corners in local (x, z), counter-clockwise.</summary>
    public Vector2[] LocalCorners()
    {
        float hx = Size.X / 2, hz = Size.Y / 2;
        return new[] { new Vector2(-hx, -hz), new Vector2(hx, -hz), new Vector2(hx, hz), new Vector2(-hx, hz) };
    }

    public Vector3[] Corners() => LocalCorners().Select(ToWorld).ToArray();

    /// <summary>Hits the rectangle from either side.</summary>
    public bool Raycast(Ray ray, out float distance, out Vector2 local)
    {
        distance = 0; local = default;
        float denom = Vector3.Dot(ray.Direction, Normal);
        if (MathF.Abs(denom) < 1e-9f) return false;
        float t = Vector3.Dot(Center - ray.Origin, Normal) / denom;
        if (t <= 0) return false;
        local = ToLocal(ray.GetPoint(t));
        if (!ContainsLocal(local, 1e-5f)) return false;
        distance = t;
        return true;
    }

    public override string ToString() => $"{Kind} \"{Name}\"";
}
