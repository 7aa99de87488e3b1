using System.Numerics;

namespace Brimvale.Platform;

/// <summary>Holds the mesh that a mesh renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    /// <summary>The same mesh as SharedMesh (meshes are shared, never copied on access).</summary>
    public Mesh? Mesh { get => SharedMesh; set => SharedMesh = value; }
}
