using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The model selection grid filled from the service: the refresh of folders and models, its texts and errors.</summary>
public class ServiceListingTests
{
    /// <summary>
    /// The expected grid order ignores case under the current culture; its length also serves as
    /// the sign that the grid has filled.
    /// </summary>
    private static readonly string[] SampleNames = SampleContent.ListedModels.Select(m => m.Name).OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase).ToArray();

    /// <summary>
    /// Builds a catalogue entry that reuses the first sample's file under a new id, so only the
    /// listing data differ. The properties mark it, as with the upload type that makes a model
    /// remote-rendering only.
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

    [Fact]
    public void After_sign_in_the_grid_lists_the_services_sample_models_without_the_remote_rendering_only_ones()
    {
        using var rig = new ServiceSelectRig(c =>
        {
            c.AddSamples();
            c.Add(Extra("Remote Only", (CADFile.ARR_UPLOAD_TYPE, SelectableRefreshManager.ARR_ONLY)));
        });
        // If the remote-only entry were listed, the count would be one too high and this wait
        // would not end.
        rig.Run(() => rig.ShownNames.Count() == SampleNames.Length);
        Assert.Equal(SampleNames, rig.ShownNames);
        Assert.False(rig.ErrorPanel.SceneObject.ActiveSelf);
        Assert.Single(rig.RequestsTo("/userdata/folders"));
        Assert.Single(rig.RequestsTo("/models"));
    }

    [Fact]
    public void A_list_of_only_remote_rendering_files_hands_over_an_empty_array_and_no_error()
    {
        using var rig = new ServiceSelectRig(c =>
        {
            c.Add(Extra("Remote One", (CADFile.ARR_UPLOAD_TYPE, SelectableRefreshManager.ARR_ONLY)));
            c.Add(Extra("Remote Two", (CADFile.ARR_UPLOAD_TYPE, SelectableRefreshManager.ARR_ONLY)));
        });
        var models = ListingManager.Instance.ModelManager;
        // ModelFiles is null until a list has been handed over, so an empty array counts as a
        // finished result here.
        rig.Run(() => models.ModelFiles != null && !SelectableRefreshManager.Instance!.IsRefreshing);
        Assert.Empty(models.ModelFiles!);
        Assert.True(models.ModelDataSet);
        rig.Settle();
        // The service did send entries and the filter removed them, so no error is due; a
        // catalogue with no entries at all does raise one, as a later test shows.
        Assert.False(rig.ErrorPanel.SceneObject.ActiveSelf);
        Assert.Empty(rig.ShownNames);
        Assert.Single(rig.RequestsTo("/models"));
    }

    [Fact]
    public void The_refresh_shows_its_stages_on_the_progress_panel_and_ends_it()
    {
        var texts = new List<string>();
        using var log = new LogCapture();
        using var rig = new ServiceSelectRig(c => c.AddSamples(), openScene: false);
        // The delay keeps the download stage on the panel long enough for the sampling below to
        // catch it.
        rig.StandIn.Faults.Set(ListingRouteNames.ModelList, new Fault { DelayMilliseconds = 200 });
        rig.OpenScene();
        var progress = ApplicationManager.Instance.ProgressIndicator!;
        // The wait condition doubles as a recorder: on each check it adds the visible text if it
        // differs from the last one kept, so A, A, B is stored as A, B.
        rig.Run(() =>
        {
            string text = progress.Message;
            if (progress.SceneObject.ActiveSelf && text.Length > 0 && (texts.Count == 0 || texts[^1] != text)) texts.Add(text);
            return rig.ShownNames.Count() == SampleNames.Length;
        });
        Assert.Contains("Downloading Model Data...", texts);
        // Equality with the distinct list means that no stage came back after another had replaced
        // it.
        Assert.Equal(texts.Distinct(), texts);
        // Only a subset is required, because a quick stage can come and go between two checks.
        Assert.Subset(new HashSet<string> { "Refreshing Model Data...", "Downloading Project Data...", "Processing Project Data...",
            "Downloading Model Data...", "Processing Model Data..." }, texts.ToHashSet());
        // The names can appear while the panel is still up, so its closing needs a wait of its
        // own.
        rig.Run(() => !progress.SceneObject.ActiveSelf, 5);
    }

    [Fact]
    public void A_second_refresh_while_one_runs_is_dropped()
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples(), openScene: false);
        // Holds the first refresh open while the two further calls are made.
        rig.StandIn.Faults.Set(ListingRouteNames.ModelList, new Fault { DelayMilliseconds = 300 });
        rig.OpenScene();
        var refresh = SelectableRefreshManager.Instance!;
        Assert.True(refresh.IsRefreshing);
        // Neither call may start a refresh or queue one for later: the single request on each
        // route at the end shows that both were dropped.
        refresh.RefreshModels(true);
        refresh.RefreshProjectsOnly(true);
        rig.Run(() => !refresh.IsRefreshing && rig.ShownNames.Any());
        Assert.Single(rig.RequestsTo("/userdata/folders"));
        Assert.Single(rig.RequestsTo("/models"));
    }

    [Fact]
    public void A_service_without_models_says_so_and_leaves_the_close_action_alone()
    {
        // No callback is given, so the catalogue is empty, and the service answers with a list of
        // nothing instead of failing.
        using var rig = new ServiceSelectRig();
        rig.Run(() => rig.ErrorPanel.SceneObject.ActiveSelf);
        Assert.Equal("Model Selection", rig.ErrorPanel.titleText!.TextValue);
        Assert.Equal("No models are available.\n\nPlease try again later.", rig.ErrorPanel.errorText!.TextValue);
        Assert.Empty(rig.ShownNames);
        rig.ErrorPanel.Close();
        rig.Host.StepFrames(3);
        // The panel still exists some frames after the close, so this message, unlike the one for
        // a failed list, does not leave the scene.
        Assert.NotNull(SelectModelPanelManager.Instance);
    }

    [Fact]
    public void A_failed_model_list_shows_the_loaders_text_and_closing_goes_back_to_the_start()
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples(), openScene: false);
        var log = rig.Steps.Log;
        rig.StandIn.Faults.Set(ListingRouteNames.ModelList, new Fault { Status = 500, Reason = "Broken" });
        rig.OpenScene();
        rig.Run(() => rig.ErrorPanel.SceneObject.ActiveSelf);
        Assert.Equal("Model Selection", rig.ErrorPanel.titleText!.TextValue);
        Assert.NotEqual("", rig.ErrorPanel.errorText!.TextValue);
        // The wording belongs to the loader, so the test only demands some text other than the one
        // for an empty list.
        Assert.NotEqual("No models are available.\n\nPlease try again later.", rig.ErrorPanel.errorText!.TextValue);
        Assert.Empty(rig.ShownNames);
        // Checked before the close, so the log line found afterwards can only come from closing
        // the panel.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("back to the start-up scene"));
        rig.ErrorPanel.Close();
        Assert.Contains(log.Lines, l => l.Message.Contains("back to the start-up scene"));
        // The log line is there as soon as Close returns, but the scene changes in later frames
        // and has to be waited for.
        rig.Steps.Until(() => SceneManager.ActiveScene.Name == AppScenes.Startup, "the start-up scene to open", 0.2);
        Assert.Null(SelectModelPanelManager.Instance);
    }

    /// <summary>
    /// Each row holds the type of the first folder, the names and the names expected in the same
    /// order. "(User) Alice" becomes "Alice", but "Area (User) B" stays, since the marker counts
    /// only at the start of a name.
    /// </summary>
    public static TheoryData<string?, string[], string[]> LegacyFolders => new()
    {
        // the first folder has no type: the prefixes go
        { null, new[] { "(User) Alice", "(Project) Plant", "Area (User) B" }, new[] { "Alice", "Plant", "Area (User) B" } },
        // a typed first folder keeps every name
        { "Library", new[] { "(User) Alice", "(Project) Plant" }, new[] { "(User) Alice", "(Project) Plant" } },
    };

    [Theory]
    [MemberData(nameof(LegacyFolders))]
    public void Legacy_folder_prefixes_go_only_when_the_first_folder_has_no_type(string? firstType, string[] names, string[] expected)
    {
        // Ids are numbered from 1, so the folders can be matched by id whatever order the service
        // lists them in.
        var ids = names.Select((_, i) => new Guid(i + 1, 0, 0, new byte[8])).ToArray();
        // The service lists its folders by name; the rule looks at the first one it sends.
        string first = names.Min(StringComparer.Ordinal)!;
        using var rig = new ServiceSelectRig(c =>
        {
            // The type goes to the folder whose name sorts first, not to the first in the row:
            // "(Project) Plant" comes before "(User) Alice" because P precedes U, so in the second
            // row it is the one that gets "Library".
            for (int i = 0; i < names.Length; i++)
                c.AddFolder(new CatalogueFolder { Id = ids[i], Name = names[i], Type = names[i] == first ? firstType : null });
            c.AddSamples();
        });
        rig.Run(() => ListingManager.Instance.ProjectFolders != null && rig.ShownNames.Any());
        var byId = ListingManager.Instance.ProjectFolders!.ToDictionary(f => f.Id, f => f.Name);
        Assert.Equal(expected, ids.Select(id => byId[id]));
    }

    [Fact]
    public void A_failed_folder_list_in_a_folders_only_refresh_is_reported_not_passed_off_as_done()
    {
        // With 30 entries the list is longer than the page of 20 awaited below, and the broken
        // folder route does not stop that page from loading.
        using var rig = new ServiceSelectRig(c => c.AddGeneratedListing(30), paged: true, openScene: false);
        rig.StandIn.Faults.Set(ListingRouteNames.Folders, new Fault { Status = 500, Reason = "Broken" });
        rig.OpenScene();
        // A paged grid lists its first page at once; the refresh button fetches the folders alone.
        rig.Run(() => rig.Panel.CurrentSelection?.Length == 20);
        rig.Panel.OnRefreshModelsButtonPressed();
        // The title is awaited along with the panel, so a message shown under another title does
        // not end the wait.
        rig.Run(() => rig.ErrorPanel.SceneObject.ActiveSelf && rig.ErrorPanel.titleText!.TextValue == "Model Selection");
        Assert.Equal("No Projects are available.\n\nPlease try again later.", rig.ErrorPanel.errorText!.TextValue);
        // A failed refresh still has to end, since a refresh marked as running would cause the
        // next one to be dropped.
        Assert.False(SelectableRefreshManager.Instance!.IsRefreshing);
        // Page requests carry an offset, so a request without one would mean that the button had
        // fetched the full model list as well.
        Assert.DoesNotContain(rig.RequestsTo("/models"), r => !r.Query.Contains("offset="));
    }
}
