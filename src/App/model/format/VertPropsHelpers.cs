namespace XR.CADLoad;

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
