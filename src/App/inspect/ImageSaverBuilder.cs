using System.Collections;
using System.Globalization;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.ManageCache;
using XR.Web;

namespace XR.Inspect;

/// <summary>Builds the persistent saver with its own canvas: the blocking saving overlay with its hint and the result text.</summary>
internal static class ImageSaverBuilder
{
    public static ImageSaver Build()
    {
        // the saver's routines outlive the hiding of its canvas during a capture, so they live on their own object
        var saverObject = new SceneObject("ImageSaver");
        var canvas = UIKit.Canvas("Image Saver Canvas", sortingOrder: 200);
        canvas.Transform.SetParent(saverObject.Transform, false);
        var overlay = UIKit.Cover("Saving Overlay", canvas.Transform, new Color(0, 0, 0, 0.45f));
        overlay.SceneObject.AddComponent<BlockingUI>();
        var hint = UIKit.Label("Hint Text", overlay.Transform, "Saving Image to Gallery...", 48, new System.Numerics.Vector2(900, 120),
            System.Numerics.Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        overlay.SceneObject.SetActive(false);

        var result = UIFactory.CreateRect("Result Text", canvas.Transform, new System.Numerics.Vector2(900, 90), new System.Numerics.Vector2(0, 25),
            new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(0.5f, 0));
        var panelImage = result.SceneObject.AddComponent<Image>();
        panelImage.RaycastTarget = false;
        result.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var text = UIFactory.AddLabel(result, "", 34, TextAnchor.MiddleCenter, UIKit.Ink, 12);
        text.RaycastTarget = false;
        var output = UIKit.With<TextOutputPanel>(result.SceneObject, p => p.OutputText = text);

        return UIKit.With<ImageSaver>(saverObject, s =>
        {
            s._savingOverlayPanel = overlay.SceneObject;
            s._hintText = hint;
            s._resultTextOutputPanel = output;
            s._canvasObject = canvas.SceneObject;
        });
    }
}
