namespace Brimvale.KrsStandIn.Samples;

/// <summary>A generated model file's bytes and the triangles its document stores.</summary>
internal sealed record GeneratedModel(byte[] Bytes, long Triangles);
