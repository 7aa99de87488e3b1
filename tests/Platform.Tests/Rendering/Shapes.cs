using Platform.Tests.Physics;
using Platform.Tests.Hosting;
using System.Numerics;
using Brimvale.Platform;

namespace Platform.Tests.Rendering;

/// <summary>Small meshes for the tests, with the engine's winding: corners clockwise as seen from the front.</summary>
internal static class Shapes
{
    /// <summary>A unit square in the xy plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float size = 1f)
    {
        float h = size / 2;
        var m = new Mesh("Quad") { Vertices = new[] { new Vector3(-h, -h, 0), new Vector3(-h, h, 0), new Vector3(h, h, 0), new Vector3(h, -h, 0) } };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        return m;
    }

    /// <summary>A row of count separate unit squares facing -z, square i centred at x = 2i.</summary>
    public static Mesh Strip(int count)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        for (int i = 0; i < count; i++)
        {
            int b = v.Count;
            float x = 2 * i;
            v.Add(new Vector3(x - 0.5f, -0.5f, 0)); v.Add(new Vector3(x - 0.5f, 0.5f, 0));
            v.Add(new Vector3(x + 0.5f, 0.5f, 0)); v.Add(new Vector3(x + 0.5f, -0.5f, 0));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh("Strip") { Vertices = v.ToArray() };
        m.Triangles = t.ToArray();
        return m;
    }

    /// <summary>A cube of side 1 around the origin, 24 vertices (4 per face), faces outwards.</summary>
    public static Mesh Cube() => MeshPrimitives.Cube();

    /// <summary>An n x n grid of vertices over a square of the given size in the xz plane, facing up.</summary>
    public static Mesh Grid(int n, float size = 1f)
    {
        var m = new Mesh("Grid") { Vertices = MeshPrimitives.GridVertices(n, (x, z) => new Vector3(x / (float)(n - 1) * size, 0, z / (float)(n - 1) * size)) };
        m.Triangles = MeshPrimitives.GridTriangles(n);
        return m;
    }

    public static SceneObject WithMeshCollider(string name, Mesh mesh, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.AddComponent<MeshCollider>().SharedMesh = mesh;
        return o;
    }

    public static SceneObject WithBox(string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        return o;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
