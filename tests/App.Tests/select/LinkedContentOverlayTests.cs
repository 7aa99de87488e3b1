/*
 * Checks what the model-selected overlay does with a linked-content request that is pending when a
 * model is picked. A test builds the rig, may give the pump extra files, calls Begin with the
 * query under test, then PickPump, and reads the overlay, the dialogs and the application state.
 * The order matters, because the overlay applies the request at the moment it opens. The request
 * lives in DeepLinkManager and is shared by all helpers through Current. It stays pending through
 * preselection and ends when the user confirms overriding it or when the overlay that applied it
 * is destroyed.
 */
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.AR;
using XR.DeepLink;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The model-selected overlay applying a pending linked-content request: preselection, modes and the discard questions.</summary>
public class LinkedContentOverlayTests
{
    /// <summary>
    /// Names the pump as the linked model, which is why the tests pick the pump by hand. Each test
    /// appends its own parameters, beginning with "&amp;".
    /// </summary>
    private const string Link = "https://link.brimvale.example/appredirect?server=http://127.0.0.1:5080&model=6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f301";
    private const string ExpId = "8d3c2b1a-0f9e-4d8c-b7a6-5f4e3d2c1b0a";
    private const string OutputId = "1e2d3c4b-5a69-4788-9a0b-c1d2e3f4a5b6";
    /// <summary>
    /// A well-formed id that matches none of the files, which separates "not found" from "not
    /// readable as an id".
    /// </summary>
    private const string UnknownId = "99999999-8888-4777-a666-555555555555";

    /// <summary>
    /// Changes the rig's own pump object rather than a copy, so it has to run before the overlay
    /// looks for the linked experience or output. It gives the pump exactly one of each, so a
    /// selection can be told by its id.
    /// </summary>
    private static CADFile GivePumpItsFiles(SelectSceneRig rig)
    {
        var pump = rig.Files.First(f => f.Id == SampleContent.Pump.Id);
        pump.Experiences = new[] { new Experience(Guid.Parse(ExpId), "Pump Review", AdditionalFileHelper.ExpNameSnapshots, SelectSceneRig.Date, "review.zip") };
        pump.Outputs = new[] { new Output { Id = Guid.Parse(OutputId), Name = "Pump Alternate", Type = AdditionalFileHelper.OutputNameAlternateBinary } };
        pump.SetExperienceReferences();
        return pump;
    }

    /// <summary>
    /// Turns the query into a request and makes it the current one, replacing any request that is
    /// still pending. A query that cannot be turned into a request fails the test here. The request
    /// is returned so that a test can later check by reference whether it is still the current one.
    /// </summary>
    private static DeepLinkRequestData Begin(string query)
    {
        var request = DeepLinkRequestData.Create(Link + query, DeepLinkType.ClickedURL);
        Assert.NotNull(request);
        DeepLinkManager.Instance!.BeginDeepLinkResolution(request!);
        return request!;
    }

    /// <summary>
    /// Presses the grid button as a user would. The overlay opens and applies the pending request
    /// within this call, so tests can assert without stepping frames.
    /// </summary>
    private static void PickPump(SelectSceneRig rig) => rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();

    /// <summary>
    /// Null once the request has been completed or discarded.
    /// </summary>
    private static DeepLinkRequestData? Current => DeepLinkManager.Instance!.CurrentDeepLinkRequest;

