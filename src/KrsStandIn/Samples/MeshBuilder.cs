/*
 * Collects triangles in four growing lists that the solids append to and Build copies into a mesh
 * record. Each solid computes its vertices in local space and passes them to Add, which applies
 * the placement matrix and returns the vertex index; Quad, Grid and Disc then join those indices
 * through Triangle, the one place that writes to the index list. Triangle also settles the winding
 * from the stored normals, so the vertices must be added first, but their corner order need not
 * face outwards. The solids return the builder, so calls can be chained.
 */
using System.Numerics;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>
/// Builds triangle meshes for the sample models from simple solids (boxes, frustums, tubes, tori, spheres), each
/// placed by a matrix. Triangles are wound so that their front faces the way their normals point.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and texture coordinates run in parallel: Add appends one to each, so a
    /// single index addresses all three.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    /// <summary>
    /// Copies the lists without clearing them, so solids added afterwards leave this record alone,
    /// and a second Build holds the earlier solids as well.
    /// </summary>
    public MeshObjectRecord Build(string name, string material, bool withUVs = true) => new()
    {
        Name = name,
        Material = material,
        Vertices = _positions.ToArray(),
        Normals = _normals.ToArray(),
        UVs = withUVs ? _uvs.ToArray() : null,
        Indices = _indices.ToArray(),
    };

    /// <summary>An axis-aligned box of the given size around the origin, then placed.</summary>
    public MeshBuilder Box(Vector3 size, Matrix4x4 place) => Box(size, 1, place);

    /// <summary>A box whose every face is a grid of <paramref name="divisions"/> by <paramref name="divisions"/> quads.</summary>
    public MeshBuilder Box(Vector3 size, int divisions, Matrix4x4 place)
    {
        // Half the size, because each face reaches from -h to +h around the origin.
        var h = size / 2;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        // Every face gets its own vertices, so the edges stay sharp: one division gives 24
        // vertices and 12 triangles.
        foreach (var n in axes)
        {
            // Two axes across the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // For n = +x, u is +y and v is +z. Multiplying by h below keeps just the half extent
            // along each axis.
            var v = Vector3.Cross(n, u);
            var centre = n * h;
            var du = u * h;
            var dv = v * h;
            int start = _positions.Count;
            for (int i = 0; i <= divisions; i++)
            for (int j = 0; j <= divisions; j++)
            {
                // Runs from 0 to 1 and is mapped to -1 to 1 across the face: two divisions give
                // -1, 0 and 1. The number of divisions must be at least 1.
                float s = (float)i / divisions, t = (float)j / divisions;
                Add(centre + du * (2 * s - 1) + dv * (2 * t - 1), n, new(s, t), place);
            }
            Grid(start, divisions, divisions);
        }
        return this;
    }

    /// <summary>
    /// A frustum along local +y from y = 0 to y = height, radius r0 at the bottom and r1 at the top. With
    /// <paramref name="smooth"/> false every side face is flat (a hexagon with six segments).
    /// </summary>
    public MeshBuilder Frustum(float r0, float r1, float height, int segments, Matrix4x4 place, bool smooth = true, bool caps = true)
    {
        // The upward tilt of the side normals; height must not be zero. With r0 = 2, r1 = 1 and
        // height 2 it is 0.5: the normal (1, 0.5) is at right angles to the side's direction (-1,
        // 2). A cylinder gets 0.
        float slope = (r0 - r1) / height;
        for (int i = 0; i < segments; i++)
        {
            // Segments do not share vertices, so neighbouring flat faces can keep different
            // normals and the texture can end at 1 where it began at 0.
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 n0, n1;
            if (smooth)
            {
                // Each corner leans out along its own radius, so adjoining segments have equal
                // normals on their common edge and shade as one curve.
                n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
                n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            }
            else
            {
                // Both edges take the direction midway between them, which gives the whole face a
                // single normal.
                n0 = n1 = Vector3.Normalize(Vector3.Normalize(d0 + d1) + new Vector3(0, slope, 0));
            }
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            int a = Add(d0 * r0, n0, new(u0, 0), place);
            int b = Add(d1 * r0, n1, new(u1, 0), place);
            int c = Add(d1 * r1 + new Vector3(0, height, 0), n1, new(u1, 1), place);
            int d = Add(d0 * r1 + new Vector3(0, height, 0), n0, new(u0, 1), place);
            // When r1 is 0, as in a cone, c and d coincide and the second triangle has no area,
            // but it is still stored.
            Quad(a, b, c, d);
        }
        if (caps)
        {
            // A closed six-segment solid has 24 side vertices plus 13 for each cap, 50 in all, and
            // 24 triangles.
            Disc(r1, height, Vector3.UnitY, segments, place);
            Disc(r0, 0, -Vector3.UnitY, segments, place);
        }
        return this;
    }

    public MeshBuilder Cylinder(float radius, float height, int segments, Matrix4x4 place, bool smooth = true) =>
        Frustum(radius, radius, height, segments, place, smooth);

    /// <summary>A thick ring along local +y: outer and inner walls, top and bottom faces.</summary>
    public MeshBuilder Tube(float inner, float outer, float height, int segments, Matrix4x4 place)
    {
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var top = new Vector3(0, height, 0);
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            // The outer wall, with normals pointing away from the axis. The inner wall, top and
            // bottom follow, making 16 vertices and 8 triangles per segment.
            Quad(Add(d0 * outer, d0, new(u0, 0), place), Add(d1 * outer, d1, new(u1, 0), place),
                 Add(d1 * outer + top, d1, new(u1, 1), place), Add(d0 * outer + top, d0, new(u0, 1), place));
            // The inner wall's normals point towards the axis, into the hole.
            Quad(Add(d0 * inner, -d0, new(u0, 0), place), Add(d1 * inner, -d1, new(u1, 0), place),
                 Add(d1 * inner + top, -d1, new(u1, 1), place), Add(d0 * inner + top, -d0, new(u0, 1), place));
            Quad(Add(d0 * inner + top, Vector3.UnitY, new(u0, 0), place), Add(d1 * inner + top, Vector3.UnitY, new(u1, 0), place),
                 Add(d1 * outer + top, Vector3.UnitY, new(u1, 1), place), Add(d0 * outer + top, Vector3.UnitY, new(u0, 1), place));
            Quad(Add(d0 * inner, -Vector3.UnitY, new(u0, 0), place), Add(d1 * inner, -Vector3.UnitY, new(u1, 0), place),
                 Add(d1 * outer, -Vector3.UnitY, new(u1, 1), place), Add(d0 * outer, -Vector3.UnitY, new(u0, 1), place));
        }
        return this;
    }

    /// <summary>A torus around local +y: ring radius <paramref name="major"/>, tube radius <paramref name="minor"/>.</summary>
    public MeshBuilder Torus(float major, float minor, int ringSegments, int tubeSegments, Matrix4x4 place)
    {
        int start = _positions.Count;
        // Both loops include their end, so the seam vertices exist twice, with texture coordinates
        // 0 and 1. Eight ring by six tube segments give 63 vertices and 96 triangles.
        for (int i = 0; i <= ringSegments; i++)
        {
            float a = MathF.Tau * i / ringSegments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= tubeSegments; j++)
            {
                float b = MathF.Tau * j / tubeSegments;
                // Turns from the outward direction d towards +y as b grows. It has unit length, so
                // it serves as both the normal and the offset from the ring's centre line.
                var n = d * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                Add(d * major + n * minor, n, new((float)i / ringSegments, (float)j / tubeSegments), place);
            }
        }
        Grid(start, ringSegments, tubeSegments);
        return this;
    }

    /// <summary>A sphere of latitude bands around local +y.</summary>
    public MeshBuilder Sphere(float radius, int segments, int bands, Matrix4x4 place)
    {
        int start = _positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            for (int j = 0; j <= bands; j++)
            {
                // Latitude from -90 to 90 degrees: four bands give -90, -45, 0, 45 and 90. The
                // vertices of an end row gather at a pole.
                float b = MathF.PI * j / bands - MathF.PI / 2;
                var n = new Vector3(MathF.Cos(a) * MathF.Cos(b), MathF.Sin(b), MathF.Sin(a) * MathF.Cos(b));
                Add(n * radius, n, new((float)i / segments, (float)j / bands), place);
            }
        }
        Grid(start, segments, bands);
        return this;
    }

    private void Disc(float radius, float y, Vector3 normal, int segments, Matrix4x4 place)
    {
        // The triangles share this centre, but each adds its own two rim vertices, so a disc has 1
        // + 2 * segments of them. The rim is not shared with the side wall, whose normals differ.
        int centre = Add(new Vector3(0, y, 0), normal, new(0.5f, 0.5f), place);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, y, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, y, MathF.Sin(a1) * radius);
            Triangle(centre, Add(p0, normal, new(0.5f + MathF.Cos(a0) / 2, 0.5f + MathF.Sin(a0) / 2), place),
                     Add(p1, normal, new(0.5f + MathF.Cos(a1) / 2, 0.5f + MathF.Sin(a1) / 2), place));
        }
    }

    // Quads between the rows of a (rows + 1) x (columns + 1) block of vertices.
    private void Grid(int start, int rows, int columns)
    {
        int stride = columns + 1;
        for (int i = 0; i < rows; i++)
        for (int j = 0; j < columns; j++)
        {
            // Vertices are numbered column by column within a row. In a 1 x 1 grid from 0 the
            // stride is 2 and the corners are 0, 2, 3, 1, which goes round the cell as Quad needs.
            int a = start + i * stride + j;
            Quad(a, a + stride, a + stride + 1, a + 1);
        }
    }

    /// <summary>
    /// Stores one placed vertex and returns its index, which is the handle that the triangle
    /// methods take.
    /// </summary>
    private int Add(Vector3 position, Vector3 normal, Vector2 uv, Matrix4x4 place)
    {
        _positions.Add(Vector3.Transform(position, place));
        var n = Vector3.TransformNormal(normal, NormalMatrix(place));
        // A flattening matrix can reduce a normal to zero length, which cannot be normalised; the
        // unplaced normal is then kept.
        _normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>
    /// The inverse transpose keeps normals at right angles to a surface under uneven scaling.
    /// Scaling x by 2 turns the normal (1, 1, 0) into (0.5, 1, 0), still perpendicular to the
    /// stretched edge (2, -1, 0). A matrix without an inverse is used as it is.
    /// </summary>
    private static Matrix4x4 NormalMatrix(Matrix4x4 m) =>
        Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;

    /// <summary>
    /// The corners must follow the outline, in either direction, because the split runs along the
    /// diagonal from a to c.
    /// </summary>
    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Adds a triangle, turned so that (b - a) x (c - a) points along the vertex normals.</summary>
    private void Triangle(int a, int b, int c)
    {
        // Uses placed positions, so a mirroring matrix is covered too. With edges +x and +z the
        // cross product is -y; if the normals point to +y, b and c change places. Only the sign
        // counts, so the normals' sum is not scaled. A triangle without area gives 0 and keeps its
        // order.
        var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        var normal = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(face, normal) < 0) (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }
}
