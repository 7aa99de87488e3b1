/*
 * Drives the shared ListingManager through its view switching, its lookups by id, its record
 * updates and its reaction to connection changes. Each test builds a HeadlessHost or a
 * ServiceSelectRig before it reads ListingManager.Instance, and a rig's callback fills the
 * service's catalogue. Tests with openScene: false put CADFile arrays into the manager by hand
 * with SetModelFiles, while the sign-out test lets the scene load them. The outcome is then read
 * from the manager's sub-managers, from the captured log or from the service's list of requests,
 * which shows whether a lookup went over the network.
 */
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.External;
using XR.ModelSelect;
using XR.Web;

namespace App.Tests.Select;

/// <summary>
/// The engine's listing manager: the view and menu it holds, models fetched by id, records updated from the
/// service, and the listings emptied by a change of connection.
/// </summary>
public class ListingManagerTests
{
    /// <summary>
    /// Gives the model a fresh id but points it at the file of the first sample, so it differs from
    /// the samples by identity and name while its content path is one they already use. Without
    /// property arguments the loop adds nothing.
    /// </summary>
    private static CatalogueModel Extra(string name, params (string Name, string Value)[] properties)
    {
        var model = new CatalogueModel
        {
            Id = Guid.NewGuid(), Name = name, File = ContentCatalogue.SAMPLES_FOLDER + "/" + SampleContent.Models[0].FileName,
            ModifiedDate = ContentCatalogue.SampleDate, Folder = "Samples",
        };
        foreach (var (n, v) in properties) model.Properties.Add(new CatalogueProperty { Name = n, Value = v });
        return model;
    }

    /// <summary>
    /// Differs from a new options object in grouping, sorting and filter text, so an Equals check
    /// against it fails if the manager had replaced it with a nearly blank one.
    /// </summary>
    private static SelectableListingFilterOptions Grouped()
    {
        var options = new SelectableListingFilterOptions();
        options.SetProjectsListing(true);
        options.SetSortType(SortType.DateDes);
        options.SetFilterString("pump");
        return options;
    }

    [Theory]
    [InlineData(SelectModelMenuType.Main, false)]
    [InlineData(SelectModelMenuType.Layout, true)]
    public void The_same_view_again_keeps_the_held_options_and_tells_whether_the_menu_changed(SelectModelMenuType menu, bool expected)
    {
        using var host = new HeadlessHost();
        var manager = ListingManager.Instance;
        var first = Grouped();
        // The first switch counts as a change, so it returns true and the manager takes over these
        // options. The second call below repeats the CADFiles view, which leaves the menu as the
        // one thing that can differ: Main gives false, Layout gives true.
        Assert.True(manager.ChangeDisplayMode(SelectModelMenuType.Main, DataViewMode.CADFiles, first));
        var other = new SelectableListingFilterOptions();
        other.SetCachedOnly(true);
        Assert.Equal(expected, manager.ChangeDisplayMode(menu, DataViewMode.CADFiles, other));
        Assert.Equal(menu, manager.CurrentMenuType);
        // The options passed with the second call had CachedOnly set and no filter text. Equality
        // with the first set, in the manager and in its ModelManager, shows that the second set
        // was dropped even when the menu changed.
        Assert.True(manager.CurrentFilteringOptions.Equals(first));
        Assert.True(manager.ModelManager.FilterOptions.Equals(first));
        Assert.False(manager.ChangeDisplayType(DataViewMode.CADFiles));
    }

    [Fact]
    public void A_model_by_id_comes_from_the_listing_else_is_fetched_once_and_kept_and_the_empty_id_asks_nothing()
    {
        var extra = Extra("Fetched Once");
        using var rig = new ServiceSelectRig(c => { c.AddSamples(); c.Add(extra); }, openScene: false);
        var manager = ListingManager.Instance;
        // Taken after the rig is up, so that requests made while it was being built do not count
        // against the lookups below.
        int before = rig.StandIn.Requests.Count;

        // The task is already complete on return, so its result can be read without stepping
        // frames. The result object itself is not null: it carries a null CADFile and an error
        // text.
        var empty = manager.GetModelByIDAsync(Guid.Empty);
        Assert.True(empty.IsCompleted);
        Assert.Null(empty.Result!.CADFile);
        Assert.Equal("Empty request GUID, can not obtain CADFile", empty.Result.Error);

        // The output has an id of its own. A lookup by the file's id returns the listed instance,
        // while a lookup by the output's id returns a CADFile that bears the output's name.
        var listed = new CADFile { Id = Guid.NewGuid(), Name = "Listed", Outputs = new[] { new Output { Id = Guid.NewGuid(), Name = "Listed.fbx" } } };
        manager.SetModelFiles(new[] { listed });
        Assert.Same(listed, manager.GetModelByIDAsync(listed.Id).Result!.CADFile);
        Assert.Equal("Listed.fbx", manager.GetModelByIDAsync(listed.Outputs[0].Id).Result!.CADFile!.Name);
        // Frames are run before the count is compared, because a request that was merely queued
        // would otherwise go unnoticed.
        rig.Settle();
        Assert.Equal(before, rig.StandIn.Requests.Count);

        int Fetches() => rig.RequestsTo("/models/" + extra.Id + "/info").Count;
        var fetch = manager.GetModelByIDAsync(extra.Id);
        // Reading Result on an unfinished task would block, so the rig runs until the fetch is
        // complete.
        rig.Run(() => fetch.IsCompleted, 10);
        var fetched = fetch.Result!.CADFile!;
        Assert.Equal("Fetched Once", fetched.Name);
        // The fetched model was not in the array given to SetModelFiles; the paged cache holds it
        // under its id. The second lookup below returns this same instance and the number of info
        // requests stays at 1.
        Assert.Same(fetched, PagedListingManager.Instance.GetCADFileFromPagedCache(extra.Id));
        Assert.Contains("image=True&assocFiles=True", rig.RequestsTo("/models/" + extra.Id + "/info")[0].Query, StringComparison.OrdinalIgnoreCase);

        var again = manager.GetModelByIDAsync(extra.Id);
        rig.Run(() => again.IsCompleted, 10);
        Assert.Same(fetched, again.Result!.CADFile);
        Assert.Equal(1, Fetches());
    }

