using System.Numerics;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>One mesh object; an array left null is not stored (version 3) or written empty (older versions).</summary>
public sealed class MeshObjectRecord
{
    public string Name { get; set; } = "";
    public string Material { get; set; } = "";
    public Vector3[]? Vertices { get; set; }
    public Vector3[]? Normals { get; set; }
    public Vector2[]? UVs { get; set; }
    /// <summary>Per-vertex colours, r g b a as floats.</summary>
    public Vector4[]? Colours { get; set; }
    public int[]? Indices { get; set; }
    public uint? Flags { get; set; }
}
