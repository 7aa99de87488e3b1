namespace XR.CADLoad;

/// <summary>The records of one model file.</summary>
public sealed record ModelFileContents(byte Version, AssemblyDefinition Assembly, ObjectDetailManager Details);
