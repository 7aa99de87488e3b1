namespace Brimvale.Platform;

/// <summary>
/// Splits a triangle list (or, with a primitive of two indices, a line list) with 32-bit indices into chunks of at
/// most 65,535 vertices each, so that a renderer with 16-bit indices can draw it. Triangles keep their order and
/// winding; a vertex shared by primitives of two chunks is copied into both.
/// </summary>
internal static class MeshChunker
{
    public const int MAX_VERTICES = 65535;

    public static List<MeshChunk> Split(int vertexCount, ReadOnlySpan<int> indices, int maxVertices = MAX_VERTICES, int primitive = 3)
    {
        if (primitive is not (2 or 3)) throw new ArgumentOutOfRangeException(nameof(primitive));
        if (maxVertices < 3 || maxVertices > 65536) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var chunks = new List<MeshChunk>();
        if (indices.Length == 0) return chunks;
        if (vertexCount <= maxVertices)
        {
            var all = new ushort[indices.Length];
            for (int i = 0; i < all.Length; i++) all[i] = (ushort)indices[i];
            chunks.Add(new MeshChunk { Indices = all, VertexCount = vertexCount });
            return chunks;
        }

        var owner = new int[vertexCount];       // chunk number + 1 that last took the vertex
        var local = new int[vertexCount];       // its index in that chunk
        var map = new List<int>(maxVertices);
        var chunkIndices = new List<ushort>(Math.Min(indices.Length, maxVertices * 6));
        int chunkNo = 1;
        for (int t = 0; t + primitive - 1 < indices.Length; t += primitive)
        {
            // a segment is a triangle whose last corner is its first
            int a = indices[t], b = indices[t + 1], c = primitive == 3 ? indices[t + 2] : a;
            int fresh = (owner[a] != chunkNo ? 1 : 0) + (owner[b] != chunkNo && b != a ? 1 : 0)
                        + (owner[c] != chunkNo && c != a && c != b ? 1 : 0);
            if (map.Count + fresh > maxVertices)
            {
                chunks.Add(new MeshChunk { VertexMap = map.ToArray(), Indices = chunkIndices.ToArray(), VertexCount = map.Count });
                map.Clear();
                chunkIndices.Clear();
                chunkNo++;
            }
            chunkIndices.Add(Take(a));
            chunkIndices.Add(Take(b));
            if (primitive == 3) chunkIndices.Add(Take(c));
        }
        if (chunkIndices.Count > 0)
            chunks.Add(new MeshChunk { VertexMap = map.ToArray(), Indices = chunkIndices.ToArray(), VertexCount = map.Count });
        return chunks;

        ushort Take(int v)
        {
            if (owner[v] != chunkNo)
            {
                owner[v] = chunkNo;
                local[v] = map.Count;
                map.Add(v);
            }
            return (ushort)local[v];
        }
    }
}
