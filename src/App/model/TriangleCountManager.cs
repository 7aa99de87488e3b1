namespace XR.CADLoad;

/// <summary>Two triangle counters shared by the components that experiences load.</summary>
public sealed class TriangleCountManager
{
    private static readonly Lazy<TriangleCountManager> LazyInstance = new(() => new TriangleCountManager());
    private int _trianglesTotal;
    private int _trianglesInstanced;

    public static TriangleCountManager Instance => LazyInstance.Value;

    public int TrianglesTotal => _trianglesTotal;
    public int TrianglesInstanced => _trianglesInstanced;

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

    public void RemoveTriangleValues(int triangles, int instancedTriangles)
    {
        _trianglesTotal -= triangles;
        _trianglesInstanced -= instancedTriangles;
    }
}
