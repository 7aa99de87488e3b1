/*
 * Gives an object record's flags: from version 3 a stored word, masked to the known bits; older
 * versions consume no bytes and imply children.
 */
namespace XR.CADLoad;

public static class ObjectDefPropsHelpers
{
    public const ObjectDefProps AllBinaryV1Flags = ObjectDefProps.HasChildren;
    public const ObjectDefProps AllBinaryV2Flags = AllBinaryV1Flags;
    public const ObjectDefProps AllBinaryV3Flags = ObjectDefProps.HasChildren;

    public static ObjectDefProps Read(ModelByteReader reader, byte version) =>
        version >= 3 ? (ObjectDefProps)reader.ReadUInt32() & AllBinaryV3Flags : AllBinaryV1Flags;
}
