/*
 * Checks the index of a server's cached files: its entry kinds, its XML form, and the rules for
 * adding, replacing, counting, dropping and deleting entries. Some tests use a
 * ServerCachedFileListing directly, with an optional callback for changes. Others go through
 * ServerCacheHandler, which ties a listing to a cache folder, raises events by kind and keeps the
 * index on disk between instances. Model and File supply the records and real files behind the
 * entries, because an entry's file and its location decide whether it survives loading.
 */
using System.Xml.Linq;
using XR.External;
using XR.ManageCache;
using static XR.ManageCache.CachedFile;

namespace App.Tests.Content.Cache;

public class CacheIndexTests
{
    /// <summary>
    /// The xsi:type attribute that names an entry's kind belongs to this namespace, so looking it
    /// up by its local name alone would find nothing.
    /// </summary>
    private static readonly XNamespace Xsi = "http://www.w3.org/2001/XMLSchema-instance";

    /// <summary>
    /// Each call creates new ids, so two models are never the same entry even with equal names. A
    /// test that needs a repeated id has to copy it.
    /// </summary>
    private static CADFile Model(string name = "Pump", long size = 10) => new()
    {
        Id = Guid.NewGuid(),
        Name = name,
        FileSize = size,
        ModifiedDate = new DateTime(2024, 3, 5, 12, 0, 0, DateTimeKind.Utc),
        Experiences = new[] { new Experience { Id = Guid.NewGuid(), Name = "Hall", Type = "FactoryLayout", FileSize = 5 } },
    };

    /// <summary>
    /// These helpers hide System.IO.File inside the class, which is why calls to the framework's
    /// class are written out in full.
    /// </summary>
    private static string File(TempFolder folder, string name, int bytes = 1) => File(folder.Path, name, bytes);

    private static string File(string folder, string name, int bytes = 1)
    {
        string path = Path.Combine(folder, name);
        System.IO.File.WriteAllBytes(path, new byte[bytes]);
        return path;
    }

    [Fact]
    public void Every_kind_of_entry_round_trips_with_its_xml_type()
    {
        using var folder = new TempFolder();
        var model = Model();
        var experience = model.Experiences![0];
        // The time has no fraction of a second, and DateTime equality ignores the kind, so the
        // later comparison is about the clock value.
        var date = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Local);
        // Holds one entry of each kind tested here. The checks below use fixed positions, so
        // adding or moving an entry means changing those indexes and the expected arrays.
        var listing = new ServerCachedFileListing
        {
            ServerID = Guid.NewGuid(),
            KnownAliases = new List<string> { "10.0.0.5", "krs.example" },
            CachedFiles = new List<CachedFile>
            {
                new ModelCachedFile(10, model.Id.ToString(), date, model, File(folder, "m")),
                new OutputCachedFile(1, model.Id.ToString(), date, new CADFile(Guid.NewGuid(), "out", date, null, null, model), File(folder, "o")),
                new ExperienceCachedFile(5, experience.Id.ToString(), "Hall", date, experience, model, folder.Path, File(folder, "e"), "Layout A"),
                new GuideCachedFile(File(folder, "g"), date, new Experience { Id = Guid.NewGuid(), Name = "guide" }),
                new PanoramicCachedFile(File(folder, "p"), date, new Experience { Id = Guid.NewGuid(), Name = "pano" }),
                new ScanCachedFile(File(folder, "s"), date, Model("scan")),
                new DataCachedFile(File(folder, "models.dat"), date, "models.dat"),
                new MiscellaneousCachedFile { FilePath = File(folder, "v.mp4"), MiscFileName = "v.mp4", LinkedLayoutName = "L" },
            },
        };