    [Fact]
    public void An_updated_record_takes_the_place_of_the_listed_one_and_keeps_its_thumbnail()
    {
        using var log = new LogCapture();
        using var rig = new ServiceSelectRig(c => c.AddSamples(), openScene: false);
        var manager = ListingManager.Instance;
        var sample = SampleContent.Models[1];
        var thumbnail = new byte[] { 1, 2, 3, 4 };
        // The id is one the service knows, so the update finds a record. The image bytes are set
        // here and nowhere in the catalogue, so finding the same array on the new record proves it
        // was carried over.
        var listed = new CADFile { Id = sample.Id, Name = sample.Name, Image = thumbnail, Folder = "Samples" };
        var other = new CADFile { Id = Guid.NewGuid(), Name = "Other" };
        manager.SetModelFiles(new[] { listed, other });

        var updated = manager.UpdateIndividualCADFile(sample.Id)!;
        Assert.NotNull(updated);
        Assert.NotSame(listed, updated);
        Assert.Same(thumbnail, updated.Image);
        Assert.Same(updated, manager.ModelManager.GetModelByID(sample.Id));
        // The replacement sits at the index of the old record, in the experience listing as well
        // as the model listing, and the neighbour at index 1 is untouched.
        Assert.Same(updated, manager.ModelManager.ModelFiles![0]);
        Assert.Same(updated, manager.ExperienceManager.ModelFiles![0]);
        Assert.Same(other, manager.ModelManager.ModelFiles[1]);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Found matching CADFile to overwrite with new information");

        // An id the service does not know yields null and a log message rather than an exception.
        Assert.Null(manager.UpdateIndividualCADFile(Guid.NewGuid()));
        Assert.Contains(log.Lines, l => l.Message == "Updated CAD File not obtained, might be working offline");
    }

    [Fact]
    public void A_sign_out_empties_every_listing_and_the_next_request_starts_a_refresh()
    {
        using var rig = new ServiceSelectRig(c =>
        {
            c.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = "Plant", Type = "Project" });
            c.AddSamples();
        });
        // Waits until the grid shows names; before that the data flags checked below might not be
        // set yet.
        rig.Run(() => rig.ShownNames.Any());
        var manager = ListingManager.Instance;
        var listings = new SelectableListingManager[] { manager.ModelManager, manager.ExperienceManager, manager.ComponentManager };
        Assert.NotNull(manager.ModelManager.ModelFiles);
        Assert.All(listings, l => Assert.True(l.ProjectDataSet && l.ModelDataSet));

        // No frame is stepped between the sign-out and the checks, so the listings must be emptied
        // within this call.
        rig.Connection.SignOut();
        Assert.All(listings, l =>
        {
            Assert.True(l.InitialRefreshRequired);
            Assert.False(l.ProjectDataSet);
            Assert.False(l.ModelDataSet);
            Assert.Equal(0, l.CurrentListingCount);
        });
        Assert.Null(manager.ModelManager.ModelFiles);
        Assert.Null(manager.ExperienceManager.ModelFiles);

        var refresh = SelectableRefreshManager.Instance!;
        // Checked before the listing is asked for, to show that the sign-out itself starts no
        // refresh. The request returns null, since there is nothing to list yet, and turns
        // IsRefreshing on.
        Assert.False(refresh.IsRefreshing);
        Assert.Null(manager.GetCurrentListing(false));
        Assert.True(refresh.IsRefreshing);
    }

    [Fact]
    public void The_connection_subscription_goes_with_an_unlink_and_with_a_replaced_connection_manager()
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples(), openScene: false);
        var manager = ListingManager.Instance;
        var files = new[] { new CADFile { Id = Guid.NewGuid(), Name = "Kept" } };
        // Linked by hand because no scene is opened here. The announcement that follows empties
        // the listing, which proves that the subscription is in place before the unlink is tested.
        manager.LinkConnectionManager();
        manager.SetModelFiles(files);
        rig.Connection.AnnounceKRSConnectionChanged();
        Assert.Null(manager.ModelManager.ModelFiles);

        // The announcement above emptied the listing, so it is filled again; otherwise the check
        // after the unlink would have nothing to keep.
        manager.SetModelFiles(files);
        manager.UnlinkConnectionManager();
        rig.Connection.AnnounceKRSConnectionChanged();
        Assert.Same(files, manager.ModelManager.ModelFiles);

        // A new connection manager takes over; the one that went no longer reaches the listings.
        var old = rig.Connection;
        // The old manager is destroyed and a frame is stepped before the replacement is created,
        // so that the destruction has taken effect when the new one arrives.
        SceneObject.Destroy(old.SceneObject);
        rig.Host.Step();
        var replacement = new SceneObject("Replacement").AddComponent<WebServiceConnectionManager>();
        manager.LinkConnectionManager();
        // The old manager announces first, while the files are still listed. In the reverse order
        // the listing would already be empty and a leftover subscription could not be noticed.
        old.AnnounceKRSConnectionChanged();
        Assert.Same(files, manager.ModelManager.ModelFiles);
        replacement.AnnounceKRSConnectionChanged();
        Assert.Null(manager.ModelManager.ModelFiles);
    }
}
