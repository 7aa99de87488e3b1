#pragma warning disable xUnit1031

using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using XR.External;
using XR.ManageCache;
using static XR.ManageCache.CachedFile;

namespace App.Tests.Content.Cache;

public class ContentDownloadTests
{
    /// <summary>
    /// RequestsTo compares paths without regard to case, so the lower-case spelling here is enough.
    /// </summary>
    private static string ModelPath(CacheService s, CatalogueModel m) => "/binarymodels/" + m.Id;

    [Fact]
    public void A_model_downloads_once_is_stamped_and_registered_then_is_current()
    {
        using var s = new CacheService();
        var model = s.AddModel(modelBytes: 100_000);
        var reports = new List<float>();

        string? path = s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, reports.Add);

        Assert.Equal(Path.Combine(s.Cache.CachePath, model.Id.ToString()), path);
        Assert.Equal(CacheService.Filled(100_000, 1), File.ReadAllBytes(path!));
        // The file carries the date passed in, not the time of the download. Later requests
        // compare against this stamp to decide whether the copy is current.
        Assert.Equal(CacheService.ModelDate.UtcDateTime, File.GetLastWriteTimeUtc(path!));
        Assert.Equal(0f, reports[0]);
        Assert.Equal(1f, reports[^1]);
        Assert.All(reports, r => Assert.InRange(r, 0f, 1f));
        // Comparing the list with its sorted self proves that progress never goes backwards.
        Assert.Equal(reports.OrderBy(r => r), reports);
        var entry = (ModelCachedFile)s.Cache.ServerCacheManager.GetCachedFileByID(CachedFileType.Model, model.Id.ToString())!;
        Assert.Equal(model.Name, entry.CADFile!.Name);
        Assert.NotNull(entry.CADFile.Image);
        Assert.Equal(path, entry.FilePath);
        // Registering the model takes one record request, made along with the download.
        Assert.Equal(1, s.RequestsTo("/Models/" + model.Id + "/info"));

