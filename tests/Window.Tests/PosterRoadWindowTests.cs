using Brimvale.Testing.Scenes;
using System.Numerics;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.External;
using XR.ModelSelect;
using XR.Web;

namespace Window.Tests;

/// <summary>
/// The poster road in a real window against the stand-in service, by scripted pointer and keys: the pump picked,
/// poster tracking chosen on the overlay, the printed width typed, the AR scene searching with the guide shown,
/// then the device camera before the printed poster and the pump standing on it; screenshots of each.
/// </summary>
public class PosterRoadWindowTests
{
    private const int WIDTH = 540, HEIGHT = 960;

    /// <summary>Presses and releases the scripted pointer on the control once it is the nearest UI under its centre.</summary>
    private static void Click(DesktopHost host, ScriptedUIInput input, Component target)
    {
        var rect = (RectTransform)target.Transform;
        StepUntil(host, () => EventSystem.Current!.RaycastAll(rect.WorldRect.Center).FirstOrDefault().GameObject == target.SceneObject, 10);
        Assert.True(EventSystem.Current!.RaycastAll(rect.WorldRect.Center).FirstOrDefault().GameObject == target.SceneObject,
            target.SceneObject.Name + " is not the nearest UI under its centre");
        input.SetPointer(rect.WorldRect.Center, true);
        Frames(host, 2);
        input.SetPointer(rect.WorldRect.Center, false);
        Frames(host, 2);
    }

    [WindowFact]
    public void The_pump_picked_for_poster_tracking_stands_on_the_printed_poster_once_the_camera_sees_it()
    {
        using var window = SignedInWindow("poster-road", WIDTH, HEIGHT);
        var host = window.Window!;
        var device = window.Device;
        TrackingImageListingManager.Instance!.AcquireARMarkerImageListing();

        SceneManager.LoadScene(AppScenes.SelectModel);
        StepUntil(host, () => SelectModelPanelManager.Instance?.Buttons.Any(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name) == true, 20);
        var input = new ScriptedUIInput();
        EventSystem.Current!.PointerSource = input;
        EventSystem.Current.KeyboardSource = input;

        var panel = SelectModelPanelManager.Instance!;
        var cell = panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        Click(host, input, cell.SceneObject.GetComponentsInChildren<Button>().First());
        StepUntil(host, () => panel.Overlay!.IsOpen, 5);
        Assert.True(panel.Overlay!.IsOpen, "the overlay did not open for the pump");
        var posterButton = panel.Overlay.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Image Tracking Button");
        Click(host, input, posterButton);
        var options = panel.Overlay.SceneObject.GetComponentInChildren<PosterTrackingOptionsPanel>(true)!;
        var display = options.SceneObject.GetComponentsInChildren<TrackingImageDataDisplay>(true).First();
        StepUntil(host, () => options.SceneObject.ActiveInHierarchy && display.CurrentState == ImageDataDisplayState.ImageDisplaying, 20);
        Assert.Equal(ImageDataDisplayState.ImageDisplaying, display.CurrentState);

        // the second marker image, the tall poster, chosen in the chooser
        Button Active(string name) => options.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);
        Click(host, input, Active("Choose Image Button"));
        Click(host, input, Active("Right Button"));
        var chooser = options.SceneObject.GetComponentInChildren<TrackingImageSelectionPanel>(true)!;
        Assert.Equal("Brimvale Poster.png", chooser.CurrentImageData!.FileName);
        var chooserDisplay = chooser.SceneObject.GetComponentsInChildren<TrackingImageDataDisplay>(true).First(d => d.SceneObject.ActiveInHierarchy);
        StepUntil(host, () => chooserDisplay.CurrentState == ImageDataDisplayState.ImageDisplaying, 20);
        Capture(host, "poster-road-chooser.png");
        Click(host, input, Active("Confirm Button"));
        StepUntil(host, () => display.SceneObject.ActiveInHierarchy && display.CurrentState == ImageDataDisplayState.ImageDisplaying, 10);

        // the printed width: the field's "15cm" cleared and "42cm" typed
        var width = options.SceneObject.GetComponentsInChildren<InputField>(true).Single(f => f.SceneObject.Name == "Image Width Field");
        Click(host, input, width);
        StepUntil(host, () => width.IsFocused, 5);
        for (int i = 0; i < 8; i++)
        {
            input.Press(UIKey.Backspace);
            Frames(host, 2);
        }
        input.Type("42cm");
        StepUntil(host, () => width.Text == "42cm", 5);
        Assert.Equal("42cm", width.Text);
        Capture(host, "poster-road-options.png");
        Click(host, input, Active("Confirm Button"));

        StepUntil(host, () => ARFModelManager.Instance?.CurrentModelPositionMode == ModelPositionMode.SearchingForImageTarget, 60);
        var models = ARFModelManager.Instance!;
        Assert.Equal(ModelPositionMode.SearchingForImageTarget, models.CurrentModelPositionMode);
        Assert.True(ARCommonManager.Instance!.Interface!.PosterGuideView!.SceneObject.ActiveSelf, "no guide while searching");
        Capture(host, "poster-road-searching.png");

        // the user walks up to the poster on the wall: the camera moves there smoothly over three seconds, in frames
        // of 1/30 s as a device drawing thirty a second films it
        var poster = device.Room.Poster!;
        Assert.Equal(new Vector2(0.42f, 0.42f * 848 / 600), poster.Size);
        var normal = Vector3.Transform(Vector3.UnitY, poster.Pose.Rotation);
        var target = poster.Pose.Position + normal * 0.9f;
        var from = device.Camera.Position;
        var fromRotation = device.Camera.Rotation;
        var toRotation = MathX.LookRotation(poster.Pose.Position - target, Vector3.UnitY);
        for (int i = 1; i <= 90; i++)
        {
            float t = i / 90f;
            device.Camera.SetPose(Vector3.Lerp(from, target, t), Quaternion.Slerp(fromRotation, toRotation, t));
            host.Engine.Step(1 / 30.0);
        }
        StepUntil(host, () => models.CurrentModelPositionMode == ModelPositionMode.TrackingImageTarget, 30);
        Assert.Equal(ModelPositionMode.TrackingImageTarget, models.CurrentModelPositionMode);
        // the first find may come from a picture taken on the way; standing still, the next ones settle on the poster
        float Off() => models.CurrentTrackedImage == null ? float.PositiveInfinity : Vector3.Distance(models.CurrentTrackedImage.Transform.Position, poster.Pose.Position);
        StepUntil(host, () => Off() < 0.02f && device.State == ARSessionState.SessionTracking, 15);
        Assert.True(device.State == ARSessionState.SessionTracking, $"the session is {device.State} ({device.NotTrackingReason}), features {device.MeasuredFeatures:0.00}");
        float off = Off();
        Capture(host, "poster-road-tracking.png");
        Assert.True(off < 0.02f, $"tracked {off * 1000:0} mm away from the poster");
        Assert.True(models.PosterTrackingRoot!.SceneObject.ActiveInHierarchy);
        Capture(host, "poster-road-tracking.png");
    }
}
