/*
 * Draws vector shapes by dragging and keeps the list of finished ones. A toggle supplies a
 * template through EnterGraphicsMode; the next accepted press starts a routine that creates a
 * shape from it, moves the shape's end point with the pointer and files it when the drag ends.
 * Colour and width are copied from PaintManager events, so a shape takes the values current at its
 * press. Start must have run before graphics mode is switched, as that goes through the
 * PaintManager.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.Input;
using XR;

namespace Pelorin.ImageMarkup;

/// <summary>Makes a new shape of one kind under a layer: the shape tools' templates.</summary>
public delegate GraphicInstance GraphicTemplate(Transform parent);

/// <summary>
/// The vector shapes of the markup (lines, arrows, circles): while a shape tool is on, a drag from press to release
/// draws one shape in the current colour at twice the brush radius; existing shapes and stamps then let touches
/// through.
/// </summary>
public sealed class GraphicManager : Component
{
    // ---- scene data ----
    internal RectTransform? _graphicCanvasRT;
    internal Transform? _graphicSelectTogglesContainer;
    internal float _width = 40;
    internal Color _color = Color.Red;

    private InputManager? _inputManager;
    private DisplayManager? _displayManager;
    private Vector2 _currentPosition;
    private GraphicTemplate? _currentGraphicTemplate;
    private List<GraphicInstance> _placedGraphics = new();
    private GraphicInstance? _currentGraphic;
    private PaintManager? _paintManager;
    private bool _pointerDown;
    private readonly List<GraphicSelectToggle> _graphicSelectToggles = new();
    private Routine? _dragRoutine;

    public static GraphicManager? Instance => Services.Find<GraphicManager>();

    /// <summary>Raised with whether shapes and stamps catch touches (not while a shape tool is on).</summary>
    public event Action<bool>? MarkupItemsRaycastTargetChanged;

    public int GraphicsCount => _placedGraphics.Count;
    public IReadOnlyList<GraphicInstance> PlacedGraphics => _placedGraphics;
    public IReadOnlyList<GraphicSelectToggle> GraphicSelectToggles => _graphicSelectToggles;
    public bool InGraphicsMode => _currentGraphicTemplate != null;
    public float Width => _width;
    public Color Color => _color;

    protected override void Awake()
    {
        Services.Register(this);
        RequireLink(_graphicCanvasRT);
        _graphicSelectToggles.Clear();
        foreach (var toggle in Required(_graphicSelectTogglesContainer).SceneObject.GetComponentsInChildren<GraphicSelectToggle>(false))
            _graphicSelectToggles.Add(toggle);
        // A toggle's index is its place in this list, which is also how
        // SetGraphicSelectToggleActive finds it.
        for (int i = 0; i < _graphicSelectToggles.Count; i++) _graphicSelectToggles[i].SetGraphicToolIndex(i);
    }

    protected override void Start()
    {
        _paintManager = Require<PaintManager>();
        _inputManager = Require<InputManager>();
        _displayManager = Require<DisplayManager>();
        _paintManager.ColorChanged += OnColorChanged;
        _paintManager.WidthChanged += OnWidthChanged;
        _paintManager.GraphicsModeStatusChanged += OnGraphicsModeStatusChanged;
        // The events only tell of later changes, so the current colour and width are fetched once
        // here.
        OnColorChanged(_paintManager.CurrentColor);
        OnWidthChanged(_paintManager.CurrentWidth);
        _inputManager.PointerHeldDownStatusChanged += OnPointerHeldDownStatusChanged;
    }

    protected override void OnDestroy()
    {
        // The managers are still null if the object is destroyed before Start has run.
        if (_paintManager != null)
        {
            _paintManager.ColorChanged -= OnColorChanged;
            _paintManager.WidthChanged -= OnWidthChanged;
            _paintManager.GraphicsModeStatusChanged -= OnGraphicsModeStatusChanged;
        }
        if (_inputManager != null) _inputManager.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
        Services.Unregister(this);
    }

    private void OnColorChanged(Color colour)
    {
        // Highlighter shapes get the fixed highlighter alpha; in other modes the colour's own
        // alpha is kept.
        bool highlight = _paintManager != null && _paintManager.CurrentBrush == MarkupMode.Highlight;
        _color = new Color(colour.R, colour.G, colour.B, highlight ? HighlightTool.ALPHA_VALUE : colour.A);
    }

    /// <summary>
    /// The incoming value is a stroke radius and shapes need a full width: a radius of 8 gives 16.
    /// </summary>
    private void OnWidthChanged(float width) => _width = width * 2f;

    private void OnGraphicsModeStatusChanged(bool inGraphicsMode)
    {
        // Reaches finished shapes only, as one still being dragged is not in the list yet. The
        // event lets other markup items follow the same switch.
        foreach (var g in _placedGraphics) g.SetRaycastTargetState(!inGraphicsMode);
        MarkupItemsRaycastTargetChanged?.Invoke(!inGraphicsMode);
    }

    public void EnterGraphicsMode(int graphicToolIndex, GraphicTemplate graphicTemplate)
    {
        // Set before the PaintManager is told, so InGraphicsMode already answers true to any
        // handler that call sets off.
        _currentGraphicTemplate = graphicTemplate;
        Required(_paintManager).SetInGraphicsMode(true, graphicToolIndex);
    }

    public void SetGraphicsModeOff()
    {
        // Clearing the template also ends a drag in progress, because the drag loop checks it.
        _currentGraphicTemplate = null;
        Required(_paintManager).SetInGraphicsMode(false, -1);
    }

    /// <summary>A negative index switches every shape toggle off; otherwise that toggle goes on.</summary>
    public void SetGraphicSelectToggleActive(int graphicToolIndex)
    {
        if (graphicToolIndex < 0)
        {
            foreach (var t in _graphicSelectToggles) t.SetToggleIsOnState(false);
            return;
        }
        // An index past the last toggle is ignored.
        if (graphicToolIndex < _graphicSelectToggles.Count) _graphicSelectToggles[graphicToolIndex].SetToggleIsOnState(true);
    }

    private void OnPointerHeldDownStatusChanged(bool isDown)
    {
        // Stored ahead of all the checks, because the running drag loop reads it; a release must
        // get through even when the rest of the method returns early.
        _pointerDown = isDown;
        if (!isDown || _currentGraphicTemplate == null || _paintManager == null || !_paintManager.InGraphicsMode) return;
        if (_paintManager.CurrentBrush == MarkupMode.Stamp || _inputManager == null || !_inputManager.HasPointerPosition) return;
        // A press on blocking interface elements is meant for them and must not start a shape.
        if (_paintManager.IsOverBlockingUI(_inputManager.PointerPosition)) return;
        if (_dragRoutine is { IsRunning: true }) StopRoutine(_dragRoutine);
        _dragRoutine = StartRoutine(MonitorArrowDrag());
    }

    /// <summary>
    /// Shapes are placed relative to the screen centre, so this is subtracted from pointer
    /// positions. On a 1920 by 1080 display it is (960, 540), which turns a pointer at (960, 540)
    /// into (0, 0). Without a display manager the screen's own size is used.
    /// </summary>
    private Vector2 HalfResolution => _displayManager != null
        ? _displayManager.DisplayResolution / 2f
        : new Vector2(Screen.Width, Screen.Height) / 2f;

    private IEnumerator MonitorArrowDrag()
    {
        if (_currentGraphicTemplate == null || _inputManager == null) yield break;
        _currentPosition = _inputManager.PointerPosition - HalfResolution;
        _currentGraphic = _currentGraphicTemplate(_graphicCanvasRT!);
        _currentGraphic.Initialise(_currentPosition, _width, _color);
        // Gives the shape a defined end before the pointer moves; with both points equal a circle
        // starts at diameter 0.
        _currentGraphic.SetEndPosition(_currentPosition);
        // The drag ends on release, when the shape tool is switched off or when the pointer
        // position is lost. In each case the shape stays as last drawn and is filed below.
        while (_pointerDown && _currentGraphicTemplate != null && _inputManager.HasPointerPosition)
        {
            _currentPosition = _inputManager.PointerPosition - HalfResolution;
            _currentGraphic.SetEndPosition(_currentPosition);
            // Hands control back between updates; without it the loop would never let a release
            // arrive.
            yield return null;
        }
        _placedGraphics.Add(_currentGraphic);
        _currentGraphic = null;
        if (_paintManager != null)
        {
            // There is now something to save and to clear, so both are allowed once the shape is
            // placed.
            _paintManager.CanSaveImage = true;
            _paintManager.CanClearImage = true;
        }
    }

    public void DeleteGraphic(GraphicInstance graphicInstance)
    {
        // Taken off the list as well as destroyed, so that later mode switches do not touch a dead
        // shape.
        _placedGraphics.Remove(graphicInstance);
        Destroy(graphicInstance.SceneObject);
    }

    public void ResetCanvas()
    {
        foreach (var g in _placedGraphics)
            if (g != null) Destroy(g.SceneObject);
        // A new list is assigned instead of clearing the old one, so a reference taken earlier
        // from PlacedGraphics still shows the old entries.
        _placedGraphics = new List<GraphicInstance>();
    }
}
