using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>The meshes and the shadow texture the AR scene's builders draw with (corners clockwise as seen from the outside).</summary>
internal static class ARMeshes
{
    internal static Transform Part(string name, Transform parent, Mesh mesh, Material material)
    {
        var obj = SceneObject.Create(name, parent);
        AddMesh(obj, mesh, material);
        return obj.Transform;
    }

    internal static void AddMesh(SceneObject obj, Mesh mesh, Material material)
    {
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
    }

    /// <summary>A unit square in the local x-z plane around the origin, facing up.</summary>
    internal static Mesh Quad() => Flat("Quad", new[] { new Vector2(-0.5f, -0.5f), new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, -0.5f) },
        new[] { 0, 1, 2, 0, 2, 3 });

    /// <summary>The shadow under a placed model: darkest under its middle, fading out towards the plane's edges.</summary>
    internal static Texture2D SoftShadow()
    {
        const int N = 64;
        var t = new Texture2D(N, N) { Name = "Soft Shadow", WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[N * N];
        for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++)
        {
            var d = new Vector2((x + 0.5f) / N - 0.5f, (y + 0.5f) / N - 0.5f) * 2f;
            float r = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)) * 0.5f + d.Length() * 0.5f;
            float a = Math.Clamp((1f - r) / 0.45f, 0f, 1f);
            pixels[y * N + x] = new Color(1, 1, 1, a * a * (3 - 2 * a));
        }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A unit square like <see cref="Quad"/> whose texture runs from (0, 0) at -x, -z to (1, 1) at +x, +z.</summary>
    internal static Mesh TexturedQuad()
    {
        var mesh = Quad();
        mesh.Uv = mesh.Vertices.Select(v => new Vector2(v.X + 0.5f, v.Z + 0.5f)).ToArray();
        return mesh;
    }

    /// <summary>The arrow head: a triangle from its base at z = 0 to its tip at z = −1, at half height.</summary>
    internal static Mesh Head()
    {
        var m = new Mesh("Arrow Head")
        {
            Vertices = new[] { new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0, 0.5f, -1) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        };
        m.Triangles = new[] { 0, 1, 2 };
        return m;
    }

    /// <summary>A flat ring in the local x-z plane around the origin, facing up.</summary>
    internal static Mesh Ring(float inner, float outer, int segments)
    {
        var corners = new List<Vector2>();
        var triangles = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            corners.Add(dir * inner);
            corners.Add(dir * outer);
            int b = 2 * i, n = 2 * ((i + 1) % segments);
            // clockwise seen from above (+y)
            triangles.AddRange(new[] { b, n, b + 1, b + 1, n, n + 1 });
        }
        return Flat("Ring", corners.ToArray(), triangles.ToArray());
    }

    private static Mesh Flat(string name, Vector2[] corners, int[] triangles)
    {
        var m = new Mesh(name)
        {
            Vertices = corners.Select(c => new Vector3(c.X, 0, c.Y)).ToArray(),
            Normals = corners.Select(_ => Vector3.UnitY).ToArray(),
        };
        m.Triangles = triangles;
        return m;
    }

    /// <summary>A unit cube around the origin.</summary>
    internal static Mesh Box() => MeshPrimitives.Cube("Box");

    /// <summary>The arrow shaft: a unit box from z = −1 to 0, y from 0 to 1.</summary>
    internal static Mesh ShaftBox() => MeshPrimitives.Box("Arrow Shaft", new Vector3(-0.5f, 0, -1), new Vector3(0.5f, 1, 0));
}
