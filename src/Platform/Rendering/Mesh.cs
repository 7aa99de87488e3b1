using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// Geometry: positions, normals, texture coordinates (channel 0 as 2-vectors, channels 1 to 7 as 3-vectors),
/// 32-bit colours, and one list of 32-bit indices drawn as triangles, points or line segments. The getters return copies.
/// Every array but the positions must be empty or as long as the positions, and every index must name a
/// vertex; anything else is refused with an ArgumentException and leaves the mesh as it was. Setting the
/// positions or the indices recomputes the bounds.
/// </summary>
public sealed class Mesh : EngineObject
{
    public const int MAX_UV_CHANNELS = 8;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private readonly Vector3[]?[] _uvExtra = new Vector3[MAX_UV_CHANNELS][];
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _indices = Array.Empty<int>();
    private MeshBvh? _bvh;
    private int _bvhVersion = -1;

    public Mesh() => Name = "Mesh";
    public Mesh(string name) => Name = name;

    public MeshTopology Topology { get; private set; } = MeshTopology.Triangles;
    public Bounds Bounds { get; set; }
    /// <summary>Changes with every edit of the geometry; the backend uploads again and ray casts rebuild their tree.</summary>
    public int Version { get; private set; }
    /// <summary>Changes when only texture-coordinate channels 1 to 7 changed.</summary>
    public int ExtraVersion { get; private set; }

