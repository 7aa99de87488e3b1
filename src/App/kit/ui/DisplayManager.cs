using System.Numerics;
using Brimvale.Platform;

namespace XR;

/// <summary>
/// The screen's resolution, orientation and physical scale; tells listeners when the resolution changes, and locks
/// or unlocks the automatic screen rotation.
/// </summary>
public sealed class DisplayManager : Component
{
    public const float INCHES_TO_CENTIMETRES = 2.54f;
    /// <summary>Pixels per centimetre of a screen that reports no density (160 dots per inch).</summary>
    public const float FALLBACK_PIXELS_PER_CENTIMETRE = 62.992126f;

    private Vector2 _resolution;
    private DisplayOrientation _currentOrientation;
    private bool _rotationLocked;
    private float _screenPixelsPerCentimetre;
    private Vector2 _screenPhysicalDimensions;

    public static DisplayManager? Instance => Services.Find<DisplayManager>();

    /// <summary>Raised on every resolution change, also when the orientation stays the same.</summary>
    public event Action<DisplayOrientation>? DisplayChanged;

    public Vector2 DisplayResolution => _resolution;
    public DisplayOrientation CurrentOrientation => _currentOrientation;
    public float ScreenPixelsPerCentimetre => _screenPixelsPerCentimetre;
    /// <summary>Screen width and height in centimetres.</summary>
    public Vector2 ScreenPhysicalDimensions => _screenPhysicalDimensions;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        Services.Register(this);
        _resolution = new Vector2(Screen.Width, Screen.Height);
        _currentOrientation = OrientationOf(Screen.Width, Screen.Height);
        UpdateScale();
    }

    protected override void Update()
    {
        int width = Screen.Width, height = Screen.Height;
        if (width == (int)_resolution.X && height == (int)_resolution.Y) return;
        _resolution = new Vector2(width, height);
        UpdateScale();
        _currentOrientation = OrientationOf(width, height);
        DisplayChanged?.Invoke(_currentOrientation);
    }

    private static DisplayOrientation OrientationOf(int width, int height) =>
        width > height ? DisplayOrientation.Landscape : DisplayOrientation.Portrait;

    private void UpdateScale()
    {
        float dpi = Screen.Dpi;
        _screenPixelsPerCentimetre = dpi == 0 ? FALLBACK_PIXELS_PER_CENTIMETRE : dpi / INCHES_TO_CENTIMETRES;
        _screenPhysicalDimensions = new Vector2(_resolution.X / _screenPixelsPerCentimetre, _resolution.Y / _screenPixelsPerCentimetre);
    }

    /// <summary>Permits automatic rotation only within the current orientation; never portrait upside-down.</summary>
    public void LockCurrentScreenRotation()
    {
        bool landscape = _currentOrientation == DisplayOrientation.Landscape;
        Screen.AutorotateToLandscapeLeft = landscape;
        Screen.AutorotateToLandscapeRight = landscape;
        Screen.AutorotateToPortrait = !landscape;
        Screen.AutorotateToPortraitUpsideDown = false;
        _rotationLocked = true;
        Log.Warning("Screen Rotation Lock set to " + _rotationLocked);
    }

    /// <summary>Permits landscape left, landscape right and portrait again; portrait upside-down stays off.</summary>
    public void UnlockScreenRotation()
    {
        Screen.AutorotateToLandscapeLeft = true;
        Screen.AutorotateToLandscapeRight = true;
        Screen.AutorotateToPortrait = true;
        Screen.AutorotateToPortraitUpsideDown = false;
        _rotationLocked = false;
        Log.Warning("Screen Rotation Lock set to " + _rotationLocked);
    }
}
