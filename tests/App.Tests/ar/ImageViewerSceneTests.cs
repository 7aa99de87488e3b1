using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace App.Tests.AR;

/// <summary>The AR scene's picture viewer, opened by a tap on the marker picture of the poster guide and closed again.</summary>
public class ImageViewerSceneTests
{
    [Fact]
    public void A_tap_on_the_guide_picture_shows_it_whole_and_the_close_button_hides_it()
    {
        using var rig = new ARSceneRig();
        rig.Look(ARSceneRig.FloorView.From, ARSceneRig.FloorView.At);
        rig.EnterViewer();
        rig.UntilTracking();
        rig.AimAtPlane(ARSceneRig.FloorView);
        // the model is placed first, so that the next taps are the user's on the screen's controls
        rig.Tap(rig.ScreenCentre);
        Assert.True(rig.Models.ModelInteractionAvailable);
        // the screen's controls take the fingers of the touch service, as on the device
        var engine = rig.Host.Engine;
        EventSystem.Current!.PointerSource = new DeviceUIInput(engine.GetSystem<Brimvale.Platform.Input.TouchService>()!,
            engine.GetSystem<Brimvale.Platform.Input.InputDevices>()!, new ScriptedUIInput());
        var viewer = ImageViewer.Instance;
        Assert.NotNull(viewer);
        Assert.False(viewer!.ImageViewerPanel!.ActiveSelf);

        var guide = rig.Screen._posterGuideView!;
        var picture = Sprite.Create(new Texture2D(400, 200), new Rect(0, 0, 400, 200), Vector2.Zero);
        guide.OnInstantiate(picture);
        guide.SetGuideViewEnabled(true);
        rig.Host.StepFrames(2);

        var at = guide._guideImage!.RectTransform.WorldRect.Center;
        rig.Tap(at);

        Assert.True(viewer.ImageViewerPanel.ActiveSelf);
        Assert.Same(picture, viewer.Image!.Sprite);
        Assert.True(rig.Models.IsPreviewingImage);
        Assert.False(rig.Screen.canvasGroup!.Interactable);
        var fitter = viewer.Image.SceneObject.GetComponent<AspectRatioFitter>()!;
        Assert.Equal(2f, fitter.AspectRatio);

        var close = viewer.ImageViewerPanel.Transform.Find("Close Image Viewer Button")!;
        rig.Tap(((RectTransform)close).WorldRect.Center);

        Assert.False(viewer.ImageViewerPanel.ActiveSelf);
        Assert.False(rig.Models.IsPreviewingImage);
        Assert.True(rig.Screen.canvasGroup.Interactable);
    }
}
