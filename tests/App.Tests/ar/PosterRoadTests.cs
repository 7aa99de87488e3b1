using System.Numerics;
using App.Tests.Select;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;

namespace App.Tests.AR;

/// <summary>
/// The poster road against the stand-in: a service marker image is chosen, the AR scene builds the image library,
/// the room shows the printed marker, the camera finds it, the pump stands on it, and the poster root follows the
/// tracking state until the poster leaves the view.
/// </summary>
public sealed class PosterRoadTests
{
    /// <summary>The camera a metre in front of the room's poster, looking at it.</summary>
    private static void FacePoster(SimulatedARDevice device, float distance)
    {
        var pose = device.Room.Poster!.Pose;
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var position = pose.Position + normal * distance;
        device.Camera.SetPose(position, MathX.LookRotation(pose.Position - position, Vector3.UnitY));
    }

    private static bool GuideShown() => ARCommonManager.Instance?.Interface?.PosterGuideView?.SceneObject.ActiveSelf == true;

    private static (ServiceSelectRig Rig, TrackingImageData Marker) ChooseMarker(Guid markerId)
    {
        var rig = new ServiceSelectRig(c => c.AddSamples());
        rig.Run(() => rig.ShownNames.Contains(SampleContent.Pump.Name));
        var listing = TrackingImageListingManager.Instance!;
        listing.AcquireARMarkerImageListing();
        var marker = listing.ImageDataList!.OfType<TrackingImageData>().Single(d => d.FileDescription!.Id == markerId);
        marker.StartDownload();
        rig.Run(() => marker.ImageSprite != null || marker.Progress01 < 0);
        Assert.NotNull(marker.ImageSprite);
        return (rig, marker);
    }

    private static void EnterPosterScene(ServiceSelectRig rig, TrackingImageData marker, float width)
    {
        rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name).OnSelectModelButtonPressed();
        ApplicationManager.Instance.ImageTrackingRequest = new TrackingImageRequest(marker, width, false);
        rig.Panel.PosterTrackingRequested(rig.Panel.SelectedDisplayCADFile!);
        rig.Run(() => ARFModelManager.Instance?.PosterTrackingRoot != null, 30);
    }

    [Fact]
    public void The_pump_stands_on_the_tracked_poster_and_the_road_goes_back_to_searching_when_it_leaves_the_view()
    {
        var (rig, marker) = ChooseMarker(ImageStore.PosterId);
        using var _ = rig;
        FacePoster(rig.Device, 1.0f);
        EnterPosterScene(rig, marker, 0.42f);
        var models = ARFModelManager.Instance!;
        rig.Run(() => models.CurrentModelPositionMode == ModelPositionMode.TrackingImageTarget, 30);

        var slot = rig.Device.Room.Poster!;
        Assert.Equal(new Vector2(0.42f, 0.42f * 848 / 600), slot.Size);
        var image = models.CurrentTrackedImage!;
        Assert.True(Vector3.Distance(image.Transform.Position, slot.Pose.Position) < 0.02f, "tracked away from the true poster");
        Assert.True(MathX.Angle(image.Transform.Rotation, slot.Pose.Rotation) < 3f);
        var root = models.PosterTrackingRoot!;
        Assert.Same(image.Transform, root.Transform.Parent);
        Assert.True(root.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector2(0.42f, 0.42f * 848 / 600), root.PlateSize);
        // the pump is larger than the poster, so it starts fitted onto it
        Assert.True(root.ModelMinScale < 1f);
        Assert.Equal(root.ModelMinScale, root.ModelRoot!.LocalScale.X, 4);
        Assert.Equal(new Color(0, 1, 0, 1), root.BackingColour);
        Assert.False(GuideShown());

        // the poster options: fitted, so only the full-size button is offered; full size scales the pump to 1
        var options = InteractionPosterTrackingOptions.Instance!;
        Assert.True(options._scaleButtonFullScale!.Interactable);
        Assert.False(options._scaleButtonFitTarget!.Interactable);
        Assert.Equal(1f, options._scaleCanvasGroup!.Alpha);
        Assert.False(options._scalingUnavailableIndicator!.ActiveSelf);
        Assert.True(options._trackedOrientationLockButton!.SceneObject.ActiveSelf);
        options._scaleButtonFullScale.OnClick.Invoke();
        Assert.Equal(1f, root.ModelRoot.LocalScale.X, 4);
        Assert.Equal(1f, options._scaleSlider!.Value, 4);
        Assert.False(options._scaleButtonFullScale.Interactable);
        options._scaleSlider.Value = 0f;
        Assert.Equal(root.ModelMinScale, root.ModelRoot.LocalScale.X, 4);
        // locking the orientation hangs the root under a world anchor and switches recognition off
        options._trackedOrientationLockButton.OnClick.Invoke();
        Assert.Equal(ModelPositionMode.ImageTrackingLockedOrientation, models.CurrentModelPositionMode);
        Assert.Equal(PosterTrackingRoot.LOCK_ANCHOR_NAME, root.Transform.Parent!.SceneObject.Name);
        Assert.True(options._trackedOrientationUnlockButton!.SceneObject.ActiveSelf);
        options._trackedOrientationUnlockButton.OnClick.Invoke();
        Assert.Equal(ModelPositionMode.TrackingImageTarget, models.CurrentModelPositionMode);
        Assert.Same(image.Transform, root.Transform.Parent);

        // the camera turns away: the image is lost and the search starts again with the guide shown
        // a turn of 90 degrees over a second and a half, slow enough for the device to keep tracking
        var start = rig.Device.Camera.Rotation;
        var away = start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        for (int i = 1; i <= 90; i++)
        {
            rig.Device.Camera.SetPose(rig.Device.Camera.Position, Quaternion.Slerp(start, away, i / 90f));
            rig.Host.Step();
        }
        rig.Run(() => models.CurrentModelPositionMode == ModelPositionMode.SearchingForImageTarget, 20);
        Assert.True(GuideShown());
    }

    [Fact]
    public void A_plain_marker_is_refused_with_the_image_tracking_error_and_closing_it_returns_to_model_selection()
    {
        var (rig, marker) = ChooseMarker(ImageStore.PlainCardId);
        using var _ = rig;
        EnterPosterScene(rig, marker, 0.3f);
        using var log = new LogCapture();
        rig.Run(() => ApplicationManager.Instance.ErrorPanel?.SceneObject.ActiveSelf == true, 30);
        var errors = ApplicationManager.Instance.ErrorPanel!;
        Assert.Equal(ARFImageTrackingHandler.ERROR_TITLE, errors.titleText!.TextValue);
        Assert.Equal("Unable to create Tracker Image for Plain Card.png\nError: ErrorInvalidImage", errors.errorText!.TextValue);
        Assert.Equal(ModelPositionMode.None, ARFModelManager.Instance!.CurrentModelPositionMode);
        errors.Close();
        rig.Run(() => SceneManager.ActiveScene.Name == AppScenes.SelectModel, 30);
    }
}
