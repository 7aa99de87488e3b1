using System.IO.Compression;
using System.Text;
using App.Tests.Content.Cache;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR;
using XR.External;

namespace App.Tests.Content;

/// <summary>The experience package fetch through the device cache and its hand-over to an experience reader.</summary>
public class ExperiencePackageTests
{
    /// <summary>A reader that takes its definition entry from the package as the experience readers do.</summary>
    private sealed class EntryReader : IExperienceFileLoader
    {
        private readonly string _entry;
        private readonly Func<string, (bool, string)>? _answer;

        public EntryReader(string entry, Func<string, (bool, string)>? answer = null)
        {
            _entry = entry;
            _answer = answer;
        }

        public string? Definition { get; private set; }
        /// <summary>
        /// Managed thread ids are positive, so -1 means LoadFromZip was never called.
        /// </summary>
        public int ThreadId { get; private set; } = -1;
        public string? ZipFile { get; private set; }

        public bool LoadFromZip(string zipFile, ref string error)
        {
            ThreadId = Environment.CurrentManagedThreadId;
            ZipFile = zipFile;
            // With an answer delegate the zip is not opened at all, and an exception from the
            // delegate passes through to the loader.
            if (_answer != null)
            {
                (bool ok, string text) = _answer(zipFile);
                error = text;
                return ok;
            }
            using var entry = ZipUtilities.GetZipFile(zipFile, _entry);
            // A missing entry returns false and leaves the error text untouched, so the loader
            // falls back on its general text.
            if (entry == null) return false;
            Definition = new StreamReader(entry, Encoding.UTF8).ReadToEnd();
            return true;
        }
    }

