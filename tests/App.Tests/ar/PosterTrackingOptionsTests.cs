/*
 * Drives the poster options page and its image chooser in a headless host, covering the width
 * rules, the remembered choice, paging, the grid and the refusal of unusable pictures. Apart from
 * the file-name test, each test makes a Fixture, which builds the scene objects, fills the listing
 * and waits for the pictures' checks; the test then calls Open and the panels' own button
 * handlers. Results are read from the panels, the host's settings store and
 * ApplicationManager.Instance. The last is static, so a Fixture lives for one test and is disposed
 * at its end. A picture added after the Fixture is built is not covered by its wait.
 */
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.AR;

/// <summary>The poster options page and its marker-image chooser, built as the model selection scene builds them.</summary>
public sealed class PosterTrackingOptionsTests
{
    /// <summary>
    /// The ids go to the service images in list order. Their texts are written out again in
    /// InlineData rows, since an attribute argument must be a constant, so change both together.
    /// </summary>
    private static readonly Guid IdA = new("0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a01");
    private static readonly Guid IdB = new("0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a02");
    /// <summary>
    /// Also given to pictures the tests add themselves, in fixtures with a single service image,
    /// where it cannot clash with a listed one.
    /// </summary>
    private static readonly Guid IdC = new("0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a03");

    /// <summary>
    /// The constructor's order matters: the remembered value and the pictures must be in place
    /// before the page is built and opened.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public HeadlessHost Host { get; }
        public StepRig Steps { get; }
        public TrackingImageListingManager Listing { get; }
        public PosterTrackingOptionsPanel Options { get; }
        public ErrorPanel Errors { get; }
        /// <summary>
        /// Counts the calls of the callback handed over in Open, so 0 after a confirmation shows
        /// that the page refused it.
        /// </summary>
        public int Confirmations { get; private set; }

