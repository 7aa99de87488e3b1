/*
 * Exercises the on-disk cache that FileCacheManager keeps per server, using real files in
 * temporary folders. A test opens a manager on a data folder, usually picks a server by id and
 * name, and then checks handler, folders and index. Tests about a later start dispose a first
 * manager and open a second on the same folder, so that what the second knows comes from disk. A
 * server has one folder under "cache" for its files and index, and another directly under the data
 * folder for persistent data. The index is written through a writer that queues text, so a test
 * has to flush or wait for it before reading the file.
 */
using Brimvale.Platform;
using XR.External;
using XR.ManageCache;
using static XR.ManageCache.CachedFile;

namespace App.Tests.Content.Cache;

public class ServerCacheManagerTests
{
    /// <summary>
    /// FileSize is 4 to agree with the four bytes that CacheModel writes. The fresh id keeps models
    /// apart even when they share the default name.
    /// </summary>
    private static CADFile Model(string name = "Pump") => new() { Id = Guid.NewGuid(), Name = name, FileSize = 4 };

    /// <summary>Registers a model file in the cache in use, as a download would.</summary>
    private static string CacheModel(FileCacheManager cache, CADFile model)
    {
        // The file name is the bare model id without an extension; the test that moves a cache
        // rebuilds this same path to find the file again.
        string path = Path.Combine(cache.CachePath, model.Id.ToString());
        File.WriteAllBytes(path, new byte[4]);
        // Registration comes after the write, so the new entry points at a file that already
        // exists.
        cache.CacheModelFile(model, path);
        return path;
    }

    /// <summary>
    /// Reads the index as it stands after the latest change. It needs a handler whose Writer is
    /// set.
    /// </summary>
    private static string IndexText(ServerCacheHandler handler)
    {
        // A change may still be queued in the writer. Without the flush the read could find an
        // older index, or no file at all.
        handler.Writer!.Flush();
        return File.ReadAllText(Path.Combine(handler.CachePath, ServerCacheHandler.CACHED_UNDERSTANDING_FILE));
    }

    [Fact]
    public void A_new_server_gets_its_own_cache_folder_and_index()
    {
        using var data = new TempFolder();
        using var cache = new FileCacheManager(data.Path);
        int changed = 0;
        cache.CacheChanged += () => changed++;
        // Until a server is chosen there is no handler, and CachePath is an empty string, not
        // null.
        Assert.Null(cache.CurrentServerCache);
        Assert.Equal("", cache.CachePath);

        var id = Guid.NewGuid();
        cache.ChangeServerCache(id, "krs.example");
        var handler = cache.CurrentServerCache!;
        Assert.Equal(id, handler.ServerID);
        Assert.Equal(data.Combine("cache", id.ToString()), handler.CachePath);
        // This second folder sits beside "cache", not in it, and holds the server's persistent
        // data.
        Assert.True(Directory.Exists(data.Combine(id.ToString())));
        Assert.Equal("krs.example", handler.ServerName);
        // Choosing a new server raises CacheChanged once, although it creates folders, a handler
        // and an index.
        Assert.Equal(1, changed);
        // IndexText also flushes, so the index is on disk when IsServerCache looks at the folder
        // on the next line.
        Assert.Contains("<Alias>krs.example</Alias>", IndexText(handler));
        Assert.True(ServerCacheHandler.IsServerCache(handler.CachePath));
    }

    [Fact]
    public void An_unknown_server_id_gets_a_fresh_random_id_that_finds_the_cache_again()
    {
        using var data = new TempFolder();
        using var cache = new FileCacheManager(data.Path);
        // Guid.Empty plays a server that gives no id. UseServerCache then makes one and returns
        // it, and the caller must keep that value to reach the same cache later.
        Guid made = cache.ServerCacheManager.UseServerCache(Guid.Empty, "10.1.1.1");
        Assert.NotEqual(Guid.Empty, made);
        Assert.Equal(made, cache.CurrentServerCache!.ServerID);

        // Moving to another server first means the next call has to look the cache up by id;
        // otherwise the current handler could simply have stayed in place.
        cache.ChangeServerCache(Guid.NewGuid(), "other.example");
        Assert.Equal(made, cache.ServerCacheManager.UseServerCache(made, "10.1.1.1"));
        Assert.Equal(made, cache.CurrentServerCache!.ServerID);
        // Two handlers are the made one and the other server's. A third would mean that coming
        // back had created a duplicate.
        Assert.Equal(2, cache.ServerCacheHandlers.Length);
    }