        reports.Clear();
        Assert.Equal(path, s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, reports.Add));
        // A model that is already current still reports a single 1, so a caller waiting on
        // progress sees the end.
        Assert.Equal(new[] { 1f }, reports);
        Assert.Equal(path, s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, null));
        Assert.Equal(1, s.RequestsTo(ModelPath(s, model)));
        Assert.Empty(s.PartialFiles());
    }

    /// <summary>
    /// File at .700 and listing at .200 share the second 12:00:00, so nothing is fetched. A listing
    /// at 1200 ms falls in 12:00:01 and is fetched, though only 500 ms apart. A listing 1 ms before
    /// noon falls in 11:59:59 and is fetched too, so an older date also counts as different.
    /// </summary>
    [Theory]
    [InlineData(700, 200, false)]
    [InlineData(700, 1200, true)]
    [InlineData(0, -1, true)]
    public void A_model_is_current_to_the_second(int fileMilliseconds, int listingMilliseconds, bool downloads)
    {
        using var s = new CacheService();
        var model = s.AddModel();
        var noon = new DateTime(2024, 3, 5, 12, 0, 0, DateTimeKind.Utc);
        string path = Path.Combine(s.Cache.CachePath, model.Id.ToString());
        // The file is placed by hand and never registered: its presence and date alone decide
        // whether it is used.
        File.WriteAllText(path, "cached copy");
        File.SetLastWriteTimeUtc(path, noon.AddMilliseconds(fileMilliseconds));

        // The date goes in as local time, so the comparison has to convert it to UTC or it would
        // be off by the zone's offset.
        Assert.Equal(path, s.Cache.RequestCADModel(model.Id, noon.AddMilliseconds(listingMilliseconds).ToLocalTime(), null));
        Assert.Equal(downloads ? 1 : 0, s.RequestsTo(ModelPath(s, model)));
        Assert.Equal(downloads, File.ReadAllText(path) != "cached copy");
    }

    [Fact]
    public void Packages_and_outputs_are_current_only_at_the_exact_date()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        var record = s.Record(model);
        var experience = record.Experiences![0];
        var output = record.Outputs![0];
        // The fixture adds 1234567 ticks to this date. They must survive the trip through the
        // service, or the exact comparisons below could not hold.
        Assert.Equal(model.Experiences[0].ModifiedDate.UtcDateTime, experience.ModifiedDate.ToUniversalTime());
        // With an empty experience id the package is asked for by model id and file name. With a
        // real id, as in the forced call below, it is asked for by that id alone.
        string byName = "/Experiences/" + model.Id + "/Hall Layout.exp";
        var reports = new List<float>();

        string? package = s.Cache.RequestExperience(record.Id, experience.File!, Guid.Empty, experience.ModifiedDate, false, reports.Add);
        Assert.Equal(Path.Combine(s.Cache.CachePath, record.Id + "Hall Layout.exp"), package);
        Assert.Equal(1, s.RequestsTo(byName));
        Assert.Equal(experience.ModifiedDate.ToUniversalTime(), File.GetLastWriteTimeUtc(package!));
        Assert.True(s.Cache.GetExperienceCachedStatus(experience, null));

        reports.Clear();
        Assert.Equal(package, s.Cache.RequestExperience(record.Id, experience.File!, Guid.Empty, experience.ModifiedDate, false, reports.Add));
        // Unlike a model, a package that is already current reports nothing at all.
        Assert.Empty(reports);
        Assert.Equal(1, s.RequestsTo(byName));

        // A single tick, 100 ns, is enough to make the package stale.
        s.Cache.RequestExperience(record.Id, experience.File!, Guid.Empty, experience.ModifiedDate.AddTicks(1), false, null);
        Assert.Equal(2, s.RequestsTo(byName));
        // The previous call stamped the file with this same date, so only the true flag can cause
        // this fetch.
        s.Cache.RequestExperience(record.Id, experience.File!, experience.Id, experience.ModifiedDate.AddTicks(1), true, null);
        Assert.Equal(1, s.RequestsTo("/Experiences/" + experience.Id));

        string? outputPath = s.Cache.RequestOutput(output.OutputAsCADFile, output.ModifiedDate, false, null);
        Assert.Equal(Path.Combine(s.Cache.CachePath, output.Id.ToString()), outputPath);
        s.Cache.RequestOutput(output.OutputAsCADFile, output.ModifiedDate, false, null);
        s.Cache.RequestOutput(output.OutputAsCADFile, output.ModifiedDate.AddTicks(-1), false, null);
        // Of the three calls, the first fetches, the second finds the exact date, and the third is
        // one tick earlier and fetches again.
        Assert.Equal(2, s.RequestsTo("/Output/" + output.Id));
        var entry = (OutputCachedFile)s.Cache.ServerCacheManager.GetCachedFileByID(CachedFileType.Output, output.Id.ToString())!;
        // The entry keeps the model the output was made from, besides the output's own record.
        Assert.Equal(record.Id, entry.BaseModelCADFile!.Id);
    }

    /// <summary>
    /// One fault breaks off after the answer has begun, the other two refuse it from the start.
    /// Both kinds must end the same way for the cache.
    /// </summary>
    public static TheoryData<string, Fault> Faults => new()
    {
        { "truncated body", new Fault { Truncate = true } },
        { "server error", new Fault { Status = 500, Reason = "Storage Offline" } },
        { "no such file", new Fault { Status = 404 } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_model_download_keeps_the_previous_copy_and_its_status(string situation, Fault fault)
    {
        using var s = new CacheService();
        var model = s.AddModel();
        string path = s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, null)!;
        var before = s.Cache.GetListOfAllCachedFiles().Single();

        // The service has a newer model; its download fails.
        var newer = CacheService.ModelDate.AddDays(1);
        // The catalogue's date and file both move on, so a record or body taken from the new
        // version could be told from the old one.
        model.ModifiedDate = newer;
        s.ServiceFile(model.File, CacheService.Filled(3000, 9));
        s.Faults.Set(ContentRouteNames.BinaryModel, fault);
        var reports = new List<float>();

        Assert.Null(s.Cache.RequestCADModel(model.Id, newer.UtcDateTime, reports.Add));
        // The last report is -1, which tells a failure from an end at 1.
        Assert.Equal(-1f, reports[^1]);
        Assert.Equal(CacheService.Filled(3000, 1), File.ReadAllBytes(path));
        Assert.Equal(CacheService.ModelDate.UtcDateTime, File.GetLastWriteTimeUtc(path));
        // The same entry object must remain, so a failed download neither removes nor rebuilds the
        // registration.
        Assert.Same(before, s.Cache.GetListOfAllCachedFiles().Single());
        // The record now carries the newer date, yet the status is still true: it says that a copy
        // is there, not that it is current.
        Assert.True(s.Cache.GetFileCachedStatus(s.Record(model)));
        Assert.Empty(s.PartialFiles());
        Assert.False(s.Cache.IsDownloading);

        // Once the service answers again, the next request fetches the newer file.
        s.Faults.Clear(ContentRouteNames.BinaryModel);
        Assert.Equal(path, s.Cache.RequestCADModel(model.Id, newer.UtcDateTime, null));
        // Fill byte 9 marks the new version and 1 the old one, so this shows that the file itself
        // was replaced.
        Assert.Equal(CacheService.Filled(3000, 9), File.ReadAllBytes(path));
        Assert.Equal(newer.UtcDateTime, File.GetLastWriteTimeUtc(path));
        Assert.True(situation.Length > 0);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_package_or_output_download_keeps_the_previous_copy(string situation, Fault fault)
    {
        using var s = new CacheService();
        var model = s.AddModel();
        var record = s.Record(model);
        var experience = record.Experiences![0];
        var output = record.Outputs![0];
        string package = s.Cache.RequestExperience(record.Id, experience.File!, experience.Id, experience.ModifiedDate, false, null)!;
        string outputFile = s.Cache.RequestOutput(output.OutputAsCADFile, output.ModifiedDate, false, null)!;
        var oldPackage = File.ReadAllBytes(package);
        var oldOutput = File.ReadAllBytes(outputFile);
        int entries = s.Cache.GetListOfAllCachedFiles().Count;

        s.Faults.Set(ContentRouteNames.ExperienceById, fault);
        s.Faults.Set(ContentRouteNames.Output, fault);
        // The dates haven't changed, so without the forcing flag both calls would be answered from
        // the cache and never meet the fault.
        Assert.Null(s.Cache.RequestExperience(record.Id, experience.File!, experience.Id, experience.ModifiedDate, true, null));
        Assert.Null(s.Cache.RequestOutput(output.OutputAsCADFile, output.ModifiedDate, true, null));

        Assert.Equal(oldPackage, File.ReadAllBytes(package));
        Assert.Equal(oldOutput, File.ReadAllBytes(outputFile));
        Assert.Equal(experience.ModifiedDate.ToUniversalTime(), File.GetLastWriteTimeUtc(package));
        Assert.Equal(output.ModifiedDate.ToUniversalTime(), File.GetLastWriteTimeUtc(outputFile));
        // The count covers the model, package and output entries together, so a failure may
        // neither drop nor add one.
        Assert.Equal(entries, s.Cache.GetListOfAllCachedFiles().Count);
        Assert.True(s.Cache.GetExperienceCachedStatus(experience, record), situation);
        Assert.Empty(s.PartialFiles());
    }

    [Fact]
    public void While_a_delayed_download_runs_the_previous_copy_stays_in_use()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        string path = s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, null)!;
        var newer = CacheService.ModelDate.AddHours(1);
        s.ServiceFile(model.File, CacheService.Filled(3000, 5));
        // The delay applies to one use only and holds the answer back long enough for the checks
        // below to run during the transfer.
        s.Faults.Set(ContentRouteNames.BinaryModel, new Fault { DelayMilliseconds = 800, Uses = 1 });

        // RequestCADModel returns only when the transfer is over, so it needs a thread of its own.
        var download = Task.Run(() => s.Cache.RequestCADModel(model.Id, newer.UtcDateTime, null));
        // The first request was the initial download. Seeing the second means the transfer has
        // started, and the checks that follow depend on it.
        Assert.True(SpinWait.SpinUntil(() => s.RequestsTo(ModelPath(s, model)) == 2, 5000));
        Assert.True(s.Cache.IsDownloading);
        Assert.Equal(0f, s.Cache.Progress);
        Assert.Equal(CacheService.Filled(3000, 1), File.ReadAllBytes(path));
        Assert.Equal(CacheService.ModelDate.UtcDateTime, File.GetLastWriteTimeUtc(path));
        // The old entry stays registered during the transfer, so readers can go on using the
        // previous file.
        Assert.True(s.Cache.GetCachedStatus(CachedFileType.Model, model.Id.ToString()));

        Assert.True(download.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(path, download.Result);
        Assert.Equal(CacheService.Filled(3000, 5), File.ReadAllBytes(path));
        Assert.Equal(newer.UtcDateTime, File.GetLastWriteTimeUtc(path));
        Assert.False(s.Cache.IsDownloading);
    }

    [Fact]
    public void A_body_of_one_buffer_reports_start_and_end_only()
    {
        using var s = new CacheService();
        // 32768 bytes fit in one read, so there is no step in between to report.
        var model = s.AddModel(modelBytes: 32768);
        var reports = new List<float>();
        // The client is called directly with a target path, so the cache's date check and
        // registration play no part.
        Assert.True(s.Client.DownloadCADModel(model.Id, Path.Combine(s.Cache.CachePath, "one"), null, reports.Add));
        Assert.Equal(new[] { 0f, 1f }, reports);
        Assert.Equal(1f, s.Client.Progress);
        s.Client.ResetProgress();
        Assert.Equal(0f, s.Client.Progress);
    }

    [Fact]
    public void A_body_without_length_reports_no_fraction_and_completes()
    {
        using var s = new CacheService();
        var model = s.AddModel(modelBytes: 200_000);
        // Without a declared length no fraction can be worked out. Reports must still stay within
        // 0 to 1, and the last one marks the end.
        s.Faults.Set(ContentRouteNames.BinaryModel, new Fault { OmitLength = true });
        var reports = new List<float>();
        string? path = s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, reports.Add);
        Assert.NotNull(path);
        Assert.Equal(200_000, new FileInfo(path!).Length);
        Assert.All(reports, r => Assert.InRange(r, 0f, 1f));
        Assert.Equal(1f, reports[^1]);
    }

    [Fact]
    public void A_file_whose_record_cannot_be_fetched_is_kept_unstamped_and_fetched_again()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        // The fault hits the record request once. The model's bytes arrive, but there is nothing
        // to register them with.
        s.Faults.Set(ContentRouteNames.ModelInfo, new Fault { Status = 500, Uses = 1 });
        string? path = s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, null);
        Assert.NotNull(path);
        Assert.False(s.Cache.GetCachedStatus(CachedFileType.Model, model.Id.ToString()));
        // Leaving the stamp off is what makes the next request fetch again. With the right date
        // the file would pass as current and never be registered.
        Assert.NotEqual(CacheService.ModelDate.UtcDateTime, File.GetLastWriteTimeUtc(path!));

        s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, null);
        Assert.Equal(2, s.RequestsTo(ModelPath(s, model)));
        Assert.True(s.Cache.GetCachedStatus(CachedFileType.Model, model.Id.ToString()));
        Assert.Equal(CacheService.ModelDate.UtcDateTime, File.GetLastWriteTimeUtc(path!));
    }

    [Theory]
    [InlineData("../outside.exp")]
    [InlineData("sub/inner.exp")]
    [InlineData("..")]
    [InlineData("a\\b.exp")]
    public void Package_names_that_would_leave_the_cache_are_refused(string name)
    {
        using var s = new CacheService();
        var model = s.AddModel();
        // The count is taken first to show that the name is refused before any request goes out,
        // even with a forced fetch.
        int before = s.StandIn.Requests.Count;
        Assert.Null(s.Cache.RequestExperience(model.Id, name, Guid.Empty, DateTime.UtcNow, true, null));
        Assert.Equal(before, s.StandIn.Requests.Count);
        // The folder above the cache must hold no files either.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(s.Cache.CachePath)!));
    }

    [Fact]
    public void A_package_name_is_sent_as_one_path_segment()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        // Sent unescaped, "#" would cut the path off as a fragment and "%" would start an escape.
        // The service must see the whole name as one segment.
        model.Experiences[0].Name = "Hall #2 100%";
        var record = s.Record(model);
        var experience = record.Experiences![0];
        Assert.Equal("Hall #2 100%.exp", experience.File);
        string? path = s.Cache.RequestExperience(record.Id, experience.File!, Guid.Empty, experience.ModifiedDate, false, null);
        Assert.Equal(Path.Combine(s.Cache.CachePath, record.Id + "Hall #2 100%.exp"), path);
        Assert.Equal(1, s.RequestsTo("/Experiences/" + model.Id + "/Hall #2 100%.exp"));
    }

    [Fact]
    public void A_package_with_a_long_cjk_name_is_cached_under_a_shortened_name_and_found_again()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        var record = s.Record(model);
        var experience = record.Experiences![0];
        // The name alone takes 304 bytes, and the model id put in front adds 36 more, so it must
        // be shortened.
        string name = new string('設', 100) + ".exp";

        string? path = s.Cache.RequestExperience(record.Id, name, experience.Id, experience.ModifiedDate, false, null, experience.FileSize);

        Assert.NotNull(path);
        Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(Path.GetFileName(path!)), 1, CachePaths.MAX_NAME_BYTES);
        // The request goes by experience id, so the service returns the fixture's package although
        // the name is made up.
        Assert.Equal(s.Catalogue.ReadFile(model.Experiences[0].File), File.ReadAllBytes(path!));
        int requests = s.StandIn.Requests.Count;
        // The shortened name must come out the same each time, or the cached file would not be
        // found and would be fetched again.
        Assert.Equal(path, s.Cache.RequestExperience(record.Id, name, experience.Id, experience.ModifiedDate, false, null, experience.FileSize));
        Assert.Equal(requests, s.StandIn.Requests.Count);
    }

    [Fact]
    public void Without_a_cache_in_use_nothing_is_fetched()
    {
        using var s = new CacheService();
        using var empty = new TempFolder();
        // This manager never had a server cache selected. The signed-in client is still there, so
        // the nulls come from the missing cache and not from the connection.
        using var cache = new FileCacheManager(empty.Path);
        var model = s.AddModel();
        var reports = new List<float>();
        Assert.Null(cache.RequestCADModel(model.Id, DateTime.UtcNow, reports.Add));
        Assert.Null(cache.RequestExperience(model.Id, "Hall Layout.exp", Guid.Empty, DateTime.UtcNow, true, null));
        Assert.Null(cache.RequestOutput(new CADFile { Id = Guid.NewGuid() }, DateTime.UtcNow, true, null));
        // Only the model request was given a callback. It reports failure at once, with no 0
        // before it.
        Assert.Equal(new[] { -1f }, reports);
        Assert.Equal(0, s.RequestsTo(ModelPath(s, model)));
    }

    [Fact]
    public void A_generated_sample_model_downloads_and_reads()
    {
        using var s = new CacheService();
        s.Catalogue.AddSamples();
        var pump = Brimvale.KrsStandIn.Samples.SampleContent.Pump;
        var record = s.Record(s.Catalogue.FindModel(pump.Id)!);
        Assert.Equal("Samples", record.Folder);

        string? path = s.Cache.RequestCADModel(record.Id, record.ModifiedDate, null);
        Assert.NotNull(path);
        Assert.Equal(record.FileSize, new FileInfo(path!).Length);
        using var stream = File.OpenRead(path!);
        // The bytes are read as a model, which shows that the download is usable and not just of
        // the right length.
        var contents = XR.CADLoad.ModelFile.Read(stream, record.Id);
        Assert.NotNull(contents.Assembly);
        Assert.Equal(pump.Name, s.Cache.ServerCacheManager.GetModelByID(pump.Id.ToString())!.Name);
    }

    [Fact]
    public void Offline_the_cached_copy_is_used_even_when_stale()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        string path = s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, null)!;
        // The client stays in place but is switched off. A date one day newer would cause a
        // download online; here the old copy is returned and reported as complete.
        s.Client.SetEnabled(false);
        var reports = new List<float>();
        Assert.Equal(path, s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime.AddDays(1), reports.Add));
        Assert.Equal(new[] { 1f }, reports);
        Assert.Equal(1, s.RequestsTo(ModelPath(s, model)));
    }
}
