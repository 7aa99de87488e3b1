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

// Files before version 3 store no flag words: each record's flags are implied by the version.

public static class AssemblyDefPropsHelpers
{
    public const AssemblyDefProps AllBinaryV1Flags = AssemblyDefProps.HasInstances | AssemblyDefProps.HasObjects;
    public const AssemblyDefProps AllBinaryV2Flags = AllBinaryV1Flags;
    public const AssemblyDefProps AllBinaryV3Flags = AssemblyDefProps.HasInstances | AssemblyDefProps.HasObjects;

    /// <summary>The stored flag word (version 3) or the version's default.</summary>
    public static AssemblyDefProps Read(ModelByteReader reader, byte version) =>
        version >= 3 ? (AssemblyDefProps)reader.ReadUInt32() & AllBinaryV3Flags : AllBinaryV1Flags;
}

public static class ObjectDefPropsHelpers
{
    public const ObjectDefProps AllBinaryV1Flags = ObjectDefProps.HasChildren;
    public const ObjectDefProps AllBinaryV2Flags = AllBinaryV1Flags;
    public const ObjectDefProps AllBinaryV3Flags = ObjectDefProps.HasChildren;

    public static ObjectDefProps Read(ModelByteReader reader, byte version) =>
        version >= 3 ? (ObjectDefProps)reader.ReadUInt32() & AllBinaryV3Flags : AllBinaryV1Flags;
}

public static class ObjectDetPropsHelpers
{
    public const ObjectDetProps AllBinaryV1Flags = ObjectDetProps.HasModels | ObjectDetProps.HasMaterials;
    public const ObjectDetProps AllBinaryV2Flags = AllBinaryV1Flags;
    public const ObjectDetProps AllBinaryV3Flags = ObjectDetProps.HasModels | ObjectDetProps.HasMaterials;

    public static ObjectDetProps Read(ModelByteReader reader, byte version) =>
        version >= 3 ? (ObjectDetProps)reader.ReadUInt32() & AllBinaryV3Flags : AllBinaryV1Flags;
}

public static class ModelDataPropsHelpers
{
    public const ModelDataProps AllBinaryV1Flags = ModelDataProps.HasModels;
    public const ModelDataProps AllBinaryV2Flags = AllBinaryV1Flags;
    public const ModelDataProps AllBinaryV3Flags = ModelDataProps.HasModels;

    public static ModelDataProps Read(ModelByteReader reader, byte version) =>
        version >= 3 ? (ModelDataProps)reader.ReadUInt32() & AllBinaryV3Flags : AllBinaryV1Flags;
}

public static class VertPropsHelpers
{
    /// <summary>Coordinates, normals and faces (19).</summary>
    public const VertProps AllBinaryV1Flags = VertProps.HasCoords | VertProps.HasNorms | VertProps.HasFaces;
    /// <summary>Version 1 plus texture coordinates (23).</summary>
    public const VertProps AllBinaryV2Flags = AllBinaryV1Flags | VertProps.HasUVs;
    /// <summary>Every bit (31).</summary>
    public const VertProps AllBinaryV3Flags = AllBinaryV2Flags | VertProps.HasRGBA;

    /// <summary>The flags a file of this version implies when it stores none.</summary>
    public static VertProps Implied(byte version) => version == 2 ? AllBinaryV2Flags : AllBinaryV1Flags;

    public static VertProps Read(ModelByteReader reader, byte version) =>
        version >= 3 ? (VertProps)reader.ReadUInt32() & AllBinaryV3Flags : Implied(version);
}
