/*
 * Decides which detail tables get read: from version 3 it consumes a flag word and drops unknown
 * bits, while older versions read nothing and imply both tables.
 */
namespace XR.CADLoad;

public static class ObjectDetPropsHelpers
{
    public const ObjectDetProps AllBinaryV1Flags = ObjectDetProps.HasModels | ObjectDetProps.HasMaterials;
    public const ObjectDetProps AllBinaryV2Flags = AllBinaryV1Flags;
    public const ObjectDetProps AllBinaryV3Flags = ObjectDetProps.HasModels | ObjectDetProps.HasMaterials;

    public static ObjectDetProps Read(ModelByteReader reader, byte version) =>
        version >= 3 ? (ObjectDetProps)reader.ReadUInt32() & AllBinaryV3Flags : AllBinaryV1Flags;
}
