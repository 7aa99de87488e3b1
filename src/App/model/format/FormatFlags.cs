namespace XR.CADLoad;

/// <summary>Which tables the assembly section holds.</summary>
[Flags]
public enum AssemblyDefProps : uint
{
    None = 0,
    HasInstances = 1,
    HasObjects = 2,
}

/// <summary>Whether an object record lists child instances.</summary>
[Flags]
public enum ObjectDefProps : uint
{
    None = 0,
    HasChildren = 1,
}

/// <summary>Which tables the details section holds.</summary>
[Flags]
public enum ObjectDetProps : uint
{
    None = 0,
    HasModels = 1,
    HasMaterials = 2,
}

/// <summary>Whether a model record holds mesh objects.</summary>
[Flags]
public enum ModelDataProps : uint
{
    None = 0,
    HasModels = 1,
}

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