        string text = ContentXml.Write(listing);
        var root = XDocument.Parse(text).Root!;
        Assert.Equal("ServerCachedFiles", root.Name.LocalName);
        // LINQ to XML counts namespace declarations as attributes, so the root may not declare the
        // xsi prefix either.
        Assert.Empty(root.Attributes());
        Assert.Equal(new[] { "ServerID", "KnownAliases", "ArrayOfCachedFiles" }, root.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(new[] { "10.0.0.5", "krs.example" }, root.Element("KnownAliases")!.Elements("Alias").Select(e => e.Value));
        var entries = root.Element("ArrayOfCachedFiles")!.Elements("CachedFile").ToList();
        Assert.Equal(new[]
        {
            "ModelCachedFile", "OutputCachedFile", "ExperienceCachedFile", "GuideCachedFile", "PanoramicCachedFile",
            "ScanCachedFile", "DataCachedFile", "MiscellaneousCachedFile",
        }, entries.Select(e => e.Attribute(Xsi + "type")!.Value));
        // Element order is part of the stored form: the four shared fields come first, then those
        // of the particular kind.
        Assert.Equal(new[] { "FileType", "FilePath", "DateCreated", "IsIdentified", "Experience", "CADFile", "LinkedLayoutName" },
            entries[2].Elements().Select(e => e.Name.LocalName));
        Assert.Equal(new[] { "FileType", "FilePath", "DateCreated", "IsIdentified", "CADFile", "BaseModelCADFile" },
            entries[1].Elements().Select(e => e.Name.LocalName));
        Assert.Equal("Hall", entries[2].Element("Experience")!.Attribute("Name")!.Value);
        // The friendly name is what gets stored for a known listing file, not "models.dat".
        Assert.Equal("Models Listing File", entries[6].Element("DataFileName")!.Value);

        var read = ContentXml.Read<ServerCachedFileListing>(text, out var error);
        Assert.True(read != null, error);
        // Connects the new listing before it is queried. Both arguments may be null when no
        // handler or change callback is wanted.
        read!.SetServerCacheHandler(null, null);
        Assert.Equal(listing.ServerID, read.ServerID);
        Assert.Equal(listing.CachedFiles.Select(e => e.GetType()), read.CachedFiles!.Select(e => e.GetType()));
        Assert.Equal(listing.CachedFiles.Select(e => e.FileType), read.CachedFiles!.Select(e => e.FileType));
        Assert.Equal(model.Name, read.GetModelByID(model.Id.ToString())!.Name);
        Assert.Equal("Layout A", ((ExperienceCachedFile)read.CachedFiles![2]).LinkedLayoutName);
        Assert.Equal(date, read.CachedFiles[0].DateCreated);
        Assert.Equal(new[] { false, true, true, true, true, true, true, false }, read.CachedFiles.Select(e => e.IsIdentified));
        // Writing the listing that was read must give the identical text, which also covers fields
        // not compared one by one above.
        Assert.Equal(text, ContentXml.Write(read));
    }

    [Theory]
    [InlineData("projects.dat", "Projects Listing File", true)]
    [InlineData("PanoramicPackages.dat", "Panoramas Listing File", true)]
    [InlineData("cachedUnderstanding.dat", "Cached Listing File", true)]
    [InlineData("mediaFiles.dat", "Media Listing File", true)]
    [InlineData("notes.txt", "notes.txt", false)]
    public void Data_entries_name_the_known_listing_files(string fileName, string friendly, bool identified)
    {
        var entry = new DataCachedFile("/x/" + fileName, DateTime.Now, fileName);
        Assert.Equal(friendly, entry.FileName);
        Assert.Equal(identified, entry.IsIdentified);
        // The path does not lead to an existing file, and the size is then 0 instead of an
        // exception.
        Assert.Equal(0, entry.FileSize);
    }

    [Fact]
    public void An_IP_address_gives_way_to_the_first_host_name()
    {
        var listing = new ServerCachedFileListing();
        listing.SetServerCacheHandler(null, null);
        // An IP address is the main name only until a host name arrives; it then moves to the
        // alternatives. Later addresses and host names do not displace that first host name. The
        // repeated name is ignored, so five calls leave four aliases.
        listing.AddServerCacheAlias("192.168.1.20");
        Assert.Equal("192.168.1.20", listing.ServerCacheName);
        listing.AddServerCacheAlias("krs.plant.example");
        listing.AddServerCacheAlias("::1");
        listing.AddServerCacheAlias("krs-backup.example");
        listing.AddServerCacheAlias("krs.plant.example");
        Assert.Equal("krs.plant.example", listing.ServerCacheName);
        Assert.Equal(new[] { "192.168.1.20", "::1", "krs-backup.example" }, listing.AlternativeServerCacheNames);
        Assert.Equal(4, listing.KnownAliases!.Count);
    }

