/*
 * Checks how ZipUtilities.GetZipFile returns one archive entry as an in-memory stream, and in
 * which cases it gives null instead. Tests build their archives with MakeZip in a temporary folder
 * that the constructor creates and Dispose removes, then decode the result with Read. Failures are
 * expected as logged warnings rather than exceptions, so those tests open a LogCapture before the
 * call they examine.
 */
using System.IO.Compression;
using System.Text;
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell.Util;

public sealed class ZipUtilitiesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random suffix gives every test its own
    /// folder. The test that lists the folder relies on this to expect exactly one file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brimvale-zip-" + Guid.NewGuid().ToString("N")[..10]);

    public ZipUtilitiesTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file that is still held open leaves the folder behind instead of failing the test;
        // exceptions other than IOException still surface.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Names go into the archive unchanged and in argument order, so callers can make duplicate
    /// entries or a name with "../" in it.
    /// </summary>
    private string MakeZip(params (string name, string content)[] entries)
    {
        var path = Path.Combine(_folder, "package-" + Guid.NewGuid().ToString("N")[..6] + ".zip");
        // Disposed as the method returns, which is when the archive's directory gets written; the
        // caller therefore receives the path of a finished file.
        using var archive = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, content) in entries)
        {
            var entry = archive.CreateEntry(name);
            // The loop body's scope closes the writer before the next CreateEntry, since an
            // archive in Create mode allows one open entry at a time. Without a byte order mark,
            // an empty string makes an entry of zero bytes.
            using var w = new StreamWriter(entry.Open(), new UTF8Encoding(false));
            w.Write(content);
        }
        return path;
    }

    private static string Read(MemoryStream stream) => new StreamReader(stream, Encoding.UTF8).ReadToEnd();

    [Fact]
    public void An_entry_is_read_into_memory_positioned_at_its_start()
    {
        var zip = MakeZip(("layout.xml", "<layout/>"), ("images/a.png", "png"));
        using var stream = ZipUtilities.GetZipFile(zip, "layout.xml");
        Assert.NotNull(stream);
        Assert.Equal(0, stream!.Position);
        Assert.Equal("<layout/>", Read(stream));
        using var nested = ZipUtilities.GetZipFile(zip, "images/a.png");
        Assert.Equal("png", Read(nested!));
        // The archive is still the only file in the folder, so reading extracted nothing beside
        // it.
        Assert.Equal(new[] { Path.GetFileName(zip) }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("Layout.xml")]
    [InlineData("a.png")]
    [InlineData("missing.xml")]
    public void A_name_that_differs_in_letter_case_or_path_finds_nothing(string name)
    {
        var zip = MakeZip(("layout.xml", "<layout/>"), ("images/a.png", "png"));
        Assert.Null(ZipUtilities.GetZipFile(zip, name));
    }

    [Fact]
    public void The_first_of_two_entries_with_the_same_name_wins()
    {
        var zip = MakeZip(("snapshots.xml", "<first/>"), ("snapshots.xml", "<second/>"));
        using var stream = ZipUtilities.GetZipFile(zip, "snapshots.xml");
        Assert.Equal("<first/>", Read(stream!));
    }

    [Fact]
    public void An_empty_entry_gives_none()
    {
        var zip = MakeZip(("empty.xml", ""));
        // The entry exists, yet the result is the same null as for a missing name, so a caller
        // can't tell the two apart by the result.
        Assert.Null(ZipUtilities.GetZipFile(zip, "empty.xml"));
    }

    [Fact]
    public void An_entry_larger_than_the_limit_is_refused_with_a_warning()
    {
        var zip = MakeZip(("big.xml", new string('x', 5000)), ("small.xml", "ok"));
        // The limit lies between the two entries, 5000 bytes and 2 bytes, so the refusal has to
        // depend on the entry and not on the archive.
        ZipUtilities.MaxEntryBytes = 4096;
        using var log = new LogCapture();
        Assert.Null(ZipUtilities.GetZipFile(zip, "big.xml"));
        Assert.Single(log.At(LogLevel.Warning), w => w.StartsWith("Exception extracting big.xml from package " + zip + ": "));
        Assert.NotNull(ZipUtilities.GetZipFile(zip, "small.xml"));
    }

    [Fact]
    public void An_entry_whose_declared_size_understates_its_content_is_still_bounded()
    {
        var zip = MakeZip(("bomb.xml", new string('x', 100_000)));
        // lower the declared uncompressed size in both headers to 10 bytes
        var bytes = File.ReadAllBytes(zip);
        // The offsets count from the start of each header's signature: 22 in the local header, 24
        // in the central directory.
        PatchSizes(bytes, 0x04034b50, 22);
        PatchSizes(bytes, 0x02014b50, 24);
        File.WriteAllBytes(zip, bytes);
        ZipUtilities.MaxEntryBytes = 1000;
        using var log = new LogCapture();
        var stream = ZipUtilities.GetZipFile(zip, "bomb.xml");
        // Two outcomes pass: a refusal with null, or a stream cut to the 1000-byte limit.
        Assert.True(stream is null || stream.Length <= 1000);
    }

    /// <summary>
    /// Overwrites the size after the first match only, which is enough for an archive with one
    /// entry. Without a match the bytes stay as they were.
    /// </summary>
    private static void PatchSizes(byte[] bytes, uint signature, int sizeOffset)
    {
        for (int i = 0; i + 4 <= bytes.Length; i++)
        {
            if (BitConverter.ToUInt32(bytes, i) != signature) continue;
            BitConverter.GetBytes(10u).CopyTo(bytes, i + sizeOffset);
            return;
        }
    }

    [Fact]
    public void A_missing_or_damaged_archive_logs_the_warning_and_gives_none()
    {
        using var log = new LogCapture();
        var missing = Path.Combine(_folder, "nothing.zip");
        Assert.Null(ZipUtilities.GetZipFile(missing, "layout.xml"));
        var damaged = Path.Combine(_folder, "damaged.zip");
        File.WriteAllText(damaged, "this is no archive");
        Assert.Null(ZipUtilities.GetZipFile(damaged, "layout.xml"));
        var warnings = log.At(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("Exception extracting layout.xml from package " + missing + ": ", warnings[0]);
    }

    [Fact]
    public void An_entry_named_with_a_path_outside_the_folder_is_only_read_never_written()
    {
        var zip = MakeZip(("../escape.xml", "<x/>"));
        using var stream = ZipUtilities.GetZipFile(zip, "../escape.xml");
        Assert.Equal("<x/>", Read(stream!));
        // This is where the entry would land if its name were resolved against the archive's
        // folder.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_folder)!, "escape.xml")));
    }
}
