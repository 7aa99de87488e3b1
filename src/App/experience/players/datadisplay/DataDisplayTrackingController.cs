using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Inspect;

namespace XR.GraphicalDataDisplay;

/// <summary>
/// The root of one data display: an anchor on the model part it follows, the panel at an offset from the anchor
/// (dragged by the user) and a leader line from the panel to the anchor. The panel stands in the world as a
/// rectangle that faces the viewing camera (its touch area); its controls are drawn in the display's own overlay
/// canvas over that rectangle, at the size the rectangle shows from the camera but never below a legible minimum
/// (the rectangle then grows with it, so that touches and the line still meet the drawn panel). A display whose
/// part is switched off goes with it and comes back with it, unless the user hid it.
/// </summary>
public sealed class DataDisplayTrackingController : DraggableLabel
{
    /// <summary>World size of one unit of the panel's layout at scale 1.</summary>
    public const float WORLD_UNITS_PER_PANEL_UNIT = 0.0008f;
    public const float LINE_TEXTURE_REPEAT = 5f;
    public const string LINE_TEXTURE_SCALE_PROPERTY = "_MainTex_ST";
    /// <summary>The smallest size a panel is drawn at, in window pixels per unit of its layout, so that its smallest text stays legible.</summary>
    public const float MIN_WINDOW_PIXELS_PER_PANEL_UNIT = 0.67f;

    // ---- scene data ----
    internal Transform? _modelToFollow;
    internal Transform? _uiCanvasContainer;
    internal Transform? _worldPanel;
    internal RectTransform? _panel;
    internal RectTransform? _canvasAttachPoint;
    internal Canvas? _displayCanvas;
    internal BoxCollider? _touchArea;
    internal Transform? _lineNode;
    internal BaseDataDisplayUIController? _attachedDataDisplayController;
    internal Text? _titleText;
    internal LineRenderer? _lineDrawer;

    private Vector3 _intialOffset;
    private Vector3 _currentModelPosition;
    private bool _shouldBeHidden;
    // how much larger the panel is drawn than its world rectangle shows (1 unless held at the legible minimum)
    private float _drawnToWorld = 1f;

    public Transform? Anchor => _modelToFollow;
    public Transform? Panel => _uiCanvasContainer;
    public RectTransform? DrawnPanel => _panel;
    public BaseDataDisplayUIController? Controller => _attachedDataDisplayController;
    public string Title => Required(_titleText).TextValue;
    public Vector3 InitialOffset => _intialOffset;
    public LineRenderer? Line => _lineDrawer;
    public BoxCollider? TouchArea => _touchArea;
    /// <summary>The leader line texture's repeat along its length.</summary>
    public Vector2 LineTextureScale { get; private set; } = Vector2.One;

    public override Vector3 TrackedPosition => _modelToFollow != null ? _modelToFollow.Position : Vector3.Zero;

    public void SetTrackingModelAndData(Transform modelToConnectTo, DataDisplayInstance data)
    {
        ArgumentNullException.ThrowIfNull(modelToConnectTo);
        ArgumentNullException.ThrowIfNull(data);
        Required(_modelToFollow).Position = modelToConnectTo.Position + data.ModelOffsetVector;
        _modelToFollow.SetParent(modelToConnectTo, true);
        // the line's texture repeat is its own, so the line takes a material of its own
        if (Required(_lineDrawer).SharedMaterial is { } shared) _lineDrawer.SharedMaterial = new Material(shared) { Name = shared.Name + " (" + SceneObject.Name + ")" };
        SetOffset(data.DataOffsetVector);
        _currentOffset = _intialOffset;
        if (data.Title != null) Required(_titleText).TextValue = data.Title;

        switch (_attachedDataDisplayController)
        {
            case DialController dial when data is DialDataInstance d:
                dial.Initialise(d.MinValue, d.MaxValue, d.NumberOfDialLabels, d.MinDialAngle, d.MaxDialAngle);
                break;
            case GraphController graph when data is GraphDataInstance g:
                graph.Intialise(g.NumberOfXPoints, g.NumberOfYPoints, g.XAxisLabel, g.YAxisLabel, g.YLabelBeforeValue);
                break;
            case TableController table when data is TableDataInstance t:
                table.Initialise(t.ColumnLabels, t.RowLabels);
                break;
            case TextDisplayController text when data is TextDisplayDataInstance s:
                text.Initialise(s.PartStatus, s.Description);
                break;
            case TextDisplayController text:
                // an entry of no kind shows its title over an empty status
                text.Initialise("", "");
                break;
            default:
                throw new InvalidOperationException("The display's controller does not fit an entry of the kind " + data.GetType().Name + ".");
        }
        UpdatePosition();
        PlacePanel();
    }

    public void SetOffset(Vector3 offset) => _intialOffset = DataDisplayInstance.PanelOffset(offset);