    [Fact]
    public void Registering_the_same_id_again_replaces_in_place_without_a_listing_event()
    {
        using var folder = new TempFolder();
        var listing = new ServerCachedFileListing();
        int changes = 0;
        listing.SetServerCacheHandler(null, () => changes++);
        var first = Model("first");
        var other = Model("other");
        var firstEntry = new ModelCachedFile(1, first.Id.ToString(), DateTime.Now, first, File(folder, "a"));
        listing.AddCachedFile(firstEntry);
        listing.AddCachedFile(new ModelCachedFile(1, other.Id.ToString(), DateTime.Now, other, File(folder, "b")));
        // A different object with the same id, so the lookup below shows that the stored record
        // itself was exchanged.
        var again = new CADFile { Id = first.Id, Name = "first again" };
        listing.AddCachedFile(new ModelCachedFile(1, again.Id.ToString(), DateTime.Now, again, File(folder, "c")));

        var all = listing.GetListOfAllCachedFiles();
        Assert.Equal(new[] { "first again", "other" }, all.Select(e => e.FileName));
        // The callback runs for all three additions, the replacing one included, although the list
        // ends with two entries. The replacement keeps the first position.
        Assert.Equal(3, changes);
        Assert.Same(again, listing.GetModelByID(first.Id.ToString()));
        Assert.True(listing.GetCachedStatus(CachedFileType.Model, first.Id.ToString()));
        // Status is looked up by kind as well as id, so a model's id does not count as a cached
        // experience.
        Assert.False(listing.GetCachedStatus(CachedFileType.Experience, first.Id.ToString()));
    }

    [Fact]
    public void Listing_events_are_raised_by_kind_on_the_handler()
    {
        using var folder = new TempFolder();
        using var handler = new ServerCacheHandler(folder.Combine("server"), Guid.NewGuid(), "host", folder.Combine("data"), null);
        var raised = new List<string>();
        handler.CachedModelListingChanged += () => raised.Add("model");
        handler.CachedExperienceListingChanged += () => raised.Add("experience");
        handler.CachedScanListingChanged += () => raised.Add("scan");
        var model = Model();
        // File creates no folders, so this relies on the handler's constructor having created
        // CachePath.
        string Stored(string name) => File(handler.CachePath, name);
        var modelEntry = new ModelCachedFile(1, model.Id.ToString(), DateTime.Now, model, Stored("m"));
        handler.AddToCachedUnderstanding(modelEntry);
        handler.AddToCachedUnderstanding(new OutputCachedFile(1, "", DateTime.Now, new CADFile { Id = Guid.NewGuid() }, Stored("o")));
        handler.AddToCachedUnderstanding(new ExperienceCachedFile(Stored("e"), DateTime.Now, model.Experiences![0]));
        handler.AddToCachedUnderstanding(new ScanCachedFile(Stored("s"), DateTime.Now, Model("scan")));
        handler.RemoveFromCachedUnderstanding(modelEntry);
        // Four additions and one removal raise four events: the output entry raises none of the
        // three, and removing the model raises its event a second time.
        Assert.Equal(new[] { "model", "experience", "scan", "model" }, raised);
        Assert.Single(handler.GetCachedExperiences());
        Assert.Same(model.Experiences[0], handler.GetCachedExperiences()[0]);
        Assert.Single(handler.GetCachedScans());
        Assert.Empty(handler.GetCachedModels());
    }

    [Fact]
    public void Totals_are_entries_and_kilobytes_rounded_up()
    {
        using var folder = new TempFolder();
        var listing = new ServerCachedFileListing();
        listing.SetServerCacheHandler(null, null);
        // Starting from -1 shows that GetTotals overwrites both arguments, even for an empty
        // listing, and does not add to what was there.
        int count = -1;
        long size = -1;
        listing.GetTotals(ref count, ref size);
        Assert.Equal((0, 0L), (count, size));
        foreach (var bytes in new[] { 1L, 1024L })
        {
            var m = Model(size: bytes);
            listing.AddCachedFile(new ModelCachedFile(bytes, m.Id.ToString(), DateTime.Now, m, File(folder, "f" + bytes)));
        }
        listing.GetTotals(ref count, ref size);
        // One byte and 1024 bytes come to 2 KB when rounded up; rounding down would give 1.
        Assert.Equal((2, 2L), (count, size));
    }