    [Fact]
    public void A_server_reached_by_IP_and_then_by_host_name_keeps_one_cache()
    {
        using var data = new TempFolder();
        using var cache = new FileCacheManager(data.Path);
        var id = Guid.NewGuid();
        // The id stays the same through the three calls and only the name changes, so the handler
        // count must stay at one.
        cache.ChangeServerCache(id, "192.168.0.7");
        cache.ChangeServerCache(id, "krs.plant.example");
        cache.ChangeServerCache(id, "krs2.plant.example");
        var handler = Assert.Single(cache.ServerCacheHandlers);
        // The first host name takes the place of the IP address as ServerName, and the address
        // moves to the alternatives. The second host name does not displace the first; it is added
        // after the address, which gives the order checked below.
        Assert.Equal("krs.plant.example", handler.ServerName);
        Assert.Equal(new[] { "192.168.0.7", "krs2.plant.example" }, handler.AlternativeServerNames);
    }

    [Fact]
    public void A_cache_found_by_alias_under_another_id_moves_with_its_entries()
    {
        using var data = new TempFolder();
        var oldId = Guid.NewGuid();
        var newId = Guid.NewGuid();
        var model = Model();
        // The block disposes the first manager before the second opens, so the second works from
        // the stored index alone.
        using (var first = new FileCacheManager(data.Path))
        {
            first.ChangeServerCache(oldId, "krs.example");
            CacheModel(first, model);
            // The marker lies in the persistent folder, which is separate from the cache folder,
            // and shows later whether that folder moved as well.
            File.WriteAllText(Path.Combine(first.CurrentServerCache!.PersistentDataPath, "marker"), "m");
        }

        using var cache = new FileCacheManager(data.Path);
        // The second manager has already made the cache it found current, still under the old id,
        // before any server is chosen.
        Assert.Equal(oldId, cache.CurrentServerCache!.ServerID);
        // The id is unknown but the name matches a stored alias, so the existing cache is taken
        // over under the new id and no second one is made.
        cache.ChangeServerCache(newId, "krs.example");
        var handler = Assert.Single(cache.ServerCacheHandlers);
        Assert.Equal(newId, handler.ServerID);
        Assert.False(Directory.Exists(data.Combine("cache", oldId.ToString())));
        Assert.False(Directory.Exists(data.Combine(oldId.ToString())));
        Assert.True(File.Exists(data.Combine(newId.ToString(), "marker")));
        string newPath = data.Combine("cache", newId.ToString(), model.Id.ToString());
        Assert.True(File.Exists(newPath));
        var entry = cache.ServerCacheManager.GetCachedFileByID(CachedFileType.Model, model.Id.ToString())!;
        // The entry's stored path contains the server id, so it has to be rewritten with the move.
        // Left as it was, it would point into the old folder, which is gone.
        Assert.Equal(newPath, entry.FilePath);
        string index = IndexText(handler);
        Assert.Contains(newId.ToString(), index);
        Assert.DoesNotContain(oldId.ToString(), index);
    }

