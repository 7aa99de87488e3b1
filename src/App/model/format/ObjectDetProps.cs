namespace XR.CADLoad;

/// <summary>Which tables the details section holds.</summary>
[Flags]
public enum ObjectDetProps : uint
{
    None = 0,
    HasModels = 1,
    HasMaterials = 2,
}