    private static byte[] Package(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        // The archive writes its central directory when it is disposed, so the bytes may be taken
        // only after this block. Create mode also accepts two entries of one name, which the
        // first-entry check relies on.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                // Only one entry can be open at a time in create mode, so the writer must be
                // disposed within each pass. It puts a byte order mark before the text, which the
                // StreamReader in EntryReader drops again.
                using var writer = new StreamWriter(zip.CreateEntry(name).Open(), Encoding.UTF8);
                writer.Write(text);
            }
        return buffer.ToArray();
    }

    /// <summary>A model whose one experience is a real package with the given entries.</summary>
    private static (CADFile Record, Experience Experience) ModelWithPackage(CacheService s, params (string, string)[] entries)
    {
        var model = s.AddModel();
        // The package is put in place before the record is taken from the model. The returned
        // experience is the very object inside the record, so a test that changes it changes what
        // the loader sees through either.
        model.Experiences[0].File = s.ServiceFile("experiences/" + model.Id + "-real.zip", Package(entries));
        var record = s.Record(model);
        return (record, record.Experiences![0]);
    }

    /// <summary>
    /// LoadInBackground returns before the load has ended, so the loader is polled until it is
    /// complete. Complete covers failure too: callers must look at IsError or Error themselves.
    /// </summary>
    private static ExperienceFileLoader Fetch(CacheService s, IExperienceFileLoader reader, CADFile record, Experience experience)
    {
        var loader = new ExperienceFileLoader(reader, record, experience);
        loader.LoadInBackground();
        s.Steps.UntilAnswered(() => loader.IsComplete);
        return loader;
    }

    [Fact]
    public void The_package_is_fetched_into_the_cache_and_read_on_the_worker()
    {
        using var s = new CacheService();
        var (record, experience) = ModelWithPackage(s, ("layout.xml", "<Layout name=\"Hall\" />"), ("layout.xml", "<Layout name=\"second\" />"));
        var reader = new EntryReader("layout.xml");
        var loader = Fetch(s, reader, record, experience);
        Assert.False(loader.IsError, loader.Error);
        // IsProcessing still holds here although IsComplete is already true, so the two are not
        // opposites.
        Assert.True(loader.IsProcessing);
        // The first entry of the name wins.
        Assert.Equal("<Layout name=\"Hall\" />", reader.Definition);
        // The reader runs on another thread than the caller's, so a reader must not count on the
        // main thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, reader.ThreadId);
        // The cache name is the record's id followed directly by "Hall Layout.exp", with no
        // separator between them.
        Assert.Equal(Path.Combine(s.Cache.CachePath, record.Id + "Hall Layout.exp"), loader.ZipFileName);
        Assert.Equal(reader.ZipFile, loader.ZipFileName);
        Assert.True(s.Cache.GetExperienceCachedStatus(experience, record));
        // The cached file carries the experience's modified date as its write time; the freshness
        // check in the next test rests on this stamp.
        Assert.Equal(experience.ModifiedDate.ToUniversalTime(), File.GetLastWriteTimeUtc(loader.ZipFileName!));
    }

    [Fact]
    public void A_package_cached_with_the_exact_date_is_not_downloaded_again()
    {
        using var s = new CacheService();
        var (record, experience) = ModelWithPackage(s, ("snapshots.xml", "<Snapshots />"));
        Fetch(s, new EntryReader("snapshots.xml"), record, experience);
        int downloads = s.RequestsTo("/Experiences/" + experience.Id);

        var again = Fetch(s, new EntryReader("snapshots.xml"), record, experience);
        Assert.False(again.IsError);
        // Progress stays at 0 because nothing was transferred: the cached file went straight to
        // the reader.
        Assert.Equal(0f, again.Progress);
        Assert.Equal(downloads, s.RequestsTo("/Experiences/" + experience.Id));

        // A date one tick off is stale: the package comes again.
        experience.ModifiedDate = experience.ModifiedDate.AddTicks(1);
        Fetch(s, new EntryReader("snapshots.xml"), record, experience);
        Assert.Equal(downloads + 1, s.RequestsTo("/Experiences/" + experience.Id));
    }

    /// <summary>
    /// A null answer makes the test use a reader that really opens the zip, which holds only
    /// other.xml and so lacks animation.xml. The other rows answer through the delegate; an empty
    /// text counts as no text.
    /// </summary>
    public static TheoryData<string, (bool, string)?, string> ReaderOutcomes => new()
    {
        { "missing entry", null, "The experience file could not be loaded." },
        { "refused with a text", (false, "The layout names a model that is not loaded."), "The layout names a model that is not loaded." },
        { "refused without a text", (false, ""), "The experience file could not be loaded." },
    };

    [Theory]
    [MemberData(nameof(ReaderOutcomes))]
    public void A_reader_that_refuses_the_package_gives_its_text_or_the_general_one(string situation, (bool, string)? answer, string error)
    {
        using var s = new CacheService();
        var (record, experience) = ModelWithPackage(s, ("other.xml", "<x />"));
        var reader = answer == null ? new EntryReader("animation.xml") : new EntryReader("animation.xml", _ => answer.Value);
        var loader = Fetch(s, reader, record, experience);
        Assert.True(loader.IsError, situation);
        Assert.Equal(error, loader.Error);
        // The fetch itself succeeded, so the path is set even though the load is an error. A
        // failed fetch leaves it null.
        Assert.NotNull(loader.ZipFileName);
    }

    [Fact]
    public void A_reader_that_raises_gives_the_not_available_text_with_its_message()
    {
        using var s = new CacheService();
        var (record, experience) = ModelWithPackage(s, ("Groups.xml", "<Groups />"));
        var loader = Fetch(s, new EntryReader("Groups.xml", _ => throw new InvalidDataException("Bad group")), record, experience);
        // A raised exception adds its message after the not-available text, whereas a reader that
        // returns false has its own text shown alone.
        Assert.Equal("The experience file is not available at this time.\n\nBad group", loader.Error);
    }

    [Fact]
    public void A_package_that_cannot_be_fetched_is_not_available()
    {
        using var s = new CacheService();
        var (record, experience) = ModelWithPackage(s, ("review.xml", "<Review />"));
        s.Faults.Set(ContentRouteNames.ExperienceById, new Fault { Truncate = true });
        var reader = new EntryReader("review.xml");
        var loader = Fetch(s, reader, record, experience);
        Assert.Equal("The experience file is not available at this time.\n\nPlease try again later.", loader.Error);
        Assert.Null(loader.ZipFileName);
        // The reader must not be called with a broken package, and the cut-off transfer must leave
        // no partial file behind.
        Assert.Equal(-1, reader.ThreadId);
        Assert.Empty(s.PartialFiles());
    }

    [Theory]
    [InlineData("../escape.exp")]
    [InlineData("sub/layout.exp")]
    [InlineData("")]
    public void A_package_name_that_is_no_plain_file_name_is_refused(string file)
    {
        using var s = new CacheService();
        var (record, experience) = ModelWithPackage(s, ("layout.xml", "<Layout />"));
        experience.File = file;
        var loader = Fetch(s, new EntryReader("layout.xml"), record, experience);
        Assert.Equal("The experience file is not available at this time.\n\nPlease try again later.", loader.Error);
        // No request at all shows that the name is checked before the download starts, not when
        // the file is written.
        Assert.Equal(0, s.RequestsTo("/Experiences/" + experience.Id));
    }

    [Fact]
    public void Without_a_cache_or_connection_the_package_is_not_available()
    {
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        using var data = new TempFolder();
        using var cache = new FileCacheManager(data.Path);
        XR.Web.WebClientManager.CreateOffline();
        var record = new CADFile { Id = Guid.NewGuid(), Name = "Pump" };
        var experience = new Experience { Id = Guid.NewGuid(), Name = "Hall", File = "Hall.exp", ModifiedDate = DateTime.UtcNow };
        var loader = new ExperienceFileLoader(new EntryReader("layout.xml"), record, experience);
        loader.LoadInBackground();
        steps.UntilAnswered(() => loader.IsComplete);
        Assert.Equal("The experience file is not available at this time.\n\nPlease try again later.", loader.Error);
    }

    [Fact]
    public void Cancelling_marks_the_loader_complete_at_once()
    {
        using var s = new CacheService();
        var (record, experience) = ModelWithPackage(s, ("layout.xml", "<Layout />"));
        // The delay keeps the answer outstanding, so the cancel arrives while the load is still
        // running.
        s.Faults.Set(ContentRouteNames.ExperienceById, new Fault { DelayMilliseconds = 300 });
        var loader = new ExperienceFileLoader(new EntryReader("layout.xml"), record, experience);
        loader.LoadInBackground();
        loader.CancelLoad();
        // There is no host step between the cancel and these checks, so CancelLoad has to set both
        // flags itself.
        Assert.True(loader.WasCancelled);
        Assert.True(loader.IsComplete);
    }
}
