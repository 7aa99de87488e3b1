/*
 * Drives the cache management view through its buttons and text field and checks rows, messages,
 * files on disk and the cache behind them. Each test starts the app without a service, fills one
 * or more server caches with Seed and mostly opens the view with Open. Seed makes the cache it
 * fills the current one, so the order of the Seed calls decides which cache the view shows first.
 * The view can show another cache without making it current, and several tests depend on that
 * difference.
 */
using App.Tests.AppShell;
using Brimvale.Platform;
using XR;
using XR.External;
using XR.ManageCache;

namespace App.Tests.Content.Cache;

/// <summary>The cache management view of the start-up scene's settings, on caches seeded in the device cache.</summary>
public class ManageCacheViewTests
{
    private static readonly Guid First = new("11111111-1111-4111-8111-111111111111");
    private static readonly Guid Second = new("22222222-2222-4222-8222-222222222222");
    private static readonly Guid Third = new("33333333-3333-4333-8333-333333333333");

    /// <summary>
    /// Without a service the caches hold just what a test seeds, so row counts and totals can be
    /// exact.
    /// </summary>
    private static AppRig StartUp()
    {
        var rig = new AppRig(noService: true);
        rig.RunUntilScene(AppScenes.Startup);
        return rig;
    }

    /// <summary>A server cache holding one model file per entry (name, size in bytes, day of the month of its date).</summary>
    private static List<CachedFile> Seed(FileCacheManager cache, Guid server, string alias, params (string Name, long Size, int Day)[] models)
    {
        // Switching comes first because the path and the registration below both use the current
        // cache. The last cache seeded therefore stays current, and a call without models merely
        // switches to an empty one.
        cache.ChangeServerCache(server, alias);
        foreach (var (name, size, day) in models)
        {
            string path = Path.Combine(cache.CachePath, name.Replace(' ', '_') + ".bin");
            // The file on disk has 16 bytes whatever size is given. The sizes shown and sorted by
            // come from the record, so a test can use 90000 without writing that much.
            File.WriteAllBytes(path, new byte[16]);
            // The record carries no date, so the day shown in the row comes from this write time,
            // which is set before the file is registered.
            File.SetLastWriteTime(path, new DateTime(2025, 2, day, 12, 0, 0));
            cache.CacheModelFile(new CADFile { Id = Guid.NewGuid(), Name = name, FileSize = size }, path);
        }
        return cache.CurrentServerCache!.GetListOfAllCachedFiles();
    }

    /// <summary>
    /// The rows are only read after the app has settled, since opening the panel is not finished
    /// when the button call returns.
    /// </summary>
    private static ManageCachePanel Open(AppRig rig)
    {
        var view = rig.SettingsPanel.ManageCachePanel!;
        rig.SettingsPanel.OnManageCacheButtonPressed();
        rig.Settle(1);
        return view;
    }

    /// <summary>
    /// Keeps the order of the rows, so comparing with an array checks the sorting as well as the
    /// content.
    /// </summary>
    private static string[] RowNames(ManageCachePanel view) => view.Rows.Select(r => r.FileNameText!.TextValue).ToArray();

    [Fact]
    public void The_view_lists_the_current_cache_by_size_and_the_sort_buttons_change_the_order()
    {
        using var rig = StartUp();
        // By size, largest first, the order is Axle, Bracket, Cover; by date, newest first, it is
        // Bracket (3), Cover (2), Axle (1). The different orders show which sort is in force.
        Seed(rig.Cache, First, "first.example", ("Bracket", 5000, 3), ("Axle", 90000, 1), ("Cover", 100, 2));
        var view = Open(rig);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal("first.example", view.CurrentCacheText!.TextValue);
        Assert.Equal(new[] { "Axle", "Bracket", "Cover" }, RowNames(view));
        Assert.Equal(SortType.SizeDes, view.CurrentSortType);
        Assert.False(view.InCacheMessagePanel!.ActiveSelf);
        var row = view.Rows.First(r => r.FileNameText!.TextValue == "Cover");
        Assert.Equal(Helpers.GetSizeText(100), row.FileSizeText!.TextValue);
        Assert.Equal(Helpers.GetDateTimeText(new DateTime(2025, 2, 2, 12, 0, 0)), row.DateDownloadedText!.TextValue);

        // The first press sorts names from Z to A and the second turns them round. The ascending
        // result equals the opening size order, so the descending check between them is what
        // proves that the button works.
        view.OnSortNameButtonPressed();
        Assert.Equal(new[] { "Cover", "Bracket", "Axle" }, RowNames(view));
        view.OnSortNameButtonPressed();
        Assert.Equal(new[] { "Axle", "Bracket", "Cover" }, RowNames(view));
        view.OnSortDateButtonPressed();
        Assert.Equal(SortType.DateDes, view.CurrentSortType);
        Assert.Equal(new[] { "Bracket", "Cover", "Axle" }, RowNames(view));
        Assert.True(view.SortDateButton!.IsCurrentSelection);
        Assert.False(view.SortNameButton!.IsCurrentSelection);
    }

