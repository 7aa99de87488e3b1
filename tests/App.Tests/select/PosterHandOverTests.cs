/*
 * Drives the model-select panel through its hand-over to the next scene and checks what has to be
 * in place by then. The poster tests build a marker with Marker, put it into ApplicationManager's
 * ImageTrackingRequest, call PosterTrackingRequested and step the rig until SceneChanger holds a
 * ProtectedDisplayModel, the sign that the hand-over has happened. Two further tests go straight
 * to TrackingImageListingManager, for the rule on replacing a cached image and for the file names
 * it accepts. The last one checks the state of the point size control at the same hand-over.
 */
using Brimvale.KrsStandIn.Samples;
using App.Tests.Web;
using Brimvale.Platform;
using XR;
using XR.AR;
using XR.CADLoad;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>What the hand-over does for poster tracking and for the AR scene's controls before the scene change.</summary>
public class PosterHandOverTests
{
    // one of the service's marker images
    private static readonly Guid MarkerId = Brimvale.KrsStandIn.ImageStore.FloorMarkerId;

    /// <summary>
    /// A sprite of one flat colour: all 256 pixels are filled, then uploaded with Apply before the
    /// sprite is made from the texture.
    /// </summary>
    private static Sprite Picture(Color color)
    {
        var texture = new Texture2D(16, 16);
        var pixels = new Color[16 * 16];
        Array.Fill(pixels, color);
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>
    /// The id is one the service stores an image under, so a download finds real bytes there; the
    /// sprite is only a preview and differs from them.
    /// </summary>
    private static TrackingImageData Marker(string name, Color color) =>
        new(Picture(color), new NonProcFile { Id = MarkerId, Name = name }, false);

    [Fact]
    public void Poster_tracking_saves_the_marker_image_into_the_server_cache_before_the_scene_change()
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples());
        rig.Run(() => rig.ShownNames.Contains(SampleContent.Pump.Name));
        rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name).OnSelectModelButtonPressed();
        var pump = rig.Panel.SelectedDisplayCADFile!;
        var marker = Marker("marker.JPG", Color.Red);
        // The name joins the prefix, the hyphenated id, a dot and the extension with its own dot,
        // hence "..JPG"; the extension's capitals are kept.
        string expected = Path.Combine(rig.Cache.CachePath, "TrackingImage-" + MarkerId.ToString("D") + "..JPG");
        Assert.Equal(expected, TrackingImageListingManager.TrackerImagePath(rig.Cache.CachePath, marker.GetTrackerFileName()));
        // The request has to be in place before PosterTrackingRequested, which is given only the
        // model and not the marker.
        ApplicationManager.Instance.ImageTrackingRequest = new TrackingImageRequest(marker, 0.3f, false);
        bool savedBeforeHandOver = false;
        rig.Panel.PosterTrackingRequested(pump);
        rig.Run(() =>
        {
            if (SceneChanger.Instance?.ProtectedDisplayModel == null) return false;
            // Looked up in the very pass that first sees the hand-over. A check after the loop
            // would also accept a file that was saved too late.
            savedBeforeHandOver = File.Exists(expected);
            return true;
        });
        Assert.True(savedBeforeHandOver, "the marker image was not in the cache at the scene change");
        Assert.Equal(ARMode.ARFPosterTracking, ApplicationManager.Instance.CurrentARMode);
        // the service's file, not the preview picture
        Assert.Equal(rig.StandIn.Server.State.Images.Find(MarkerId)!.Bytes, File.ReadAllBytes(expected));
    }

    [Fact]
    public void Offline_a_marker_image_that_cannot_be_saved_is_logged_and_the_road_goes_on()
    {
        using var rig = new SelectSceneRig();
        var log = rig.Steps.Log;
        var pump = rig.Files.First(f => f.Id == SampleContent.Pump.Id);
        ApplicationManager.Instance.ImageTrackingRequest = new TrackingImageRequest(Marker("marker.png", Color.Red), 0.3f, false);
        rig.Panel.SetSelectedDisplayModel(pump, true);
        rig.Panel.PosterTrackingRequested(pump);
        // Reaching the hand-over is half of the test: the failed save must leave its line in the
        // log and still not hold up the scene change.
        rig.Run(() => SceneChanger.Instance?.ProtectedDisplayModel != null);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("OnTrackerImageDownloadFinished, error = "));
    }

    [Theory]
    [InlineData(true, false)]   // a service image already in the cache is kept
    [InlineData(false, true)]   // the company logo is always downloaded again
    public void A_marker_image_in_the_cache_is_kept_for_a_service_file_and_replaced_for_the_logo(bool serviceImage, bool replaced)
    {
        using var rig = new ServiceSelectRig();
        BaseImageData image = serviceImage ? Marker("poster.png", Color.Blue) : new CompanyLogoImageData(Picture(Color.Blue), false);
        string path = Path.Combine(rig.Cache.CachePath, image.GetTrackerFileName());
        // Three bytes stand for an older cached copy. A length still at 3 afterwards means the
        // file was kept, any other length that it was written anew.
        File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
        var manager = TrackingImageListingManager.Instance!;
        var routine = manager.StartRoutine(manager.DownloadImageToDisk(image));
        rig.Run(() => !routine.IsRunning);
        Assert.Equal(replaced, File.ReadAllBytes(path).Length != 3);
    }

    [Theory]
    [InlineData("TrackingImage-9d2e4f60-1a3b-4c5d-8e7f-0a1b2c3d4e5f..png", true)]
    [InlineData("TrackingImage-9d2e4f60-1a3b-4c5d-8e7f-0a1b2c3d4e5f.", true)]
    [InlineData("TrackingImage-CompanyLogo-krs.example.png", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("../escape..png", false)]
    [InlineData("sub/name..png", false)]
    [InlineData("sub\\name..png", false)]
    [InlineData("/etc/name..png", false)]
    [InlineData("C:name..png", false)]
    [InlineData("name\u0001..png", false)]
    [InlineData("", false)]
    public void A_tracker_file_name_may_hold_two_dots_but_never_leaves_the_cache_folder(string name, bool allowed)
    {
        // The folder need not exist, as only the path is worked out. Dots inside a name are fine,
        // while a separator, a drive colon, a control character or a name of nothing but dots
        // gives null.
        string folder = Path.Combine(Path.GetTempPath(), "cache-folder");
        string? path = TrackingImageListingManager.TrackerImagePath(folder, name);
        Assert.Equal(allowed, path != null);
        if (path != null) Assert.Equal(Path.Combine(folder, name), path);
    }

    [Theory]
    [InlineData("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f303", true)]   // the point scan
    [InlineData("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f301", false)]  // the pump
    public void The_point_size_control_is_shown_at_the_hand_over_exactly_when_the_model_holds_points(string modelId, bool shown)
    {
        using var rig = new SelectSceneRig();
        var file = rig.Files.First(f => f.Id == new Guid(modelId));
        var managerObj = new SceneObject("PointCloudScalingManager");
        SceneObject.DontDestroyOnLoad(managerObj);
        var manager = managerObj.AddComponent<PointCloudScalingManager>();
        var control = SceneObject.Create("Point Size", managerObj.Transform);
        // The control starts in the opposite state, so the final check passes only if the
        // hand-over really set it: for the point scan it starts hidden and must end shown.
        control.SetActive(!shown);
        manager._pointCloudSizeController = control;
        rig.Panel.SetSelectedDisplayModel(file, true);
        rig.Panel.UseDisplayModelAsBoth(file, ARMode.ARFModelViewer);
        rig.Run(() => SceneChanger.Instance?.ProtectedDisplayModel != null);
        Assert.Equal(shown, control.ActiveSelf);
    }
}
