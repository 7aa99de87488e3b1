/*
 * Slides a panel between two fixed positions when its handle is pressed. Awake works out both
 * positions from the panel's scene placement, size and drawer type, Start puts the panel at one of
 * them without animation, and each accepted press then tweens it to the other. The hidden and
 * animating flags carry the state between presses.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

public enum DrawerType
{
    HideUp = 0,
    HideDown = 1,
    HideRight = 2,
    HideLeft = 3,
}

/// <summary>A drawer panel that slides out of view and back on its handle.</summary>
public class UIDrawer : Component
{
    private static readonly Dictionary<DrawerType, float> _handleImageRotations = new()
    {
        { DrawerType.HideUp, 0f },
        { DrawerType.HideLeft, 90f },
        { DrawerType.HideDown, 180f },
        { DrawerType.HideRight, 270f },
    };

    private DrawerType _drawerType = DrawerType.HideDown;
    private bool _startHidden;
    private Image? _handleImage;
    private float _animationTime = 1f;
    private bool _isAnimating;
    /// <summary>
    /// Changes as a slide begins, so during an animation it tells where the drawer is heading, not
    /// where it is.
    /// </summary>
    private bool _isHidden;
    private RectTransform? _drawerRectTransform;
    private Vector2 _hidePosition;
    private Vector2 _showPosition;
#pragma warning disable CS0169 // scene data that nothing reads
    private float _hideDistance;
#pragma warning restore CS0169

    // scene data
    public DrawerType DrawerType { get => _drawerType; set => _drawerType = value; }
    public bool StartHidden { get => _startHidden; set => _startHidden = value; }
    public Image? HandleImage { get => _handleImage; set => _handleImage = value; }
    public float AnimationTime { get => _animationTime; set => _animationTime = value; }

    public float DrawerWidth => _drawerRectTransform.IfAlive()?.Size.X ?? 0;
    public float DrawerHeight => _drawerRectTransform.IfAlive()?.Size.Y ?? 0;
    public bool IsHidden => _isHidden;
    public bool IsAnimating => _isAnimating;
    public Vector2 HidePosition => _hidePosition;
    public Vector2 ShowPosition => _showPosition;

    protected override void Awake()
    {
        _drawerRectTransform = Transform as RectTransform;
        // The place the panel has in the scene counts as its open position, so it has to be read
        // before Start moves the panel.
        _showPosition = _drawerRectTransform.IfAlive()?.AnchoredPosition ?? Vector2.Zero;
        // The sliding axis takes the drawer's full size and the other axis keeps its shown value:
        // a HideDown drawer 300 high, shown at (20, 0), hides at (20, -300). This runs once, so
        // later changes of type or size do not move the target.
        switch (_drawerType)
        {
            case DrawerType.HideUp: _hidePosition = new Vector2(_showPosition.X, DrawerHeight); break;
            case DrawerType.HideDown: _hidePosition = new Vector2(_showPosition.X, -DrawerHeight); break;
            case DrawerType.HideRight: _hidePosition = new Vector2(DrawerWidth, _showPosition.Y); break;
            case DrawerType.HideLeft: _hidePosition = new Vector2(-DrawerWidth, _showPosition.Y); break;
            default:
                Log.Error("Unhandled DrawerType");
                _hidePosition = Vector2.Zero;
                break;
        }
    }

    protected override void Start()
    {
        _isHidden = _startHidden;
        if (_drawerRectTransform != null) _drawerRectTransform.AnchoredPosition = _isHidden ? _hidePosition : _showPosition;
        // The handle is at 0 degrees while hidden and at 180 while shown; the press handler turns
        // it to the same angles.
        Required(_handleImage).Transform.LocalEulerAngles = new Vector3(0, 0, _isHidden ? 0 : 180);
    }

    public void OnDrawerHandlePressed()
    {
        // Presses during a slide are dropped. The rectangle is checked before the animating flag
        // is set, because only the tween's completion clears that flag.
        if (_isAnimating || _drawerRectTransform == null) return;
        _isAnimating = true;
        // Taken before the flip on the next line, so it holds the direction of this press for both
        // tweens.
        bool show = _isHidden;
        _isHidden = !_isHidden;
        Required(_drawerRectTransform).TweenAnchorPos(show ? _showPosition : _hidePosition, _animationTime)
            .OnComplete(() => _isAnimating = false);
        // The handle turns in half the slide's time: 0.5 seconds for the default of 1.
        _handleImage.IfAlive()?.Transform.TweenLocalRotate(new Vector3(0, 0, show ? 180 : 0), _animationTime / 2f);
    }
}
