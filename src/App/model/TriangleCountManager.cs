/*
 * Holds two running triangle totals in one shared instance: loading components add their share,
 * take it away again later, or overwrite both totals at once.
 */
using Brimvale.Platform;
namespace XR.CADLoad;

/// <summary>Two triangle counters shared by the components that experiences load.</summary>
public sealed class TriangleCountManager
{
        private int _trianglesTotal;
    private int _trianglesInstanced;

    public static TriangleCountManager Instance => Services.Shared(() => new TriangleCountManager());

    public int TrianglesTotal => _trianglesTotal;
    public int TrianglesInstanced => _trianglesInstanced;

    /// <summary>
    /// Replaces both totals, so shares added earlier no longer count.
    /// </summary>
    public void SetTriangleValues(int triangles, int instancedTriangles)
    {
        _trianglesTotal = triangles;
        _trianglesInstanced = instancedTriangles;
    }

    public void AddTriangleValues(int triangles, int instancedTriangles)
    {
        _trianglesTotal += triangles;
        _trianglesInstanced += instancedTriangles;
    }

    /// <summary>
    /// Pass the same pair that was added: 500 added to 200 gives 700, and removing 500 restores
    /// 200. Nothing stops a total at zero.
    /// </summary>
    public void RemoveTriangleValues(int triangles, int instancedTriangles)
    {
        _trianglesTotal -= triangles;
        _trianglesInstanced -= instancedTriangles;
    }
}
