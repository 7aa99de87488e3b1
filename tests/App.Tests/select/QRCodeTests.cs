using System.Numerics;
using App.Tests.AppShell;
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;
using XR.DeepLink;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>A room whose poster is a QR code of a text, written into a folder of its own.</summary>
public sealed class QRRoom : IDisposable
{
    /// <summary>
    /// Writes the poster picture and a copy of the default room that names it. The room refers to
    /// the picture by its bare file name, so both must lie in the same folder.
    /// </summary>
    public QRRoom(string text)
    {
        // Eight hex digits of a fresh GUID keep rooms of tests that run at the same time in
        // separate folders.
        Folder = Path.Combine(Path.GetTempPath(), "brimvale-qr-room-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Folder);
        File.WriteAllBytes(Path.Combine(Folder, "qr.png"), ImageRoutes.QRPicture(text));
        string room = File.ReadAllText(VirtualRoom.DefaultRoomPath)
            .Replace("\"size\": [0.42, 0.594], \"turn\": 0, \"image\": null", "\"size\": [1.4, 1.4], \"turn\": 0, \"image\": \"qr.png\"", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds no match. Without this check, a
        // reworded default room would leave the poster blank and the tests would only fail much
        // later, waiting for a scan.
        Assert.Contains("qr.png", room);
        RoomFile = Path.Combine(Folder, "qr-room.json");
        File.WriteAllText(RoomFile, room);
    }

    public string Folder { get; }
    public string RoomFile { get; }

    /// <summary>
    /// The device camera in front of the poster and a little above it, looking at its centre: near enough that the
    /// code reads, with enough of the room in view that the session keeps tracking.
    /// </summary>
    public static void FacePoster(SimulatedARDevice device, float distance = 2.6f, float above = 1.0f)
    {
        var slot = device.Room.Poster!;
        var centre = slot.Pose.Position;
        // With the defaults and an upright poster, the camera stands 2.6 out and 1.0 up, about 2.8
        // from the centre, and looks down at it by some 21 degrees.
        var position = centre + slot.Surface.Normal * distance + Vector3.UnitY * above;
        device.Camera.SetPose(position, MathX.LookRotation(Vector3.Normalize(centre - position)));
    }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind, so that
        // cleaning up does not fail a test that passed.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

/// <summary>QR codes: the code's picture and its reading, the scanner scene, and what a scanned link leads to.</summary>
public class QRCodeTests
{
    /// <summary>
    /// Ends at the server parameter, so each test appends the service's address and then any
    /// further parameters.
    /// </summary>
    private const string Host = "https://link.brimvale.example/appredirect?server=";
    // Without a drawing backend every camera picture is drawn by ray casts on the processor, a slow frame on a
    // busy machine: the waits for a scan allow for it.
    private const double ScanSeconds = 60;

    [Theory]
    [InlineData("https://link.brimvale.example/appredirect?server=http://127.0.0.1:5080&model=6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f301")]
    [InlineData("plain words, not a link")]
    [InlineData("Prüfstand – Pumpe Nr. 4")]
    public void A_generated_code_reads_back_as_its_text(string text)
    {
        // The three texts cover a link, plain words and characters outside ASCII; the last shows
        // that the encoding survives the way through the picture.
        using var host = new HeadlessHost();
        var picture = QRManager.GenerateQRCode(text);
        Assert.Equal((QRManager.QR_SIZE, QRManager.QR_SIZE), (picture.Width, picture.Height));
        var reader = new SceneObject("Reader").AddComponent<ARFQRReader>();
        Assert.Equal(text, reader.Decode(picture));
    }

    [Fact]
    public void The_camera_picture_of_the_rooms_qr_poster_decodes_to_its_link()
    {
        string link = Host + "http://127.0.0.1:5080&model=" + SampleContent.Pump.Id;
        using var room = new QRRoom(link);
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.Load(room.RoomFile));
        var session = new SceneObject("Session");
        session.AddComponent<ARSession>();
        var cameraObj = SceneObject.Create("Camera", session.Transform);
        var cameraManager = cameraObj.AddComponent<ARCameraManager>();
        cameraObj.AddComponent<ARCameraBackground>();
        var reader = cameraObj.AddComponent<ARFQRReader>();
        reader.CameraManager = cameraManager;
        // A camera picture is wanted only once the session tracks; the steps run until then.
        steps.Until(() => device.State == ARSessionState.SessionTracking, "the session to track", 10);

        var aside = device.Camera.Pose;
        // From the starting pose nothing decodes. This shows that the later result comes from
        // facing the poster and not from a code that was in view all along.
        Assert.Null(reader.Decode(reader.ExtractARCameraTexture()!));
        QRRoom.FacePoster(device);
        // One step after the move, so that the next picture is taken from the new pose.
        host.Step();
        var frame = reader.ExtractARCameraTexture()!;
        // The reader works on a picture of half the camera's width and half its height, and the
        // code must still be readable at that size.
        Assert.Equal((device.Camera.ImageWidth / 2, device.Camera.ImageHeight / 2), (frame.Width, frame.Height));
        Assert.Equal(link, reader.Decode(frame));
        Assert.NotEqual(aside.Position, device.Camera.Pose.Position);
    }

    /// <summary>
    /// A link keeps its address and parameter names while each value becomes an ellipsis. Text that
    /// is no link is reduced to its length: "secret words" is 6 + 1 + 5 = 12 characters.
    /// </summary>
    [Theory]
    [InlineData("https://link.brimvale.example/appredirect?server=http://a.example&model=1&exp=2", "https://link.brimvale.example/appredirect?server=…&model=…&exp=…")]
    [InlineData("secret words", "(text of 12 characters)")]
    public void Scanned_text_is_logged_without_its_values(string text, string logged) =>
        Assert.Equal(logged, BaseQRReader.DescribeForLog(text));

    /// <summary>
    /// The sign-in is remembered before the app starts, which lets it reach the model selection
    /// without anyone typing; the room file is passed as a start argument.
    /// </summary>
    private static AppRig ScannerRig(StandIn service, QRRoom room) =>
        new(service, beforeStart: r => r.Remember(StandIn.EMAIL, StandIn.PASSWORD, service.BaseAddress),
            args: _ => new[] { "--room", room.RoomFile });

    /// <summary>
    /// Lets the remembered sign-in finish first, then goes back to the startup scene, where the QR
    /// button is. It returns only when the feedback text says the scanner is ready, so callers may
    /// move the camera at once.
    /// </summary>
    private static void OpenScanner(AppRig rig)
    {
        rig.RunUntilScene(AppScenes.SelectModel);
        SceneChanger.Instance!.GoToSignInScene();
        rig.RunUntilScene(AppScenes.Startup);
        rig.Startup.UIManager!.OnQRButtonPressed();
        rig.RunUntil(() => QRSceneManager.Instance?.FeedbackText?.TextValue == QRSceneManager.MESSAGE_READY, "the scanner ready", ScanSeconds);
    }

    [Fact]
    public void The_scanner_reads_the_posters_link_and_opens_its_model_after_two_questions()
    {
        using var service = StandIn.Start();
        service.Server.Content.AddSamples();
        service.WarmUp();
        // The mode "arf" in the link is what the question below must show as "AR Viewer".
        using var room = new QRRoom(Host + service.BaseAddress + "&model=" + SampleContent.Pump.Id + "&mode=arf");
        using var rig = ScannerRig(service, room);
        OpenScanner(rig);
        Assert.Equal(AppState.QRCodeScene, rig.App.CurrentAppState);
        var scene = QRSceneManager.Instance!;
        Assert.True(scene.Reader!.IsPolling);
        // the crosshair stands in the middle of the AR screen
        Assert.Same(ARCommonManager.Instance!.Interface, scene.Crosshair!.SceneObject.GetComponentInParent<XR.Inspect.ARCommonInterfaceManager>());

        QRRoom.FacePoster(SimulatedARDevice.Current!);
        var question = rig.App.QuestionDialogPanelDeepLink!;
        rig.RunUntil(() => question.SceneObject.ActiveSelf, "the scanned-code question", ScanSeconds);
        Assert.Equal(QRManager.QR_QUESTION_TITLE, question.TitleText!.TextValue);
        // The address is shown without its closing slash, and address and id pass through Literal,
        // so the expected text has to be built the same way.
        Assert.Equal("<b>KRS:</b> " + Brimvale.Platform.UI.TextLayout.Literal(service.BaseAddress.TrimEnd('/')) + "\n<b>Model: </b>"
                     + Brimvale.Platform.UI.TextLayout.Literal(SampleContent.Pump.Id.ToString()) + "\n<b>Mode: </b>AR Viewer" + QRManager.OPEN_QUESTION,
            question.questionText!.TextValue);
        Assert.True(QRManager.Instance!.HasQRContent);
        Assert.Equal(DeepLinkType.QRCode, DeepLinkManager.Instance!.CurrentDeepLinkRequest!.Type);

        // The same dialog asks twice: Yes to opening the link brings up the question about using
        // the code as the tracking target. No to that one declines only the target, and the model
        // still opens.
        question.Yes();
        Assert.Equal(QRManager.USE_AS_TARGET_QUESTION, question.questionText.TextValue);
        question.No();
        rig.RunUntilScene(AppScenes.SelectModel);
        var panel = SelectModelPanelManager.Instance!;
        // The pattern is false for a missing overlay too, so the wait may begin before the overlay
        // exists.
        rig.RunUntil(() => panel.Overlay is { IsOpen: true }, "the pick overlay with the scanned model");
        Assert.Equal(SampleContent.Pump.Id, panel.Overlay!.SelectedCADFile!.Id);
        Assert.False(QRSceneManager.Instance != null);
    }

    [Fact]
    public void A_code_that_is_no_link_is_shown_as_text_and_cancel_scans_again()
    {
        using var service = StandIn.Start();
        service.Server.Content.AddSamples();
        service.WarmUp();
        using var room = new QRRoom("<b>Hall 4</b> pump");
        using var rig = ScannerRig(service, room);
        OpenScanner(rig);
        QRRoom.FacePoster(SimulatedARDevice.Current!);
        var question = rig.App.QuestionDialogPanelDeepLink!;
        rig.RunUntil(() => question.SceneObject.ActiveSelf, "the scanned-code question", ScanSeconds);

        // Each opening angle bracket of the scanned text is replaced by U+2039, so "<b>" can no
        // longer act as a bold tag and the reader sees what the code contains.
        Assert.Equal("\u2039b>Hall 4\u2039/b> pump" + QRManager.NOT_RECOGNISED, question.questionText!.TextValue);
        // There is nothing to open, so Cancel is the only answer offered.
        Assert.False(question.yesButton!.ActiveSelf);
        Assert.False(question.noButton!.ActiveSelf);
        Assert.True(question.cancelButton!.ActiveSelf);
        // while the question is open nothing more is decoded
        int decoded = rig.Log.Lines.Count(l => l.Message.StartsWith("DECODED TEXT FROM QR", StringComparison.Ordinal));
        // The count is compared with the one taken just before, so any decoding that came ahead of
        // the question does not matter.
        rig.Settle(15);
        Assert.Equal(decoded, rig.Log.Lines.Count(l => l.Message.StartsWith("DECODED TEXT FROM QR", StringComparison.Ordinal)));

        question.Cancel();
        Assert.False(QRManager.Instance!.HasQRContent);
        // The camera has not moved, so the same code is still in view. The question can only
        // return if Cancel cleared the earlier content and let the reader go on.
        rig.RunUntil(() => question.SceneObject.ActiveSelf, "the code read again after cancel", ScanSeconds);
    }

    [Fact]
    public void Using_the_code_as_target_puts_its_picture_first_and_forces_poster_tracking()
    {
        using var service = StandIn.Start();
        service.Server.Content.AddSamples();
        service.WarmUp();
        using var room = new QRRoom(Host + service.BaseAddress + "&model=" + SampleContent.Pump.Id + "&mode=vlbothtrack");
        using var rig = ScannerRig(service, room);
        OpenScanner(rig);
        QRRoom.FacePoster(SimulatedARDevice.Current!);
        var question = rig.App.QuestionDialogPanelDeepLink!;
        rig.RunUntil(() => question.SceneObject.ActiveSelf, "the scanned-code question", ScanSeconds);
        // The first Yes accepts the link, the second takes the code itself as the tracking target.
        question.Yes();
        question.Yes();

        var request = DeepLinkManager.Instance!.CurrentDeepLinkRequest!;
        // The link asked for "vlbothtrack", yet the answer about the target decides the mode.
        Assert.Equal(RequestedARMode.ImageTracking, request.RequestedMode);
        var qr = Assert.IsType<QRTrackingImageData>(TrackingImageListingManager.Instance!.QRImageForTracking);
        Assert.Equal(QRTrackingImageData.QR_IMAGE_NAME, qr.FileName);
        Assert.Equal("TrackingImage-QRCode.png", qr.GetTrackerFileName());
        // The picture is fetched from the service, so its sprite is checked only after the
        // progress has reached 1.
        rig.RunUntil(() => qr.Progress01 == 1f, "the service's picture of the code");
        Assert.NotNull(qr.ImageSprite);
        // Single also fails on a second request, so the picture is asked for exactly once. The
        // query carries the link's model and mode but not its server.
        var asked = service.Requests.Single(r => r.RawPath.EndsWith("CreateDeeplinkUrl", StringComparison.Ordinal));
        Assert.Equal("?model=" + SampleContent.Pump.Id + "&mode=vlbothtrack", asked.Query);
    }

    [Fact]
    public void Entering_the_scanner_discards_a_pending_link_and_leaving_stops_the_reader()
    {
        using var service = StandIn.Start();
        service.Server.Content.AddSamples();
        service.WarmUp();
        // The poster's text plays no part here, as the camera is never turned to it.
        using var room = new QRRoom("nothing");
        using var rig = ScannerRig(service, room);
        rig.RunUntilScene(AppScenes.SelectModel);
        SceneChanger.Instance!.GoToSignInScene();
        rig.RunUntilScene(AppScenes.Startup);
        var links = DeepLinkManager.Instance!;
        // Leaves a link waiting before the scanner opens; the check after it makes sure there
        // really is something to discard.
        links.CreateDeepLinkData(Host + "http://127.0.0.1:9", DeepLinkType.ClickedURL);
        Assert.True(links.DeepLinkRequested);

        rig.Startup.UIManager!.OnQRButtonPressed();
        rig.RunUntil(() => QRSceneManager.Instance?.FeedbackText?.TextValue == QRSceneManager.MESSAGE_READY, "the scanner ready", ScanSeconds);
        Assert.False(links.DeepLinkRequested);
        // Held in a local because the reader is examined after its scene has been left.
        var reader = QRSceneManager.Instance!.Reader!;

        ARCommonManager.Instance!.Interface!.OnSceneBackButtonPressed();
        rig.RunUntilScene(AppScenes.Startup);
        Assert.False(reader.IsPolling);
        Assert.Null(QRManager.Instance!.CurrentQRReader);
        Assert.False(ARCommonManager.Instance.Interface.InterfaceActive);
    }
}
