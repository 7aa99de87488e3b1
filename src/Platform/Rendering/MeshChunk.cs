namespace Brimvale.Platform;

/// <summary>One drawable piece of a mesh: the mesh vertices it uses and its triangles (or line segments) as 16-bit local indices.</summary>
internal sealed class MeshChunk
{
    /// <summary>Mesh vertex of each local vertex; null when the chunk is the whole mesh with its own numbering.</summary>
    public int[]? VertexMap { get; init; }
    public ushort[] Indices { get; init; } = Array.Empty<ushort>();
    public int VertexCount { get; init; }
}
