using System.Numerics;

namespace Brimvale.Platform;

/// <summary>Simple meshes built in code: boxes with a normal per face, and grids of vertices.</summary>
public static class MeshPrimitives
{
    /// <summary>
    /// A box between two corners, 24 vertices (four per face, corners clockwise as seen from outside), with face
    /// normals. Faces in the order back, front, right, left, top, bottom.
    /// </summary>
    public static Mesh Box(string name, Vector3 min, Vector3 max)
    {
        var v = new List<Vector3>(24);
        var n = new List<Vector3>(24);
        var t = new List<int>(36);
        var centre = (min + max) / 2;
        var half = (max - min) / 2;
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int b = v.Count;
            var c = centre + normal * half;
            Vector3 uh = u * half, wh = w * half;
            v.Add(c - uh - wh); v.Add(c - uh + wh); v.Add(c + uh + wh); v.Add(c + uh - wh);
            for (int i = 0; i < 4; i++) n.Add(normal);
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var m = new Mesh(name) { Vertices = v.ToArray(), Normals = n.ToArray() };
        m.Triangles = t.ToArray();
        return m;
    }

    /// <summary>A cube of side 1 around the origin.</summary>
    public static Mesh Cube(string name = "Cube") => Box(name, new Vector3(-0.5f), new Vector3(0.5f));

    /// <summary>
    /// The triangles of an n x n grid of vertices numbered row by row (index z * n + x), two a cell, clockwise seen
    /// from +y.
    /// </summary>
    public static int[] GridTriangles(int n)
    {
        if (n < 2) return Array.Empty<int>();
        var t = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + n, c = b + 1, d = a + 1;
                t[k++] = a; t[k++] = b; t[k++] = c;
                t[k++] = a; t[k++] = c; t[k++] = d;
            }
        return t;
    }

    /// <summary>An n x n grid whose vertex (x, z) is placed by a function of its column and row.</summary>
    public static Vector3[] GridVertices(int n, Func<int, int, Vector3> place)
    {
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                v[z * n + x] = place(x, z);
        return v;
    }
}
