using System.Diagnostics;
using XR.External;
using XR.ManageCache;

namespace App.Tests.Content.Cache;

/// <summary>A process killed while it replaces the cache index leaves an index that reads.</summary>
public class IndexCrashTests
{
    private const int ENTRIES = 20000;

    [Fact]
    public void Killing_the_writer_mid_write_leaves_a_readable_index()
    {
        using var data = new TempFolder();
        string cache = data.Combine("cache", Guid.NewGuid().ToString());
        string index = Path.Combine(cache, ServerCacheHandler.CACHED_UNDERSTANDING_FILE);
        string temp = index + ServerCacheFileWriter.TEMP_SUFFIX;
        using (var handler = new ServerCacheHandler(cache, Guid.NewGuid(), "krs.example", data.Combine("data"), null))
        {
            string file = Path.Combine(cache, "model");
            File.WriteAllText(file, "m");
            handler.AddToCachedUnderstanding(new ModelCachedFile(1, "", DateTime.Now, new CADFile { Id = Guid.NewGuid(), Name = "first" }, file));
        }
        DateTime initialWrite = File.GetLastWriteTimeUtc(index);

        using var child = ChildProcess.Start("write-index", index, ENTRIES.ToString());
        bool killedMidWrite = false;
        try
        {
            string[] ready = (child.StandardOutput.ReadLine() ?? "").Split(' ');
            Assert.Equal("ready", ready[0]);
            long completeLength = long.Parse(ready[1], System.Globalization.CultureInfo.InvariantCulture);
            var watch = Stopwatch.StartNew();
            bool replacedOnce = false;
            while (watch.Elapsed < TimeSpan.FromSeconds(20) && !child.HasExited)
            {
                // A write is under way while its temporary file exists, or, were the index written in place,
                // while the index is shorter than any complete version. Kill at once: a signal that arrives
                // during one system call only takes effect when it returns.
                replacedOnce |= File.GetLastWriteTimeUtc(index) != initialWrite;
                if (replacedOnce && (File.Exists(temp) || Length(index) < completeLength))
                {
                    child.Kill();
                    killedMidWrite = true;
                    break;
                }
            }
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
        Assert.True(killedMidWrite, "the child was not caught writing the index: " + child.StandardError.ReadToEnd());

        using var reopened = new ServerCacheHandler(cache, data.Combine("data"), null);
        Assert.True(reopened.HasIndex);
        int count = 0;
        long size = 0;
        reopened.GetTotals(ref count, ref size);
        Assert.Contains(count, new[] { 1, ENTRIES, ENTRIES + 1 });
    }

    /// <summary>
    /// Child task: replaces the index again and again with one of two large versions through the cache's own
    /// writer, until it is killed.
    /// </summary>
    public static int WriteIndexForever(string[] args)
    {
        string index = args[0];
        int entries = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        string file = Path.Combine(Path.GetDirectoryName(index)!, "model");
        string[] versions = { Version(entries, file), Version(entries + 1, file) };
        var writer = new ServerCacheFileWriter(index);
        Console.WriteLine("ready " + System.Text.Encoding.UTF8.GetByteCount(versions[0]));
        Console.Out.Flush();
        for (int i = 0; ; i++)
        {
            writer.WriteToCacheUnderstanding(versions[i % 2]);
            Thread.Sleep(5);
        }
    }

    private static long Length(string path)
    {
        try { return new FileInfo(path).Length; }
        catch (IOException) { return -1; }
    }

    private static string Version(int entries, string file)
    {
        var listing = new ServerCachedFileListing { ServerID = Guid.NewGuid(), CachedFiles = new List<CachedFile>() };
        for (int i = 0; i < entries; i++)
        {
            var model = new CADFile { Id = Guid.NewGuid(), Name = "Model " + i, FileSize = i, Folder = "Plant" };
            listing.CachedFiles.Add(new ModelCachedFile(i, "", DateTime.Now, model, file));
        }
        return ContentXml.Write(listing);
    }
}
