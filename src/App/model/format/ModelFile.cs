using XR.External;

namespace XR.CADLoad;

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

    /// <summary>
    /// Reads the file as a load's worker does, from a stream of known length: <paramref name="progress"/> is given the
    /// read's progress while the sections are read (and none after), <paramref name="step"/> the name of each
    /// section as it starts, and <paramref name="cancelled"/> is asked after the assembly section: none when it
    /// answers true. A version above <see cref="VERSION"/> raises <see cref="IncompatibleModelVersionException"/>;
    /// a fault in a section is raised as it is.
    /// </summary>
    public static ModelFileContents? ReadForLoad(Stream stream, long length, Guid id, ModelReadOptions options,
        Action<ProgressStream?> progress, Action<string> step, Func<bool> cancelled)
    {
        var counted = new ProgressStream(stream, length);
        var reader = new ModelByteReader(counted, length, options);
        progress(counted);
        byte version = reader.ReadByte();
        if (version > VERSION) throw new IncompatibleModelVersionException(version);
        step(STEP_READ_ASSEMBLY);
        var assembly = new AssemblyDefinition(id, reader, version);
        if (cancelled()) return null;
        step(STEP_READ_DETAILS);
        var details = new ObjectDetailManager(reader, version);
        progress(null);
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