    [Fact]
    public void Caches_are_found_again_at_start_and_folders_without_index_are_skipped()
    {
        using var data = new TempFolder();
        var id = Guid.NewGuid();
        var model = Model();
        using (var first = new FileCacheManager(data.Path))
        {
            first.ChangeServerCache(id, "krs.example");
            CacheModel(first, model);
        }
        // A folder in "cache" without an index must not become a handler; the Assert.Single below
        // would fail if it did.
        Directory.CreateDirectory(data.Combine("cache", "stray"));

        using var cache = new FileCacheManager(data.Path);
        var handler = Assert.Single(cache.ServerCacheHandlers);
        Assert.Same(handler, cache.CurrentServerCache);
        Assert.Equal(id, handler.ServerID);
        // This manager never registered the model, so the answer can only come from the index read
        // at start.
        Assert.True(cache.GetFileCachedStatus(model));
        Assert.Equal("Pump", cache.ServerCacheManager.GetModelByID(model.Id.ToString())!.Name);
        Assert.Single(cache.AllCachesWithContent);
        Assert.Same(handler, cache.GetServerCacheHandlerById(id));
    }

    [Fact]
    public void Partial_files_of_an_earlier_run_are_removed_when_the_cache_is_found()
    {
        using var data = new TempFolder();
        var id = Guid.NewGuid();
        string kept;
        using (var first = new FileCacheManager(data.Path))
        {
            first.ChangeServerCache(id, "krs.example");
            kept = CacheModel(first, Model());
        }
        string folder = data.Combine("cache", id.ToString());
        // Two kinds of leftovers are planted after the first manager is disposed: a half-written
        // download ending in ".part" and a temporary index with the writer's suffix.
        File.WriteAllText(Path.Combine(folder, Guid.NewGuid() + ".1a2b3c4d.part"), "half");
        File.WriteAllText(Path.Combine(folder, ServerCacheHandler.CACHED_UNDERSTANDING_FILE + ServerCacheFileWriter.TEMP_SUFFIX), "<Serv");

        using var cache = new FileCacheManager(data.Path);
        // Directory.GetFiles promises no order, so both sides are sorted. Comparing the whole list
        // shows that the leftovers are gone and also that the index and the registered file are
        // still there.
        Assert.Equal(new[] { ServerCacheHandler.CACHED_UNDERSTANDING_FILE, Path.GetFileName(kept) }.OrderBy(n => n),
            Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(n => n));
        Assert.Single(cache.GetListOfAllCachedFiles());
    }