    [Fact]
    public void Entries_whose_files_are_gone_or_outside_the_cache_are_dropped_when_loaded()
    {
        using var root = new TempFolder();
        using var outside = new TempFolder();
        string cache = root.Combine("cache", Guid.NewGuid().ToString());
        Guid keptId;
        // The inner block disposes the handler before the folder is opened again, so the second
        // handler works from the index on disk and not from shared memory.
        using (var handler = new ServerCacheHandler(cache, Guid.NewGuid(), "host", root.Combine("data"), null))
        {
            var kept = Model("kept");
            keptId = kept.Id;
            var gone = Model("gone");
            var elsewhere = Model("elsewhere");
            string keptPath = Path.Combine(cache, kept.Id.ToString());
            string gonePath = Path.Combine(cache, gone.Id.ToString());
            System.IO.File.WriteAllText(keptPath, "k");
            System.IO.File.WriteAllText(gonePath, "g");
            handler.AddToCachedUnderstanding(new ModelCachedFile(1, "", DateTime.Now, kept, keptPath));
            // This file exists when its entry is added and is deleted afterwards, so its absence
            // can only be noticed on loading.
            handler.AddToCachedUnderstanding(new ModelCachedFile(1, "", DateTime.Now, gone, gonePath));
            // This file does exist when the index is loaded, so its place outside the cache folder
            // is the only reason to drop the entry.
            handler.AddToCachedUnderstanding(new ModelCachedFile(1, "", DateTime.Now, elsewhere, File(outside, "victim")));
            System.IO.File.Delete(gonePath);
        }

        using var reopened = new ServerCacheHandler(cache, root.Combine("data"), null);
        Assert.Equal(new[] { "kept" }, reopened.GetListOfAllCachedFiles().Select(e => e.FileName));
        // Disposing here gets the shortened index onto disk before it is read. The using
        // declaration disposes again at the end, so a second Dispose has to be harmless.
        reopened.Dispose();
        string stored = System.IO.File.ReadAllText(Path.Combine(cache, ServerCacheHandler.CACHED_UNDERSTANDING_FILE));
        Assert.Contains(keptId.ToString(), stored);
        Assert.DoesNotContain("gone", stored);
        // Dropping an entry from the index must not delete the file it pointed to.
        Assert.True(System.IO.File.Exists(outside.Combine("victim")));
    }

    [Fact]
    public void Deleting_an_entry_never_deletes_outside_the_cache_folder()
    {
        using var cache = new TempFolder();
        using var outside = new TempFolder();
        var victim = File(outside, "victim");
        var entry = new ModelCachedFile { FilePath = victim };
        Assert.False(entry.DeleteCachedFile(cache.Path));
        Assert.True(System.IO.File.Exists(victim));

        // This path starts with the cache folder's own path but leads out through "..". Both
        // folders share one parent, so it reaches the real file, and comparing the start of the
        // unresolved text would wrongly accept it.
        entry.FilePath = Path.Combine(cache.Path, "..", Path.GetFileName(outside.Path), "victim");
        Assert.False(entry.DeleteCachedFile(cache.Path));
        Assert.True(System.IO.File.Exists(victim));

        entry.FilePath = File(cache, "own");
        // The positive case shows that the refusals above come from the location and not from
        // deletion failing in general.
        Assert.True(entry.DeleteCachedFile(cache.Path));
        Assert.False(System.IO.File.Exists(entry.FilePath));
    }

    [Fact]
    public void Experience_entry_keeps_the_path_that_was_written_and_makes_a_rebuilt_name_safe()
    {
        using var cache = new TempFolder();
        var model = Model();
        // The name holds separators and parent steps, so using it unchanged in a path would lead
        // out of the cache folder.
        var experience = new Experience { Id = Guid.NewGuid(), Name = "../../outside" };
        string written = cache.Combine(model.Id + "package.exp");
        // A path that is passed in is kept exactly as given, even though it has nothing to do with
        // the experience's name; the entry must point to the file really written.
        var entry = new ExperienceCachedFile(1, "", "", DateTime.Now, experience, model, cache.Path, written, null);
        Assert.Equal(written, entry.FilePath);

        // With a null path the entry has to build one itself, and this is where the unsafe name
        // matters.
        var rebuilt = new ExperienceCachedFile(1, "", "", DateTime.Now, experience, model, cache.Path, null, null);
        Assert.True(CachePaths.IsInsideFolder(cache.Path, rebuilt.FilePath));
        // Stricter than the check before it: the file must lie directly in the cache folder, so a
        // subfolder made from the name's separators would fail too.
        Assert.Equal(cache.Path, Path.GetDirectoryName(rebuilt.FilePath));
    }
}
