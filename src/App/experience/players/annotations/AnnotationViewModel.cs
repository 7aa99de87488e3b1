using System.Collections;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using RW_SnapshotSequence;
using XR;

namespace RW_Annotations;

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
        _layoutGroup = Required(_canvasRT).SceneObject.GetComponent<LayoutGroup>();
        _line = Require<LineRenderer>();
        _line.Enabled = false;

        // the label keeps its size whatever the model's scale
        float parentScale = Transform.Parent.IfAlive()?.LossyScale.X ?? 1f;
        if (Transform.ChildCount > 0 && parentScale != 0 && float.IsFinite(parentScale))
            Transform.GetChild(0).LocalScale /= parentScale;

        Required(_text).SupportRichText = false;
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
        var line = Required(_line);
        line.UseWorldSpace = false;
        line.PositionCount = 2;
        line.SetPosition(0, _anchorPosition - Transform.LocalPosition);
        line.SetPosition(1, Vector3.Zero);
        line.Enabled = true;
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
        float font = Required(_text).FontSize > 0 ? _text.FontSize : SnapshotAnnotation.DEFAULT_FONT_SIZE;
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
