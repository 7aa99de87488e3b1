/*
 * Checks the Mesh data rules (bounds, normals, validation, array ownership) and the splitting of
 * large meshes by MeshChunker. Geometry can enter a mesh in two ways: through the property
 * setters, whose getters hand out copies, or through SetGeometry, which replaces everything at
 * once and keeps the caller's arrays. Both refuse bad input before changing anything, and Version
 * shows whether a change took place. The chunk tests rebuild the primitives from the pieces and
 * compare them with the source, so order and winding count too.
 */
using Platform.Tests.Physics;
using Platform.Tests.Hosting;
using System.Numerics;
using Brimvale.Platform;

namespace Platform.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Bounds_cover_the_indexed_vertices_and_follow_the_objects_pose()
    {
        using var host = new HeadlessHost();
        // The fourth vertex is far away and used by no triangle. If it counted, the maximum would
        // be 100 on each axis.
        var mesh = new Mesh { Vertices = new[] { new Vector3(-1, 0, 2), new Vector3(3, 1, 2), new Vector3(0, -2, 5), new Vector3(100, 100, 100) } };
        mesh.Triangles = new[] { 0, 1, 2 };
        Assert.Equal(new Vector3(-1, -2, 2), mesh.Bounds.Min);
        Assert.Equal(new Vector3(3, 1, 5), mesh.Bounds.Max);

        var o = new SceneObject("Part");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        // Scaled by 2 the mesh spans x -2 to 6, y -4 to 2 and z 4 to 10. After the turn, x takes
        // the z range and, moved by 10, runs from 14 to 20, while z takes the negated x range, -6
        // to 2.
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        // turned a quarter about y, x goes to -z and z to x
        Shapes.AssertNear(new Vector3(14, -4, -6), r.Bounds.Min);
        Shapes.AssertNear(new Vector3(20, 2, 2), r.Bounds.Max);
    }

    [Fact]
    public void Point_mesh_bounds_use_every_point_and_an_empty_mesh_has_empty_bounds()
    {
        var mesh = new Mesh { Vertices = new[] { new Vector3(1, 1, 1), new Vector3(-1, 2, 0) } };
        mesh.SetIndices(new[] { 0, 1 }, MeshTopology.Points);
        Assert.Equal(MeshTopology.Points, mesh.Topology);
        Assert.Equal(new Vector3(0, 1.5f, 0.5f), mesh.Bounds.Center);
        // Triangles answers only for triangle topology, so code that handles points has to use
        // GetIndices.
        Assert.Empty(mesh.Triangles);
        Assert.Equal(new[] { 0, 1 }, mesh.GetIndices());
        // With no vertices there is no minimum or maximum to take, so the result is the default
        // Bounds and not an inverted or infinite box.
        var empty = new Mesh();
        empty.RecalculateBounds();
        Assert.Equal(default, empty.Bounds);
    }

    [Fact]
    public void Recalculated_normals_are_face_normals_on_split_corners_and_averaged_on_shared_ones()
    {
        var cube = Shapes.Cube();
        var n = cube.Normals;
        var v = cube.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            // every vertex belongs to one face; its normal points out of that face
            var face = v[i] * 2;
            // Corner coordinates are 0.5 either way, so doubling makes them 1. Single fails unless
            // exactly one axis direction matches the normal, and the dot product of 1 then proves
            // that the vertex lies on the face that direction names.
            var expected = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ }
                .Single(f => Vector3.Dot(n[i], f) > 0.99f);
            Assert.Equal(1f, Vector3.Dot(face, expected), 4);
        }

        // a tent of two equal slopes sharing its ridge: ridge vertices get the normalised sum, straight up
        var tent = new Mesh
        {
            Vertices = new[] { new Vector3(-1, 0, 0.5f), new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(1, 0, 0.5f), new Vector3(5, 5, 5) },
        };
        // The two slopes have normals (-1, 1, 0) and (1, 1, 0) before scaling. They share vertices
        // 1 and 2, where the sideways parts cancel. Vertices 0 and 3 belong to one triangle each
        // and keep its normal.
        tent.Triangles = new[] { 0, 2, 1, 3, 1, 2 };
        tent.RecalculateNormals();
        var rn = tent.Normals;
        Shapes.AssertNear(Vector3.UnitY, rn[1]);
        Shapes.AssertNear(Vector3.UnitY, rn[2]);
        Shapes.AssertNear(Vector3.Normalize(new Vector3(-1, 1, 0)), rn[0]);
        Shapes.AssertNear(Vector3.Normalize(new Vector3(1, 1, 0)), rn[3]);
        Assert.Equal(Vector3.Zero, rn[4]); // used by no triangle
    }

    [Theory]
    [InlineData("index")]
    [InlineData("negative")]
    [InlineData("count")]
    [InlineData("normals")]
    [InlineData("uv")]
    [InlineData("colours")]
    [InlineData("shrink")]
    [InlineData("whole: index")]
    [InlineData("whole: negative")]
    [InlineData("whole: count")]
    [InlineData("whole: normals")]
    [InlineData("whole: no vertices")]
    [InlineData("lines: count")]
    [InlineData("whole: lines count")]
    public void Invalid_geometry_is_refused_and_leaves_the_mesh_as_it_was(string fault)
    {
        // The quad has vertices 0 to 3 and two triangles. Most cases miss the limit narrowly, such
        // as index 4 here or index 3 with three vertices.
        var mesh = Shapes.Quad();
        int version = mesh.Version;
        // The cases marked whole go through SetGeometry, the others through a single setter or
        // SetIndices. Shrink falls to the last arm: three vertices would leave index 3 of the
        // present triangles without a vertex.
        Action act = fault switch
        {
            "index" => () => mesh.Triangles = new[] { 0, 1, 4 },
            "negative" => () => mesh.Triangles = new[] { 0, -1, 2 },
            "count" => () => mesh.Triangles = new[] { 0, 1, 2, 3 },
            "normals" => () => mesh.Normals = new Vector3[3],
            "uv" => () => mesh.Uv = new Vector2[5],
            "colours" => () => mesh.Colors32 = new Color32[1],
            "whole: index" => () => mesh.SetGeometry(new Vector3[3], new[] { 0, 1, 3 }, MeshTopology.Triangles),
            "whole: negative" => () => mesh.SetGeometry(new Vector3[3], new[] { 0, int.MinValue, 2 }, MeshTopology.Triangles),
            "whole: count" => () => mesh.SetGeometry(new Vector3[3], new[] { 0, 1 }, MeshTopology.Triangles),
            "whole: normals" => () => mesh.SetGeometry(new Vector3[3], new[] { 0, 1, 2 }, MeshTopology.Triangles, new Vector3[2]),
            "whole: no vertices" => () => mesh.SetGeometry(Array.Empty<Vector3>(), new[] { 0 }, MeshTopology.Points),
            "lines: count" => () => mesh.SetIndices(new[] { 0, 1, 2 }, MeshTopology.Lines),
            "whole: lines count" => () => mesh.SetGeometry(new Vector3[3], new[] { 0, 1, 2 }, MeshTopology.Lines),
            _ => () => mesh.Vertices = new Vector3[3],
        };
        // Assert.Throws wants this exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(act);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Triangles);
        Assert.Equal(4, mesh.Normals.Length);
    }

    [Fact]
    public void Whole_geometry_is_taken_without_copies_and_meshes_may_share_it()
    {
        var vertices = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 3, 0), new Vector3(-5, -5, -5) };
        var front = new[] { 0, 2, 1 };
        var a = Shapes.Quad();
        // Two extra channels of length 4, to see later what becomes of channels that SetGeometry
        // is not given.
        a.SetUVs(2, new Vector3[4]);
        a.SetUVs(3, new Vector3[4]);
        int version = a.Version;
        // Normals are not passed, so the old ones are dropped even though the vertex count is
        // still 4. Unlike the extra texture channels they would no longer fit the new shape.
        a.SetGeometry(vertices, front, MeshTopology.Triangles, uv: new Vector2[4]);
        Assert.NotEqual(version, a.Version);
        // The mesh holds the very arrays it was given. Writing to them afterwards would change the
        // data of every mesh that shares them, without a new Version.
        Assert.Same(vertices, a.VertexArray);
        Assert.Same(front, a.IndexArray);
        // computed over the vertices the triangles use: the fourth is not one of them
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(2, 3, 0)), a.Bounds);
        Assert.Empty(a.Normals);
        Assert.True(a.HasUVs(2)); // same length: kept
        var b = new Mesh();
        // Bounds that are passed in are taken as they are. The triangles really span (0, 0, 0) to
        // (2, 3, 0), so a computed box would differ.
        var given = Bounds.FromMinMax(new Vector3(-1), new Vector3(1));
        b.SetGeometry(vertices, new[] { 2, 0, 1 }, MeshTopology.Triangles, bounds: given);
        Assert.Same(a.VertexArray, b.VertexArray);
        Assert.Equal(given, b.Bounds);
        Assert.Equal(Mesh.BoundsOf(vertices, front), a.Bounds);
        // Without indices every vertex counts, so the unused fourth one pulls the minimum down to
        // -5.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-5), new Vector3(2, 3, 0)), Mesh.BoundsOf(vertices, default));
        var points = new Mesh();
        points.SetGeometry(vertices[..3], new[] { 0, 1, 2 }, MeshTopology.Points, colors: new Color32[3]);
        Assert.Equal(MeshTopology.Points, points.Topology);
        Assert.Equal(3, points.Colors32.Length);
        a.SetGeometry(vertices[..3], new[] { 0, 1, 2 }, MeshTopology.Triangles);
        Assert.False(a.HasUVs(2)); // another length: dropped
    }

    [Fact]
    public void Getters_return_copies_and_texture_channels_keep_their_values()
    {
        var mesh = Shapes.Quad();
        var v = mesh.Vertices;
        // Changes only the returned copy. To alter a mesh, the whole array has to be assigned
        // back.
        v[0] = new Vector3(9, 9, 9);
        Assert.NotEqual(v[0], mesh.Vertices[0]);
        var smooth = Enumerable.Range(0, 4).Select(i => new Vector3(i, i * 2, i * 3)).ToArray();
        mesh.SetUVs(3, smooth);
        Assert.Equal(smooth, mesh.GetUVs(3));
        Assert.True(mesh.HasUVs(3));
        Assert.False(mesh.HasUVs(1));
        // Channel 0 also accepts three components, but Uv returns just the first two: (3, 6, 9)
        // reads as (3, 6).
        mesh.SetUVs(0, smooth);
        Assert.Equal(new Vector2(3, 6), mesh.Uv[3]);
        // A channel number out of range and an array of the wrong length raise different exception
        // types.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetUVs(8, smooth));
        Assert.Throws<ArgumentException>(() => mesh.SetUVs(2, new Vector3[2]));
    }

    /// <summary>
    /// A side of 10 gives 100 vertices and fits in one chunk, 317 squared is beyond 65,535, and a
    /// side of 40 gives 1,600 vertices for chunks of at most 100.
    /// </summary>
    [Theory]
    [InlineData(10, 65535)]
    [InlineData(317, 65535)]   // 100,489 vertices
    [InlineData(40, 100)]      // many small chunks
    public void Chunks_hold_every_triangle_with_at_most_the_vertex_limit(int side, int limit)
    {
        var mesh = Shapes.Grid(side, 4f);
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var chunks = MeshChunker.Split(v.Length, t, limit);
        // A lower bound only. The exact count depends on how many vertices are repeated along the
        // borders between chunks.
        int expectedChunks = v.Length <= limit ? 1 : 2;
        Assert.True(chunks.Count >= expectedChunks);
        var rebuilt = new List<(Vector3, Vector3, Vector3)>();
        foreach (var c in chunks)
        {
            Assert.True(c.VertexCount <= limit, $"{c.VertexCount} vertices in a chunk");
            Assert.All(c.Indices, i => Assert.True(i < c.VertexCount));
            // Turns a chunk's local index into a mesh position. A null VertexMap means the chunk
            // uses the mesh's own numbering, so the index needs no translation.
            Vector3 P(int local) => v[c.VertexMap == null ? local : c.VertexMap[local]];
            for (int i = 0; i < c.Indices.Length; i += 3)
                rebuilt.Add((P(c.Indices[i]), P(c.Indices[i + 1]), P(c.Indices[i + 2])));
        }
        var original = Enumerable.Range(0, t.Length / 3).Select(i => (v[t[3 * i]], v[t[3 * i + 1]], v[t[3 * i + 2]])).ToList();
        // Vertices repeated in several chunks have new numbers, so the comparison is by position.
        Assert.Equal(original, rebuilt); // same triangles, same order, same winding
    }

    [Theory]
    [InlineData(1000, 65535)]
    [InlineData(1000, 100)]   // many small chunks
    public void Line_chunks_hold_every_segment_in_order_with_at_most_the_vertex_limit(int count, int limit)
    {
        // a zigzag whose segments share their ends, and one that goes back to its first point
        var v = Enumerable.Range(0, count).Select(i => new Vector3(i, i % 2, 0)).ToArray();
        // 999 segments join neighbours and one closes the loop from 999 to 0, which makes 2,000
        // indices. With a limit of 100 the closing segment needs two vertices from opposite ends
        // of the array in one chunk.
        var segments = Enumerable.Range(0, count - 1).SelectMany(i => new[] { i, i + 1 }).Append(count - 1).Append(0).ToArray();
        var mesh = new Mesh();
        mesh.SetGeometry(v, segments, MeshTopology.Lines);
        Assert.Equal(MeshTopology.Lines, mesh.Topology);
        Assert.Empty(mesh.Triangles);
        // A primitive of 2 makes the splitter keep indices together in pairs. The triangle test
        // leaves this argument out and gets groups of three.
        var chunks = MeshChunker.Split(v.Length, segments, limit, primitive: 2);
        var rebuilt = new List<(Vector3, Vector3)>();
        foreach (var c in chunks)
        {
            Assert.True(c.VertexCount <= limit, $"{c.VertexCount} vertices in a chunk");
            // An odd count would mean that a segment had been cut between two chunks.
            Assert.Equal(0, c.Indices.Length % 2);
            Vector3 P(int local) => v[c.VertexMap == null ? local : c.VertexMap[local]];
            for (int i = 0; i < c.Indices.Length; i += 2) rebuilt.Add((P(c.Indices[i]), P(c.Indices[i + 1])));
        }
        var original = Enumerable.Range(0, segments.Length / 2).Select(i => (v[segments[2 * i]], v[segments[2 * i + 1]])).ToList();
        Assert.Equal(original, rebuilt);
    }
}
