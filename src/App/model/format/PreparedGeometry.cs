using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>Arrays for <see cref="Mesh.SetGeometry"/>, with their bounds.</summary>
public sealed record PreparedGeometry(Vector3[] Vertices, int[] Indices, MeshTopology Topology, Vector3[]? Normals, Vector2[]? Uv,
    Color32[]? Colours, Bounds Bounds);
