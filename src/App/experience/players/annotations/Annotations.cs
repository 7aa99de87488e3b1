using System.Collections;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using RW_SnapshotSequence;
using XR;

namespace RW_Annotations;

/// <summary>
/// An annotation of a snapshot stage. Only the text, the position, the anchor, the size, the font's size and the
/// associations' anchor points change what is shown; colours, font names, boundaries and association names are
/// read and carried without effect.
/// </summary>
public sealed class SnapshotAnnotation
{
    public const int DEFAULT_FONT_SIZE = 16;

    [XmlAttribute("text")] public string? Text { get; set; }
    [XmlAttribute("position")] public string? Position { get; set; }
    /// <summary>The older spelling of <see cref="Position"/>.</summary>
    [XmlAttribute("Position")] public string? PositionLegacy { get; set; }
    [XmlAttribute("Anchor")] public string? Anchor { get; set; }
    [XmlAttribute("Size")] public int Size { get; set; } = -1;
    [XmlElement("font")] public AnnotationFont? Font { get; set; }
    [XmlElement("boundary")] public AnnotationBoundary? Boundary { get; set; }
    [XmlArray("associations"), XmlArrayItem("association")] public AnnotationAssociation[]? Associations { get; set; }

    /// <summary>"position" when not empty, else "Position" when not empty, else empty.</summary>
    public string GetPositionValue() =>
        !string.IsNullOrEmpty(Position) ? Position : !string.IsNullOrEmpty(PositionLegacy) ? PositionLegacy : "";

    /// <summary>"Anchor" when not empty, else the first association's anchor point that is set, else empty.</summary>
    public string GetAnchorPositionValue()
    {
        if (!string.IsNullOrEmpty(Anchor)) return Anchor;
        foreach (var association in Associations ?? Array.Empty<AnnotationAssociation>())
            if (!string.IsNullOrEmpty(association?.anchor_instance_xyz)) return association.anchor_instance_xyz;
        return "";
    }

    /// <summary>"Size" when above 0, else the font's size when above 0, else 16.</summary>
    public int GetFontSize() => Size > 0 ? Size : Font != null && Font.size > 0 ? Font.size : DEFAULT_FONT_SIZE;
}

public sealed class AnnotationFont
{
    [XmlAttribute("Name")] public string? Name { get; set; }
    [XmlAttribute("size")] public int size { get; set; } = -1;
    [XmlAttribute("RGB")] public string? RGB { get; set; }
}

public sealed class AnnotationBoundary
{
    [XmlAttribute("shape")] public string? shape { get; set; }
    [XmlAttribute("horizontal_alignment")] public string? horizontal_alignment { get; set; }
    [XmlAttribute("vertical_alignment")] public string? vertical_alignment { get; set; }
    [XmlElement("edge")] public AnnotationBoundaryEdge? edge { get; set; }
    [XmlElement("fill")] public AnnotationBoundaryFill? fill { get; set; }
}

public sealed class AnnotationBoundaryEdge
{
    [XmlAttribute("RGB")] public string? RGB { get; set; }
    [XmlAttribute("style")] public string? style { get; set; }
    [XmlAttribute("thickness")] public string? thickness { get; set; }
}

public sealed class AnnotationBoundaryFill
{
    [XmlAttribute("RGB")] public string? RGB { get; set; }
    [XmlAttribute("style")] public string? style { get; set; }
    [XmlAttribute("bitmap")] public string? bitmap { get; set; }
    [XmlAttribute("opacity")] public string? opacity { get; set; }
}

public sealed class AnnotationAssociation
{
    [XmlAttribute("anchor_instance_name")] public string? anchor_instance_name { get; set; }
    [XmlAttribute("anchor_instance_xyz")] public string? anchor_instance_xyz { get; set; }
}

/// <summary>
/// The annotation labels of the current snapshot stage: one label per annotation that has an anchor point,
/// created from the template under the model root. One per AR scene: a second manager removes itself.
/// </summary>
public sealed class AnnotationManager : Component
{
    // ---- scene data ----
    internal AnnotationViewModel? annotationTemplate;
    /// <summary>The screen canvas the labels' boxes are drawn on.</summary>
    internal Canvas? _labelCanvas;