    /// <summary>
    /// An experience id has to match in its usual dashed form: the same id without dashes or in
    /// braces is not found. An output id is matched by value, so the undashed upper-case form
    /// works. A parameter that is present but empty counts as not found. When both are given the
    /// output is selected, and an unknown experience is still reported beside it.
    /// </summary>
    [Theory]
    [InlineData("&exp=" + ExpId, ExpId, null)]
    [InlineData("&exp=8d3c2b1a0f9e4d8cb7a65f4e3d2c1b0a", null, ModelSelectedOverlay.LINKED_EXPERIENCE_NOT_FOUND_TEXT)]
    [InlineData("&exp={" + ExpId + "}", null, ModelSelectedOverlay.LINKED_EXPERIENCE_NOT_FOUND_TEXT)]
    [InlineData("&exp=", null, ModelSelectedOverlay.LINKED_EXPERIENCE_NOT_FOUND_TEXT)]
    [InlineData("&exp=" + ExpId + "&output=" + OutputId, OutputId, null)]
    [InlineData("&output=1E2D3C4B5A6947889A0BC1D2E3F4A5B6", OutputId, null)]
    [InlineData("&output=" + UnknownId, null, ModelSelectedOverlay.LINKED_OUTPUT_NOT_FOUND_TEXT)]
    [InlineData("&exp=" + UnknownId + "&output=" + OutputId, OutputId, ModelSelectedOverlay.LINKED_EXPERIENCE_NOT_FOUND_TEXT)]
    public void A_pending_link_preselects_its_experience_or_output(string query, string? selectedId, string? error)
    {
        using var rig = new SelectSceneRig();
        var pump = GivePumpItsFiles(rig);
        Begin(query);
        PickPump(rig);

        var overlay = rig.Overlay;
        Assert.True(overlay.IsOpen);
        Assert.Equal(selectedId, overlay.SelectedAdditionalFile?.Id.ToString());
        // A selected output brings its own file to load. With an experience, or with nothing
        // selected, the pump itself is loaded.
        if (overlay.SelectedAdditionalFile is Output output) Assert.Same(output.OutputAsCADFile, overlay.CADFileToLoad);
        else Assert.Same(pump, overlay.CADFileToLoad);
        var errorPanel = ApplicationManager.Instance.ErrorPanel!;
        Assert.Equal(error != null, errorPanel.SceneObject.ActiveSelf);
        if (error != null)
        {
            Assert.Equal("Linked Content", errorPanel.titleText!.TextValue);
            Assert.Equal(error, errorPanel.errorText!.TextValue);
        }
        // Applying the link does not complete it, even when its file was not found.
        Assert.NotNull(Current);
    }

    [Fact]
    public void The_viewer_mode_of_a_link_enters_the_AR_scene_and_leaving_the_scene_completes_the_request()
    {
        using var rig = new SelectSceneRig();
        Begin("&mode=arf");
        PickPump(rig);
        // Entering the AR scene takes several frames. By then the selection scene and its overlay
        // are gone, which is what completes the request.
        rig.Run(() => ARFSceneManager.Instance != null);
        var app = ApplicationManager.Instance;
        Assert.Equal(ARMode.ARFModelViewer, app.CurrentARMode);
        Assert.Equal(SampleContent.Pump.Id, app.CurrentDisplayCADFile!.Id);
        Assert.Null(Current);
    }

    [Theory]
    [InlineData("supported", true)]
    // the linked mode takes the same install check as its button: the prompt, and no mode
    [InlineData("needs-install", false)]
    public void The_model_tracking_mode_of_a_link_uses_the_model_for_display_and_tracking(string arProfile, bool starts)
    {
        using var rig = new SelectSceneRig(arProfile: arProfile);
        var checker = ARSupportChecker.Instance!;
        // The support check runs over time, so the pick has to wait for a settled state. Otherwise
        // the linked mode would be judged while the answer is still unknown.
        rig.Steps.Until(() => checker.ARSessionState is not (Brimvale.Platform.AR.ARSessionState.None or Brimvale.Platform.AR.ARSessionState.CheckingAvailability), seconds: 1);
        Begin("&mode=vlbothtrack");
        PickPump(rig);
        var app = ApplicationManager.Instance;
        // The prompt shows exactly when the mode does not start. In that case no tracking model is
        // set and the overlay stays open for another choice.
        Assert.Equal(!starts, rig.Overlay.InstallPrompt!.IsActive);
        if (!starts)
        {
            Assert.NotEqual(ARMode.VLModelTracking, app.CurrentARMode);
            Assert.Null(app.CurrentTrackingCADFile);
            Assert.True(rig.Overlay.IsOpen);
            return;
        }
        Assert.Equal(ARMode.VLModelTracking, app.CurrentARMode);
        Assert.Equal(SampleContent.Pump.Id, app.CurrentDisplayCADFile!.Id);
        // One object serves both roles in this mode, so the check is on the reference and not just
        // on the id.
        Assert.Same(app.CurrentDisplayCADFile, app.CurrentTrackingCADFile);
    }

