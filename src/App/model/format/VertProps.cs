namespace XR.CADLoad;

/// <summary>Which arrays a mesh object record holds.</summary>
[Flags]
public enum VertProps : uint
{
    None = 0,
    HasCoords = 1,
    HasNorms = 2,
    HasUVs = 4,
    HasRGBA = 8,
    HasFaces = 16,
}
