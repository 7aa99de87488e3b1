namespace Brimvale.KrsStandIn.Samples;

/// <summary>A sample model file that was written.</summary>
public sealed record SampleModelFile(SampleModel Model, string FullPath, long Length, long Triangles);
