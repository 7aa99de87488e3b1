/*
 * Keeps two colours and paints a button with them: the background through the button's tint table,
 * the label and outline directly. Initialise reads the colours from the image and the label once,
 * in Awake or on an earlier call to one of the public methods that change the button. The pointer
 * handlers recolour only the label and outline, as the tint table already holds the pressed
 * background. ChangeColorState and SetDefaultAndHighlightColors replace the stored pair, which
 * later presses then use.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// A two-colour button: the background shows the default colour and the label and outline the highlight colour;
/// while pressed they swap. Its colour state swaps the two colours for good.
/// </summary>
public class ColorChangeButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Text? _buttonText;
    private bool _showOutlineInDefault = true;
    private bool _showOutlineInHighlight = true;
    private Image? _outlineImage;
    private float _animationTime;
    private CanvasGroup? _buttonCanvasGroup;
    private Color _highlightColor;
    private Color _defaultColor;
    private Button? _button;
    private Image? _buttonImage;
    /// <summary>
    /// Set on every press, even when the button is not interactable, so that OnPointerEnter can
    /// show the pressed look again if the held pointer returns.
    /// </summary>
    private bool _isPointerDown;
    private ColorChangeButtonState _currentColorState = ColorChangeButtonState.Initial;
    private bool _hasInitialised;

    // scene data
    public Text? ButtonText { get => _buttonText; set => _buttonText = value; }
    public bool ShowOutlineInDefault { get => _showOutlineInDefault; set => _showOutlineInDefault = value; }
    public bool ShowOutlineInHighlight { get => _showOutlineInHighlight; set => _showOutlineInHighlight = value; }
    [OptionalSceneData("a button without an outline changes its colour alone")]
    public Image? OutlineImage { get => _outlineImage; set => _outlineImage = value; }
    public float AnimationTime { get => _animationTime; set => _animationTime = value; }

    public ColorChangeButtonState CurrentColorState => _currentColorState;
    public Color DefaultColor => _defaultColor;
    public Color HighlightColor => _highlightColor;

    protected override void Awake() => Initialise();

    private void Initialise()
    {
        // The rest must run only once: ApplyTints turns the image white, so a second read would
        // take white for the default colour.
        if (_hasInitialised) return;
        _hasInitialised = true;
        _button = GetComponent<Button>();
        _buttonImage = GetComponent<Image>();
        _buttonCanvasGroup = GetComponent<CanvasGroup>();
        _defaultColor = _buttonImage.IfAlive()?.Color ?? Color.White;
        _highlightColor = _buttonText.IfAlive()?.Color ?? Color.Black;
        if (_outlineImage != null)
        {
            _outlineImage.Enabled = _showOutlineInDefault;
            _outlineImage.Color = _highlightColor;
        }
        ApplyTints();
        if (_button != null)
        {
            // switch it off and on so the new tint applies at once
            Required(_button).Interactable = false;
            _button.Interactable = true;
        }
    }

    private void ApplyTints()
    {
        if (_button != null)
        {
            var colors = Required(_button).Colors;
            // Hover, selection and the disabled state all keep the default colour;
            // SetInteractableState shows a disabled button by opacity instead.
            colors.NormalColor = _defaultColor;
            colors.HighlightedColor = _defaultColor;
            colors.SelectedColor = _defaultColor;
            colors.DisabledColor = _defaultColor;
            colors.PressedColor = _highlightColor;
            colors.ColorMultiplier = 1;
            colors.FadeDuration = 0.1f;
            _button.Colors = colors;
        }
        // White lets the tint show unaltered where it is multiplied with the image's own colour.
        if (_buttonImage != null) _buttonImage.Color = Color.White;
    }

    public void ChangeColorState(ColorChangeButtonState newState)
    {
        Initialise();
        // With two states each real change is a swap: white and black become black and white, and
        // going back restores them. Repeating the current state must do nothing, or it would swap
        // again.
        if (newState == _currentColorState) return;
        _currentColorState = newState;
        SetDefaultAndHighlightColors(_highlightColor, _defaultColor);
    }

    /// <summary>
    /// The colour state stays as it is, so a later state change swaps the colours given here.
    /// </summary>
    public void SetDefaultAndHighlightColors(Color newDefault, Color newHighlight)
    {
        // This has to come first: run later by Awake, it would overwrite the colours given here.
        Initialise();
        if (_outlineImage != null) _outlineImage.Enabled = _showOutlineInDefault;
        _defaultColor = newDefault;
        _highlightColor = newHighlight;
        ApplyTints();
        SetLabelAndOutline(_highlightColor);
    }

    /// <summary>
    /// A null buttonText keeps the present label, while an empty one clears it.
    /// </summary>
    public void SetInteractableState(bool interactable, string? buttonText = null)
    {
        Initialise();
        if (_buttonCanvasGroup != null)
        {
            _buttonCanvasGroup.Interactable = interactable;
            _buttonCanvasGroup.Alpha = interactable ? 1f : 0.5f;
        }
        if (_button != null) _button.Interactable = interactable;
        if (buttonText is not null && _buttonText != null) Required(_buttonText).TextValue = buttonText;
    }

    private bool ButtonInteractable => _button != null && Required(_button).IsInteractable();

    private void SetLabelAndOutline(Color c)
    {
        Required(_buttonText).Color = c;
        if (_outlineImage != null) _outlineImage.Color = c;
    }

    private void ShowPressedColours()
    {
        if (!ButtonInteractable) return;
        SetLabelAndOutline(_defaultColor);
        if (_outlineImage != null) _outlineImage.Enabled = _showOutlineInHighlight;
    }

    private void ShowReleasedColours()
    {
        // There is no interactable check here, so a button disabled while held still gets its
        // resting colours back on release.
        SetLabelAndOutline(_highlightColor);
        if (_outlineImage != null) _outlineImage.Enabled = _showOutlineInDefault;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _isPointerDown = true;
        ShowPressedColours();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _isPointerDown = false;
        ShowReleasedColours();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (_isPointerDown) ShowPressedColours();
    }

    public void OnPointerExit(PointerEventData eventData) { }
}
