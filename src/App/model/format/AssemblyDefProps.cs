namespace XR.CADLoad;

/// <summary>Which tables the assembly section holds.</summary>
[Flags]
public enum AssemblyDefProps : uint
{
    None = 0,
    HasInstances = 1,
    HasObjects = 2,
}
