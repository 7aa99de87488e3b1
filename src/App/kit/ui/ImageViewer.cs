/*
 * Shows one sprite in a panel over the screen of the registered host. Start registers the viewer,
 * looks up the aspect ratio fitter and the host's canvas group, hides the panel and subscribes to
 * display changes. ViewSprite then sets the sprite, sizes it, tells the host and opens the panel,
 * and the close button reverses the last two steps. While the panel is open, a display change
 * works out the size again.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>The full-screen picture viewer of the AR scene: shows a picture over the AR screen, sized to fit.</summary>
public class ImageViewer : Component
{
    private SceneObject? _imageViewerPanel;
    private Image? _image;
    private Image? _blockingImage;
    private float _panelPadding = 50f;
    private LayoutGroup? _panelLayoutGroup;
    private AspectRatioFitter? _imageAspectRatioFitter;
    private CanvasGroup? _arInterfaceCanvasGroup;
    /// <summary>
    /// Remembers the object that was subscribed to, so OnDestroy unsubscribes from that same one
    /// without asking for the current instance again.
    /// </summary>
    private DisplayManager? _subscribedDisplay;

    public static ImageViewer? Instance => Services.Find<ImageViewer>();

    // scene data
    public SceneObject? ImageViewerPanel { get => _imageViewerPanel; set => _imageViewerPanel = value; }
    public Image? Image { get => _image; set => _image = value; }
    public Image? BlockingImage { get => _blockingImage; set => _blockingImage = value; }
    public float PanelPadding { get => _panelPadding; set => _panelPadding = value; }
    [OptionalSceneData("a viewer whose panel has no layout group has no padding to keep")]
    public LayoutGroup? PanelLayoutGroup { get => _panelLayoutGroup; set => _panelLayoutGroup = value; }

    protected override void Start()
    {
        Services.Register(this);
        _imageAspectRatioFitter = _image.IfAlive()?.SceneObject.GetComponent<AspectRatioFitter>();
        // The group is looked up only here, so a host that registers later does not get its screen
        // blocked through this field.
        _arInterfaceCanvasGroup = Services.Find<IImageViewerHost>()?.ScreenCanvasGroup;
        // Runs after the lookup, so closing the panel at the start also leaves the host's group
        // interactable.
        SetPreviewScreenshotUIActiveState(false);
        var display = DisplayManager.Instance;
        if (display != null)
        {
            display!.DisplayChanged += OnDisplayChanged;
            _subscribedDisplay = display;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedDisplay is not null) _subscribedDisplay.DisplayChanged -= OnDisplayChanged;
        _subscribedDisplay = null;
        Services.Unregister(this);
    }

    public void ViewSprite(Sprite sprite)
    {
        // The sprite has to be in place before SetImageDimensions, which reads it back from the
        // image.
        Required(_image).Sprite = sprite;
        SetImageDimensions();
        Services.Find<IImageViewerHost>()?.SetIsPreviewingImage(true);
        SetPreviewScreenshotUIActiveState(true);
    }

    public void OnCloseButtonPressed()
    {
        Services.Find<IImageViewerHost>()?.SetIsPreviewingImage(false);
        SetPreviewScreenshotUIActiveState(false);
    }

    /// <summary>
    /// The panel and the blocking image follow the flag while the host's group gets the opposite,
    /// so the screen beneath takes no input during a preview. Its alpha is 1 in both states, which
    /// keeps it visible.
    /// </summary>
    public void SetPreviewScreenshotUIActiveState(bool active)
    {
        Required(_imageViewerPanel).SetActive(active);
        if (_arInterfaceCanvasGroup != null)
        {
            _arInterfaceCanvasGroup.Alpha = 1;
            _arInterfaceCanvasGroup.Interactable = !active;
        }
        Required(_blockingImage).Enabled = active;
    }

    public void OnDisplayChanged(DisplayOrientation orientation)
    {
        // A hidden panel can be skipped because ViewSprite works out the size anew before opening
        // it.
        if (_imageViewerPanel != null && Required(_imageViewerPanel).ActiveSelf) SetImageDimensions();
    }

    /// <summary>Fits the picture in the AR screen's canvas inside the padding, keeping its aspect ratio.</summary>
    public void SetImageDimensions()
    {
        var sprite = _image.IfAlive()?.Sprite;
        if (sprite is null || _image == null) return;
        float w = sprite.Rect.Width, h = sprite.Rect.Height;
        if (_imageAspectRatioFitter != null && h > 0)
        {
            // The longer side leads: a 1600 x 900 sprite lets the width set the height at a ratio
            // of about 1.78, while a square or upright one lets the height set the width. The
            // check on h above keeps the ratio from dividing by zero.
            Required(_imageAspectRatioFitter).Mode = w > h ? AspectRatioFitter.AspectMode.WidthControlsHeight : AspectRatioFitter.AspectMode.HeightControlsWidth;
            _imageAspectRatioFitter.AspectRatio = w / h;
        }
        var canvas = Services.Find<IImageViewerHost>()?.ScreenCanvas;
        if (canvas == null) return;
        var canvasSize = canvas!.RectTransform.Size;
        var padding = _panelLayoutGroup.IfAlive()?.Padding ?? default;
        // The right padding counts for both the left and right sides, the bottom one for both top
        // and bottom. A 1080 x 1920 canvas with panel padding 50, right 10 and bottom 20 leaves
        // 960 x 1780.
        var size = new Vector2(canvasSize.X - 2 * (_panelPadding + padding.Right), canvasSize.Y - 2 * (_panelPadding + padding.Bottom));
        var rt = Required(_image).RectTransform;
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }
}
