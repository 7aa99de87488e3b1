using Brimvale.Testing.Scenes;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.External;
using XR.ModelSelect;
using static Window.Tests.WindowSteps;

namespace Window.Tests;

/// <summary>
/// The marker-image chooser in a real window with the mouse, at a phone's and a desktop's size: the pump picked,
/// poster tracking chosen, and a chessboard photograph among the marker images refused in the chooser with its
/// reason and hint, its confirm button off, while the service's poster can be used. Screenshots
/// "chooser-refused-WxH.png" and "chooser-usable-WxH.png" in the window artifacts.
/// </summary>
public class MarkerChooserWindowTests
{
    [WindowTheory]
    [InlineData(360, 640)]
    [InlineData(1920, 1080)]
    public void A_chessboard_is_refused_in_the_chooser_saying_why_and_the_service_poster_can_be_used(int width, int height)
    {
        using var window = SignedInWindow("marker-chooser", width, height);
        var host = window.Window!;
        var mouse = new ScriptedDeviceFeed();
        InputSystem.Devices!.Feed = mouse;
        var listing = TrackingImageListingManager.Instance!;
        listing.AcquireARMarkerImageListing();
        // a user's marker image among the service's: a photograph of a chessboard
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Photos", "chessboard.png"))));
        var chessboard = new TrackingImageData(Sprite.Create(texture), new NonProcFile { Id = Guid.NewGuid(), Name = "chessboard.png" }, false);
        listing.ImageDataList!.Insert(0, chessboard);

        SceneManager.LoadScene(AppScenes.SelectModel);
        StepUntil(window, () => SelectModelPanelManager.Instance?.Buttons.Any(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name) == true, 20);
        var panel = SelectModelPanelManager.Instance!;
        Click(window, mouse, panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name).SceneObject.GetComponentsInChildren<Button>().First());
        StepUntil(window, () => panel.Overlay!.IsOpen, 5);
        Click(window, mouse, panel.Overlay!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Image Tracking Button"));
        var options = panel.Overlay.SceneObject.GetComponentInChildren<PosterTrackingOptionsPanel>(true)!;
        StepUntil(window, () => options.SceneObject.ActiveInHierarchy, 10);
        Button Active(string name) => options.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);
        Click(window, mouse, Active("Choose Image Button"));
        var chooser = options.ImageSelectionPanel!;
        // the chooser opens on the remembered or first image: page to the chessboard
        for (int i = 0; i < listing.ImageDataList.Count && chooser.CurrentImageData != chessboard; i++) Click(window, mouse, Active("Right Button"));
        Assert.Same(chessboard, chooser.CurrentImageData);
        StepUntil(window, () => chooser.TrackingAdviceText == PosterTrackingOptionsPanel.MESSAGE_IMAGE_REPETITIVE, 20);
        var confirm = Active("Confirm Button");
        Assert.False(confirm.Interactable);
        Capture(host, $"chooser-refused-{width}x{height}.png");

        // further on, the service's tall poster: usable, no advice under it
        for (int i = 0; i < listing.ImageDataList.Count && chooser.CurrentImageData!.FileName != "Brimvale Poster.png"; i++) Click(window, mouse, Active("Right Button"));
        Assert.Equal("Brimvale Poster.png", chooser.CurrentImageData!.FileName);
        StepUntil(window, () => chooser.TrackingAdviceText != TrackingImageSelectionPanel.CHECKING_IMAGE_TEXT, 20);
        Assert.Equal("", chooser.TrackingAdviceText);
        Assert.True(confirm.Interactable);
        Capture(host, $"chooser-usable-{width}x{height}.png");
        Click(window, mouse, confirm);
        StepUntil(window, () => chooser.CurrentViewMode == TrackingImageSelectionPanelViewMode.Inactive, 5);
        Assert.Equal("Brimvale Poster.png", options.ImageSelectionPanel!.CurrentImageData!.FileName);
    }

    /// <summary>Clicks the control once it is the nearest UI under its centre: the left button held 120 ms of the real clock.</summary>
    private static void Click(SceneStage window, ScriptedDeviceFeed mouse, Component target)
    {
        var host = window.Window!;
        var rect = (RectTransform)target.Transform;
        bool Nearest() => EventSystem.Current!.RaycastAll(rect.WorldRect.Center).FirstOrDefault().GameObject == target.SceneObject;
        StepUntil(window, Nearest, 10);
        Assert.True(Nearest(), target.SceneObject.Name + " is not the nearest UI under its centre");
        mouse.MousePosition = rect.WorldRect.Center;
        host.Engine.Step(1 / 60.0);
        mouse.Buttons.Add(MouseButton.Left);
        var held = System.Diagnostics.Stopwatch.StartNew();
        host.Engine.Step(1 / 60.0);
        while (held.ElapsedMilliseconds < 120) Thread.Sleep(5);
        mouse.Buttons.Remove(MouseButton.Left);
        Frames(host, 3);
    }
}