    private Transform? _parent;
    private readonly List<AnnotationViewModel> _annotations = new();

    public static AnnotationManager? Instance => Services.Find<AnnotationManager>();

    public IReadOnlyList<AnnotationViewModel> Annotations => _annotations;
    public Canvas? LabelCanvas => _labelCanvas;
    public Transform? Parent => _parent;

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        Services.Register(this);
    }

    protected override void OnDestroy()
    {
        Clear();
        Services.Unregister(this);
    }

    /// <summary>The labels are created under this transform (the snapshot player gives the model root).</summary>
    public void Initialise(Transform modelRoot) => _parent = modelRoot;

    /// <summary>A label, placed by local coordinates under the parent, for each annotation that has an anchor point.</summary>
    public void Create(SnapshotAnnotation[] annotations, SnapshotCamera? camera)
    {
        if (_parent == null)
        {
            Log.Error("AnnotationManager has no parent");
            return;
        }
        if (!_parent.SceneObject.ActiveInHierarchy) EngineHelpers.ActivateParents(_parent);
        foreach (var annotation in annotations)
        {
            if (annotation == null || string.IsNullOrEmpty(annotation.GetAnchorPositionValue())) continue;
            var label = SceneObject.Instantiate(annotationTemplate!, _parent);
            label.SceneObject.Name = "Annotation";
            label.SceneObject.SetActive(true);
            label.Initialise(annotation, camera, _labelCanvas);
            _annotations.Add(label);
        }
    }

    /// <summary>Destroys every listed label that still exists and empties the list.</summary>
    public void Clear()
    {
        foreach (var label in _annotations)
            if (label != null && !label.IsDestroyed && !label.SceneObject.IsDestroyed) Destroy(label.SceneObject);
        _annotations.Clear();
    }
}

/// <summary>
/// One annotation label: a text box at the annotation's position with a leader line to its anchor point. The box
/// is drawn on the screen canvas over the label's place as the viewing camera sees it, shrinking with distance
/// down to a legible size; the line is drawn in the model. The text is shown as written: markup in it is not
/// interpreted.
/// </summary>
public sealed class AnnotationViewModel : Component
{
    /// <summary>World metres per canvas unit of the label at its own distance.</summary>
    public const float LABEL_WORLD_UNIT = 0.0006f;
    /// <summary>The smallest drawn height of the text, in canvas units.</summary>
    public const float MIN_DRAWN_FONT = 26f;
    public const float MAX_SCREEN_SCALE = 3f;

    // ---- scene data ----
    internal RectTransform? _canvasRT;
    internal Text? _text;

    private LayoutGroup? _layoutGroup;
    private LineRenderer? _line;
    private Camera? _currentViewCamera;
    private ApplicationManager? _appManager;
    private Canvas? _labelCanvas;
    private Vector3 _anchorPosition;

    public RectTransform? Box => _canvasRT;
    public Text? Label => _text;
    public LineRenderer? Line => _line;
    public LayoutGroup? BoxLayout => _layoutGroup;
    /// <summary>The anchor point in the model root's frame.</summary>
    public Vector3 AnchorPosition => _anchorPosition;

