/*
 * Turns pointer input into markup and holds the state the controls share: the current mode, tool
 * and canvas. Initialise subscribes to the InputManager and fits the draw area to the screenshot.
 * A held pointer then runs a routine that paints or erases piece by piece on the current canvas,
 * while a tap in stamp mode goes to StampManager. The controls call the Change methods, which
 * update the tool and raise events for listeners such as the shape toggles. Stamp mode has no
 * current tool or canvas, so code that uses them has to allow for null.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.Input;
using XR;
using XR.Inspect;

namespace Pelorin.ImageMarkup;

/// <summary>
/// The image-markup scene's controller: shows the screenshot, keeps the pen and highlighter tools and their
/// canvases, runs strokes from the pointer-held events, hands taps in stamp mode to the stamps, and saves, clears
/// and leaves the markup.
/// </summary>
public sealed class PaintManager : Component
{
    public const string MARKUP_GRAPHIC_TAG = "MarkupGraphic";

    // ---- scene data ----
    internal Canvas? _imageMarkupUICanvas;
    internal RectTransform? _drawAreaContainer;
    internal Image? _markupImage;
    internal CanvasManager? _penCanvas;
    internal CanvasManager? _highlightCanvas;
    internal SceneObject? _brushOptionsContainer;
    internal SceneObject? _stampOptionsContainer;
    /// <summary>
    /// Each tool keeps its own colour, brush, eraser state and shape index, so going back to a mode
    /// brings its settings back.
    /// </summary>
    internal PenTool _penTool = new();
    internal HighlightTool _highlightTool = new();
    internal SceneObject? _clearAllButton;
    internal SaveImageButton? _saveButton;
    internal List<SceneObject> _objectsToHideOnSave = new();
    /// <summary>The canvas of the shape and stamp layers, cast by the eraser itself rather than by the event system.</summary>
    internal Canvas? _canvasRaycaster;

    private ImageSaver? _imageSaver;
    private InputManager? _inputManager;
    private StampManager? _stampManager;
    private GraphicManager? _graphicManager;
    /// <summary>
    /// Null in stamp mode, as is _currentCanvas; CurrentColor then answers black and CurrentWidth
    /// 0.
    /// </summary>
    private DrawTool? _currentDrawTool;
    private CanvasManager? _currentCanvas;
    private MarkupMode _currentBrush = MarkupMode.Pen;
    private Routine? _strokeRoutine;
    private Vector2 _markupImageRes;
    private bool _canSaveImage;
    private bool _canClearImage;
    private bool _inGraphicsMode;
    private bool _hasInitialised;
    private readonly List<RaycastResult> _hits = new();

    public static PaintManager? Instance => Services.Find<PaintManager>();

    public event Action<Color>? ColorChanged;
    public event Action<float>? WidthChanged;
    public event Action<bool>? GraphicsModeStatusChanged;

    public Color CurrentColor => _currentDrawTool?.Color ?? Color.Black;
    public float CurrentWidth => _currentDrawTool?.Width ?? 0;
    public MarkupMode CurrentBrush => _currentBrush;
    public DrawTool? CurrentDrawTool => _currentDrawTool;
    public CanvasManager? CurrentCanvas => _currentCanvas;
    public CanvasManager? PenCanvas => _penCanvas;
    public CanvasManager? HighlightCanvas => _highlightCanvas;
    public PenTool PenTool => _penTool;
    public HighlightTool HighlightTool => _highlightTool;
    public Canvas UICanvas => Required(_imageMarkupUICanvas);
    public Canvas? LayerCanvas => _canvasRaycaster;
    public bool InGraphicsMode => _inGraphicsMode;
    public Vector2 MarkupImageRes => _markupImageRes;
    public SceneObject? ClearAllButton => _clearAllButton;
    public bool IsStrokeRunning => _strokeRoutine is { IsRunning: true };

    /// <summary>
    /// Change this through the setter, not the field: the setter also updates the save button, and
    /// the field alone would leave the two out of step.
    /// </summary>
    public bool CanSaveImage
    {
        get => _canSaveImage;
        set
        {
            _canSaveImage = value;
            Required(_saveButton).SetButtonInteractable(value);
        }
    }

    public bool CanClearImage
    {
        get => _canClearImage;
        set
        {
            _canClearImage = value;
            Required(_clearAllButton).SetActive(value);
        }
    }

    private bool IsSaving => _imageSaver != null && _imageSaver.IsSaving;

    protected override void Awake() => Initialise();

    public void Initialise()
    {
        if (_hasInitialised) return;
        // Raised before the Require calls below, so that a call coming back here in the meantime
        // returns at once and nothing is subscribed twice.
        _hasInitialised = true;
        Services.Register(this);
        _inputManager = Require<InputManager>();
        _inputManager.InputTap += OnInputTap;
        _inputManager.PointerHeldDownStatusChanged += OnPointerHeldDownStatusChanged;
        Require<DisplayManager>().LockCurrentScreenRotation();
        Required(_markupImage).SceneObject.SetActive(true);
        _currentDrawTool = _penTool;
        _currentCanvas = _penCanvas;
        _imageSaver = Require<ImageSaver>();
        _stampManager = Require<StampManager>();
        _graphicManager = Require<GraphicManager>();
        var image = Require<SceneChanger>().ImageToMarkup;
        if (image != null) _markupImage.Sprite = Sprite.Create(image);
        // One unit of the draw area is one pixel of the picture: a 1080 by 2400 screenshot gives
        // an area of 1080 by 2400. Without a picture the screen's size is used.
        _markupImageRes = image != null ? new Vector2(image.Width, image.Height) : new Vector2(Screen.Width, Screen.Height);
        Log.Info("Setting DrawCanvas res to " + _markupImageRes);
        Required(_drawAreaContainer).SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _markupImageRes.X);
        _drawAreaContainer.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, _markupImageRes.Y);
        // The plain screenshot may be saved at once, but there is nothing to clear yet.
        CanSaveImage = true;
        CanClearImage = false;
    }

    protected override void OnDestroy()
    {
        // Null if Initialise never got that far. Otherwise the input manager, which can belong to
        // the AR scene and outlive this one, would go on calling a destroyed object.
        if (_inputManager != null)
        {
            _inputManager.InputTap -= OnInputTap;
            _inputManager.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
        }
        Services.Unregister(this);
    }

    /// <summary>
    /// Raises no events; listeners learn the values when ChangeBrushMode makes a tool current.
    /// </summary>
    public void InstantiateDrawTools(int penBrushIndex, Color penColor, int highlightBrushIndex, Color highlightColor)
    {
        _penTool.SetBrushIndex(penBrushIndex);
        _penTool.SetColor(penColor);
        _highlightTool.SetBrushIndex(highlightBrushIndex);
        _highlightTool.SetColor(highlightColor);
    }

    private void OnPointerHeldDownStatusChanged(bool isDown)
    {
        if (isDown) PointerHeldDownStarted();
        else PointerHeldDownEnded();
    }

    public void PointerHeldDownStarted()
    {
        // Ends a stroke that is still running, so that two routines do not paint at once.
        StopStroke();
        if (_currentBrush == MarkupMode.Stamp || _inputManager == null || !_inputManager.HasPointerPosition) return;
        _strokeRoutine = StartRoutine(MonitorContinuousStroke(_inputManager.PointerPosition));
    }

    public void PointerHeldDownEnded() => StopStroke();

    private void StopStroke()
    {
        if (_strokeRoutine is { IsRunning: true }) StopRoutine(_strokeRoutine);
        _strokeRoutine = null;
    }

    private void OnInputTap(Vector2 position)
    {
        // A tap is dropped during a save, so that no stamp appears in the picture while it is
        // captured.
        if (IsSaving || _currentBrush != MarkupMode.Stamp || IsOverBlockingUI(position)) return;
        Required(_stampManager).StampToolApply(position);
    }

    /// <summary>Whether any UI under the point belongs to a root marked as blocking (the markup controls).</summary>
    public bool IsOverBlockingUI(Vector2 screenPosition)
    {
        var es = EventSystem.Current;
        if (es == null) return false;
        foreach (var hit in es.RaycastAll(screenPosition))
            if (hit.GameObject.Transform.Root.SceneObject.GetComponent<BlockingUI>() != null) return true;
        return false;
    }

    private IEnumerator MonitorContinuousStroke(Vector2 startScreenPosition)
    {
        var canvas = _currentCanvas;
        // A stroke has to begin on the canvas. If it does not, the routine ends and the rest of
        // the hold paints nothing, even if the pointer moves onto the canvas later.
        if (canvas == null || !canvas.PointerOverRect(startScreenPosition) || IsOverBlockingUI(startScreenPosition)) yield break;
        var last = canvas.PointerCanvasPosition(startScreenPosition);
        while (true)
        {
            yield return null;
            if (_inputManager == null || !_inputManager.PointerHeldDown || !_inputManager.HasPointerPosition) yield break;
            // Waits instead of ending, so the same hold can go on painting once the save is over
            // or graphics mode is left.
            if (IsSaving || _inGraphicsMode) continue;
            var screen = _inputManager.PointerPosition;
            // Off the canvas, last keeps its value, so on return the two points are joined:
            // leaving at (100, 40) and coming back at (160, 40) paints the 60 units between them.
            if (!canvas.PointerOverRect(screen)) continue;
            var p = canvas.PointerCanvasPosition(screen);
            if (_currentDrawTool is { IsErasing: true }) Eraser(p, last, screen);
            else Brush(p, last);
            last = p;
        }
    }

    private void Brush(Vector2 p1, Vector2 p2)
    {
        if (_currentDrawTool == null || _currentCanvas == null || _currentCanvas.Tex == null) return;
        // A previous point at the canvas's zero counts as none, and the line shrinks to a dot at
        // p1. The limit is a squared length, so it means closer than 0.00001.
        if (p2.LengthSquared() < 1e-10f) p2 = p1;
        if (CanvasManager.PaintLine(p1, p2, _currentDrawTool.Width, _currentDrawTool.Color, _currentCanvas.Tex))
        {
            CanSaveImage = true;
            CanClearImage = true;
        }
    }

    private void Eraser(Vector2 p1, Vector2 p2, Vector2 screenPoint)
    {
        if (_currentDrawTool == null || _currentCanvas == null || _currentCanvas.Tex == null) return;
        if (p2.LengthSquared() < 1e-10f) p2 = p1;
        // Erasing is painting in the canvas's empty colour. As a change to the picture it allows
        // saving again, just as Brush does.
        if (CanvasManager.PaintLine(p1, p2, _currentDrawTool.Width, _currentCanvas.CanvasColor, _currentCanvas.Tex))
        {
            CanSaveImage = true;
            CanClearImage = true;
        }
        if (_graphicManager == null || _graphicManager.GraphicsCount == 0) return;
        UISystem.Current.RaycastCanvas(_canvasRaycaster!, screenPoint, _hits);
        // Removes at most one shape per step, the first one hit. The search goes up through the
        // parents, so a hit on an arrow's head finds its LineInstance, while a hit that belongs to
        // no shape is passed over.
        foreach (var hit in _hits)
        {
            var shape = hit.GameObject.GetComponentInParent<GraphicInstance>();
            if (shape == null) continue;
            _graphicManager.DeleteGraphic(shape);
            break;
        }
    }

    public void ChangeBrushMode(MarkupMode newBrushType)
    {
        Log.Info("Changing BrushType to " + newBrushType);
        // Set before ColorChanged is raised below, because GraphicSelectToggle reads CurrentBrush
        // in its handler to choose the alpha.
        _currentBrush = newBrushType;
        switch (newBrushType)
        {
            case MarkupMode.Stamp:
                _currentDrawTool = null;
                _currentCanvas = null;
                StopStroke();
                // Set directly, not through SetInGraphicsMode. The tool left behind keeps its
                // shape index, which is handed to the shape toggles when its mode returns.
                _inGraphicsMode = false;
                GraphicsModeStatusChanged?.Invoke(false);
                break;
            case MarkupMode.Highlight:
                _currentDrawTool = _highlightTool;
                _currentCanvas = _highlightCanvas;
                break;
            default:
                _currentDrawTool = _penTool;
                _currentCanvas = _penCanvas;
                break;
        }
        Required(_brushOptionsContainer).SetActive(newBrushType != MarkupMode.Stamp);
        Required(_stampOptionsContainer).SetActive(newBrushType == MarkupMode.Stamp);
        // Stamp mode ends here. Pen and highlighter share one set of controls, which now take over
        // the new tool's shape, brush, eraser state, colour and width.
        if (_currentDrawTool == null) return;
        var tool = _currentDrawTool;
        Required(_graphicManager).SetGraphicSelectToggleActive(tool.GraphicToolIndex);
        Require<BrushSelectManager>().SetSelectedBrush(tool.BrushIndex);
        Require<BrushSelectManager>().SetEraserToggleValue(tool.IsErasing);
        ColorChanged?.Invoke(tool.Color);
        WidthChanged?.Invoke(tool.Width);
    }

    public void ChangeCurrentBrushColor(Color newColor)
    {
        Log.Info("In ChangeBrushColor with color = " + newColor);
        if (_currentDrawTool == null) return;
        _currentDrawTool.SetColor(newColor);
        // Picking a colour while erasing means painting again, so the eraser is switched off.
        if (_currentDrawTool.IsErasing) Require<BrushSelectManager>().SetEraserToggleValue(false);
        // Sends the colour as picked, not as the tool stored it: the highlighter keeps alpha 0.5
        // while the event may carry 1, and GraphicSelectToggle applies the 0.5 itself.
        ColorChanged?.Invoke(newColor);
    }

    public void ChangeCurrentDrawToolBrushIndex(int newBrushIndex)
    {
        if (_currentDrawTool == null) return;
        _currentDrawTool.SetBrushIndex(newBrushIndex);
        Require<BrushSelectManager>().SetSelectedBrush(newBrushIndex);
        WidthChanged?.Invoke(_currentDrawTool.Width);
    }

    public void ChangeEraserState(bool isErasing)
    {
        if (_currentDrawTool == null) return;
        // Eraser and shapes exclude each other, and -1 stands for no shape. Graphics mode is left
        // whichever way the eraser is switched.
        if (isErasing) Required(_graphicManager).SetGraphicSelectToggleActive(-1);
        SetInGraphicsMode(false, -1);
        _currentDrawTool.IsErasing = isErasing;
    }

    public void SetInGraphicsMode(bool inGraphicsMode, int graphicToolIndex)
    {
        _inGraphicsMode = inGraphicsMode;
        // Outside graphics mode the tool stores -1, whatever index was passed.
        _currentDrawTool?.SetGraphicToolIndex(inGraphicsMode ? graphicToolIndex : -1);
        GraphicsModeStatusChanged?.Invoke(inGraphicsMode);
    }

    public void ChangeCurrentStampIndex(int newStampIndex)
    {
        // A stamp index may arrive before Awake has run; this makes sure that _stampManager is
        // set. After the first time it returns at once.
        Initialise();
        var stamps = Required(_stampManager);
        stamps.SetStampToolIndex(newStampIndex);
        stamps.SetSelectedStamp(newStampIndex);
    }

    public void OnSaveButtonPressed()
    {
        if (_imageSaver == null || IsSaving) return;
        // A copy, so that adding the saver's canvas does not lengthen the scene's own list with
        // each save.
        var hide = new List<SceneObject>(_objectsToHideOnSave);
        if (_imageSaver.CanvasObject is { } saverCanvas) hide.Add(saverCanvas);
        _imageSaver.CaptureScreenAndSaveImage(hide);
        // Stays off until painting, erasing or clearing sets it again.
        CanSaveImage = false;
    }

    public void OnBackButtonPressed()
    {
        // Ignored during a save, since unloading would take away the scene being captured.
        if (IsSaving) return;
        Require<SceneChanger>().UnloadImageMarkup();
    }

    public void OnClearAllButtonPressed()
    {
        // Clears both paint canvases, the stamps and the shapes, whatever the mode. The bare
        // screenshot that remains can be saved again.
        Required(_highlightCanvas).ResetCanvas();
        Required(_penCanvas).ResetCanvas();
        Required(_stampManager).ResetCanvas();
        Required(_graphicManager).ResetCanvas();
        CanClearImage = false;
        CanSaveImage = true;
    }
}
