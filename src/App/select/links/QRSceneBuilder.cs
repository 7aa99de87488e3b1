/*
 * Assembles the scanner scene in code, from the scene services through the AR session and camera
 * to the feedback line and crosshair. The objects are independent until the end, when a
 * QRSceneManager receives references to the reader, panel, text and crosshair. From then on that
 * manager drives them: it switches reading on and off and sets the message.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;

namespace XR.DeepLink;

/// <summary>The QR scanner scene: its services, the AR session and camera with the QR reader, the feedback line and the crosshair.</summary>
public static class QRSceneBuilder
{
    private static readonly Color CrosshairColour = new(1f, 1f, 1f, 0.9f);

    public static void Build(Scene scene)
    {
        AppScenes.BuildSceneServices();

        var sessionObj = new SceneObject("AR Session");
        sessionObj.AddComponent<ARSession>();
        var cameraObj = SceneObject.Create("AR Camera", sessionObj.Transform);
        var camera = cameraObj.AddComponent<Camera>();
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = Color.Black;
        var cameraManager = cameraObj.AddComponent<ARCameraManager>();
        cameraObj.AddComponent<ARCameraBackground>();
        var reader = UIKit.With<ARFQRReader>(cameraObj, r =>
        {
            r._arCameraManager = cameraManager;
            // the scene turns reading on while the session tracks
            r._startReadingImmediately = false;
        });

        // the panel and the crosshair move onto the AR screen when the scene starts
        var canvas = UIKit.Canvas("QR Scene Canvas");
        var panel = UIKit.Rect("QR UI Panel", canvas.Transform, new Vector2(1000, 200), Vector2.Zero);
        // Replaces the centred placement given on creation: the (0.5, 1) values tie the panel to
        // the top centre of its parent, and -170 moves it down from that edge.
        panel.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(1000, 200));
        // Backing, label and crosshair marks are not raycast targets, so they do not take presses
        // meant for controls beneath them.
        UIKit.Panel("Backing", panel, new Vector2(900, 110), new Vector2(0, -10), new Color(0.08f, 0.09f, 0.11f, 0.7f)).RaycastTarget = false;
        var feedback = UIKit.Label("Feedback", panel, QRSceneManager.MESSAGE_INITIALISING, 40, new Vector2(860, 100), new Vector2(0, -10),
            TextAnchor.MiddleCenter, Color.White);
        feedback.RaycastTarget = false;
        var crosshair = BuildCrosshair(canvas.Transform);

        // Comes last because it needs the finished widgets and the reader; its Start also requires
        // a QRManager and an ARCommonManager to be available.
        UIKit.With<QRSceneManager>(new SceneObject("QR Scene Manager"), m =>
        {
            m._feedbackText = feedback;
            m._qrUIPanel = panel;
            m._crosshairContainer = crosshair;
            m._qrReader = reader;
        });
    }

    /// <summary>Four corner marks around the middle of the view, and a small cross at its centre.</summary>
    private static RectTransform BuildCrosshair(Transform parent)
    {
        const float SIZE = 560, ARM = 120, THICK = 10;
        var root = UIKit.Rect("Crosshair", parent, new Vector2(SIZE, SIZE), Vector2.Zero);
        foreach (var (sx, sy) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            // The marks' outer edges lie on the 560 square. For sx = -1 the corner centre is -(280
            // - 5) = -275; the horizontal bar is shifted inwards by 60 - 5 = 55 to -220, so its
            // 120 length runs from -280 to -160. The vertical bar does the same along y.
            var corner = new Vector2(sx * (SIZE / 2 - THICK / 2), sy * (SIZE / 2 - THICK / 2));
            Bar(root, new Vector2(ARM, THICK), corner + new Vector2(-sx * (ARM / 2 - THICK / 2), 0));
            Bar(root, new Vector2(THICK, ARM), corner + new Vector2(0, -sy * (ARM / 2 - THICK / 2)));
        }
        Bar(root, new Vector2(48, 6), Vector2.Zero);
        Bar(root, new Vector2(6, 48), Vector2.Zero);
        return root;
    }

    private static void Bar(Transform parent, Vector2 size, Vector2 position)
    {
        var image = UIFactory.CreateImage("Mark", parent, size, CrosshairColour, position);
        image.RaycastTarget = false;
    }
}
