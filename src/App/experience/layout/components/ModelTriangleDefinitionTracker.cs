/*
 * Adds a component's two triangle counts to the application's totals and takes the same amounts
 * off again when it is destroyed. The stored counts are what gets subtracted, so they may change
 * only together with the totals.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.CADLoad;

namespace Exp.Layout;

/// <summary>Keeps the application's triangle counters in step with a built component while its root object exists.</summary>
public sealed class ModelTriangleDefinitionTracker : Component
{
    private int _triangleCount;
    private int _instancedTriangleCount;
    private bool _counted;

    public int TriangleCount => _triangleCount;
    public int InstancedTriangleCount => _instancedTriangleCount;

    public void Initialize(int triangleCount, int instancedTriangleCount)
    {
        // A repeated call replaces the earlier amounts: after 1000 and then 1500 triangles, the
        // total has grown by 1500, not 2500.
        if (_counted) TriangleCountManager.Instance.RemoveTriangleValues(_triangleCount, _instancedTriangleCount);
        _triangleCount = triangleCount;
        _instancedTriangleCount = instancedTriangleCount;
        TriangleCountManager.Instance.AddTriangleValues(triangleCount, instancedTriangleCount);
        _counted = true;
    }

    protected override void OnDestroy()
    {
        if (!_counted) return;
        TriangleCountManager.Instance.RemoveTriangleValues(_triangleCount, _instancedTriangleCount);
        _counted = false;
    }
}
