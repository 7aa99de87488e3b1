namespace Brimvale.Platform;

/// <summary>How a mesh's indices are read: three a triangle, one a point, or two a line segment.</summary>
public enum MeshTopology { Triangles, Points, Lines }
