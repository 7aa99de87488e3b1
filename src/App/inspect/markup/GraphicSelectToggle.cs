/*
 * Ties one shape tool's toggle to graphics mode and tints its icons with the paint colour. Awake
 * subscribes to the toggle and Start to PaintManager's ColorChanged. A value change then enters or
 * leaves graphics mode through GraphicManager, using the stored tool index and template, so both
 * have to be set before the toggle is switched on.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.ImageMarkup;

/// <summary>A shape tool's toggle: on, it enters graphics mode with its shape; its icons take the current colour.</summary>
public sealed class GraphicSelectToggle : Component
{
    internal GraphicTemplate? _graphicTemplate;
    internal List<Image> _graphicImages = new();
    private int _graphicToolIndex = -1;
    private Toggle? _toggle;
    private PaintManager? _paintManager;
    private Color _color = Color.Black;

    public int GraphicToolIndex => _graphicToolIndex;
    public Toggle? Toggle => _toggle;
    public Color Color => _color;

    protected override void Awake()
    {
        _toggle = Require<Toggle>();
        _toggle.OnValueChanged.AddListener(OnGraphicSelectToggleValueChanged);
    }

    protected override void Start()
    {
        _paintManager = Require<PaintManager>();
        _paintManager.ColorChanged += OnColorChanged;
        OnColorChanged(_paintManager.CurrentColor);
    }

    protected override void OnDestroy()
    {
        if (_paintManager != null) _paintManager.ColorChanged -= OnColorChanged;
    }

    public void OnColorChanged(Color newColor)
    {
        bool highlight = _paintManager != null && _paintManager.CurrentBrush == MarkupMode.Highlight;
        // While highlighting, the incoming alpha is replaced by 0.5: opaque red (1, 0, 0, 1) tints
        // the icons (1, 0, 0, 0.5).
        _color = new Color(newColor.R, newColor.G, newColor.B, highlight ? HighlightTool.AlphaValue : newColor.A);
        foreach (var image in _graphicImages) image.Color = _color;
    }

    public void SetGraphicToolIndex(int graphicToolIndex) => _graphicToolIndex = graphicToolIndex;

    public void OnGraphicSelectToggleValueChanged(bool isOn)
    {
        var manager = Require<GraphicManager>();
        // Without a template, switching on does nothing. Switching off leaves graphics mode only
        // if no other shape toggle is on, so a change from one shape to another does not end it.
        if (isOn && _graphicTemplate != null) manager.EnterGraphicsMode(_graphicToolIndex, _graphicTemplate);
        else if (!isOn && (manager.InGraphicsMode && !AnyOtherShapeToggleOn(manager))) manager.SetGraphicsModeOff();
    }

    private bool AnyOtherShapeToggleOn(GraphicManager manager) =>
        manager.GraphicSelectToggles.Any(t => !ReferenceEquals(t, this) && t.Toggle != null && t.Toggle.IsOn);

    public void SetToggleIsOnState(bool isOn)
    {
        // Set silently, then run the handler by hand, so that it runs even if the toggle already
        // had this value.
        Required(_toggle).SetIsOnWithoutNotify(isOn);
        OnGraphicSelectToggleValueChanged(isOn);
    }
}
