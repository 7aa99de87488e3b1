using System.Collections;
using System.Numerics;
using Brimvale.Platform;

namespace LQ_Outlines;

/// <summary>
/// The meshes whose smoothed normals are done or being computed, kept with the running engine so that every
/// mesh is smoothed once. A mesh whose work was cancelled or failed is forgotten and done again by the next outline.
/// </summary>
internal sealed class SmoothedMeshes
{
    private readonly HashSet<Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly object _gate = new();

    public static SmoothedMeshes Current => Services.Shared(() => new SmoothedMeshes());

    public bool TryStart(Mesh mesh) { lock (_gate) return _meshes.Add(mesh); }
    public void Forget(Mesh mesh) { lock (_gate) _meshes.Remove(mesh); }
    public bool Contains(Mesh mesh) { lock (_gate) return _meshes.Contains(mesh); }
}
