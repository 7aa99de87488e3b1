namespace XR.CADLoad;

/// <summary>The records of one model file.</summary>
public sealed record ModelFileContents(byte Version, AssemblyDefinition Assembly, ObjectDetailManager Details);

/// <summary>
/// Reads a whole model file in the order it is laid out: the version byte, the assembly section (which also builds
/// the product-structure tree) and the details section. Bytes after the details section are not read.
/// </summary>
public static class ModelFile
{
    /// <summary>The highest format version this reader accepts.</summary>
    public const byte VERSION = 3;
    public const string STEP_FILE_OPEN = "File Open";
    public const string STEP_READ_ASSEMBLY = "Read Assembly";
    public const string STEP_READ_DETAILS = "Read Details";

    /// <summary>
    /// Reads the file. A fault raises <see cref="ModelReadException"/> naming its step ("Read Assembly Error: ..." or
    /// "Read Details Error: ..."; an empty file fails in "File Open"); a version above <see cref="VERSION"/> raises
    /// <see cref="IncompatibleModelVersionException"/>.
    /// </summary>
    public static ModelFileContents Read(ReadOnlyMemory<byte> data, Guid id, ModelReadOptions? options = null) =>
        Read(new ModelByteReader(data, options), id);

    /// <summary>Reads the file from a stream, from its current position to its end (its length must be known).</summary>
    public static ModelFileContents Read(Stream stream, Guid id, ModelReadOptions? options = null) =>
        Read(new ModelByteReader(stream, stream.Length - stream.Position, options), id);

    /// <summary>Reads the file from a reader positioned on the version byte.</summary>
    public static ModelFileContents Read(ModelByteReader reader, Guid id)
    {
        byte version = Step(STEP_FILE_OPEN, () => reader.ReadByte());
        if (version > VERSION) throw new IncompatibleModelVersionException(version);
        var assembly = Step(STEP_READ_ASSEMBLY, () => new AssemblyDefinition(id, reader, version));
        var details = Step(STEP_READ_DETAILS, () => new ObjectDetailManager(reader, version));
        return new ModelFileContents(version, assembly, details);
    }

    private static T Step<T>(string step, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception ex)
        {
            throw new ModelReadException(step, ex);
        }
    }
}
