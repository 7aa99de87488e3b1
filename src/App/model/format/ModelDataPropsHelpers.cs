/*
 * Yields a model record's flags: from version 3 a stored uint32 masked to the known bit, before
 * that HasModels without reading anything.
 */
namespace XR.CADLoad;

public static class ModelDataPropsHelpers
{
    public const ModelDataProps AllBinaryV1Flags = ModelDataProps.HasModels;
    public const ModelDataProps AllBinaryV2Flags = AllBinaryV1Flags;
    public const ModelDataProps AllBinaryV3Flags = ModelDataProps.HasModels;

    public static ModelDataProps Read(ModelByteReader reader, byte version) =>
        version >= 3 ? (ModelDataProps)reader.ReadUInt32() & AllBinaryV3Flags : AllBinaryV1Flags;
}
