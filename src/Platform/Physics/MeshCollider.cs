using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// Hits the triangles of a mesh (front faces, unless Physics.QueriesHitBackfaces). The mesh's ray-cast tree is
/// built on the first cast after the mesh changed and is shared by every collider of that mesh. Point meshes
/// are never hit.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }
    /// <summary>Kept for the callers that set it; casts always use the triangles.</summary>
    public bool Convex { get; set; }

    public override Bounds Bounds => SharedMesh is { } m && m ? m.Bounds.Transformed(Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);

    internal override bool RaycastShape(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh is null || !mesh || mesh.Topology != MeshTopology.Triangles || mesh.IndexCount == 0) return false;
        var (o, d, toWorld) = LocalRay(ray);
        if (d == Vector3.Zero) return false;
        // faces are judged in the mesh's own frame, so a mirrored object keeps its outside outside (as it is drawn)
        var faces = hitBackfaces ? FaceFilter.Both : FaceFilter.Front;
        bool found = mesh.GetBvh().Raycast(o, d, maxDistance, faces, out float t, out int tri, out float u, out float v);
        if (!found) return false;
        var verts = mesh.VertexSpan;
        var idx = mesh.IndexSpan;
        var a = verts[idx[3 * tri]];
        var localNormal = Mesh.FaceNormalUnnormalised(a, verts[idx[3 * tri + 1]], verts[idx[3 * tri + 2]]);
        var n = WorldNormal(localNormal, toWorld);
        // a back face reports the normal of the side the ray came from
        if (Vector3.Dot(n, ray.Direction) > 0) n = -n;
        hit = MakeHit(ray, t, n, tri, new Vector2(u, v));
        return true;
    }
}
