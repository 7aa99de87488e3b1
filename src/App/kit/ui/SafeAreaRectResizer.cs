using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>Keeps its rectangle inside the screen's safe area; a new safe area is applied the frame after it is seen.</summary>
public class SafeAreaRectResizer : Component
{
    private ScreenOrientation _lastOrientation = ScreenOrientation.LandscapeLeft;
    private Vector2 _lastResolution = Vector2.Zero;
    private Rect _lastSafeArea = new(0, 0, 0, 0);
    private Canvas? _canvas;
    private RectTransform? _canvasRectTransform;
    private RectTransform? _rectTransform;
    private bool _fixSafeAreaNextFrame;
    private bool _screenChangeVarsInitialized;

    /// <summary>Raised after each apply.</summary>
    public event Action? SafeAreaChangedCallback;

    public RectTransform? SafeRect => _rectTransform;

    protected override void Awake()
    {
        _canvas = GetComponentInParent<Canvas>();
        _canvasRectTransform = _canvas.IfAlive()?.Transform as RectTransform;
        _rectTransform = Transform as RectTransform;
        if (!_screenChangeVarsInitialized)
        {
            _lastOrientation = Screen.Orientation;
            _lastResolution = new Vector2(Screen.Width, Screen.Height);
            _lastSafeArea = Screen.SafeArea;
            _screenChangeVarsInitialized = true;
        }
        ApplySafeArea();
    }

    protected override void Update()
    {
        if (_fixSafeAreaNextFrame)
        {
            _lastSafeArea = Screen.SafeArea;
            ApplySafeArea();
            _fixSafeAreaNextFrame = false;
        }
        if (Screen.Orientation != _lastOrientation) OrientationChanged();
        if (Screen.SafeArea != _lastSafeArea) _fixSafeAreaNextFrame = true;
        if (Screen.Width != (int)_lastResolution.X || Screen.Height != (int)_lastResolution.Y) ResolutionChanged();
    }

    /// <summary>Anchors the rectangle to the safe area as fractions of the canvas's pixel size.</summary>
    public void ApplySafeArea()
    {
        if (_rectTransform == null || _canvas == null) return;
        var pixels = Required(_canvas).PixelRect;
        // a window with no size (minimised) has no fractions: keep the last anchors until it has one again
        if (pixels.Width <= 0 || pixels.Height <= 0) return;
        var safe = _lastSafeArea;
        Required(_rectTransform).AnchorMin = new Vector2(safe.X / pixels.Width, safe.Y / pixels.Height);
        _rectTransform.AnchorMax = new Vector2((safe.X + safe.Width) / pixels.Width, (safe.Y + safe.Height) / pixels.Height);
        SafeAreaChangedCallback?.Invoke();
    }

    public void SafeAreaChanged()
    {
        _lastSafeArea = Screen.SafeArea;
        ApplySafeArea();
    }

    public void OrientationChanged()
    {
        _lastOrientation = Screen.Orientation;
        _lastResolution = new Vector2(Screen.Width, Screen.Height);
    }

    public void ResolutionChanged() => _lastResolution = new Vector2(Screen.Width, Screen.Height);
}
