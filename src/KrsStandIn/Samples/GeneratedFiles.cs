using System.Collections.Concurrent;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>
/// The bytes of each generated sample file, made once a process and written from there on: the generators give the
/// same bytes on every run, and a process that starts many services (a test run) would otherwise build every sample
/// model and package again for each.
/// </summary>
internal static class GeneratedFiles
{
    private static readonly ConcurrentDictionary<string, Lazy<object>> Made = new(StringComparer.Ordinal);

    /// <summary>What <paramref name="make"/> gives for this key, made by the first caller only.</summary>
    public static T Once<T>(string key, Func<T> make) where T : class =>
        (T)Made.GetOrAdd(key, _ => new Lazy<object>(() => make(), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// Writes the model into the folder under its file name, its bytes made by <paramref name="build"/> and the
    /// writer the first time this key is asked for.
    /// </summary>
    public static SampleModelFile WriteModel(string folder, string key, SampleModel model, Func<SampleModel, ModelDocument> build, ModelFileWriter writer)
    {
        var file = Once(key, () =>
        {
            var document = build(model);
            return new GeneratedModel(writer.Write(document), document.StoredTriangles);
        });
        string path = Path.Combine(folder, model.FileName);
        Write(path, file.Bytes);
        return new SampleModelFile(model, path, file.Bytes.Length, file.Triangles);
    }

    /// <summary>Writes a package into the folder under its file name, its bytes made the first time the file is asked for.</summary>
    public static void WritePackage(string folder, string file, Func<byte[]> make) => Write(Path.Combine(folder, file), Once(file, make));

    /// <summary>Writes the bytes to the path through a temporary file beside it, so that no reader sees half a file.</summary>
    public static void Write(string path, byte[] bytes)
    {
        string temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