    [Fact]
    public void A_filter_in_another_letter_case_still_matches_and_clearing_it_shows_every_row_again()
    {
        using var rig = StartUp();
        Seed(rig.Cache, First, "first.example", ("Pump Housing", 10, 1), ("Guard Panel", 20, 1));
        var view = Open(rig);
        // Setting the text is enough to filter; no button follows. The match ignores letter case.
        view.FilterTextInputField!.Text = "PUMP";
        Assert.Equal(new[] { "Pump Housing" }, RowNames(view));
        Assert.True(view.ClearSearchButton!.ActiveSelf);

        view.FilterTextInputField.Text = "zzz";
        Assert.Empty(view.Rows);
        Assert.True(view.InCacheMessagePanel!.ActiveSelf);
        // An empty result under a filter has its own message, distinct from the one for a cache
        // without files.
        Assert.Equal(ManageCachePanel.NO_FILES_WITH_FILTER, view.InCacheMessageText!.TextValue);

        view.ClearFilterText();
        Assert.Equal(2, view.Rows.Count);
        Assert.False(view.InCacheMessagePanel.ActiveSelf);
        Assert.False(view.ClearSearchButton.ActiveSelf);
    }

    [Fact]
    public void With_the_current_cache_empty_it_leaves_the_caches_with_content_and_the_other_cache_stays_selectable()
    {
        using var rig = StartUp();
        Seed(rig.Cache, Second, "second.example", ("Valve", 10, 1));
        Seed(rig.Cache, First, "first.example", ("Flange", 10, 1));
        // First was seeded last and is current. Deleting its only file leaves it current but
        // without content, so the view opens on an empty cache while Second remains to be chosen.
        rig.Cache.DeleteCachedFile(rig.Cache.CurrentServerCache!.GetListOfAllCachedFiles()[0]);
        Assert.Equal(Second, Assert.Single(rig.Cache.AllCachesWithContent).ServerID);

        var view = Open(rig);
        Assert.Empty(view.Rows);
        Assert.True(view.InCacheMessagePanel!.ActiveSelf);
        Assert.Equal("No cached data associated with first.example", view.InCacheMessageText!.TextValue);
        Assert.DoesNotContain(view.AllCachesWithContent, c => c.ServerID == First);
        Assert.True(view.CacheSelectionButton!.interactable);

        view.ShowServerCacheSelection();
        var selection = view.CacheSelection!;
        Assert.True(selection.SceneObject.ActiveSelf);
        // Rows can stay in the list while hidden, so only active ones count as shown.
        var row = Assert.Single(selection.CreatedCacheRows, r => r.SceneObject.ActiveSelf);
        Assert.Equal("second.example", row.CacheName);
        // The 10 bytes in the record are shown as 1 KB.
        Assert.Equal("1 cached file (1 KB)", row.ServerCacheInfo!.TextValue);
        Assert.True(selection.ServerCacheTotalUI!.ActiveSelf);
        Assert.Equal("Total: 1 cached file (1 KB)", selection.ServerCacheTotalText!.TextValue);

        row.OnSelectServerCacheButtonPressed();
        Assert.False(selection.SceneObject.ActiveSelf);
        Assert.Equal("second.example", view.CurrentCacheText!.TextValue);
        Assert.Equal(new[] { "Valve" }, RowNames(view));
    }

    [Fact]
    public void Deleting_the_last_file_removes_it_from_disk_and_the_cache_from_the_caches_with_content()
    {
        using var rig = StartUp();
        var files = Seed(rig.Cache, First, "first.example", ("Valve", 10, 1));
        var view = Open(rig);
        Assert.Contains(view.AllCachesWithContent, c => c.ServerID == First);
        // Deleting a single file raises no question, unlike clearing a cache. The path checked
        // below comes from the list taken at seeding, because the view's own list is empty by
        // then.
        view.Rows[0].OnDeleteButtonClicked();
        rig.Settle(1);
        Assert.Empty(view.Rows);
        Assert.Empty(view.CachedFiles);
        Assert.False(File.Exists(files[0].FilePath));
        Assert.DoesNotContain(view.AllCachesWithContent, c => c.ServerID == First);
        Assert.Empty(rig.Cache.CurrentServerCache!.GetListOfAllCachedFiles());
    }

    [Fact]
    public void A_file_of_another_server_cache_shown_in_the_view_is_deleted_from_that_cache()
    {
        using var rig = StartUp();
        var other = Seed(rig.Cache, Second, "second.example", ("Valve", 10, 1), ("Flange", 10, 1));
        Seed(rig.Cache, First, "first.example", ("Bracket", 10, 1));
        var view = Open(rig);
        // Changes what the view shows but not the current cache, as the last check confirms. The
        // delete must therefore go to the cache of the row, not to the current one.
        view.OnServerCacheSelected(rig.Cache.GetServerCacheHandlerById(Second)!);
        var valve = view.Rows.First(r => r.FileNameText!.TextValue == "Valve");
        // Read before the delete, as the row may no longer hold it afterwards.
        string path = valve.LinkedFilePath!;
        valve.OnDeleteButtonClicked();
        rig.Settle(1);

        Assert.False(File.Exists(path));
        Assert.Equal(new[] { "Flange" }, rig.Cache.GetServerCacheHandlerById(Second)!.GetListOfAllCachedFiles().Select(f => f.FileName));
        Assert.Single(rig.Cache.CurrentServerCache!.GetListOfAllCachedFiles());
        Assert.Equal(First, rig.Cache.CurrentServerCache.ServerID);
    }

