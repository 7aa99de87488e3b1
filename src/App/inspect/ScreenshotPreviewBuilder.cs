/*
 * Creates the preview's objects in code, wires the buttons to the manager's handlers and hands the
 * manager the references it works with. The preview is left hidden until the manager shows it.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>Builds the screenshot preview on its own canvas above the AR screen: the picture and its three buttons.</summary>
internal static class ScreenshotPreviewBuilder
{
    /// <summary>
    /// Must run before the manager's Initialise, which needs the preview object and the image
    /// container assigned at the end.
    /// </summary>
    public static void Build(ScreenshotManager manager, Transform parent)
    {
        var canvas = UIKit.Canvas("Screenshot Preview Canvas", sortingOrder: 50);
        canvas.Transform.SetParent(parent, false);
        var preview = UIKit.Cover("Screenshot Preview", canvas.Transform, new Color(0.05f, 0.06f, 0.08f, 0.92f));
        preview.SceneObject.AddComponent<BlockingUI>();
        var container = UIKit.Rect("Image Container", preview.Transform, new Vector2(600, 800), new Vector2(0, 40));
        // The manager's Initialise looks this fitter up on the container, and SetImageDimensions
        // sets its mode and ratio.
        container.SceneObject.AddComponent<AspectRatioFitter>();
        var frame = UIFactory.CreateStretched("Frame", container, -6);
        frame.SceneObject.AddComponent<Image>().Color = Color.White;
        var image = UIFactory.CreateStretched("Screenshot Image", container).SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;

        var row = UIFactory.CreateRect("Buttons", preview.Transform, new Vector2(860, 110), new Vector2(0, 30),
            new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        // Three buttons 260 wide, centred at -300, 0 and 300, leave gaps of 40 and span -430 to
        // 430, the row's full 860; resizing one means moving the others.
        UIKit.Button("Close Preview Button", row, "Close", new Vector2(260, 110), new Vector2(-300, 0), manager.OnClosePreviewButtonPressed, UIKit.SurfaceAlt, UIKit.Ink);
        UIKit.Button("Markup Button", row, "Mark Up", new Vector2(260, 110), Vector2.Zero, manager.OnMarkupImageButtonPressed);
        UIKit.Button("Save Image Button", row, "Save", new Vector2(260, 110), new Vector2(300, 0), manager.OnSaveImageButtonPressed);
        preview.SceneObject.SetActive(false);

        manager._previewScreenshotUI = preview.SceneObject;
        manager._imageContainer = container;
        manager._image = image;
    }
}