    public void Initialise(SnapshotAnnotation annotation, SnapshotCamera? camera, Canvas? labelCanvas = null)
    {
        _appManager = ApplicationManager.Instance;
        _currentViewCamera = _appManager.CurrentViewingCamera;
        _appManager.CurrentViewingCameraChanged -= SetCurrentViewCamera;
        _appManager.CurrentViewingCameraChanged += SetCurrentViewCamera;
        _layoutGroup = _canvasRT!.SceneObject.GetComponent<LayoutGroup>();
        _line = GetComponent<LineRenderer>();
        if (_line != null) _line.Enabled = false;

        // the label keeps its size whatever the model's scale
        float parentScale = Transform.Parent?.LossyScale.X ?? 1f;
        if (Transform.ChildCount > 0 && parentScale != 0 && float.IsFinite(parentScale))
            Transform.GetChild(0).LocalScale /= parentScale;

        _text!.SupportRichText = false;
        _text.TextValue = annotation.Text ?? "";
        _text.FontSize = annotation.GetFontSize();
        Transform.LocalPosition = annotation.GetPositionValue().ToLHVector3();
        _anchorPosition = annotation.GetAnchorPositionValue().ToLHVector3();

        _labelCanvas = labelCanvas;
        if (labelCanvas != null)
        {
            _canvasRT.SetParent(labelCanvas.Transform, false);
            _canvasRT.AnchorMin = _canvasRT.AnchorMax = Vector2.Zero;
            _canvasRT.SceneObject.SetActive(false);
        }
        StartRoutine(UpdateVisuals());
    }

    private IEnumerator UpdateVisuals()
    {
        yield return null;
        if (_line != null)
        {
            _line.UseWorldSpace = false;
            _line.PositionCount = 2;
            _line.SetPosition(0, _anchorPosition - Transform.LocalPosition);
            _line.SetPosition(1, Vector3.Zero);
            _line.Enabled = true;
        }
        var anchorWorld = Transform.TransformPoint(_anchorPosition - Transform.LocalPosition);
        if (_canvasRT != null)
        {
            // an anchor above the label hangs the box below the label's place, away from it
            _canvasRT.Pivot = new Vector2(_canvasRT.Pivot.X, anchorWorld.Y > Transform.Position.Y ? 1f : 0f);
            _canvasRT.LocalPosition = Vector3.Zero;
        }
        if (_layoutGroup != null)
        {
            _layoutGroup.Enabled = false;
            yield return null;
            _layoutGroup.Enabled = true;
        }
    }

    public void SetCurrentViewCamera(Camera? camera) => _currentViewCamera = camera;

    protected override void OnEnable() => ShowBox();

    protected override void OnDisable()
    {
        if (_canvasRT != null && !_canvasRT.IsDestroyed && _labelCanvas != null) _canvasRT.SceneObject.SetActive(false);
    }

    protected override void LateUpdate() => ShowBox();

    /// <summary>Puts the box over the label's place on the screen, scaled to its apparent size but never below legible; hidden behind the camera.</summary>
    private void ShowBox()
    {
        if (_canvasRT == null || _canvasRT.IsDestroyed || _labelCanvas == null) return;
        var camera = _currentViewCamera;
        var box = _canvasRT.SceneObject;
        if (camera == null || camera.IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            if (box.ActiveSelf) box.SetActive(false);
            return;
        }
        var screen = camera.WorldToScreenPoint(Transform.Position);
        bool inFront = screen.Z > camera.NearClipPlane;
        if (box.ActiveSelf != inFront) box.SetActive(inFront);
        if (!inFront) return;
        float factor = _labelCanvas.ScaleFactor > 0 ? _labelCanvas.ScaleFactor : 1f;
        _canvasRT.AnchoredPosition = new Vector2(screen.X, screen.Y) / factor;
        float focal = camera.PixelHeight / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        float apparent = LABEL_WORLD_UNIT * focal / screen.Z / factor;
        float font = _text!.FontSize > 0 ? _text.FontSize : SnapshotAnnotation.DEFAULT_FONT_SIZE;
        float s = Math.Clamp(apparent, MIN_DRAWN_FONT / font, MathF.Max(MAX_SCREEN_SCALE, MIN_DRAWN_FONT / font));
        if (!float.IsFinite(s) || s <= 0) s = 1f;
        _canvasRT.LocalScale = new Vector3(s, s, 1);
    }

    protected override void OnDestroy()
    {
        if (_appManager != null) _appManager.CurrentViewingCameraChanged -= SetCurrentViewCamera;
        if (_labelCanvas != null && _canvasRT != null && !_canvasRT.IsDestroyed) Destroy(_canvasRT.SceneObject);
    }
}
