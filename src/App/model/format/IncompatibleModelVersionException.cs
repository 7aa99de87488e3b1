namespace XR.CADLoad;

/// <summary>A model file whose version is newer than this reader knows.</summary>
public sealed class IncompatibleModelVersionException : Exception
{
    public IncompatibleModelVersionException(byte version) : base($"Model file version {version} is newer than {ModelFile.VERSION}.")
    {
        Version = version;
    }

    public byte Version { get; }
}
