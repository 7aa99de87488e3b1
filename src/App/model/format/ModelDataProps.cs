namespace XR.CADLoad;

/// <summary>Whether a model record holds mesh objects.</summary>
[Flags]
public enum ModelDataProps : uint
{
    None = 0,
    HasModels = 1,
}
