/*
 * Shows an on/off state through the handle's position and the colours of handle and rail, either
 * at once or with tweens. SetState and SetStateAnimate record the state, and Animate starts the
 * tweens and locks the toggle until the handle arrives. Initialise measures the container and
 * takes over the toggle's state; it runs once, from Awake or from the first Animate, whichever
 * comes first.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>A sliding on/off switch: a handle that slides along a rail and both change colour with the state.</summary>
public class SlideRailToggle : Component
{
    private float _animationTime = 0.5f;
    private RectTransform? _containerRect;
    private RectTransform? _handleRect;
    private Image? _handleImage;
    private Image? _railImage;
    private Color _onColorRail = Color.White, _onColorHandle = Color.White, _offColorRail = Color.White, _offColorHandle = Color.White;
    private Toggle? _toggle;
    private float _halfContainerWidth;
    private bool _isOn;
    private bool _isAnimating;
    private bool _hasInitialised;

    // scene data
    public float AnimationTime { get => _animationTime; set => _animationTime = value; }
    public RectTransform? ContainerRect { get => _containerRect; set => _containerRect = value; }
    public RectTransform? HandleRect { get => _handleRect; set => _handleRect = value; }
    public Image? HandleImage { get => _handleImage; set => _handleImage = value; }
    public Image? RailImage { get => _railImage; set => _railImage = value; }
    public Color OnColorRail { get => _onColorRail; set => _onColorRail = value; }
    public Color OnColorHandle { get => _onColorHandle; set => _onColorHandle = value; }
    public Color OffColorRail { get => _offColorRail; set => _offColorRail = value; }
    public Color OffColorHandle { get => _offColorHandle; set => _offColorHandle = value; }
    public Toggle? Toggle { get => _toggle; set => _toggle = value; }

    public bool IsOn => _isOn;
    public bool IsAnimating => _isAnimating;

    protected override void Awake() => Initialise();

    private void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        // The handle sits this far from the middle: a container 60 wide puts it at 30 when on and
        // -30 when off. A missing container gives 0, so both states share the middle.
        _halfContainerWidth = (_containerRect.IfAlive()?.Size.X ?? 0) / 2f;
        if (_toggle != null) SetState(Required(_toggle).IsOn, false);
    }

    public void SetState(bool isOn, bool animate)
    {
        _isOn = isOn;
        if (animate)
        {
            Animate();
            return;
        }
        Required(_handleRect).AnchoredPosition = new Vector2(isOn ? _halfContainerWidth : -_halfContainerWidth, 0);
        Required(_handleImage).Color = isOn ? _onColorHandle : _offColorHandle;
        Required(_railImage).Color = isOn ? _onColorRail : _offColorRail;
    }

    public void SetStateAnimate(bool isOn)
    {
        _isOn = isOn;
        Animate();
    }

    private void Animate()
    {
        // Animate can be called before Awake, and the target position below needs the measured
        // width.
        Initialise();
        // a change during the animation is shown by the next one
        if (_isAnimating) return;
        // Comes before the tween is created, so that the completion callback is the last to write
        // the flag.
        SetAnimating(true);
        float x = _isOn ? _halfContainerWidth : -_halfContainerWidth;
        // The handle's tween alone reports the end of the animation. Without a handle nothing
        // would, so the flag is cleared at once and the toggle does not stay locked.
        if (_handleRect != null)
            Required(_handleRect).TweenAnchorPosX(x, _animationTime).OnComplete(() => SetAnimating(false));
        else
            SetAnimating(false);
        // The colours use the same duration as the handle, so that they finish with it.
        Required(_handleImage).TweenColor(_isOn ? _onColorHandle : _offColorHandle, _animationTime);
        Required(_railImage).TweenColor(_isOn ? _onColorRail : _offColorRail, _animationTime);
    }

    private void SetAnimating(bool animating)
    {
        _isAnimating = animating;
        // Keeps the user from switching during the slide; SetState and SetStateAnimate can still
        // be called from code.
        Required(_toggle).Interactable = !animating;
    }
}
