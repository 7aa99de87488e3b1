namespace XR.CADLoad;

/// <summary>Whether an object record lists child instances.</summary>
[Flags]
public enum ObjectDefProps : uint
{
    None = 0,
    HasChildren = 1,
}
