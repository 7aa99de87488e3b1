/*
 * Initialise records the placeholder's and underline's scene values as defaults and subscribes to
 * the field's select, end-edit and deselect events. The handlers then animate between those
 * defaults and the configured above or selected values. Whether the field holds text decides if
 * the placeholder may return, while the underline follows selection alone. Initialise runs once,
 * from Awake or from the first SetPlaceholderPosNoAnim, and the scene data must be set before it.
 * The show-password switch is separate: it flips _showingPassword, from which icon and content
 * type are derived.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// A text field whose placeholder floats above it while the field is selected or holds text, with an underline
/// that thickens and lights up while selected, and an optional show-password switch.
/// </summary>
public class AnimatedInputField : Component
{
    private InputField? _inputField;
    private Text? _animatedPlaceholderText;
    /// <summary>
    /// Shared by the placeholder, underline and password icon tweens.
    /// </summary>
    private float _animationTime = 0.1f;
    private Vector2 _placeholderAbovePosition;
    private Vector2 _placeholderAboveSizeDelta;
    private Image? _underlineImage;
    private float _underlineSelectedHeight = 4f;
    private Color _underlineSelectedColor = new(1, 1, 1, 1);
    private bool _isPasswordField;
    private Button? _showPasswordButton;
    private Image? _showPasswordButtonImage;
    private Sprite? _showPasswordSprite;
    private Sprite? _hidePasswordSprite;
    private RectTransform? _animatedPlaceholderTextRectTransform;
    /// <summary>
    /// This and the other default fields hold zero values until Initialise copies them from the
    /// scene objects.
    /// </summary>
    private Vector2 _placeholderDefaultPosition;
    private Vector2 _placeholderDefaultSizeDelta;
    private float _placeholderDefaultFontSize;
    private float _underlineDefaultHeight;
    private Color _underlineDefaultColor;
    private bool _showingPassword;
    private bool _hasInitialised;

    // scene data
    public InputField? InputField { get => _inputField; set => _inputField = value; }
    public Text? AnimatedPlaceholderText { get => _animatedPlaceholderText; set => _animatedPlaceholderText = value; }
    public float AnimationTime { get => _animationTime; set => _animationTime = value; }
    public Vector2 PlaceholderAbovePosition { get => _placeholderAbovePosition; set => _placeholderAbovePosition = value; }
    public Vector2 PlaceholderAboveSizeDelta { get => _placeholderAboveSizeDelta; set => _placeholderAboveSizeDelta = value; }
    /// <summary>The placeholder's size while it floats above the field (0: its size in the field); it must fit the smaller box above.</summary>
    public float PlaceholderAboveFontSize { get; set; }
    public Image? UnderlineImage { get => _underlineImage; set => _underlineImage = value; }
    public float UnderlineSelectedHeight { get => _underlineSelectedHeight; set => _underlineSelectedHeight = value; }
    public Color UnderlineSelectedColor { get => _underlineSelectedColor; set => _underlineSelectedColor = value; }
    public bool IsPasswordField { get => _isPasswordField; set => _isPasswordField = value; }
    [OptionalSceneData("only a password field has a show-password switch")]
    public Button? ShowPasswordButton { get => _showPasswordButton; set => _showPasswordButton = value; }
    [OptionalSceneData("only a password field has a show-password switch")]
    public Image? ShowPasswordButtonImage { get => _showPasswordButtonImage; set => _showPasswordButtonImage = value; }
    [OptionalSceneData("only a password field has a show-password switch")]
    public Sprite? ShowPasswordSprite { get => _showPasswordSprite; set => _showPasswordSprite = value; }
    [OptionalSceneData("only a password field has a show-password switch")]
    public Sprite? HidePasswordSprite { get => _hidePasswordSprite; set => _hidePasswordSprite = value; }

    /// <summary>The field's current text.</summary>
    public string text => _inputField.IfAlive()?.Text ?? "";
    public bool ShowingPassword => _showingPassword;

    protected override void Awake() => Initialise();

    public void Initialise()
    {
        // A second run would record already moved values as the defaults and add the listeners
        // twice.
        if (_hasInitialised) return;
        _hasInitialised = true;
        _animatedPlaceholderTextRectTransform = _animatedPlaceholderText.IfAlive()?.RectTransform;
        if (_showPasswordButton != null)
        {
            _showPasswordButton.SceneObject.SetActive(_isPasswordField);
            // Only for password fields, because SetPasswordButtonState sets the content type and
            // would mask the text of a plain field. Without a button, the field keeps the content
            // type it came with.
            if (_isPasswordField) SetPasswordButtonState();
        }
        if (_animatedPlaceholderTextRectTransform != null)
        {
            // Has to be read before any tween moves the placeholder, since this is the place it
            // returns to.
            _placeholderDefaultPosition = Required(_animatedPlaceholderTextRectTransform).AnchoredPosition;
            _placeholderDefaultSizeDelta = _animatedPlaceholderTextRectTransform.SizeDelta;
        }
        if (_animatedPlaceholderText != null) _placeholderDefaultFontSize = Required(_animatedPlaceholderText).FontSize;
        if (_underlineImage != null)
        {
            // Only the height is recorded, because MoveUnderline animates to a height and sets the
            // width part itself.
            _underlineDefaultHeight = Required(_underlineImage).RectTransform.SizeDelta.Y;
            _underlineDefaultColor = _underlineImage.Color;
        }
        if (_inputField != null)
        {
            _inputField.OnSelected.AddListener(OnInputFieldSelected);
            _inputField.OnEndEdit.AddListener(OnInputFieldEndEdit);
            // Shares the end-edit handler. If both events fire for one exit, the second run just
            // restarts the tweens towards the same targets.
            _inputField.OnDeselected.AddListener(OnInputFieldEndEdit);
        }
    }

    protected override void OnDestroy()
    {
        // If the field is already gone there is nothing to unsubscribe from.
        if (_inputField == null) return;
        _inputField.OnSelected.RemoveListener(OnInputFieldSelected);
        _inputField.OnEndEdit.RemoveListener(OnInputFieldEndEdit);
        _inputField.OnDeselected.RemoveListener(OnInputFieldEndEdit);
    }

    /// <summary>Puts the placeholder at once below (empty field) or above (text in the field).</summary>
    public void SetPlaceholderPosNoAnim()
    {
        // Callers may arrive before Awake, and the default position must be recorded before the
        // placeholder is moved.
        Initialise();
        if (_animatedPlaceholderTextRectTransform == null) return;
        var rt = _animatedPlaceholderTextRectTransform!;
        // A tween still running would overwrite the values set below.
        Tweens.Kill(rt);
        bool empty = string.IsNullOrEmpty(text);
        // An empty field gets the recorded default, while a field holding "abc" gets the above
        // position and size.
        rt.AnchoredPosition = empty ? _placeholderDefaultPosition : _placeholderAbovePosition;
        rt.SizeDelta = empty ? _placeholderDefaultSizeDelta : _placeholderAboveSizeDelta;
        SetPlaceholderFontSize(!empty);
    }

    public void OnShowPasswordButtonPressed()
    {
        _showingPassword = !_showingPassword;
        SetPasswordButtonState();
    }

    public void OnInputFieldValueChanged(string newText) { }

    /// <summary>
    /// Floats the placeholder whether or not there is text, so it is out of the way before typing
    /// starts.
    /// </summary>
    private void OnInputFieldSelected(string _)
    {
        MovePlaceholder(_placeholderAbovePosition, _placeholderAboveSizeDelta);
        // The font size jumps at once, while position and size are animated.
        SetPlaceholderFontSize(true);
        MoveUnderline(_underlineSelectedHeight, _underlineSelectedColor);
    }

    private void OnInputFieldEndEdit(string _)
    {
        // With text in the field the placeholder stays above, where it does not cover the text.
        // The underline below is reset in either case.
        if (string.IsNullOrEmpty(text))
        {
            MovePlaceholder(_placeholderDefaultPosition, _placeholderDefaultSizeDelta);
            SetPlaceholderFontSize(false);
        }
        MoveUnderline(_underlineDefaultHeight, _underlineDefaultColor);
    }

    private void SetPlaceholderFontSize(bool above)
    {
        // At 0 the font size is never touched in either direction. With 12 above and a default of
        // 18, selecting sets 12 and leaving an empty field sets 18.
        if (_animatedPlaceholderText == null || PlaceholderAboveFontSize <= 0) return;
        _animatedPlaceholderText.FontSize = above ? PlaceholderAboveFontSize : _placeholderDefaultFontSize;
    }

    private void MovePlaceholder(Vector2 position, Vector2 size)
    {
        if (_animatedPlaceholderTextRectTransform == null) return;
        var rt = _animatedPlaceholderTextRectTransform!;
        // Both tweens below share this target, so one kill before them clears the earlier pair. A
        // kill between them would stop the position tween.
        Tweens.Kill(rt);
        rt.TweenAnchorPos(position, _animationTime);
        rt.TweenSizeDelta(size, _animationTime);
    }

    private void MoveUnderline(float height, Color color)
    {
        if (_underlineImage == null) return;
        var image = _underlineImage!;
        // Size is animated on the rect transform and colour on the image, so each target needs its
        // own kill.
        Tweens.Kill(image.RectTransform);
        Tweens.Kill(image);
        // The X part is driven to 0, so a width delta set in the scene is not kept after the first
        // selection.
        image.RectTransform.TweenSizeDelta(new Vector2(0, height), _animationTime);
        image.TweenColor(color, _animationTime);
    }

    /// <summary>
    /// Derives icon, opacity and content type from _showingPassword, so it must be called after
    /// each change of that flag.
    /// </summary>
    private void SetPasswordButtonState()
    {
        if (_showPasswordButtonImage != null)
        {
            var icon = _showPasswordButtonImage!;
            icon.Sprite = _showingPassword ? _showPasswordSprite : _hidePasswordSprite;
            Tweens.Kill(icon);
            // Fully opaque while the password is shown, half transparent while it is hidden.
            icon.TweenFade(_showingPassword ? 1f : 0.5f, _animationTime);
        }
        if (_inputField != null)
        {
            _inputField.ContentType = _showingPassword ? InputField.ContentKind.Standard : InputField.ContentKind.Password;
            // Refreshes the label, so text already typed switches between plain and masked at
            // once.
            _inputField.ForceLabelUpdate();
        }
    }
}