        /// <summary>
        /// Takes at most three service images, because there are three ids and a fourth would index
        /// past the array. The logo is appended after them, so its index equals serviceImages. A
        /// null remembered value writes no setting at all.
        /// </summary>
        public Fixture(int serviceImages, bool logo = false, string? remembered = null)
        {
            Host = new HeadlessHost();
            Steps = StepRig.For(Host);
            if (remembered != null) Host.Engine.Settings.SetString("PreviousTrackingImageGUID", remembered);
            new SceneObject("Services").AddComponent<RoutineHost>();
            Listing = new SceneObject("Listing").AddComponent<TrackingImageListingManager>();
            // Acquired before the pictures are added, because a listing that comes in later leaves
            // the list without them, as the first test shows.
            Listing.AcquireARMarkerImageListing();
            var ids = new[] { IdA, IdB, IdC };
            // With i = 1 this gives IdB and "posterB.png", so a test can tell the index from the
            // name.
            for (int i = 0; i < serviceImages; i++)
                Listing.ImageDataList!.Add(new TrackingImageData(Picture(), new NonProcFile { Id = ids[i], Name = "poster" + (char)('A' + i) + ".png" }, false));
            if (logo) Listing.ImageDataList!.Add(new CompanyLogoImageData(Picture(), false));
            var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1080, 1920));
            Errors = UIKit.ErrorPanel(canvas.Transform);
            // The page reports its refusals through this shared reference, so it must be the same
            // panel that ErrorShown, ErrorTitle and ErrorMessage read.
            ApplicationManager.Instance.ErrorPanel = Errors;
            Options = PosterTrackingOptionsBuilder.Build(canvas.Transform);
            // TrackingProblem is null until the check has answered and non-null afterwards even
            // for a usable picture, so the wait below means "answered", not "faulty". All is true
            // for an empty list, so a fixture without pictures has nothing to wait for.
            Steps.Step();
            // the candidates' pictures are checked for detail on a worker
            Steps.UntilAnswered(() => Listing.ImageDataList!.All(d => d.TrackingProblem != null), "the candidates' detail checks");
        }

        /// <summary>
        /// Asks for the page but does not promise that it is shown on return: with a listing still
        /// under way it opens some steps later.
        /// </summary>
        public void Open() => Options.DisplayPanel(null, () => Confirmations++);
        public TrackingImageSelectionPanel Chooser => Options.ImageSelectionPanel!;
        public InputField Width => Options._imageWidthInputField!;
        public string ErrorTitle => Errors.titleText!.TextValue;
        public string ErrorMessage => Errors.errorText!.TextValue;
        public bool ErrorShown => Errors.SceneObject.ActiveSelf;

        public void Dispose()
        {
            // Cleared first, so that the static manager does not keep pointing at a panel of a
            // host that is gone.
            ApplicationManager.Instance.ErrorPanel = null;
            Host.Dispose();
            Steps.Dispose();
        }
    }

    /// <summary>A small picture with enough detail to be tracked.</summary>
    private static Sprite Picture()
    {
        var texture = new Texture2D(2, 2);
        texture.LoadImage(Brimvale.KrsStandIn.Samples.MarkerImages.Textured(5, 160, 160));
        return Sprite.Create(texture);
    }

    /// <summary>
    /// The listing task is started and not awaited, so the request for the page meets a listing
    /// that is still pending.
    /// </summary>
    [Fact]
    public void A_page_asked_for_while_the_listing_is_on_its_way_opens_once_the_listing_is_in()
    {
        using var f = new Fixture(2);
        // no service here: the listing comes back empty, through the main thread's queue
        var listed = f.Listing.AcquireARMarkerImageListingOffFrame();
        // No step is taken between starting the listing and reading IsShown, so the queued answer
        // cannot have been handled yet. A step in between could open the page and break the next
        // assertion.
        f.Open();
        Assert.False(f.Options.IsShown);
        f.Steps.UntilAnswered(() => listed.IsCompleted && f.Options.IsShown, "the page once the listing is in");
        // The fixture's two pictures are gone, which proves that the page waited for the new
        // listing instead of opening on the old one.
        Assert.Empty(f.Listing.ImageDataList!);
        Assert.True(f.Options.NoImagesBlockingPanelShown);
    }

    /// <summary>
    /// An empty listing does not keep the page from opening; it opens blocked, with the default
    /// width text already filled in.
    /// </summary>
    [Fact]
    public void Without_marker_images_the_page_shows_its_blocking_panel_and_the_chooser_has_no_image()
    {
        using var f = new Fixture(0);
        f.Open();
        Assert.True(f.Options.IsShown);
        Assert.True(f.Options.NoImagesBlockingPanelShown);
        Assert.Null(f.Chooser.CurrentImageData);
        Assert.Equal("15cm", f.Width.Text);
    }

    /// <summary>
    /// The columns are the typed text, the expected error or null for an accepted width, and the
    /// width in metres, which is not read in refused rows. Both bounds are inclusive: 5m and 0.05m
    /// pass, and so does 50mm, being 50 / 1000 = 0.05.
    /// </summary>
    public static TheoryData<string, string?, float> Widths => new()
    {
        { "15cm", null, 0.15f },
        { "5m", null, 5f },
        { "0.05m", null, 0.05f },
        { "50mm", null, 0.05f },
        { "0.04m", "The Image Width entered is less than the minimum value of 0.05m.\nPlease enter a value greater than 0.05m", 0 },
        { "6m", "The Image Width entered is more than the maximum value of 5m.\nPlease enter a value less than 5m", 0 },
        { "-1m", "The Image Width entered is negative.\nPlease enter a positive value greater than 0.05m", 0 },
        { "abc", PosterTrackingOptionsPanel.INVALID_TEXT_MESSAGE, 0 },
        { "", PosterTrackingOptionsPanel.INVALID_TEXT_MESSAGE, 0 },
        { "12,5cm", PosterTrackingOptionsPanel.INVALID_TEXT_MESSAGE, 0 },
        // a value that is no finite number must not slip past both bounds
        { "NaNm", PosterTrackingOptionsPanel.INVALID_TEXT_MESSAGE, 0 },
        { "Infinitym", PosterTrackingOptionsPanel.INVALID_TEXT_MESSAGE, 0 },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void Confirm_refuses_widths_outside_the_bounds_and_texts_that_are_no_distance(string text, string? message, float metres)
    {
        // German formatting uses a comma for decimals, so a culture-bound parse could accept
        // "12,5cm" or misread the dot in "0.05m", and a culture-bound message would print 0,05m.
        // The rows expect the same outcome whatever the culture.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // Declared inside the try, so the fixture is disposed while the German culture is
            // still set, before the finally block restores the old one.
            using var f = new Fixture(2);
            f.Open();
            f.Width.Text = text;
            // The chooser was not opened, so the image it starts at is the one confirmed and the
            // width text alone decides the outcome.
            f.Options.ConfirmMarkerImage();
            var request = ApplicationManager.Instance.ImageTrackingRequest;
            if (message == null)
            {
                Assert.False(f.ErrorShown);
                Assert.Equal(1, f.Confirmations);
                Assert.NotNull(request);
                // Compared to five decimals, since a converted value such as 15 / 100 need not
                // match the float literal bit for bit.
                Assert.Equal(metres, request!.ImageWidthInMetres, 5);
                Assert.Equal(text, ApplicationManager.Instance.InitialPosterTrackerWidthString);
            }
            else
            {
                Assert.True(f.ErrorShown);
                Assert.Equal("Invalid Image Width", f.ErrorTitle);
                Assert.Equal(message, f.ErrorMessage);
                Assert.Equal(0, f.Confirmations);
                // A refusal must leave nothing behind: no request for the AR scene, and the
                // remembered width still at its default, not the rejected text.
                Assert.Null(request);
                Assert.Equal("15cm", ApplicationManager.Instance.InitialPosterTrackerWidthString);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_good_confirmation_carries_the_chosen_image_width_and_origin_switch_and_remembers_the_choice()
    {
        using var f = new Fixture(3);
        f.Open();
        f.Options.OnChooseImageButtonPressed();
        // Moves from index 0 to 1, which is why posterB.png and IdB are expected below. The
        // chooser's confirmation comes before the page's, as it settles which image the page will
        // send.
        f.Chooser.OnRightButtonPressed();
        f.Chooser.OnConfirmButtonPressed();
        f.Width.Text = "20cm";
        f.Options._respectModelOriginToggle!.IsOn = true;
        f.Options.OnConfirmButtonPressed();

        Assert.Equal(1, f.Confirmations);
        var request = ApplicationManager.Instance.ImageTrackingRequest!;
        Assert.Same(f.Listing.ImageDataList![1], request.ImageData);
        Assert.Equal("posterB.png", request.Name);
        Assert.Same(f.Listing.ImageDataList[1].ImageSprite, request.ImageSprite);
        Assert.Equal(0.2f, request.ImageWidthInMetres, 5);
        Assert.True(request.RespectModelOrigin);
        var store = f.Host.Engine.Settings;
        // The id is stored in the hyphenated "D" form, the same form the remembered-image rows
        // use.
        Assert.Equal(IdB.ToString("D"), store.GetString("PreviousTrackingImageGUID"));
        Assert.Equal("20cm", store.GetString("PosterTrackerWidthString"));
        Assert.True(ApplicationManager.Instance.InitialPosterTrackingRespectModelOrigin);
    }

    /// <summary>
    /// The last column is the expected index. A value that matches no listed picture, or is no id
    /// at all, falls back to 0. With two service images the logo stands third, hence index 2.
    /// </summary>
    [Theory]
    [InlineData(3, false, null, 0)]
    [InlineData(3, false, "0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a02", 1)]
    [InlineData(3, false, "3f2504e0-4f89-11d3-9a0c-0305e82c3301", 0)] // a file the service no longer lists
    [InlineData(2, false, "CompanyLogo", 0)]                           // no logo on this service
    [InlineData(2, true, "CompanyLogo", 2)]
    [InlineData(2, false, "not an id", 0)]
    public void The_chooser_starts_at_the_remembered_image(int serviceImages, bool logo, string? remembered, int expected)
    {
        using var f = new Fixture(serviceImages, logo, remembered);
        f.Open();
        Assert.Equal(expected, f.Chooser.CurrentIndex);
        f.Options.OnChooseImageButtonPressed();
        // The name is derived from the index: 1 gives 'A' + 1, so posterB.png. The logo is shown
        // as "Company Logo" but stored as "CompanyLogo", without the space.
        Assert.Equal(logo && expected == 2 ? "Company Logo" : "poster" + (char)('A' + expected) + ".png", f.Chooser.FileNameText);
    }

    [Fact]
    public void The_company_logo_is_remembered_by_name_and_a_scanned_code_leaves_the_remembered_value()
    {
        // The list is posterA.png followed by the logo and the chooser starts at posterA.png, so
        // one press to the right reaches the logo.
        using var f = new Fixture(1, logo: true, remembered: IdA.ToString("D"));
        f.Open();
        f.Options.OnChooseImageButtonPressed();
        f.Chooser.OnRightButtonPressed();
        f.Chooser.SaveCurrentSelectionToPrefs();
        Assert.Equal("CompanyLogo", f.Host.Engine.Settings.GetString("PreviousTrackingImageGUID"));

        var qr = new TrackingImageData(Picture(), new NonProcFile { Id = IdC, Name = "Scanned" }, false);
        f.Listing.AddQRTrackerImage(qr);
        // The scanned picture becomes the current one, yet saving must keep the earlier value: the
        // picture is dropped from the list by ClearQRTrackerImage, so its id would have nothing to
        // match later.
        f.Chooser.OnImageSelectedFromViewAll(qr);
        f.Chooser.SaveCurrentSelectionToPrefs();
        Assert.Equal("CompanyLogo", f.Host.Engine.Settings.GetString("PreviousTrackingImageGUID"));
        f.Listing.ClearQRTrackerImage();
        Assert.DoesNotContain(qr, f.Listing.ImageDataList!);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void Paging_wraps_round_and_needs_two_images(int count, bool paging)
    {
        using var f = new Fixture(count);
        f.Open();
        f.Options.OnChooseImageButtonPressed();
        Assert.Equal(TrackingImageSelectionPanelViewMode.SingleImage, f.Chooser.CurrentViewMode);
        Assert.Equal(paging, f.Chooser._leftButton!.Interactable);
        Assert.Equal(paging, f.Chooser._rightButton!.Interactable);
        // The handlers are called directly, so they run even when the buttons are not
        // interactable. With three images left goes from 0 to 2 and right from 2 back to 0; with
        // one image both stay at 0.
        f.Chooser.OnLeftButtonPressed();
        Assert.Equal(count - 1, f.Chooser.CurrentIndex);
        f.Chooser.OnRightButtonPressed();
        Assert.Equal(0, f.Chooser.CurrentIndex);
    }

    [Fact]
    public void The_grid_marks_the_current_image_and_a_cell_returns_to_the_single_view_on_it()
    {
        using var f = new Fixture(3);
        f.Open();
        f.Options.OnChooseImageButtonPressed();
        f.Chooser.OnViewAllButtonPressed();
        Assert.Equal(TrackingImageSelectionPanelViewMode.ViewAllImages, f.Chooser.CurrentViewMode);
        // Inactive cells are left out, so the count is that of the cells a user would see.
        var cells = f.Chooser.GridButtons.Where(c => c.SceneObject.ActiveSelf).ToList();
        Assert.Equal(3, cells.Count);
        Assert.Equal(new[] { true, false, false }, cells.Select(c => c.IsMarkedCurrent));
        // The cells follow the order of the list, which is what lets cells[2] stand for index 2
        // below.
        Assert.Equal(f.Listing.ImageDataList!, cells.Select(c => c.CurrentImageData!));

        cells[2].OnButtonPressed();
        Assert.Equal(TrackingImageSelectionPanelViewMode.SingleImage, f.Chooser.CurrentViewMode);
        Assert.Equal(2, f.Chooser.CurrentIndex);
        Assert.Equal("posterC.png", f.Chooser.FileNameText);
    }

    [Fact]
    public void Back_leaves_the_grid_then_cancels_the_single_view_to_the_image_chosen_before()
    {
        using var f = new Fixture(3);
        f.Open();
        f.Options.OnChooseImageButtonPressed();
        f.Chooser.OnRightButtonPressed();
        f.Chooser.OnViewAllButtonPressed();
        // The move to index 1 was not confirmed, so leaving the grid already puts the chooser back
        // to index 0 while keeping it open.
        f.Options.OnBackButtonPressed();
        Assert.Equal(TrackingImageSelectionPanelViewMode.SingleImage, f.Chooser.CurrentViewMode);
        Assert.Equal(0, f.Chooser.CurrentIndex);

        // Moves to index 1 again, so that the second way back, out of the single view, has a
        // change of its own to undo. The page's picture must then still be the first one.
        f.Chooser.OnRightButtonPressed();
        f.Options.OnBackButtonPressed();
        Assert.Equal(TrackingImageSelectionPanelViewMode.Inactive, f.Chooser.CurrentViewMode);
        Assert.True(f.Options._configurationPageUI!.ActiveSelf);
        Assert.Equal(0, f.Chooser.CurrentIndex);
        Assert.Same(f.Listing.ImageDataList![0], f.Options._imageDisplay!.CurrentImageData);
    }

    [Fact]
    public void The_chooser_confirms_only_a_shown_picture_and_a_failed_preview_shows_the_error()
    {
        using var f = new Fixture(1);
        // a service image whose preview cannot be fetched (no web client): it fails and stays failed
        XR.Web.WebClientManager.ClearInstance();
        // Built from the listing manager instead of a sprite, so it has no picture until a fetch
        // succeeds. It is added after the fixture's wait, which would otherwise depend on a check
        // for a picture that does not arrive.
        var unreachable = new TrackingImageData(f.Listing, new NonProcFile { Id = IdC, Name = "far.png" }, false);
        f.Listing.ImageDataList!.Add(unreachable);
        f.Open();
        f.Options.OnChooseImageButtonPressed();
        var display = f.Chooser._currentImageDisplay!;
        Assert.Equal(ImageDataDisplayState.ImageDisplaying, display.CurrentState);
        Assert.True(f.Chooser._confirmButton!.Interactable);

        f.Chooser.OnRightButtonPressed();
        f.Host.StepFrames(2);
        // Failure is told by a negative progress, outside the 0 to 1 range of a running fetch. The
        // display turns that into its error state, and the confirm button goes off with it.
        Assert.Equal(-1f, unreachable.Progress01);
        Assert.Equal(ImageDataDisplayState.Error, display.CurrentState);
        Assert.Equal(TrackingImageDataDisplay.PROGRESS_MESSAGE_ERROR, display._progressIndicatorText!.TextValue);
        Assert.False(f.Chooser._confirmButton.Interactable);
    }

    /// <summary>
    /// The expected name is the id, followed by two dots and the extension's letters in their own
    /// case. Other characters are dropped, so ".p:n*g" becomes png. If no letters remain, as with
    /// "%%", or the dot belongs to an earlier path part, as in "a.p/../ng", the dots are left out
    /// too.
    /// </summary>
    [Theory]
    [InlineData("marker.JPG", "TrackingImage-0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a01..JPG")]
    [InlineData("poster.png", "TrackingImage-0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a01..png")]
    [InlineData("noextension", "TrackingImage-0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a01")]
    [InlineData("a.p/../ng", "TrackingImage-0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a01")]
    [InlineData("poster.%%", "TrackingImage-0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a01")]
    [InlineData("x.p:n*g", "TrackingImage-0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a01..png")]
    [InlineData("dir\\x.png", "TrackingImage-0a6f6d0e-5b7c-4a57-9a55-6b0c6b3c1a01..png")]
    public void A_service_image_is_cached_under_its_id_and_the_letters_of_its_extension(string name, string expected)
    {
        // The cast selects the constructor, since a bare null would fit both the sprite and the
        // listing manager overloads.
        var image = new TrackingImageData((TrackingImageListingManager?)null, new NonProcFile { Id = IdA, Name = name }, false);
        Assert.Equal(expected, image.GetTrackerFileName());
    }

    /// <summary>
    /// The first column is a key from which the test makes the picture, because the pictures are
    /// built only once the fixture's host exists.
    /// </summary>
    public static TheoryData<string, string> UntrackablePictures => new()
    {
        { "plain", PosterTrackingOptionsPanel.MESSAGE_IMAGE_TOO_PLAIN },
        { "tiny", PosterTrackingOptionsPanel.MESSAGE_IMAGE_TOO_SMALL },
        { "none", PosterTrackingOptionsPanel.MESSAGE_IMAGE_UNREADABLE },
    };

    [Theory]
    [MemberData(nameof(UntrackablePictures))]
    public void A_marker_image_that_cannot_be_tracked_is_refused_before_the_AR_scene(string kind, string message)
    {
        using var f = new Fixture(0);
        // The tiny texture has nothing loaded into it, yet the expected message is about size, so
        // size takes precedence over lack of detail.
        Sprite? sprite = kind switch
        {
            "plain" => PlainPicture(),
            "tiny" => Sprite.Create(new Texture2D(16, 16)),
            _ => null,
        };
        // without a picture: a download that failed (no listing manager to run it on)
        var image = sprite != null
            ? new TrackingImageData(sprite, new NonProcFile { Id = IdA, Name = "card.png" }, false)
            : new TrackingImageData((TrackingImageListingManager?)null, new NonProcFile { Id = IdA, Name = "card.png" }, true);
        f.Listing.ImageDataList!.Add(image);
        // The fixture's own wait ended before this picture was added. For "none" the condition
        // holds at once, as there is no sprite to check.
        f.Steps.UntilAnswered(() => image.ImageSprite == null || image.TrackingProblem != null);
        f.Open();
        f.Options.ConfirmMarkerImage();
        Assert.True(f.ErrorShown);
        Assert.Equal(PosterTrackingOptionsPanel.INVALID_IMAGE_TITLE, f.ErrorTitle);
        Assert.Equal(message, f.ErrorMessage);
        Assert.Equal(0, f.Confirmations);
        Assert.Null(ApplicationManager.Instance.ImageTrackingRequest);
    }

    private static Sprite PlainPicture()
    {
        // The starting size does not count: the card is reported as too plain, not too small, so
        // LoadImage must take on the size of the loaded picture.
        var texture = new Texture2D(2, 2);
        texture.LoadImage(Brimvale.KrsStandIn.Samples.MarkerImages.Plain(300, 420));
        return Sprite.Create(texture);
    }

    /// <summary>
    /// Advice and refusal are separate: the weak picture has a text under it and can still be used.
    /// </summary>
    public static TheoryData<string, string, bool> ChooserPictures => new()
    {
        // picture (a test photograph, or a plain card), the advice under it, whether it can be used
        { "astronaut.jpg", "", true },
        { "text.png", TrackingImageSelectionPanel.WEAK_IMAGE_WARNING, true },
        { "chessboard.png", PosterTrackingOptionsPanel.MESSAGE_IMAGE_REPETITIVE, false },
        { "rocket.jpg", PosterTrackingOptionsPanel.MESSAGE_IMAGE_BADLY_SPREAD, false },
        { "plain", PosterTrackingOptionsPanel.MESSAGE_IMAGE_TOO_PLAIN, false },
    };

    [Theory]
    [MemberData(nameof(ChooserPictures))]
    public void The_chooser_refuses_a_picture_that_cannot_be_tracked_saying_why_and_warns_of_a_weak_one(string picture, string advice, bool usable)
    {
        using var f = new Fixture(0);
        Sprite sprite;
        if (picture == "plain") sprite = PlainPicture();
        else
        {
            var texture = new Texture2D(2, 2);
            // The photographs must lie in a Photos folder beside the test binaries. The result is
            // asserted so that a picture that fails to load stops here instead of showing up as
            // wrong advice.
            Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Photos", picture))));
            sprite = Sprite.Create(texture);
        }
        var image = new TrackingImageData(sprite, new NonProcFile { Id = IdA, Name = picture }, false);
        f.Listing.ImageDataList!.Add(image);
        f.Open();
        f.Options.OnChooseImageButtonPressed();
        // The chooser was opened without waiting for the check, so this also covers advice that
        // arrives while the picture is already on display. The extra frame lets the chooser take
        // up the answer.
        f.Steps.UntilAnswered(() => image.TrackingCheck != null, "the picture's trial as a marker image");
        f.Host.StepFrames(1);
        Assert.Equal(advice, f.Chooser.TrackingAdviceText);
        Assert.Equal(usable, f.Chooser._confirmButton!.Interactable);
        // the page's own confirmation refuses it the same way
        f.Chooser.OnConfirmButtonPressed();
        // Only the page's confirmation is counted, so a usable picture gives 1, not 2, after both
        // calls. A weak picture's advice must not appear as an error here.
        f.Options.ConfirmMarkerImage();
        Assert.Equal(!usable, f.ErrorShown);
        if (!usable) Assert.Equal(advice, f.ErrorMessage);
        Assert.Equal(usable ? 1 : 0, f.Confirmations);
    }
}
