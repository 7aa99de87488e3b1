using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// The screenshot tool of the AR screen: takes a screenshot of the AR view without the interface, shows it in a
/// preview with close, save and mark-up buttons, and keeps the objects hidden while a capture is taken. It reaches
/// the AR screen's canvas group through the hub, so the hub registers itself first.
/// </summary>
public sealed class ScreenshotManager : Component, IHubService
{
    // ---- scene data ----
    internal SceneObject? _previewScreenshotUI;
    internal RectTransform? _imageContainer;
    internal Image? _image;
    internal float _panelPadding = 150f;

    private readonly List<SceneObject> _hideGroup = new();
    private CanvasGroup? _arScreenCanvasGroup;
    private AspectRatioFitter? _imageAspectRatioFitter;
    private Texture2D? _screenshotTexture;
    private bool _screenshotHandedOn;
    private DisplayManager? _displayManager;
    private bool _hasInitialised;

    public static ScreenshotManager? Instance => Services.Find<ScreenshotManager>();

    public IReadOnlyList<SceneObject> HideGroup => _hideGroup;
    public CanvasGroup? ARScreenCanvasGroup => _arScreenCanvasGroup;
    public Texture2D? ScreenshotTexture => _screenshotTexture;
    public bool IsPreviewingImage => Required(_previewScreenshotUI).ActiveSelf;
    public RectTransform? ImageContainer => _imageContainer;

    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        _imageAspectRatioFitter = Required(_imageContainer).SceneObject.GetComponent<AspectRatioFitter>();
        _arScreenCanvasGroup = ARCommonInterfaceManager.Of(this).CanvasGroup;
        // a hub started without the scene services has no display metrics to follow
        _displayManager = DisplayManager.Instance;
        if (_displayManager != null) _displayManager.DisplayChanged += OnDisplayChanged;
        Required(_previewScreenshotUI).SetActive(false);
        _hasInitialised = true;
    }

    protected override void Start() => Initialise();

    protected override void OnDestroy()
    {
        if (_displayManager != null) _displayManager.DisplayChanged -= OnDisplayChanged;
        Services.Unregister(this);
    }

    private void OnDisplayChanged(DisplayOrientation orientation)
    {
        if (IsPreviewingImage) SetImageDimensions();
    }

    public void AddObjectToHideGroup(SceneObject obj)
    {
        if (obj != null && !_hideGroup.Contains(obj)) _hideGroup.Add(obj);
    }

    public void RemoveObjectFromHideGroup(SceneObject obj) => _hideGroup.Remove(obj);

    /// <summary>
    /// What a screenshot leaves out: the hide group, the AR screen's canvas, the shared panels and the saver's own
    /// texts, so that the picture shows the AR view alone.
    /// </summary>
    public List<SceneObject> ObjectsHiddenForCapture()
    {
        var hidden = new List<SceneObject>(_hideGroup);
        hidden.Add(ARCommonInterfaceManager.Of(this).ScreenCanvas.SceneObject);
        if (Require<ImageSaver>().CanvasObject is { } saverCanvas) hidden.Add(saverCanvas);
        return hidden;
    }

    public void OnScreenshotButtonPressed()
    {
        var saver = Require<ImageSaver>();
        if (saver.IsSaving) return;
        saver.TakeScreenshot(ObjectsHiddenForCapture(), OnScreenshotComplete);
    }

    private void OnScreenshotComplete(Texture2D screenshot)
    {
        // the previous capture is released unless the markup scene still shows it
        if (_screenshotTexture != null && !_screenshotHandedOn && !ReferenceEquals(_screenshotTexture, screenshot)) Destroy(_screenshotTexture);
        _screenshotTexture = screenshot;
        _screenshotHandedOn = false;
        ShowImagePreview();
    }

    public void ShowImagePreview()
    {
        Initialise();
        if (_screenshotTexture != null) Required(_image).Sprite = Sprite.Create(_screenshotTexture);
        SetImageDimensions();
        SetIsPreviewingImageState(true);
    }

    public void CloseImagePreview() => SetIsPreviewingImageState(false);

    public void OnClosePreviewButtonPressed()
    {
        Require<DisplayManager>().UnlockScreenRotation();
        SetIsPreviewingImageState(false);
    }

    public void OnSaveImageButtonPressed()
    {
        if (_screenshotTexture != null) Require<ImageSaver>().SaveImage(_screenshotTexture);
        SetIsPreviewingImageState(false);
    }

    public void OnMarkupImageButtonPressed()
    {
        if (_screenshotTexture != null)
        {
            _screenshotHandedOn = true;
            Require<SceneChanger>().LoadImageMarkup(_screenshotTexture);
        }
        SetIsPreviewingImageState(false);
    }

    private void SetIsPreviewingImageState(bool previewingImage)
    {
        var display = Require<DisplayManager>();
        if (previewingImage) display.LockCurrentScreenRotation();
        else display.UnlockScreenRotation();
        // the model manager is linked only while the AR scene runs
        Require<ARCommonManager>().CurrentModelManager.IfAlive()?.SetIsPreviewingImage(previewingImage);
        Required(_previewScreenshotUI).SetActive(previewingImage);
        var screen = Required(_arScreenCanvasGroup);
        screen.Alpha = previewingImage ? 0 : 1;
        screen.Interactable = !previewingImage;
        screen.BlocksRaycasts = !previewingImage;
    }

    /// <summary>
    /// Fits the capture into the AR screen's canvas less the padding on each side, keeping its shape: the longer
    /// side of the capture decides which side of the box it fills, and it never leaves the box.
    /// </summary>
    public void SetImageDimensions()
    {
        if (_screenshotTexture == null || _screenshotTexture.Height == 0) return;
        float ratio = (float)_screenshotTexture.Width / _screenshotTexture.Height;
        var canvas = ARCommonInterfaceManager.Of(this).ScreenCanvas;
        var canvasSize = canvas.RectTransform.Size;
        float boxW = MathF.Max(1, canvasSize.X - 2 * _panelPadding);
        float boxH = MathF.Max(1, canvasSize.Y - 2 * _panelPadding);
        if (_imageAspectRatioFitter != null)
        {
            _imageAspectRatioFitter.Mode = AspectRatioFitter.AspectMode.None;
            _imageAspectRatioFitter.AspectRatio = ratio;
        }
        float w = boxW, h = boxW / ratio;
        if (h > boxH)
        {
            h = boxH;
            w = boxH * ratio;
        }
        Required(_imageContainer).SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        _imageContainer.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
    }
}