    [Fact]
    public void An_index_without_server_id_gets_one_when_found()
    {
        using var data = new TempFolder();
        // The folder name is not a GUID and the index has no ServerID element, so neither can
        // supply an id and a new one has to be made.
        string folder = data.Combine("cache", "legacy");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ServerCacheHandler.CACHED_UNDERSTANDING_FILE),
            "<ServerCachedFiles><KnownAliases><Alias>old.example</Alias></KnownAliases></ServerCachedFiles>");
        using var cache = new FileCacheManager(data.Path);
        var handler = cache.CurrentServerCache!;
        Assert.NotEqual(Guid.Empty, handler.ServerID);
        // The new id must reach the index on disk; if it lived only in memory, the next start
        // would find an index without an id again.
        Assert.Contains(handler.ServerID.ToString(), IndexText(handler));
        Assert.True(handler.ServerCacheHasAlias("old.example"));
    }

    [Fact]
    public void An_unreadable_index_is_set_aside_and_the_next_registration_starts_anew()
    {
        using var data = new TempFolder();
        string folder = data.Combine("cache", Guid.NewGuid().ToString());
        Directory.CreateDirectory(folder);
        string index = Path.Combine(folder, ServerCacheHandler.CACHED_UNDERSTANDING_FILE);
        // The text breaks off inside an element, so it cannot be parsed as XML.
        File.WriteAllText(index, "<ServerCachedFiles><ServerID>trunc");

        using var cache = new FileCacheManager(data.Path);
        var handler = cache.CurrentServerCache!;
        // The folder still gets a handler, which becomes current but reports no index, no data and
        // an empty listing.
        Assert.False(handler.HasIndex);
        Assert.False(handler.HasCachedData);
        Assert.Empty(handler.GetListOfAllCachedFiles());
        // The unreadable text is kept unchanged under the suffixed name, so starting a new index
        // does not destroy it.
        Assert.Equal("<ServerCachedFiles><ServerID>trunc", File.ReadAllText(index + ServerCacheHandler.UNREADABLE_SUFFIX));
        Assert.Equal(handler, cache.ServerCacheManager.CurrentServerCache);

        CacheModel(cache, Model());
        Assert.True(handler.HasCachedData);
        Assert.Contains("ModelCachedFile", IndexText(handler));
    }

    [Fact]
    public void Ten_quick_changes_cost_one_or_two_writes_ending_with_the_last()
    {
        using var data = new TempFolder();
        using var cache = new FileCacheManager(data.Path);
        cache.ChangeServerCache(Guid.NewGuid(), "krs.example");
        var handler = cache.CurrentServerCache!;
        var writer = handler.Writer!;
        // Idle: nothing queued and no write under way (a write holds the gate from taking its text to the rename).
        bool IdleAfter(int count)
        {
            bool idle = false;
            // Both values are read while the gate is held, so no write can start or end between
            // them. WriteCount must also have passed the given count, since a writer that has not
            // begun yet has nothing to show for the change.
            writer.RunExclusive(() => idle = !writer.HasPendingText && writer.WriteCount > count);
            return idle;
        }
        // The index write caused by choosing the server has to finish first, or it would be
        // counted among the writes for the ten changes.
        Assert.True(SpinWait.SpinUntil(() => IdleAfter(0), TimeSpan.FromSeconds(20)), "the first index was never written");
        int before = writer.WriteCount;

        var models = Enumerable.Range(0, 10).Select(i => Model("model " + i)).ToList();
        // Quick changes: all ten are made while the writer is held, as when they come within one write's pause; on a
        // busy machine ten unheld changes can be slower than a write and its pause.
        writer.RunExclusive(() =>
        {
            foreach (var model in models) CacheModel(cache, model);
        });
        Assert.True(SpinWait.SpinUntil(() => IdleAfter(before), TimeSpan.FromSeconds(20)), "the changes were never written");
        int writes = writer.WriteCount - before;
        // If the count was 1 before, it may now be 2 or 3. One write per change would have made it
        // 11.
        Assert.InRange(writes, 1, 2);
        string text = File.ReadAllText(Path.Combine(handler.CachePath, ServerCacheHandler.CACHED_UNDERSTANDING_FILE));
        // Models are numbered 0 to 9, so "model 9" is the last change; finding it shows that
        // joining writes together did not lose the newest text.
        Assert.Contains("model 9", text);
        Assert.False(File.Exists(Path.Combine(handler.CachePath, ServerCacheHandler.CACHED_UNDERSTANDING_FILE + ServerCacheFileWriter.TEMP_SUFFIX)));
    }

    [Fact]
    public void Clearing_with_announcement_keeps_an_empty_index_without_one_loses_it()
    {
        using var data = new TempFolder();
        using var cache = new FileCacheManager(data.Path);
        var a = Guid.NewGuid();
        var b = Guid.NewGuid();
        // Server b is chosen first and a second, so at the time of clearing b is a known cache
        // that is not current.
        cache.ChangeServerCache(b, "b.example");
        CacheModel(cache, Model());
        var other = cache.CurrentServerCache!;
        cache.ChangeServerCache(a, "a.example");
        CacheModel(cache, Model());
        var current = cache.CurrentServerCache!;
        current.UpdateChecksumValue("abc");
        Directory.CreateDirectory(Path.Combine(current.CachePath, "sub"));
        int modelEvents = 0, cleared = 0;
        current.CachedModelListingChanged += () => modelEvents++;
        // The weights tell the two handlers apart in one counter: 1 means only the current one
        // announced, once, while 101 would mean both did.
        other.CachedModelListingChanged += () => modelEvents += 100;
        cache.CacheCleared += () => cleared++;

        cache.ClearAllServerCaches();
        Assert.Equal(1, cleared);
        Assert.Equal(1, modelEvents);
        Assert.Equal("", current.Checksum);
        Assert.False(current.HasCachedData);
        Assert.False(Directory.Exists(Path.Combine(current.CachePath, "sub")));
        // The current cache loses its entries, checksum and subfolder but keeps an index with its
        // id, so it can still be recognised as this server's cache.
        Assert.Contains(a.ToString(), IndexText(current));
        // Flushing first brings out any write still queued for the other cache; it would put the
        // index back and fail the two checks below.
        other.Writer!.Flush();
        Assert.False(ServerCacheHandler.IsServerCache(other.CachePath));
        Assert.Empty(Directory.GetFiles(other.CachePath));
    }

    [Fact]
    public void The_old_layout_is_cleared_but_known_caches_stay()
    {
        using var data = new TempFolder();
        using var cache = new FileCacheManager(data.Path);
        cache.ChangeServerCache(Guid.NewGuid(), "krs.example");
        CacheModel(cache, Model());
        Assert.False(cache.IsOldCacheSystemDetected);
        // A loose file and a folder without an index, both directly in "cache", are what makes the
        // old layout show. The server's own folder alone did not, as checked above.
        File.WriteAllText(data.Combine("cache", "models.dat"), "old");
        Directory.CreateDirectory(data.Combine("cache", "stray"));
        Assert.True(cache.IsOldCacheSystemDetected);

        cache.ClearOldCacheSystem();
        Assert.False(cache.IsOldCacheSystemDetected);
        Assert.False(Directory.Exists(data.Combine("cache", "stray")));
        Assert.True(Directory.Exists(cache.CachePath));
        // The registered model is still listed, so clearing went by what belongs to a known cache
        // and did not empty the whole folder.
        Assert.Single(cache.GetListOfAllCachedFiles());
    }

    [Fact]
    public void Status_by_name_and_deletion_stay_inside_the_cache()
    {
        using var data = new TempFolder();
        using var outside = new TempFolder();
        using var cache = new FileCacheManager(data.Path);
        cache.ChangeServerCache(Guid.NewGuid(), "krs.example");
        File.WriteAllText(outside.Combine("secret"), "s");
        File.WriteAllText(Path.Combine(cache.CachePath, "Panorama"), "p");
        File.WriteAllText(Path.Combine(cache.CachePath, "Tour.exp"), "t");

        Assert.True(cache.GetFileCachedStatus(new CADFile { Name = "Panorama", IsPanoramic = true }));
        // The name is a full path to an existing file. Path.Combine drops its first part when the
        // second is rooted, so a plain combine with CachePath would find that file and answer
        // true.
        Assert.False(cache.GetFileCachedStatus(new CADFile { Name = outside.Combine("secret"), IsPanoramic = true }));
        Assert.False(cache.GetGenericIDCachedStatus("../../" + Path.GetFileName(outside.Path) + "/secret"));
        // The record is named Tour.zip while the file is Tour.exp: the panorama lookup goes by the
        // name with its extension exchanged.
        Assert.True(cache.GetPanoramaFileCachedStatus(new CADFile { Name = "Tour.zip" }));
        // A ScanData experience makes the record found by name even without IsPanoramic. With an
        // empty experience list the same name is not found, though the file exists.
        var scan = new CADFile { Name = "Panorama", Experiences = new[] { new Experience { Type = "ScanData" } } };
        Assert.True(cache.GetFileCachedStatus(scan));
        Assert.False(cache.GetFileCachedStatus(new CADFile { Name = "Panorama", Experiences = Array.Empty<Experience>() }));

        // A directory outside the cache is left alone without an exception, while one inside, just
        // below, is deleted.
        cache.DeleteCachedDirectory(outside.Path);
        Assert.True(Directory.Exists(outside.Path));
        var sub = Path.Combine(cache.CachePath, "PanoramicImages");
        Directory.CreateDirectory(sub);
        cache.DeleteCachedDirectory(sub);
        Assert.False(Directory.Exists(sub));

        // The entry is added straight to the listing with a path outside the cache. Deleting it by
        // id must drop the entry but leave the file.
        var planted = new ModelCachedFile { CADFile = Model(), FilePath = outside.Combine("secret") };
        cache.CurrentServerCache!.ServerCachedFileListing!.AddCachedFile(planted);
        cache.DeleteCachedFileByID(CachedFileType.Model, planted.Guid);
        Assert.True(File.Exists(outside.Combine("secret")));
        Assert.False(cache.GetCachedStatus(CachedFileType.Model, planted.Guid));
    }

    [Fact]
    public void Removing_a_record_from_the_cache_deletes_its_file_and_entry()
    {
        using var host = new HeadlessHost();
        using var data = new TempFolder();
        using var cache = new FileCacheManager(data.Path);
        cache.ChangeServerCache(Guid.NewGuid(), "krs.example");
        var model = Model();
        string path = CacheModel(cache, model);
        model.OverrideDownloadToCacheProgress(true);
        // The call takes no manager, so the record has to reach the open cache by itself to delete
        // the file and the entry.
        model.RemoveFromCache();
        Assert.False(File.Exists(path));
        Assert.False(cache.GetFileCachedStatus(model));
        Assert.Equal(-1f, model.DownloadToCacheProgress);
        // Starting both at 1 tells overwriting from adding: a GetTotals that added to its
        // arguments would leave 1 and 1 here.
        int count = 1;
        long size = 1;
        cache.GetTotals(ref count, ref size);
        Assert.Equal((0, 0L), (count, size));
    }

    [Fact]
    public void The_stored_model_list_is_read_with_references_set()
    {
        using var host = new HeadlessHost();
        using var data = new TempFolder();
        using var cache = new FileCacheManager(data.Path);
        // Null is the answer both with no server chosen and with a server that has no stored list
        // yet.
        Assert.Null(cache.RequestModels());
        cache.ChangeServerCache(Guid.NewGuid(), "krs.example");
        Assert.Null(cache.RequestModels());
        File.WriteAllText(cache.CurrentServerCache!.ModelsFile, App.Tests.Content.ContentFixtures.ModelList);
        var models = cache.RequestModels()!;
        Assert.Equal(2, models.Length);
        // The experience must point back to the very same CADFile object in the array, not to an
        // equal copy.
        Assert.Same(models[0], models[0].Experiences![0].AssociatedCADFile);
        Assert.Equal(0f, cache.Progress);

        // This experience has only an id and no associated file, so its model is found by looking
        // the id up among the loaded models. An id that is not there gives Guid.Empty.
        var orphan = new Experience { Id = models[0].Experiences![0].Id };
        Assert.Equal(models[0].Id, orphan.GetLinkedModelGUID());
        Assert.Equal(models[0].Id, AdditionalFileHelper.GetOutputFileBaseModelGuid(models[0].Outputs![0].Id));
        Assert.Equal(Guid.Empty, new Output { Id = Guid.NewGuid() }.GetLinkedModelGUID());

        // The list is cut off before its closing tags; the read gives null and does not throw.
        File.WriteAllText(cache.CurrentServerCache.ModelsFile, "<ArrayOfCADFile><CADFile>");
        Assert.Null(cache.RequestModels());
    }

    [Fact]
    public void Checksum_is_kept_in_its_file()
    {
        using var data = new TempFolder();
        var id = Guid.NewGuid();
        using (var first = new FileCacheManager(data.Path))
        {
            first.ChangeServerCache(id, "krs.example");
            Assert.Equal("", first.LastChecksum);
            first.CurrentServerCache!.UpdateChecksumValue("a1b2");
            // A stored checksum alone does not count as cached models; only the models file does,
            // even with an empty list in it.
            Assert.False(first.HasCachedModels);
            File.WriteAllText(first.CurrentServerCache.ModelsFile, "<ArrayOfCADFile />");
            Assert.True(first.HasCachedModels);
        }
        using var cache = new FileCacheManager(data.Path);
        Assert.Equal("a1b2", cache.LastChecksum);
        Assert.Equal("a1b2", File.ReadAllText(data.Combine("cache", id.ToString(), "modelsCheck.dat")));
    }
}