    [Fact]
    public void The_separate_tracker_mode_without_a_tracking_model_lets_the_user_pick_one()
    {
        using var rig = new SelectSceneRig();
        Begin("&mode=vlalttrack");
        PickPump(rig);
        // The overlay gives way to the grid, now titled for choosing a tracking model, while the
        // pump stays stored as the display model.
        Assert.False(rig.Overlay.IsOpen);
        Assert.Equal(SelectModelPanelManager.TITLE_SELECT_TRACKING, rig.Panel.TitleText);
        Assert.Equal(SampleContent.Pump.Id, ApplicationManager.Instance.CurrentDisplayCADFile!.Id);
    }

    [Fact]
    public void A_linked_tracking_model_that_cannot_be_fetched_is_logged_and_reported_and_nothing_loads()
    {
        using var rig = new SelectSceneRig();
        var log = rig.Steps.Log;
        // The tracking model has to be fetched from a service, and this rig has no connection, so
        // the lookup fails and the error is logged.
        Begin("&mode=vlalttrack&alttrackingmodel=" + SampleContent.GrillePanel.Id);
        PickPump(rig);
        // The extra frames would let a load that had wrongly begun show itself, by its own error
        // or by a scene change.
        rig.Host.StepFrames(3);
        Assert.Contains("Not Connected to a Web Service", log.At(LogLevel.Error));
        var app = ApplicationManager.Instance;
        Assert.Null(app.CurrentTrackingCADFile);
        var errorPanel = app.ErrorPanel!;
        Assert.True(errorPanel.SceneObject.ActiveSelf);
        Assert.Equal("Linked Content", errorPanel.titleText!.TextValue);
        Assert.Equal(ModelSelectedOverlay.LINKED_TRACKING_MODEL_NOT_FOUND_TEXT, errorPanel.errorText!.TextValue);
        // no load began: no load error replaced the message, and the listing stays
        Assert.Equal(AppScenes.SelectModel, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void An_unrecognised_mode_is_reported_and_the_user_chooses_by_hand()
    {
        using var rig = new SelectSceneRig();
        // A mode that is given but unknown raises a dialog, unlike a missing mode, which is only
        // logged. In both cases the overlay stays open.
        Begin("&mode=flying");
        PickPump(rig);
        var errorPanel = ApplicationManager.Instance.ErrorPanel!;
        Assert.True(errorPanel.SceneObject.ActiveSelf);
        Assert.Equal("Linked Content", errorPanel.titleText!.TextValue);
        Assert.Equal("Linked mode not recognised", errorPanel.errorText!.TextValue);
        Assert.True(rig.Overlay.IsOpen);
        Assert.Null(ApplicationManager.Instance.CurrentTrackingCADFile);
    }

    [Fact]
    public void A_link_without_a_mode_only_logs_and_no_request_is_an_error()
    {
        using var rig = new SelectSceneRig();
        var log = rig.Steps.Log;
        Begin("");
        PickPump(rig);
        Assert.Contains("No AR Mode defined in DeepLink URL", log.At(LogLevel.Information));
        Assert.True(rig.Overlay.IsOpen);

        // Called directly, since picking a model with no request pending is not the same as
        // handing the method a null one. It logs an error and returns.
        rig.Overlay.HandleDeepLinkedMode(null);
        Assert.Contains("In HandleDeepLinkedMode, Passed DeepLink Request Data was null, returning...", log.At(LogLevel.Error));
    }

    /// <summary>
    /// A marker image whose id and name are known from the start. StartDownload does nothing, so
    /// the lookup can be tested without fetching any image.
    /// </summary>
    private sealed class ServerMarkerImage : BaseImageData
    {
        public ServerMarkerImage(TrackingImageListingManager manager, Guid fileId, string name) : base(manager)
        {
            _fileName = name;
            _fileDescription = new NonProcFile { Id = fileId, Name = name };
        }

        public override void StartDownload() { }
    }

    /// <summary>
    /// The index is the entry expected to be found, with -1 for none. Text that is not an id, such
    /// as "poster-7", logs a warning, while an empty value or an unknown id is passed over without
    /// one.
    /// </summary>
    [Theory]
    [InlineData("&markerimage={0}", 1, false)]
    [InlineData("&markerimage=" + UnknownId, -1, false)]
    [InlineData("&markerimage=", -1, false)]
    [InlineData("&markerimage=poster-7", -1, true)]
    public void The_image_tracking_mode_looks_up_the_linked_marker_image_and_opens_poster_tracking(string marker, int expectedIndex, bool warns)
    {
        using var rig = new SelectSceneRig();
        var log = rig.Steps.Log;
        var listing = new SceneObject("Marker Images").AddComponent<TrackingImageListingManager>();
        var ids = new[] { Guid.NewGuid(), Guid.NewGuid() };
        // Has to come before the entries are added, because the list is filled through
        // ImageDataList, which may be null until the listing is acquired.
        listing.AcquireARMarkerImageListing();
        listing.ImageDataList!.Add(new ServerMarkerImage(listing, ids[0], "first.png"));
        listing.ImageDataList!.Add(new ServerMarkerImage(listing, ids[1], "second.png"));
        // The second image's id is written without dashes and in upper case, so finding it at
        // index 1 shows that ids are compared by value. Patterns without {0} pass through Format
        // unchanged.
        Begin("&mode=imagetrack" + string.Format(marker, ids[1].ToString("N").ToUpperInvariant()));
        PickPump(rig);

        Assert.Same(expectedIndex < 0 ? null : listing.ImageDataList![expectedIndex], rig.Overlay._linkedMarkerImage);
        Assert.Equal(warns, log.At(LogLevel.Warning).Any(l => l.Contains("poster-7")));
        // the poster page opens; a linked image that was found is chosen and confirmed at once
        var page = rig.Overlay.PosterTrackingOptions!;
        Assert.Equal(expectedIndex >= 0, rig.Panel.PosterTrackingRequestedFlag);
        if (expectedIndex >= 0) Assert.Same(listing.ImageDataList![expectedIndex], ApplicationManager.Instance.ImageTrackingRequest!.ImageData);
        else Assert.True(page.SceneObject.ActiveSelf, "the poster page did not open");
    }

    /// <summary>
    /// Names the overlay button to press, since attribute arguments can hold an enum value but not
    /// a delegate.
    /// </summary>
    public enum Handler { Select, Clear, Close }

    [Theory]
    [InlineData(Handler.Select, ModelSelectedOverlay.CHANGE_ADDITIONAL_FILE_QUESTION)]
    [InlineData(Handler.Clear, ModelSelectedOverlay.CLEAR_ADDITIONAL_FILE_QUESTION)]
    [InlineData(Handler.Close, ModelSelectedOverlay.CLOSE_MODEL_QUESTION)]
    public void Overriding_the_link_asks_first_Cancel_keeps_it_and_Yes_completes_it_and_goes_on(Handler handler, string question)
    {
        using var rig = new SelectSceneRig();
        GivePumpItsFiles(rig);
        var request = Begin("&exp=" + ExpId);
        PickPump(rig);
        var overlay = rig.Overlay;
        Action press = handler switch
        {
            Handler.Select => overlay.OnSelectAdditionalFileButtonPressed,
            Handler.Clear => overlay.OnClearAdditionalFileButtonPressed,
            _ => overlay.OnCloseButtonPressed,
        };
        var panel = ApplicationManager.Instance.QuestionDialogPanelDeepLink!;

        // The first press is cancelled and the second confirmed. Cancel must leave the request,
        // the open overlay and the selected experience as they were, so that the second press asks
        // the same question again.
        press();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("Linked Content", panel.TitleText!.TextValue);
        Assert.Equal(question, panel.questionText!.TextValue);
        Assert.True(panel.yesButton!.ActiveSelf);
        Assert.True(panel.cancelButton!.ActiveSelf);
        Assert.False(panel.noButton!.ActiveSelf);

        panel.Cancel();
        Assert.Same(request, Current);
        Assert.True(overlay.IsOpen);
        Assert.Equal(ExpId, overlay.SelectedAdditionalFile?.Id.ToString());

        press();
        panel.Yes();
        Assert.Null(Current);
        Assert.False(panel.SceneObject.ActiveSelf);
        // Yes completes the request and then carries out what the button does without a link, so
        // each handler has its own result to check.
        switch (handler)
        {
            case Handler.Clear:
                Assert.Null(overlay.SelectedAdditionalFile);
                Assert.True(overlay.IsOpen);
                break;
            case Handler.Close:
                Assert.False(overlay.IsOpen);
                Assert.Null(rig.Panel.SelectedDisplayCADFile);
                break;
            default:
                Assert.True(overlay.AdditionalFileSelection!.SceneObject.ActiveSelf, "the list of additional files did not open");
                break;
        }
    }

    [Fact]
    public void Choosing_another_file_asks_only_when_the_link_names_an_experience()
    {
        using var rig = new SelectSceneRig();
        GivePumpItsFiles(rig);
        // This link names only an output, so opening the list of files asks nothing and the
        // request stays pending.
        var request = Begin("&output=" + OutputId);
        PickPump(rig);
        rig.Overlay.OnSelectAdditionalFileButtonPressed();
        Assert.False(ApplicationManager.Instance.QuestionDialogPanelDeepLink!.SceneObject.ActiveSelf);
        Assert.Same(request, Current);
    }

    /// <summary>
    /// How far a second request gets before the overlay is destroyed: it never arrives, it only
    /// becomes current, or the overlay applies it as well.
    /// </summary>
    public enum Newer { None, Begins, BeginsAndIsApplied }

    [Theory]
    [InlineData(Newer.None, true)]
    [InlineData(Newer.Begins, false)]
    [InlineData(Newer.BeginsAndIsApplied, true)]
    public void A_request_that_begins_while_the_overlay_lives_is_left_alone_until_the_overlay_applies_it(Newer newer, bool completedOnDestroy)
    {
        using var rig = new SelectSceneRig();
        var pump = GivePumpItsFiles(rig);
        var first = Begin("");
        PickPump(rig);
        var overlay = rig.Overlay;
        var expected = first;
        if (newer != Newer.None)
        {
            // the user keeps the first link's model open, then a second link arrives and is being resolved
            expected = Begin("&exp=" + ExpId);
            if (newer == Newer.BeginsAndIsApplied)
            {
                // Enabling the open overlay again makes it apply the request that is now current.
                // The selected experience proves it, as the first link named none.
                overlay.EnablePanel(pump, ModelSelectedOverlay.UIState.DisplayModel);
                Assert.Equal(ExpId, overlay.SelectedAdditionalFile?.Id.ToString());
            }
        }
        Assert.Same(expected, Current);

        EngineObject.Destroy(overlay.SceneObject);
        // Destruction is carried out during the frame, so the request can only be judged after
        // this step.
        rig.Host.Step();

        // The overlay completes only the request it applied last. If the second has merely begun,
        // destroying the overlay must leave it pending, or a link still being resolved would be
        // lost.
        Assert.Equal(completedOnDestroy, Current == null);
        if (!completedOnDestroy) Assert.Same(expected, Current);
    }
}