    protected override void Update()
    {
        var part = _modelToFollow.IfAlive()?.Parent;
        if (part != null && !part.SceneObject.ActiveInHierarchy) SetDataDisplayActive(false);
        else if (!_shouldBeHidden && !Required(_uiCanvasContainer).SceneObject.ActiveSelf) SetDataDisplayActive(true);
        base.Update();
    }

    /// <summary>After the camera moved: the panel faces it and is drawn over its place; the leader line follows.</summary>
    protected override void LateUpdate()
    {
        PlacePanel();
        UpdateLine();
    }

    public override void UpdatePosition()
    {
        _currentModelPosition = TrackedPosition;
        Required(_uiCanvasContainer).Position = _currentModelPosition + _currentOffset;
        UpdateLine();
    }

    /// <summary>The line runs from the panel's attach point to the anchor; its texture repeats with its length across the view.</summary>
    public void UpdateLine()
    {
        // the anchor hangs on the model's part and goes with it
        if (_modelToFollow == null) return;
        var from = AttachPointWorldPosition();
        var to = _modelToFollow.Position;
        Required(_lineNode).Position = to;
        Required(_lineDrawer).PositionCount = 2;
        _lineDrawer.SetPosition(0, from);
        _lineDrawer.SetPosition(1, to);
        float distance = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        var scale = new Vector2(LINE_TEXTURE_REPEAT * distance, 1);
        if (scale == LineTextureScale) return;
        LineTextureScale = scale;
        // kept on the material for a textured line; the desktop's line ribbons are drawn in their colour
        _lineDrawer.SharedMaterial.IfAlive()?.SetVector(LINE_TEXTURE_SCALE_PROPERTY, new Vector4(scale.X, scale.Y, 0, 0));
    }

    /// <summary>The world point of the panel where the line ends: the attach point's place in the panel's layout, on the world rectangle.</summary>
    public Vector3 AttachPointWorldPosition()
    {
        var local = PanelLocal(_canvasAttachPoint!) * _drawnToWorld;
        return Required(_worldPanel).TransformPoint(new Vector3(local, 0));
    }

    /// <summary>A point of the panel's layout relative to the panel's pivot.</summary>
    private Vector2 PanelLocal(RectTransform point)
    {
        var world = point.Position;
        var origin = Required(_panel).Position;
        var scale = _panel.LossyScale;
        return new Vector2(scale.X != 0 ? (world.X - origin.X) / scale.X : 0, scale.Y != 0 ? (world.Y - origin.Y) / scale.Y : 0);
    }

    public void SetDisplayCanvasScale(float scaleValue)
    {
        Required(_uiCanvasContainer).LocalScale = new Vector3(scaleValue, scaleValue, 1);
    }

    public void HideDataDisplay()
    {
        _shouldBeHidden = true;
        SetDataDisplayActive(false);
    }

    public void ShowDataDisplay()
    {
        _shouldBeHidden = false;
        SetDataDisplayActive(true);
    }

    public bool IsDataDisplayHidden() => _shouldBeHidden;

    public void SetDataDisplayActive(bool active)
    {
        Required(_uiCanvasContainer).SceneObject.SetActive(active);
        Required(_panel).SceneObject.SetActive(active);
        Required(_lineNode).SceneObject.SetActive(active);
    }

    /// <summary>
    /// The world rectangle turns to face the viewing camera and takes the panel's size; the drawn panel goes over
    /// its centre at its apparent size, and is not drawn while it is behind the camera.
    /// </summary>
    private void PlacePanel()
    {
        var camera = ApplicationManager.Instance.CurrentViewingCamera;
        bool shown = Required(_uiCanvasContainer).SceneObject.ActiveInHierarchy;
        if (camera == null || !shown) return;
        _uiCanvasContainer.Rotation = camera.Transform.Rotation;
        var screen = camera.WorldToScreenPoint(_uiCanvasContainer.Position);
        bool inFront = screen.Z > camera.NearClipPlane;
        if (Required(_displayCanvas).SceneObject.ActiveSelf != inFront) _displayCanvas.SceneObject.SetActive(inFront);
        if (!inFront) return;
        float factor = _displayCanvas.ScaleFactor > 0 ? _displayCanvas.ScaleFactor : 1f;
        Required(_panel).AnchoredPosition = new Vector2(screen.X, screen.Y) / factor;
        float focal = camera.PixelHeight / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        float worldPerUnit = Required(_worldPanel).LossyScale.Y;
        float apparent = worldPerUnit * focal / screen.Z / factor;
        float s = MathF.Max(apparent, MIN_WINDOW_PIXELS_PER_PANEL_UNIT / factor);
        if (!float.IsFinite(s) || s <= 0) s = 1f;
        _drawnToWorld = apparent > 0 && float.IsFinite(apparent) ? s / apparent : 1f;
        _panel.LocalScale = new Vector3(s, s, 1);
        var size = _panel.Size * _drawnToWorld;
        var pivot = _panel.Pivot;
        Required(_touchArea).Size = new Vector3(size.X, size.Y, 1);
        _touchArea.Center = new Vector3((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0);
    }
}
