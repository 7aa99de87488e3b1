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
}
