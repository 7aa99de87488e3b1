namespace Brimvale.KrsStandIn.Samples;

/// <summary>A sample model of the content folder: its fixed id, display name and file name.</summary>
public sealed record SampleModel(Guid Id, string Name, string FileName, string Description);
