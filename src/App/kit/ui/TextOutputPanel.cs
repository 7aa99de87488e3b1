/*
 * Shows a short message on a coloured panel, then fades it out through the canvas group.
 * SetOutputText does the whole cycle: it fills and lays out the panel, makes it opaque and starts
 * a timed fade, replacing a fade still running. Separately, Start subscribes to display changes so
 * that the text's preferred width follows the screen, and OnDestroy ends that subscription.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>A fading text notice for short results: shown at full opacity for a while, then faded out.</summary>
public class TextOutputPanel : Component
{
    private const float FADE_SECONDS = 0.5f;

    private Text? _outputText;
    private float _textMaxWidthPadding = 100f;
    private Color _positiveColor = new(0, 1, 1, 1);
    private Color _negativeColor = new(1, 0, 0, 1);
    private Image? _panelImage;
    private RectTransform? _thisRectTransform;
    private ContentSizeFitter? _contentSizeFitter;
    private LayoutGroup? _layoutGroup;
    private CanvasGroup? _canvasGroup;
    private LayoutElement? _textLayoutElement;
    private bool _hasInitialised;
    private Sequence? _fadeSequence;
    private DisplayManager? _subscribedDisplay;

    // scene data
    public Text? OutputText { get => _outputText; set => _outputText = value; }
    public float TextMaxWidthPadding { get => _textMaxWidthPadding; set => _textMaxWidthPadding = value; }
    public Color PositiveColor { get => _positiveColor; set => _positiveColor = value; }
    public Color NegativeColor { get => _negativeColor; set => _negativeColor = value; }

    public float Alpha => _canvasGroup.IfAlive()?.Alpha ?? 0;

    protected override void Awake() => Initialise();

    public void Initialise()
    {
        if (_hasInitialised) return;
        // Keeps the set-up to one run; a second would set the alpha back to 0 and hide a message
        // already showing.
        _hasInitialised = true;
        _panelImage = GetComponent<Image>();
        _thisRectTransform = Transform as RectTransform;
        _contentSizeFitter = GetComponent<ContentSizeFitter>();
        _layoutGroup = GetComponent<LayoutGroup>();
        _canvasGroup = GetComponent<CanvasGroup>();
        if (_canvasGroup != null) _canvasGroup.Alpha = 0;
        _textLayoutElement = _outputText.IfAlive()?.SceneObject.GetComponent<LayoutElement>();
    }

    protected override void Start()
    {
        var display = DisplayManager.Instance;
        if (display == null) return;
        display!.DisplayChanged += UpdateMaxTextWidth;
        _subscribedDisplay = display;
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the instance that Start stored, whatever DisplayManager.Instance
        // returns by now. The pattern test looks at the reference itself and ignores any
        // overloaded equality.
        if (_subscribedDisplay is not null) _subscribedDisplay.DisplayChanged -= UpdateMaxTextWidth;
        _subscribedDisplay = null;
    }

    public void SetOutputText(string text, bool isError, float timeToShow)
    {
        Initialise();
        SceneObject.SetActive(true);
        if (_panelImage != null) _panelImage.Color = isError ? _negativeColor : _positiveColor;
        Required(_outputText).TextValue = text ?? "";
        // Rebuilt at once so that the panel has the new text's size before it becomes visible.
        if (_thisRectTransform != null) LayoutRebuilder.ForceRebuildLayoutImmediate(_thisRectTransform!);
        if (_canvasGroup != null) _canvasGroup.Alpha = 1;
        // An earlier fade still running would go on lowering the alpha of the new message, so it
        // is stopped before the next one starts.
        if (_fadeSequence is not null && _fadeSequence.IsActive) _fadeSequence.Kill();
        _fadeSequence = null;
        if (_canvasGroup == null) return;
        var group = _canvasGroup!;
        var sequence = Tweens.Sequence();
        sequence.SetTarget(group);
        // The wait comes first and the fade after it: with timeToShow at 2 the notice stays opaque
        // for 2 seconds and is gone after 2.5. The object itself stays active at zero alpha.
        sequence.AppendInterval(timeToShow);
        sequence.Append(group.TweenFade(0, FADE_SECONDS));
        _fadeSequence = sequence;
    }

    /// <summary>
    /// Only the vertical position changes. It is measured from the rectangle's anchors, so it is a
    /// height above the parent's bottom when the panel is anchored there.
    /// </summary>
    public void SetYPosFromBottom(float y)
    {
        Initialise();
        if (_thisRectTransform == null) return;
        var p = Required(_thisRectTransform).AnchoredPosition;
        _thisRectTransform.AnchoredPosition = new System.Numerics.Vector2(p.X, y);
    }

    /// <summary>
    /// The orientation is not used; the parameter lets the method serve as the DisplayChanged
    /// handler.
    /// </summary>
    public void UpdateMaxTextWidth(DisplayOrientation orientation)
    {
        Initialise();
        if (_textLayoutElement == null) return;
        float scale = Transform.LossyScale.X;
        // Avoids dividing by zero and keeps the previous width.
        if (scale == 0) return;
        // Dividing by the scale turns screen pixels into the panel's own units: a 1080 wide
        // screen, padding of 100 and a scale of 0.5 give 1960.
        Required(_textLayoutElement).PreferredWidth = (Screen.Width - _textMaxWidthPadding) / scale;
    }
}
