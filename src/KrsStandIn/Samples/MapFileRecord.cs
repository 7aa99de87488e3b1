/*
 * Carries one image map for MaterialRecord.MapFiles, its content as raw bytes.
 */
namespace Brimvale.KrsStandIn.Samples;

public sealed record MapFileRecord(string Type, string FileName, byte[] Bytes);
