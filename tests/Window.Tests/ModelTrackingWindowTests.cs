using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.External;

namespace Window.Tests;

/// <summary>
/// Model tracking in a real window: the sample pump's guide before tracking, the pump on the room's object on the
/// table once the guide is lined up with it, then, seen from below the table top, the pump's lower part hidden
/// behind the table with occlusion switched on in the AR options by pointer, and shown again with it off.
/// </summary>
public class ModelTrackingWindowTests
{
    private static Texture2D Capture(DesktopHost host, string name)
    {
        Frames(host, 3);
        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), frame.EncodeToPNG());
        return frame;
    }

    /// <summary>Presses and releases the scripted pointer at the centre of a UI element once it is the nearest UI there.</summary>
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

    /// <summary>Presses and releases the scripted pointer over a toggle's box once the box (or its mark) is the nearest UI there.</summary>
    private static void ClickBox(DesktopHost host, ScriptedUIInput input, Toggle toggle)
    {
        var box = (RectTransform)toggle.SceneObject.GetComponentsInChildren<Image>(true).First(i => i.SceneObject.Name == "Background").Transform;
        var point = box.WorldRect.Center;
        bool Hit() => EventSystem.Current!.RaycastAll(point).FirstOrDefault().GameObject?.GetComponentInParent<Toggle>() == toggle;
        StepUntil(host, Hit, 10);
        Assert.True(Hit(), toggle.SceneObject.Name + "'s box is not the nearest UI under its centre");
        input.SetPointer(point, true);
        Frames(host, 2);
        input.SetPointer(point, false);
        Frames(host, 2);
    }

    /// <summary>
    /// Moves the device camera smoothly to a pose over the seconds (slowly enough for the session to keep tracking),
    /// in frames of 1/30 s, as a device that draws thirty a second films the move.
    /// </summary>
    private static void MoveCamera(DesktopHost host, SimulatedARDevice device, Vector3 position, Quaternion rotation, double seconds)
    {
        var steps = Steps(host);
        double frameBefore = steps.FrameTime;
        steps.FrameTime = 1 / 30.0;
        int frames = (int)Math.Round(seconds / steps.FrameTime);
        var p0 = device.Camera.Position;
        var r0 = device.Camera.Rotation;
        try
        {
            for (int i = 1; i <= frames; i++)
            {
                float t = i / (float)frames;
                device.Camera.SetPose(Vector3.Lerp(p0, position, t), Quaternion.Slerp(r0, rotation, t));
                steps.Step();
            }
        }
        finally { steps.FrameTime = frameBefore; }
    }

    private static int Difference(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [WindowFact]
    public void The_pump_found_by_model_tracking_is_hidden_behind_the_table_with_occlusion_on_and_shown_with_it_off()
    {
        using var window = new ModelTrackingWindow("modeltracking");
        var (host, device, models, bridge, guide) = (window.Host, window.Device, window.Models, window.Bridge, window.Guide);
        Assert.Equal(ModelPositionMode.SearchingForModelTarget, models.CurrentModelPositionMode);

        // the guide, drawn by its own camera over the camera picture, at the view centre
        var guideFrame = Capture(host, "model-tracking-guide.png");
        var guideBounds = Helpers.GetCompoundBounds(guide.SceneObject);
        int blue = 0, samples = 0;
        for (int i = 1; i < 10; i++)
        for (int j = 1; j < 10; j++)
        {
            var p = bridge.GuideViewCamera!.WorldToScreenPoint(new Vector3(
                guideBounds.Min.X + guideBounds.Size.X * i / 10f, guideBounds.Min.Y + guideBounds.Size.Y * j / 10f, guideBounds.Center.Z));
            var c = guideFrame.GetPixel32((int)p.X, (int)p.Y);
            samples++;
            if (c.B > c.R + 40) blue++;
        }
        Assert.True(blue > samples / 4, $"{blue} of {samples} points over the guide show its blue");
        Assert.False(models.DisplayModel!.ActiveSelf);

        // the user walks to where the room's object on the table stands as the guide shows it
        var slot = device.Room.PhysicalObject!;
        var target = ModelTrackingSdk.ObjectPose(guide.SceneObject, slot);
        var (inViewPosition, inViewRotation) = ModelTrackingSdk.GuideInView(bridge.Anchor!, guide.Transform);
        var rotation = Quaternion.Normalize(target.Rotation * Quaternion.Inverse(inViewRotation));
        MoveCamera(host, device, target.Position - Vector3.Transform(inViewPosition, rotation), rotation, 3);
        StepUntil(host, () => models.CurrentModelPositionMode == ModelPositionMode.TrackingModelTarget, 10);
        Assert.Equal(ModelPositionMode.TrackingModelTarget, models.CurrentModelPositionMode);
        Assert.True(models.DisplayModel.ActiveSelf);
        var tracked = Capture(host, "model-tracking-tracked.png");
        var camera = models.ARCamera!;
        var onTable = Helpers.GetCompoundBounds(models.DisplayModel);
        Assert.Equal(0.75f, onTable.Min.Y, 2);
        var centre = camera.WorldToScreenPoint(onTable.Center);
        var beside = camera.WorldToScreenPoint(new Vector3(onTable.Max.X + 0.15f, 0.75f, onTable.Center.Z));
        Assert.True(Difference(tracked.GetPixel32((int)centre.X, (int)centre.Y), tracked.GetPixel32((int)beside.X, (int)beside.Y)) > 40,
            "the pump is not drawn on the table");

        // the AR options chosen on the toolbar and occlusion switched on there, by pointer
        var input = new ScriptedUIInput();
        EventSystem.Current!.PointerSource = input;
        var options = InteractionARFOptions.Instance!;
        Click(host, input, options.LinkedToggle!);
        Assert.True(options.IsModeEnabled);
        ClickBox(host, input, options.OcclusionToggle!);
        Assert.True(options.OcclusionToggle!.IsOn);
        Assert.Equal(EnvironmentDepthMode.Medium, options.OptionsHandler!.OcclusionHandler!.OcclusionManager!.CurrentEnvironmentDepthMode);

        // the user crouches in front of the table: its top hides the pump's lower part
        // the options panel is closed again (its toggle switched off) so that the view is clear
        Click(host, input, options.LinkedToggle!);
        Assert.False(options.IsModeEnabled);
        var look = new Vector3(onTable.Center.X, 0.8f, onTable.Center.Z);
        var eye = new Vector3(onTable.Center.X - 0.05f, 0.62f, onTable.Center.Z - 0.9f);
        MoveCamera(host, device, eye, MathX.LookRotation(look - eye, Vector3.UnitY), 3);
        Frames(host, 10);
        Assert.Equal(ModelPositionMode.TrackingModelTarget, models.CurrentModelPositionMode);
        var on = Capture(host, "model-tracking-occlusion-on.png");
        Click(host, input, options.LinkedToggle!);
        ClickBox(host, input, options.OcclusionToggle!);
        Click(host, input, options.LinkedToggle!);
        Assert.False(options.OcclusionToggle!.IsOn);
        Assert.Equal(EnvironmentDepthMode.Disabled, options.OptionsHandler.OcclusionHandler.OcclusionManager.CurrentEnvironmentDepthMode);
        var off = Capture(host, "model-tracking-occlusion-off.png");

        // along the pump's foot the pictures differ (the table hides it), over its top they agree (it is seen in both)
        var bounds = Helpers.GetCompoundBounds(models.DisplayModel);
        int footChanged = 0, foot = 0, topChanged = 0, top = 0;
        for (int i = 1; i < 20; i++)
        {
            float x = bounds.Min.X + (bounds.Max.X - bounds.Min.X) * i / 20f;
            var low = camera.WorldToScreenPoint(new Vector3(x, bounds.Min.Y + 0.01f, bounds.Center.Z));
            var high = camera.WorldToScreenPoint(new Vector3(x, bounds.Max.Y - 0.02f, bounds.Center.Z));
            foot++;
            if (Difference(on.GetPixel32((int)low.X, (int)low.Y), off.GetPixel32((int)low.X, (int)low.Y)) > 40) footChanged++;
            top++;
            if (Difference(on.GetPixel32((int)high.X, (int)high.Y), off.GetPixel32((int)high.X, (int)high.Y)) > 40) topChanged++;
        }
        Assert.True(footChanged > foot / 2, $"{footChanged} of {foot} points along the foot differ with occlusion on and off");
        Assert.True(topChanged < top / 4, $"{topChanged} of {top} points over the top differ with occlusion on and off");
    }
}
