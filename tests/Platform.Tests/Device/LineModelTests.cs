using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Platform.Tests.Rendering;

namespace Platform.Tests.Device;

public class LineModelTests
{
    private static (Vector3[], int[], Matrix4x4) Part(Mesh mesh, Matrix4x4? toRoot = null) => (mesh.Vertices, mesh.Triangles, toRoot ?? Matrix4x4.Identity);

    private static Mesh Reversed(Mesh mesh)
    {
        var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3) (t[i], t[i + 1]) = (t[i + 1], t[i]);
        var m = new Mesh { Vertices = mesh.Vertices };
        m.Triangles = t;
        return m;
    }

    [Theory]
    // a cube with a vertex set of its own on each face: its twelve edges, a unit long
    [InlineData("cube", 30f, 12, 1f)]
    // the cube's right angles are no creases above 90 degrees
    [InlineData("cube", 95f, 0, 0f)]
    // a reversed copy of each face (drawn for its back) adds nothing
    [InlineData("cube and its reversed copy", 30f, 12, 1f)]
    // the parts' matrices lead into the root's frame
    [InlineData("cube twice as large", 30f, 12, 2f)]
    // a flat grid has no creases, only its open rim: four sides of four cells
    [InlineData("grid", 30f, 16, 0.25f)]
    // two triangles of nothing but one point
    [InlineData("degenerate", 30f, 0, 0f)]
    public void The_line_model_holds_the_crease_edges_and_open_rims_of_the_geometry(string shape, float threshold, int segments, float length)
    {
        var cube = Shapes.Cube();
        var parts = shape switch
        {
            "cube" => new[] { Part(cube) },
            "cube and its reversed copy" => new[] { Part(cube), Part(Reversed(cube)) },
            "cube twice as large" => new[] { Part(cube, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(5, 0, 0)) },
            "grid" => new[] { Part(Shapes.Grid(5)) },
            _ => new[] { (new Vector3[3], new[] { 0, 1, 2, 2, 1, 0 }, Matrix4x4.Identity) },
        };
        var (points, indices) = LineModel.Edges(parts, threshold);
        Assert.Equal(segments * 2, indices.Length);
        Assert.Equal(points.Length, indices.Distinct().Count());
        var seen = new HashSet<(Vector3, Vector3)>();
        for (int i = 0; i < indices.Length; i += 2)
        {
            var a = points[indices[i]];
            var b = points[indices[i + 1]];
            Assert.Equal(length, Vector3.Distance(a, b), 4);
            // along one axis, and never the same edge twice
            Assert.Equal(2, new[] { a.X - b.X, a.Y - b.Y, a.Z - b.Z }.Count(d => MathF.Abs(d) < 1e-5f));
            Assert.True(seen.Add(a.X + a.Y + a.Z < b.X + b.Y + b.Z ? (a, b) : (b, a)), $"the edge {a} to {b} twice");
        }
    }
}
