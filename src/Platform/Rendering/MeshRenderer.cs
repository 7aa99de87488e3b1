using System.Numerics;

namespace Brimvale.Platform;

/// <summary>Draws the mesh of the object's MeshFilter with each of its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => SceneObject.GetComponent<MeshFilter>()?.SharedMesh;
    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}