    [Fact]
    public void Clearing_all_caches_asks_first_and_runs_the_cleared_action_for_each_cache_last_first()
    {
        using var rig = StartUp();
        Seed(rig.Cache, First, "first.example", ("A", 10, 1));
        Seed(rig.Cache, Second, "second.example", ("B", 10, 1));
        Seed(rig.Cache, Third, "third.example", ("C", 10, 1));
        var selection = rig.SettingsPanel.ManageCachePanel!.CacheSelection!;
        var caches = rig.Cache.AllCachesWithContent;
        Assert.Equal(3, caches.Count);
        var cleared = new List<Guid>();
        // The action removes each cache from the same list that was handed in. Going from last to
        // first keeps the remaining positions valid: taking out index 2 leaves 0 and 1 in place,
        // while going forwards would skip entries.
        selection.ShowCacheListing(caches, null, c => { cleared.Add(c.ServerID); caches.Remove(c); }, null, false, true);
        Assert.Equal(3, selection.CreatedCacheRows.Count(r => r.SceneObject.ActiveSelf));
        Assert.All(selection.CreatedCacheRows, r => Assert.True(r.ClearCacheButton!.ActiveSelf));

        selection.OnClearAllServerCachesButtonPressed();
        var question = rig.App.QuestionDialogPanel!;
        Assert.True(question.SceneObject.ActiveSelf);
        Assert.Equal("Clear all caches?", question.questionText!.TextValue);
        // Nothing may be cleared before this answer; the recorded order below is the reverse of
        // the seeding order.
        question.Yes();

        Assert.Equal(new[] { Third, Second, First }, cleared);
        Assert.Empty(caches);
        Assert.All(selection.CreatedCacheRows, r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.True(selection.NoCachesBlockingPanel!.ActiveSelf);
        Assert.False(selection.ServerCacheTotalUI!.ActiveSelf);
    }

    [Fact]
    public void Clearing_one_cache_from_the_list_asks_with_its_name_and_cancel_keeps_it()
    {
        using var rig = StartUp();
        Seed(rig.Cache, First, "first.example", ("A", 10, 1));
        Seed(rig.Cache, Second, "second.example", ("B", 10, 1));
        var view = Open(rig);
        view.ShowServerCacheSelection();
        var selection = view.CacheSelection!;
        // Second was seeded last, so the cache being cleared here is not the current one.
        var row = selection.CreatedCacheRows.First(r => r.CacheName == "first.example");
        row.OnClearCacheButtonPressed();
        var question = rig.App.QuestionDialogPanel!;
        Assert.Equal("Clear first.example cache?", question.questionText!.TextValue);
        question.Cancel();
        Assert.True(row.SceneObject.ActiveSelf);
        Assert.Equal(2, rig.Cache.AllCachesWithContent.Count);

        // Cancelling must leave the row usable, so the same button asks again. After Yes the total
        // has to be worked out anew, from two files down to one.
        row.OnClearCacheButtonPressed();
        question.Yes();
        Assert.False(row.SceneObject.ActiveSelf);
        Assert.Single(rig.Cache.AllCachesWithContent);
        Assert.Equal("Total: 1 cached file (1 KB)", selection.ServerCacheTotalText!.TextValue);
    }

    [Fact]
    public void A_data_row_for_a_listing_file_the_cache_keeps_has_no_delete_button()
    {
        using var rig = StartUp();
        Seed(rig.Cache, First, "first.example");
        var handler = rig.Cache.CurrentServerCache!;
        string listing = Path.Combine(handler.CachePath, "models.dat");
        File.WriteAllText(listing, "<ArrayOfCADFile />");
        // Both files are registered in the same way, so only the name can make the difference: the
        // known listing gets a readable title and no delete button, while notes.txt keeps its file
        // name and can be deleted.
        handler.AddToCachedUnderstanding(new DataCachedFile(listing, DateTime.Now, "models.dat"));
        string other = Path.Combine(handler.CachePath, "notes.txt");
        File.WriteAllText(other, "x");
        handler.AddToCachedUnderstanding(new DataCachedFile(other, DateTime.Now, "notes.txt"));

        var view = Open(rig);
        var rows = view.Rows.OfType<DataCachedFileRow>().ToList();
        var known = rows.Single(r => r.FileNameText!.TextValue == "Models Listing File");
        var unknown = rows.Single(r => r.FileNameText!.TextValue == "notes.txt");
        Assert.False(known.DeleteButton!.ActiveSelf);
        Assert.True(unknown.DeleteButton!.ActiveSelf);
        Assert.Equal("0 KB", known.FileSizeText!.TextValue);
    }
}