    public int VertexCount => _vertices.Length;
    public int IndexCount => _indices.Length;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            var v = value ?? Array.Empty<Vector3>();
            for (int i = 0; i < _indices.Length; i++)
                if (_indices[i] >= v.Length) throw new ArgumentException($"The indices name vertex {_indices[i]}, but only {v.Length} vertices are given.");
            _vertices = (Vector3[])v.Clone();
            if (_normals.Length != 0 && _normals.Length != v.Length) _normals = Array.Empty<Vector3>();
            if (_uv.Length != 0 && _uv.Length != v.Length) _uv = Array.Empty<Vector2>();
            if (_colors.Length != 0 && _colors.Length != v.Length) _colors = Array.Empty<Color32>();
            for (int c = 1; c < MAX_UV_CHANNELS; c++)
                if (_uvExtra[c] is { } e && e.Length != v.Length) _uvExtra[c] = null;
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = CheckLength(value, "normals"); Changed(); }
    }

    /// <summary>Texture coordinates, channel 0.</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = CheckLength(value, "texture coordinates"); Changed(); }
    }

    public Color32[] Colors32
    {
        get => (Color32[])_colors.Clone();
        set { _colors = CheckLength(value, "colours"); Changed(); }
    }

    /// <summary>The indices as a triangle list; setting them makes the mesh a triangle mesh.</summary>
    public int[] Triangles
    {
        get => Topology == MeshTopology.Triangles ? (int[])_indices.Clone() : Array.Empty<int>();
        set => SetIndices(value, MeshTopology.Triangles);
    }

    public int[] GetIndices() => (int[])_indices.Clone();

    /// <summary>Sets the index list; a triangle list needs a multiple of three indices, a line list an even number.</summary>
    public void SetIndices(int[] indices, MeshTopology topology, bool calculateBounds = true)
    {
        var list = indices ?? Array.Empty<int>();
        CheckIndexCount(list.Length, topology);
        int n = _vertices.Length;
        for (int i = 0; i < list.Length; i++)
            if ((uint)list[i] >= (uint)n) throw new ArgumentException($"Index {list[i]} at {i} names no vertex of {n}.");
        _indices = (int[])list.Clone();
        Topology = topology;
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    /// <summary>
    /// Sets the whole geometry from the arrays themselves, without copying them: the caller hands them over and
    /// changes them no more. Nothing edits a mesh's arrays in place, so meshes may share them (a reversed copy of
    /// a mesh keeps its positions). The arrays are checked as the setters check them, and refused the same way;
    /// the bounds are the ones given (as <see cref="BoundsOf"/> computes them) or computed here.
    /// </summary>
    public void SetGeometry(Vector3[] vertices, int[] indices, MeshTopology topology, Vector3[]? normals = null, Vector2[]? uv = null,
        Color32[]? colors = null, Bounds? bounds = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        CheckIndexCount(indices.Length, topology);
        int bad = vertices.Length == 0 ? (indices.Length > 0 ? 0 : -1) : indices.AsSpan().IndexOfAnyExceptInRange(0, vertices.Length - 1);
        if (bad >= 0) throw new ArgumentException($"Index {indices[bad]} at {bad} names no vertex of {vertices.Length}.");
        CheckLength(normals, vertices.Length, "normals");
        CheckLength(uv, vertices.Length, "texture coordinates");
        CheckLength(colors, vertices.Length, "colours");
        _vertices = vertices;
        _indices = indices;
        Topology = topology;
        _normals = normals ?? Array.Empty<Vector3>();
        _uv = uv ?? Array.Empty<Vector2>();
        _colors = colors ?? Array.Empty<Color32>();
        for (int c = 1; c < MAX_UV_CHANNELS; c++)
            if (_uvExtra[c] is { } e && e.Length != vertices.Length) _uvExtra[c] = null;
        Bounds = bounds ?? BoundsOf(vertices, indices);
        Changed();

        static void CheckLength<T>(T[]? value, int count, string what)
        {
            if (value is { Length: > 0 } && value.Length != count)
                throw new ArgumentException($"{value.Length} {what} given for {count} vertices.");
        }
    }

    private static void CheckIndexCount(int count, MeshTopology topology)
    {
        if (topology == MeshTopology.Triangles && count % 3 != 0)
            throw new ArgumentException($"A triangle list needs a multiple of three indices, not {count}.");
        if (topology == MeshTopology.Lines && count % 2 != 0)
            throw new ArgumentException($"A line list needs an even number of indices, not {count}.");
    }

    /// <summary>Sets texture-coordinate channel 1 to 7 (3-vectors); channel 0 takes the x and y of each.</summary>
    public void SetUVs(int channel, Vector3[] uvs)
    {
        if (channel < 0 || channel >= MAX_UV_CHANNELS) throw new ArgumentOutOfRangeException(nameof(channel));
        var v = CheckLength(uvs, "texture coordinates");
        if (channel == 0)
        {
            Uv = v.Select(p => new Vector2(p.X, p.Y)).ToArray();
            return;
        }
        _uvExtra[channel] = v.Length == 0 ? null : v;
        ExtraVersion++;
    }

    /// <summary>A copy of a texture-coordinate channel; empty when it is not set.</summary>
    public Vector3[] GetUVs(int channel)
    {
        if (channel < 0 || channel >= MAX_UV_CHANNELS) throw new ArgumentOutOfRangeException(nameof(channel));
        if (channel == 0) return _uv.Select(p => new Vector3(p.X, p.Y, 0)).ToArray();
        return _uvExtra[channel] is { } e ? (Vector3[])e.Clone() : Array.Empty<Vector3>();
    }

    public bool HasUVs(int channel) => channel == 0 ? _uv.Length > 0 : channel is > 0 and < MAX_UV_CHANNELS && _uvExtra[channel] != null;

    private T[] CheckLength<T>(T[]? value, string what)
    {
        var v = value ?? Array.Empty<T>();
        if (v.Length != 0 && v.Length != _vertices.Length)
            throw new ArgumentException($"{v.Length} {what} given for {_vertices.Length} vertices.");
        return (T[])v.Clone();
    }

    /// <summary>The box of every vertex the indices use (all vertices when there are no indices).</summary>
    public void RecalculateBounds() => Bounds = BoundsOf(_vertices, _indices);

    /// <summary>
    /// The box of every vertex the indices name (of all vertices when there are none); indices must name
    /// vertices. Safe on any thread, so that geometry can be measured before it is handed to a mesh.
    /// </summary>
    public static Bounds BoundsOf(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length == 0) return default;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        if (indices.Length == 0)
        {
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        }
        else
        {
            foreach (int i in indices) { var v = vertices[i]; min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Vertex normals as the normalised sum of the face normals of the triangles that use each vertex, each face
    /// weighted by its area. Vertices of no triangle get (0, 0, 0). A mesh of points or lines is left as it is.
    /// </summary>
    public void RecalculateNormals()
    {
        if (Topology != MeshTopology.Triangles) return;
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var n = FaceNormalUnnormalised(_vertices[a], _vertices[b], _vertices[c]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.Zero;
        }
        _normals = normals;
        Changed();
    }

    /// <summary>
    /// The normal of a triangle whose corners run clockwise as seen from its front (the engine's front faces),
    /// with the length of twice its area.
    /// </summary>
    public static Vector3 FaceNormalUnnormalised(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        Array.Clear(_uvExtra);
        _colors = Array.Empty<Color32>();
        _indices = Array.Empty<int>();
        Topology = MeshTopology.Triangles;
        Bounds = default;
        Changed();
    }

    private void Changed()
    {
        Version++;
        World.NoteCurrentChange();
        _bvh = null;
    }

    // ---- direct views for drawing and ray casts (no copies) ----

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<Color32> ColorSpan => _colors;
    internal ReadOnlySpan<int> IndexSpan => _indices;
    internal Vector3[]? ExtraUvs(int channel) => _uvExtra[channel];
    internal Vector3[] VertexArray => _vertices;
    internal int[] IndexArray => _indices;

    /// <summary>The ray-cast tree over this mesh's triangles, built once per version of the geometry and shared by every collider of the mesh.</summary>
    internal MeshBvh GetBvh()
    {
        if (_bvh == null || _bvhVersion != Version)
        {
            _bvh = MeshBvh.Build(_vertices, Topology == MeshTopology.Triangles ? _indices : Array.Empty<int>());
            _bvhVersion = Version;
            BvhBuilds++;
        }
        return _bvh;
    }

    /// <summary>How many times this mesh's ray-cast tree was built.</summary>
    internal int BvhBuilds { get; private set; }

    internal static event Action<Mesh>? Released;
    internal override void ReleaseResource()
    {
        _bvh = null;
        Released?.Invoke(this);
    }
}
