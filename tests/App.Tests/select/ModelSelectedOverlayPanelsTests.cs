/*
 * Works the overlay that opens when a model is chosen, and two pages reached from it: the list of
 * additional files and the poster tracking options. The list tests start from
 * RigWithAdditionalFiles and OpenList, then read the shown buttons after a search, a sort or a
 * pick. The poster tests press the overlay's image tracking button, or call
 * PosterTrackingModeSelected, and watch the panel's request flag and the application's
 * ImageTrackingRequest. Interface calls take effect at once, so frames are run just where a test
 * goes on into the AR scene.
 */
using Brimvale.KrsStandIn.Samples;
using XR;
using XR.AR;
using XR.DeepLink;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The additional-file list and the poster options page reached from the model-selected overlay of the model selection scene.</summary>
public sealed class ModelSelectedOverlayPanelsTests
{
    /// <summary>
    /// The two dates order the experiences among themselves; both lie before the rig's model date,
    /// which the outputs take on.
    /// </summary>
    private static readonly DateTime Older = new(2024, 3, 1, 8, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Newer = new(2024, 12, 1, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>Two experiences and one output on the pump, one experience and two outputs on the grille panel.</summary>
    private static SelectSceneRig RigWithAdditionalFiles()
    {
        var rig = new SelectSceneRig();
        var pump = rig.Files.First(f => f.Id == SampleContent.Pump.Id);
        // The names mix upper and lower case and the dates do not follow the names, so sorting by
        // name and by date give different orders. The third entry, of type Animation, is set on
        // the model but does not appear in the list.
        pump.Experiences = new[]
        {
            new Experience { Id = Guid.NewGuid(), Name = "Beta Layout", Type = "FactoryLayout", ModifiedDate = Older },
            new Experience { Id = Guid.NewGuid(), Name = "alpha review", Type = "DesignReview", ModifiedDate = Newer },
            new Experience { Id = Guid.NewGuid(), Name = "hidden", Type = "Animation", ModifiedDate = Newer },
        };
        pump.Outputs = new[] { new Output { Id = Guid.NewGuid(), Name = "Gamma Output", Type = "Alt_Bin" } };
        // Called once both arrays are filled, so that the entries exist when their references are
        // set.
        pump.SetExperienceReferences();
        var grille = rig.Files.First(f => f.Id == SampleContent.GrillePanel.Id);
        grille.Experiences = new[] { new Experience { Id = Guid.NewGuid(), Name = "Grille Review", Type = "DesignReview", ModifiedDate = Newer } };
        grille.Outputs = new[]
        {
            new Output { Id = Guid.NewGuid(), Name = "Grille Output A", Type = "Alt_Bin" },
            new Output { Id = Guid.NewGuid(), Name = "Grille Output B", Type = "Alt_Bin" },
        };
        grille.SetExperienceReferences();
        return rig;
    }

    /// <summary>
    /// Presses the model's grid button first, because the additional-file button belongs to the
    /// overlay which that opens. Pressing the button of a second model while the overlay is open
    /// picks a tracking model instead.
    /// </summary>
    private static AdditionalFileSelectionPanel OpenList(SelectSceneRig rig, string model)
    {
        rig.ButtonFor(model).OnSelectModelButtonPressed();
        rig.Overlay.OnSelectAdditionalFileButtonPressed();
        var list = rig.Overlay.AdditionalFileSelection!;
        Assert.True(list.IsShown);
        return list;
    }

    /// <summary>
    /// Keeps the order of the buttons on screen, so that comparing the result also checks the
    /// sorting.
    /// </summary>
    private static string[] Names(AdditionalFileSelectionPanel list) => list.ShownButtons.Select(b => b.NameText).ToArray();

    [Fact]
    public void The_list_offers_experiences_and_outputs_newest_first_and_a_pick_makes_the_output_the_file_to_load()
    {
        using var rig = RigWithAdditionalFiles();
        var list = OpenList(rig, SampleContent.Pump.Name);
        // outputs carry the model's date, which is the newest here
        Assert.Equal(new[] { "Gamma Output", "alpha review", "Beta Layout" }, Names(list));
        Assert.False(list.NoFilesMessageShown);
        var helper = AdditionalFileHelper.Instance!;
        Assert.All(list.ShownButtons, b => Assert.Same(helper.GetSpriteForAdditionalFile(b.LinkedFile!), b.IconSprite));
        // The last entry is Beta Layout, the one with the older date.
        Assert.Equal(Helpers.GetDateTimeText(Older), list.ShownButtons.Last().DateText);

        // The first entry is Gamma Output; the cast gives null for an experience, which the next
        // assertion would report.
        var output = list.ShownButtons.First().LinkedFile as Output;
        Assert.NotNull(output);
        list.ShownButtons.First().OnAdditionalFileSelectionButtonPressed();
        Assert.False(list.IsShown);
        Assert.Same(output, rig.Overlay.SelectedAdditionalFile);
        Assert.Equal("Gamma Output", rig.Overlay.AdditionalFileText);
        // The file to load has the output's id, not the pump's: it is the output presented as a
        // CADFile, and the same instance is handed out each time it is read here.
        Assert.Equal(output!.Id, rig.Overlay.CADFileToLoad!.Id);
        Assert.Same(output.OutputAsCADFile, rig.Overlay.CADFileToLoad);
    }

    [Fact]
    public void In_the_tracking_model_state_only_the_outputs_are_listed_and_fewer_entries_hide_the_surplus_buttons()
    {
        using var rig = RigWithAdditionalFiles();
        var list = OpenList(rig, SampleContent.Pump.Name);
        // Three buttons exist after this first opening. The grille panel needs two, which leaves
        // the one surplus button examined below.
        Assert.Equal(3, list.ShownButtons.Count());
        list.OnCloseButtonPressed();
        Assert.False(list.IsShown);

        // The overlay still has the pump as its display model, so this press moves it to the
        // tracking state, where the grille's experience is not offered.
        rig.ButtonFor(SampleContent.GrillePanel.Name).OnSelectModelButtonPressed();
        Assert.Equal(ModelSelectedOverlay.UIState.TrackingModel, rig.Overlay.CurrentInterfaceState);
        rig.Overlay.OnSelectAdditionalFileButtonPressed();
        // Both sides are sorted because the two outputs share the date of their model, and the
        // order between equal dates is not part of this test.
        Assert.Equal(new[] { "Grille Output A", "Grille Output B" }.OrderBy(n => n), Names(list).OrderBy(n => n));
        Assert.All(list.ShownButtons, b => Assert.IsType<Output>(b.LinkedFile));
        var surplus = list.Buttons.Where(b => !b.SceneObject.ActiveSelf).ToList();
        Assert.Single(surplus);
        // The hidden button has lost its file and its text, so it cannot bring back an entry of
        // the earlier model.
        Assert.Null(surplus[0].LinkedFile);
        Assert.Equal("", surplus[0].NameText);

        list.ShownButtons.First(b => b.NameText == "Grille Output B").OnAdditionalFileSelectionButtonPressed();
        Assert.Equal("Grille Output B", rig.Overlay.CADFileToLoad!.Name);
    }

    [Fact]
    public void A_display_without_candidates_shows_none_of_an_earlier_models_entries()
    {
        using var rig = RigWithAdditionalFiles();
        var list = OpenList(rig, SampleContent.Pump.Name);
        list.OnCloseButtonPressed();
        // Passes an empty list straight to the panel. The buttons made for the pump must be hidden
        // and unlinked, and the message for an empty list must appear.
        list.Display(rig.Overlay.SelectedCADFile, Array.Empty<ModelAdditionalFile>());
        Assert.Empty(list.ShownButtons);
        Assert.All(list.Buttons, b => Assert.Null(b.LinkedFile));
        Assert.True(list.NoFilesMessageShown);
    }

    [Fact]
    public void Search_ignores_case_and_clearing_it_restores_the_list_in_its_order()
    {
        using var rig = RigWithAdditionalFiles();
        var list = OpenList(rig, SampleContent.Pump.Name);
        // Setting the text filters the list immediately, with no separate confirmation. The
        // upper-case text matches the lower-case name.
        list._searchInputField!.Text = "ALPHA";
        Assert.Equal(new[] { "alpha review" }, Names(list));
        Assert.True(list.ClearSearchButtonShown);
        list._searchInputField.Text = "zzz";
        Assert.Empty(Names(list));
        Assert.True(list.NoFilesMessageShown);

        // The order that returns is the one by date, newest first, and not the order in which the
        // entries were added.
        list.OnClearSeachButtonPressed();
        Assert.Equal(new[] { "Gamma Output", "alpha review", "Beta Layout" }, Names(list));
        Assert.False(list.ClearSearchButtonShown);
        Assert.False(list.NoFilesMessageShown);
    }

    [Fact]
    public void The_name_button_flips_its_direction_and_the_date_button_comes_back_with_its_last_direction()
    {
        using var rig = RigWithAdditionalFiles();
        var list = OpenList(rig, SampleContent.Pump.Name);
        Assert.Equal(SortType.DateDes, list.CurrentSortType);
        list.OnSortNameButtonPressed();
        // The first press on the name button sorts in descending order and each further press
        // turns it round. Case is ignored: by plain character codes alpha review would come first
        // in descending order, ahead of Gamma Output.
        Assert.Equal(SortType.NameDes, list.CurrentSortType);
        Assert.Equal(new[] { "Gamma Output", "Beta Layout", "alpha review" }, Names(list));
        list.OnSortNameButtonPressed();
        Assert.Equal(SortType.NameAsc, list.CurrentSortType);
        Assert.Equal(new[] { "alpha review", "Beta Layout", "Gamma Output" }, Names(list));
        Assert.False(list._sortDateButton!.IsCurrentSelection);
        // Coming back from the name order selects the date order with the direction it had before;
        // this press does not flip it.
        list.OnSortDateButtonPressed();
        Assert.Equal(SortType.DateDes, list.CurrentSortType);
        Assert.False(list._sortNameButton!.IsCurrentSelection);
    }

    [Fact]
    public void Working_offline_an_entry_that_is_not_cached_is_covered()
    {
        using var rig = RigWithAdditionalFiles();
        var list = OpenList(rig, SampleContent.Pump.Name);
        // Nothing was put into the cache for these entries and the rig works offline. The covering
        // text depends on the kind of entry: this one is an experience, and the first button below
        // is an output.
        var review = list.ShownButtons.First(b => b.NameText == "alpha review");
        Assert.False(review.IsCached);
        Assert.True(review.IsBlocked);
        Assert.Equal("Experience not available in Cache", review._blockingPanel!.MessageText!.TextValue);
        Assert.Equal("Output not available in Cache", list.ShownButtons.First()._blockingPanel!.MessageText!.TextValue);
    }

    // ---- poster tracking ----

    [Fact]
    public void Poster_tracking_opens_the_options_page_and_back_returns_to_the_model()
    {
        using var rig = new SelectSceneRig();
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        rig.Overlay.OnImageTrackingButtonPressed();
        var options = rig.Overlay.PosterTrackingOptions!;
        Assert.True(options.IsShown);
        // The options page takes the place of the model panel inside the overlay, which stays
        // open. Opening the page requests no tracking yet; that needs a confirmed width.
        Assert.False(rig.Overlay._modelSelectedPanel!.ActiveSelf);
        Assert.True(rig.Overlay.IsOpen);
        Assert.False(rig.Panel.PosterTrackingRequestedFlag);
        // no marker images without a service listing
        Assert.True(options.NoImagesBlockingPanelShown);

        options.OnBackButtonPressed();
        Assert.False(options.IsShown);
        Assert.True(rig.Overlay._modelSelectedPanel.ActiveSelf);
        // Going back restores the display state and its title, so the model can still be used in
        // another way.
        Assert.Equal(ModelSelectedOverlay.UIState.DisplayModel, rig.Overlay.CurrentInterfaceState);
        Assert.Equal(ModelSelectedOverlay.PRIMARY_MODEL_SELECTED_TITLE_TEXT, rig.Overlay.TitleText);
    }

    [Fact]
    public void A_refused_width_starts_nothing_and_a_good_one_enters_the_AR_scene_in_poster_tracking()
    {
        using var rig = new SelectSceneRig();
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        rig.Overlay.OnImageTrackingButtonPressed();
        var options = rig.Overlay.PosterTrackingOptions!;
        // This width is refused: an error is shown, and neither the panel's flag nor the
        // application's request is set. The page stays usable for a second try.
        options._imageWidthInputField!.Text = "6m";
        options.OnConfirmButtonPressed();
        var app = ApplicationManager.Instance;
        Assert.True(app.ErrorPanel!.SceneObject.ActiveSelf);
        Assert.Equal("Invalid Image Width", app.ErrorPanel.titleText!.TextValue);
        Assert.False(rig.Panel.PosterTrackingRequestedFlag);
        Assert.Null(app.ImageTrackingRequest);
        app.ErrorPanel.Close();

        options._imageWidthInputField.Text = "30cm";
        options.OnConfirmButtonPressed();
        Assert.True(rig.Panel.PosterTrackingRequestedFlag);
        // The unit in the text is converted, so 30cm becomes 0.3 metres. The comparison allows for
        // rounding by checking five decimal places.
        Assert.Equal(0.3f, app.ImageTrackingRequest!.ImageWidthInMetres, 5);
        // The request was accepted at once, but the tracking mode and the display file are read
        // after the AR scene has started.
        rig.Run(() => XR.AR.ARFSceneManager.Instance != null);
        Assert.Equal(ARMode.ARFPosterTracking, app.CurrentARMode);
        Assert.Equal(SampleContent.Pump.Id, app.CurrentDisplayCADFile!.Id);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_marker_image_named_by_a_pending_link_is_confirmed_at_once(bool linkPending)
    {
        using var rig = new SelectSceneRig();
        var listing = TrackingImageListingManager.Instance!;
        // The listing is acquired first and the pictures are added to its list by hand afterwards,
        // because the rig has no service that could supply them.
        listing.AcquireARMarkerImageListing();
        // pictures with enough detail to be tracked, so that the page lets them through
        static Brimvale.Platform.Sprite Poster()
        {
            var texture = new Brimvale.Platform.Texture2D(2, 2);
            texture.LoadImage(MarkerImages.Textured(6, 160, 160));
            return Brimvale.Platform.Sprite.Create(texture);
        }
        // The linked picture is placed second, so a page that simply took the first picture would
        // fail the check on the request's image.
        var first = new TrackingImageData(Poster(), new NonProcFile { Id = Guid.NewGuid(), Name = "first.png" }, false);
        var linked = new TrackingImageData(Poster(), new NonProcFile { Id = Guid.NewGuid(), Name = "linked.png" }, false);
        listing.ImageDataList!.AddRange(new[] { first, linked });
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        // The overlay knows the linked image in both cases. What differs is whether a link is
        // pending, and without one the page waits for the user.
        rig.Overlay._linkedMarkerImage = linked;
        if (linkPending) DeepLinkManager.Instance!.BeginDeepLinkResolution(new DeepLinkRequestData(new Uri("http://127.0.0.1:5000")));
        try
        {
            rig.Overlay.PosterTrackingModeSelected();
            var app = ApplicationManager.Instance;
            Assert.Equal(linkPending, rig.Panel.PosterTrackingRequestedFlag);
            if (linkPending) Assert.Same(linked, app.ImageTrackingRequest!.ImageData);
            else Assert.Null(app.ImageTrackingRequest);
        }
        finally
        {
            // The link manager and the image listing are shared instances, so both are reset even
            // when an assertion fails. Otherwise a pending link or the added pictures could reach
            // later code.
            DeepLinkManager.Instance!.NotifyDeepLinkRequestCompleted();
            listing.ImageDataList!.Clear();
        }
    }
}
