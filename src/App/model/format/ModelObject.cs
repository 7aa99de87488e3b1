using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// One mesh object of a model: its name, material name and vertex arrays. Without indices it is a point set.
/// </summary>
public sealed class ModelObject
{
    private readonly string _name;
    private readonly string _material;
    private readonly Vector3[]? _vertices;
    private readonly Vector3[]? _normals;
    private readonly Vector2[]? _textures;
    private readonly Color32[]? _vertexColours;
    private readonly int[]? _faces;

    /// <summary>Smallest record of a version: the flag word or the implied counts, and two empty texts.</summary>
    internal static int MinBytes(byte version)
    {
        if (version >= 3) return 4 + 8;
        uint implied = (uint)VertPropsHelpers.Implied(version);
        return 8 + 4 * System.Numerics.BitOperations.PopCount(implied);
    }

    public ModelObject(ModelByteReader reader, byte version)
    {
        var flags = VertPropsHelpers.Read(reader, version);
        _name = reader.ReadText();
        _material = reader.ReadText();
        if ((flags & VertProps.HasCoords) != 0) _vertices = reader.ReadVector3Array(reader.ReadCount(12, "vertex"));
        if ((flags & VertProps.HasNorms) != 0) _normals = reader.ReadVector3Array(reader.ReadCount(12, "normal"));
        if ((flags & VertProps.HasUVs) != 0) _textures = reader.ReadVector2Array(reader.ReadCount(8, "texture coordinate"));
        if ((flags & VertProps.HasRGBA) != 0) _vertexColours = reader.ReadColourArray(reader.ReadCount(16, "colour"));
        if ((flags & VertProps.HasFaces) != 0) _faces = reader.ReadInt32Array(reader.ReadCount(4, "index"));
    }

    public string Name => _name;
    /// <summary>Key into the material table; may be empty.</summary>
    public string Material => _material;
    public Vector3[]? VertexArray => _vertices;
    public Vector3[]? NormalsArray => _normals;
    public Vector2[]? TextureArray => _textures;
    /// <summary>Per-vertex colours as 8-bit channels.</summary>
    public Color32[]? VertexColourArray => _vertexColours;
    /// <summary>Triangle list, three indices per triangle.</summary>
    public int[]? FaceArray => _faces;
    /// <summary>True when the index list is present and not empty; otherwise the mesh object is a point set.</summary>
    public bool HasFaces => _faces is { Length: > 0 };

    /// <summary>The geometry as its mesh takes it, made by <see cref="Prepare"/>; null before, or when the arrays do not fit together.</summary>
    public PreparedGeometry? Front { get; private set; }
    /// <summary>The reversed copy of a triangle object read double-sided (faces turned, normals flipped), made by <see cref="Prepare"/>.</summary>
    public PreparedGeometry? Reversed { get; private set; }

    /// <summary>
    /// Makes the geometry its meshes take, on any thread, so that building a mesh on the main thread only hands
    /// the arrays over: a point set's index list, the bounds, and under double-sided building the reversed faces
    /// and flipped normals. Arrays that do not fit together (an index naming no vertex, normals or texture
    /// coordinates of another length) are left unprepared; building then refuses them with its warning.
    /// </summary>
    public void Prepare(bool doubleSided)
    {
        Front = Reversed = null;
        var vertices = _vertices ?? Array.Empty<Vector3>();
        if (HasFaces)
        {
            var faces = _faces!;
            if (faces.Length % 3 != 0 || !Fits(_normals, vertices.Length) || !Fits(_textures, vertices.Length)) return;
            if (vertices.Length == 0 || faces.AsSpan().IndexOfAnyExceptInRange(0, vertices.Length - 1) >= 0) return;
            var uv = _textures is { Length: > 0 } ? _textures : null;
            var bounds = Mesh.BoundsOf(vertices, faces);
            Front = new PreparedGeometry(vertices, faces, MeshTopology.Triangles, _normals, uv, null, bounds);
            if (!doubleSided) return;
            var flipped = _normals != null ? FlippedNormals(_normals) : null;
            Reversed = new PreparedGeometry(vertices, TurnedFaces(faces), MeshTopology.Triangles, flipped, uv, null, bounds);
        }
        else if (vertices.Length > 0)
        {
            var sequence = PointIndices(vertices.Length);
            var colours = _vertexColours is { } c && c.Length == vertices.Length ? c : null;
            Front = new PreparedGeometry(vertices, sequence, MeshTopology.Points, null, null, colours, Mesh.BoundsOf(vertices, default));
        }

        static bool Fits<T>(T[]? values, int count) => values is not { Length: > 0 } || values.Length == count;
    }

    /// <summary>The back's faces: a copy in which each triangle's first two indices are swapped.</summary>
    internal static int[] TurnedFaces(int[] faces)
    {
        var turned = (int[])faces.Clone();
        for (int t = 0; t + 2 < turned.Length; t += 3) (turned[t], turned[t + 1]) = (turned[t + 1], turned[t]);
        return turned;
    }

    /// <summary>The back's normals: a negated copy.</summary>
    internal static Vector3[] FlippedNormals(Vector3[] normals)
    {
        var flipped = new Vector3[normals.Length];
        for (int i = 0; i < normals.Length; i++) flipped[i] = -normals[i];
        return flipped;
    }

    /// <summary>A point set's indices: 0 to <paramref name="count"/> - 1.</summary>
    internal static int[] PointIndices(int count)
    {
        var indices = new int[count];
        for (int i = 0; i < count; i++) indices[i] = i;
        return indices;
    }
}
