namespace XR.CADLoad;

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
