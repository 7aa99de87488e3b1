/*
 * Keeps a ruler's line, axis legs, label leader and distance text in step with the points it
 * measures. Awake records the unscaled sizes, builds the overlay label and applies the current
 * label scale; from then on LateUpdate compares the live end positions with the stored ones and
 * redoes text and geometry only on a change. New text is not measured at once: a flag makes a
 * later LateUpdate fit the label and its collider. The overlay label lives on the measurement
 * engine's canvas, outside this object's hierarchy, so enabling, disabling, removing and
 * destroying the ruler must each carry it along.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// One ruler: a start node, usually an end node, the line between them and a label with the distance. Its two
/// attachment points sit on the model parts it measures, so it follows them and disappears with a hidden part.
/// After the frame's updates it re-lays its line and rewrites its label when an end moved or the unit changed;
/// every frame the label is placed along the line plus the offset the user dragged it by. The label is drawn in
/// the labels overlay at the size its world rectangle shows from the viewing camera, never smaller than a legible
/// minimum, and always facing the camera.
/// </summary>
public sealed class RulerLine : DraggableLabel
{
    public enum RulerType
    {
        PointToPoint = 0,
        PointToFloor = 1,
        Position = 2,
        Offset = 3,
    }

    /// <summary>
    /// Distance in world units an end must be from its stored position to count as moved. The
    /// stored position only changes on a layout, so slow drift adds up until it passes this.
    /// </summary>
    public const float ChangeThreshold = 0.000001f;
    /// <summary>
    /// Below this the leader has no usable direction, and normalising it could give NaN.
    /// </summary>
    private const float MIN_LEADER_LENGTH = 0.00001f;
    /// <summary>The smallest share of its designed size a label is drawn at on screen.</summary>
    public const float MIN_LABEL_SCREEN_SCALE = 1f;
    public const float LABEL_FONT_SIZE = 26f;
    public const float LABEL_PADDING = 10f;

    // ---- scene data ----
    internal RulerType rulerType;
    [OptionalSceneData("a position marker is a single point, with no line")]
    internal Transform? rulerLine;
    internal RulerEndBase? rulerStart;
    [OptionalSceneData("a position marker is a single point, with no far end")]
    internal RulerEndBase? rulerEnd;
    internal Transform? textCanvas;
    internal UIColliderBehaviour? _textCollider;
    [OptionalSceneData("a position marker is a single point, with no offset leader")]
    internal Transform? _offsetTextLine;
    [OptionalSceneData("a position marker is a single point, with no offset leader")]
    internal Transform? _offsetLineEnd;
    internal List<Renderer> _mainRulerLineRenderers = new();
    [OptionalSceneData("a position marker is a single point, with no label leader")]
    internal List<Renderer> _labelOffsetLineRenderers = new();
    /// <summary>
    /// Indexed 0, 1, 2 for the legs that carry the world X, Y and Z differences.
    /// </summary>
    [OptionalSceneData("only an offset ruler has legs along the axes")]
    internal Transform?[] offsetAxis = new Transform?[3];
    [OptionalSceneData("a position marker is a single point, with no line to hit")]
    internal Collider? _lineCollider;

    // the label in the overlay, made when the ruler is created
    [OptionalSceneData("made by the ruler on the label canvas when its label is first shown")]
    internal Text? rulerText;
    [OptionalSceneData("made by the ruler on the label canvas when its label is first shown")]
    internal Image? _labelBackgroundImage;

    private RulerDisplayManager? _rdm;
    private MeasurementBehaviour? _measurementBehaviour;
    /// <summary>
    /// Sizes at label scale 1, read once in Awake. Scale changes multiply these and not the current
    /// sizes, so repeated changes do not compound.
    /// </summary>
    private float _initialLabelScale = 0.001f;
    private float _initialRulerLineWidth = 0.001f;
    private Vector3 _initialRulerNodeScale = Vector3.One;
    /// <summary>
    /// Fraction of the way from start to end where the label is anchored; 0.5 is the middle.
    /// </summary>
    internal float m_labelPositionAlongLine = 0.5f;
    private bool _isRemoved;
    private int _instanceId = -1;
    /// <summary>
    /// The ends as of the last layout, not the live ones. LateUpdate writes them, and
    /// UpdatePosition and TrackedPosition read them.
    /// </summary>
    private Vector3 _startPosition;
    private Vector3 _endPosition;
    private MeasurementUnitType _units;
    private float _scaleAtLastText = 1f;
    private Vector3 _offsetDistance;
    /// <summary>
    /// Set when the text or label scale changes; the next LateUpdate fits the label and clears it.
    /// </summary>
    private bool _updateTextColliderNextFrame;

    public RulerType Type => rulerType;
    public int MeasurementInstanceId => _instanceId;
    public bool IsRemoved => _isRemoved;
    public string LabelText => rulerText.IfAlive()?.TextValue ?? "";
    public Transform? TextCanvas => textCanvas;
    public Transform? Line => rulerLine;
    public RulerEndBase? StartNode => rulerStart;
    public RulerEndBase? EndNode => rulerEnd;
    public Vector3 OffsetDistance => _offsetDistance;
    public Transform? OffsetTextLine => _offsetTextLine;
    public Transform? OffsetLineEnd => _offsetLineEnd;
    public IReadOnlyList<Transform?> OffsetAxis => offsetAxis;
    /// <summary>The label as drawn in the overlay.</summary>
    public RectTransform? LabelRect => _labelBackgroundImage != null ? (RectTransform)_labelBackgroundImage.Transform : null;

    public Transform? AttachmentPointStart => rulerStart!.AttachmentPoint;
    public Transform? AttachmentPointEnd => rulerEnd != null ? rulerEnd.AttachmentPoint : null;

    /// <summary>The end a label measures to: below the start on the floor, the end point, or the origin without an end.</summary>
    public Vector3 AttachmentPointEndPosition
    {
        get
        {
            // Straight below the start, so the length is a height: a start at (1, 1.5, 2) over a
            // floor at 0 gives (1, 0, 2) and a distance of 1.5.
            if (rulerType == RulerType.PointToFloor)
            {
                var s = AttachmentPointStart.IfAlive()?.Position ?? Vector3.Zero;
                float floor = Require<ARCommonManager>().FloorYHeight;
                return new Vector3(s.X, floor, s.Z);
            }
            var end = AttachmentPointEnd;
            return end != null ? end.Position : Vector3.Zero;
        }
    }

    public bool ShouldMeasurementBeActive
    {
        get
        {
            var start = AttachmentPointStart;
            if (start == null || !start.SceneObject.ActiveInHierarchy) return false;
            // Without an end node the start alone decides; with one, both points must exist and be
            // active in the hierarchy.
            if (rulerEnd == null) return true;
            var end = AttachmentPointEnd;
            return end != null && end.SceneObject.ActiveInHierarchy;
        }
    }

    public override Vector3 TrackedPosition => _startPosition;

    // ---- life cycle ----

    protected override void Awake()
    {
        base.Awake();
        // rulers are made by the measurement engine, whose object carries the display settings
        _rdm = Require<RulerDisplayManager>();
        _measurementBehaviour = Require<MeasurementBehaviour>();
        // The sizes must be read before the first OnRDMLabelScaleChanged call below, which
        // overwrites them.
        _initialLabelScale = textCanvas!.LocalScale.X;
        if (rulerLine != null) _initialRulerLineWidth = rulerLine.LocalScale.X;
        _initialRulerNodeScale = rulerStart!.Transform.LocalScale;
        // Needs _measurementBehaviour, set above, for the canvas.
        CreateOverlayLabel();
        _rdm.LabelScaleChanged += OnRDMLabelScaleChanged;
        // The event only reports later changes, so the current scale is applied by hand.
        OnRDMLabelScaleChanged(_rdm.LabelScale);
    }

    protected override void Start()
    {
        // With zeros stored, ends away from the origin count as moved in the first LateUpdate,
        // which then writes the first text and layout.
        _startPosition = Vector3.Zero;
        _endPosition = Vector3.Zero;
    }

    protected override void OnEnable() => ShowOverlayLabel(true);
    protected override void OnDisable() => ShowOverlayLabel(false);

    /// <summary>
    /// Also reached when the object is destroyed without Remove, so it calls Remove itself; after
    /// an earlier Remove that call returns at once. The overlay label is not a child of the ruler
    /// and has to be destroyed separately.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_rdm != null) _rdm.LabelScaleChanged -= OnRDMLabelScaleChanged;
        Remove();
        if (_labelBackgroundImage != null) Destroy(_labelBackgroundImage.SceneObject);
    }

    private void CreateOverlayLabel()
    {
        var canvas = Required(_measurementBehaviour).LabelCanvas;
        // Without a canvas the ruler stays without a label, which is why the other methods test
        // rulerText and _labelBackgroundImage for null. The second test prevents a duplicate
        // label.
        if (canvas == null || _labelBackgroundImage != null) return;
        var back = UIFactory.CreateImage("Ruler Label", canvas.Transform, new Vector2(120, 44), MeasurementBehaviour.DefaultHostColour);
        var rect = (RectTransform)back.Transform;
        // Anchored to the canvas's lower left corner with a centred pivot, so PlaceOverlayLabel
        // can use scaled screen coordinates directly as the label's centre.
        rect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 44));
        // The drawn label takes no raycasts; the collider in the world stands in for it.
        back.RaycastTarget = false;
        var text = UIFactory.CreateText("Ruler Text", rect, "", LABEL_FONT_SIZE, new Vector2(120, 44), Vector2.Zero, TextAnchor.MiddleCenter, Color.Black);
        ((RectTransform)text.Transform).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        text.RaycastTarget = false;
        // The offset text colours its axis letters with tags.
        text.SupportRichText = true;
        // Text may outgrow the rectangle until FitLabelToText has run, so it overflows instead of
        // wrapping or being cut.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        _labelBackgroundImage = back;
        rulerText = text;
        // The collider takes its size from this rectangle, so it must be linked before the first
        // ReSize can have an effect.
        Required(_textCollider).SetLabel(rect);
        back.SceneObject.SetActive(SceneObject.ActiveInHierarchy);
    }

    private void ShowOverlayLabel(bool show)
    {
        if (_labelBackgroundImage != null && !_labelBackgroundImage.IsDestroyed) _labelBackgroundImage.SceneObject.SetActive(show && !_isRemoved);
    }

    // ---- state ----

    public void SetSelectable(bool selectable)
    {
        rulerStart!.CanModify(selectable);
        if (rulerEnd != null) rulerEnd.CanModify(selectable);
    }

    public void SetCollidable(bool collidable)
    {
        rulerStart!.SetCollidable(collidable);
        if (rulerEnd != null) rulerEnd.SetCollidable(collidable);
        if (_lineCollider != null) _lineCollider.Enabled = collidable;
        Required(_textCollider).SetCollidable(collidable);
    }

    /// <summary>The host's colours: the main line takes the host line material, the leader line its see-through form.</summary>
    public void SetIsClient(bool isClient)
    {
        var engine = Required(_measurementBehaviour);
        foreach (var r in _mainRulerLineRenderers) r.SharedMaterial = engine.HostMainMat;
        foreach (var r in _labelOffsetLineRenderers) if (r != null) r.SharedMaterial = engine.HostLabelOffsetMat;
        if (_labelBackgroundImage != null) _labelBackgroundImage.Color = engine.HostColor;
    }

    public void SetInstance(int instanceId) => _instanceId = instanceId;

    public void CreationComplete() => Log.Info("Ruler Creation Complete for ruler with name " + Name);

    public void MoveOffset(Vector3 offset)
    {
        _offsetDistance = offset;
        // Both copies are set because UpdatePosition overwrites _offsetDistance with
        // _currentOffset.
        _currentOffset = offset;
        UpdateOffsetLine();
    }

    public void SetRulerActiveIfAttachPointsActive()
    {
        if (_isRemoved || IsDestroyed) return;
        SceneObject.SetActive(ShouldMeasurementBeActive);
    }

    /// <summary>Once: leaves the engine's list and destroys the ruler's object.</summary>
    public void Remove()
    {
        if (_isRemoved) return;
        // Set before anything else, so a nested call through RemoveRuler or OnDestroy returns at
        // once and ShowOverlayLabel can no longer show the label.
        _isRemoved = true;
        ShowOverlayLabel(false);
        (_measurementBehaviour ?? MeasurementBehaviour.Instance).IfAlive()?.RemoveRuler(this);
        if (!SceneObject.IsDestroyed) Destroy(SceneObject);
    }

    // ---- layout ----

    private float LineParentScale()
    {
        var parent = rulerLine.IfAlive()?.Parent;
        if (parent == null) return 1f;
        float s = parent.LossyScale.X;
        // Callers divide by this, so a zero scale is replaced by 1. Only X is read, which presumes
        // a uniform scale.
        return s == 0 ? 1f : s;
    }

    public void UpdateLabelText()
    {
        if (rulerText == null) return;
        var rdm = _rdm ?? RulerDisplayManager.Instance;
        Func<float, string> d = v => rdm != null ? rdm.GetDistanceString(v) : RulerDisplayManager.FormatDistance(v, MeasurementUnits.DimensionUnits);
        var s = AttachmentPointStart.IfAlive()?.Position ?? Vector3.Zero;
        var e = AttachmentPointEndPosition;
        switch (rulerType)
        {
            case RulerType.Offset:
                // The text treats Z as up while the world uses Y, so the two are swapped. From (0,
                // 0, 0) to (3, 4, 0) it shows X = 3, Y = 0, Z = 4 and the straight distance 5,
                // before unit formatting.
                rulerText.TextValue = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Offset:\n<color=red>X</color> = {0}\n<color=blue>Y</color> = {1}\n<color=green>Z</color> = {2}\n({3})",
                    d(MathF.Abs(e.X - s.X)), d(MathF.Abs(e.Z - s.Z)), d(MathF.Abs(e.Y - s.Y)), d((e - s).Length()));
                break;
            case RulerType.Position:
                // Coordinates keep their sign, unlike the offset's differences, with the same swap
                // of Y and Z.
                rulerText.TextValue = string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Position:\nX = {0}\nY = {1}\nZ = {2}", d(s.X), d(s.Z), d(s.Y));
                break;
            default:
                rulerText.TextValue = d((e - s).Length());
                break;
        }
        _updateTextColliderNextFrame = true;
    }

    /// <summary>
    /// Centres the ruler between its ends, turns the line's parent so that its Y axis points from
    /// start to end, then sets the line and nodes along that axis. It reads the live attachment
    /// points, not the stored positions.
    /// </summary>
    public void UpdateRulerLine()
    {
        var start = AttachmentPointStart;
        if (start == null) return;
        if (rulerType == RulerType.Position)
        {
            rulerStart!.Transform.Position = start.Position;
            return;
        }
        var s = start.Position;
        var d = AttachmentPointEndPosition - s;
        float f = d.Length();
        float a = rulerStart!.Transform.LocalScale.Y;
        float b = rulerEnd != null ? rulerEnd.Transform.LocalScale.Y : 0f;
        float scale = LineParentScale();
        if (rulerLine != null)
        {
            var ls = rulerLine.LocalScale;
            // Y holds half the length, as for a mesh two units tall, shortened by the node sizes a
            // and b. With f = 1, a = 0.1, b = 0 and scale 1 it is 0.45. Nodes that overlap would
            // make it negative, so it stops at 0.
            rulerLine.LocalScale = new Vector3(ls.X, MathF.Max(0, (f - (a + b) * scale) / (2 * scale)), ls.Z);
            // Ends that coincide give no direction, so the last rotation is kept and a division by
            // zero avoided.
            if (rulerLine.Parent is { } lineParent && f > 0) lineParent.Rotation = MathX.FromToRotation(Vector3.UnitY, d / f);
            var lp = rulerLine.LocalPosition;
            // Shifts the line towards the smaller node. With f = 1, a = 0.1 and b = 0 its centre
            // is 0.05 and it runs from -0.4 to 0.5, which are the node positions set below.
            rulerLine.LocalPosition = new Vector3(lp.X, (a - b) * 0.5f, lp.Z);
        }
        Transform.Position = s + d * 0.5f;
        var sp = rulerStart.Transform.LocalPosition;
        rulerStart.Transform.LocalPosition = new Vector3(sp.X, a - f * 0.5f, sp.Z);
        if (rulerEnd != null) rulerEnd.Transform.LocalPosition = new Vector3(sp.X, f * 0.5f - b, sp.Z);

        if (rulerType == RulerType.Offset)
        {
            // Half the difference between the ends, because the legs are placed from the midpoint
            // and their Y scale is a half length too.
            var h = d / (2 * scale);
            // Read with local X as world Y and local Y as minus world X, the three centres form a
            // chain from the start: along X, then along Y, then along Z to the end.
            SetLeg(0, MathF.Abs(h.X), new Vector3(-h.Y, 0, -h.Z));
            SetLeg(1, MathF.Abs(h.Y), new Vector3(0, -h.X, -h.Z));
            SetLeg(2, MathF.Abs(h.Z), new Vector3(h.Y, -h.X, 0));
        }
    }

    private void SetLeg(int i, float length, Vector3 position)
    {
        var leg = i < offsetAxis.Length ? offsetAxis[i] : null;
        if (leg == null) return;
        var ls = leg.LocalScale;
        leg.LocalScale = new Vector3(ls.X, length, ls.Z);
        leg.LocalPosition = position;
    }

    /// <summary>The label sits along the line (at the start for a position) plus the offset it was dragged by.</summary>
    public override void UpdatePosition()
    {
        var s = _startPosition;
        // Uses the ends LateUpdate last stored, so the label follows the same positions as the
        // drawn line.
        var anchor = rulerType == RulerType.Position ? s : s + m_labelPositionAlongLine * (_endPosition - s);
        textCanvas!.Position = anchor + _currentOffset;
        _offsetDistance = _currentOffset;
        UpdateOffsetLine();
    }

    /// <summary>
    /// Draws the leader from the line's centre to the dragged offset. For an offset of (0, 0.2, 0)
    /// at scale 1 its centre lies 0.1 up, its Y scale is the half length 0.1, and the end marker
    /// sits 0.2 up.
    /// </summary>
    public void UpdateOffsetLine()
    {
        if (_offsetTextLine == null || _offsetLineEnd == null || rulerLine == null) return;
        _offsetTextLine.SceneObject.SetActive(true);
        _offsetLineEnd.SceneObject.SetActive(true);
        float s = LineParentScale();
        var p = rulerLine.Position;
        var mid = p + _offsetDistance * s * 0.5f;
        _offsetTextLine.Position = mid;
        var towards = mid - p;
        _offsetTextLine.Rotation = towards.Length() < MIN_LEADER_LENGTH ? Quaternion.Identity : MathX.FromToRotation(Vector3.UnitY, Vector3.Normalize(towards));
        var ls = _offsetTextLine.LocalScale;
        _offsetTextLine.LocalScale = new Vector3(ls.X, _offsetDistance.Length() * 0.5f, ls.Z);
        _offsetLineEnd.Position = p + _offsetDistance * s;
    }

    /// <summary>
    /// Sets sizes as initial size times k, so k = 2 doubles the designed size however often it is
    /// called.
    /// </summary>
    public void OnRDMLabelScaleChanged(float k)
    {
        textCanvas!.LocalScale = Vector3.One * k * _initialLabelScale;
        if (rulerLine != null) rulerLine.LocalScale = Vector3.One * k * _initialRulerLineWidth;
        rulerStart!.Transform.LocalScale = _initialRulerNodeScale * k;
        if (rulerEnd != null) rulerEnd.Transform.LocalScale = _initialRulerNodeScale * k;
        if (rulerType == RulerType.Offset)
            foreach (var leg in offsetAxis) if (leg != null) leg.LocalScale = Vector3.One * k * _initialRulerLineWidth;
        // The uniform scales above also overwrote the Y scale that holds the length of the line
        // and legs, so the layout must be redone.
        UpdateRulerLine();
        if (rulerText != null) rulerText.FontSize = LABEL_FONT_SIZE;
        _updateTextColliderNextFrame = true;
    }

    // ---- after the frame's updates ----

    protected override void LateUpdate()
    {
        // Runs before the text is updated below, so text written in this pass is fitted in the
        // next one.
        if (_updateTextColliderNextFrame)
        {
            _updateTextColliderNextFrame = false;
            FitLabelToText();
        }
        var start = AttachmentPointStart.IfAlive()?.Position ?? Vector3.Zero;
        var end = AttachmentPointEndPosition;
        var units = MeasurementUnits.DimensionUnits;
        float scale = (_rdm ?? RulerDisplayManager.Instance).IfAlive()?.GlobalScale ?? 1f;
        bool moved = Vector3.Distance(start, _startPosition) > ChangeThreshold || Vector3.Distance(end, _endPosition) > ChangeThreshold;
        if (!moved)
        {
            // With the ends at rest a new unit or global scale changes only the wording, so the
            // geometry is left alone.
            if (units != _units || scale != _scaleAtLastText)
            {
                _units = units;
                _scaleAtLastText = scale;
                UpdateLabelText();
            }
        }
        else
        {
            _startPosition = start;
            _endPosition = end;
            _units = units;
            _scaleAtLastText = scale;
            UpdateLabelText();
            UpdateRulerLine();
            // Must follow UpdateRulerLine, because the leader starts at the line's new position.
            if (_offsetDistance != Vector3.Zero) UpdateOffsetLine();
        }
        // Runs even when nothing moved, since the camera may have.
        PlaceOverlayLabel();
    }

    /// <summary>The label's rectangle fits its text; its collider follows.</summary>
    private void FitLabelToText()
    {
        if (rulerText == null || _labelBackgroundImage == null) return;
        var rect = (RectTransform)_labelBackgroundImage.Transform;
        var size = TextLayout.Measure(rulerText.TextValue, new TextSettings
        {
            Font = rulerText.Font, FontSize = rulerText.FontSize, RichText = true, LineSpacing = rulerText.LineSpacing,
        });
        // The padding is added on both sides in width, but only half as much per side in height.
        rect.SizeDelta = new Vector2(size.X + 2 * LABEL_PADDING, size.Y + LABEL_PADDING);
        Required(_textCollider).ReSize();
    }

    /// <summary>
    /// Puts the overlay label over the world label's centre as the viewing camera sees it, scaled to the world
    /// label's apparent size but never below the legible minimum; hidden when behind the camera.
    /// </summary>
    private void PlaceOverlayLabel()
    {
        if (_labelBackgroundImage == null) return;
        var camera = ApplicationManager.Instance.CurrentViewingCamera;
        var canvas = Required(_measurementBehaviour).LabelCanvas;
        var labelObj = _labelBackgroundImage.SceneObject;
        if (camera == null || canvas == null || !SceneObject.ActiveInHierarchy)
        {
            labelObj.SetActive(false);
            return;
        }
        var screen = camera.WorldToScreenPoint(textCanvas!.Position);
        // The return below also keeps points behind the near plane out of the division by
        // screen.Z.
        bool inFront = screen.Z > camera.NearClipPlane;
        if (labelObj.ActiveSelf != inFront) labelObj.SetActive(inFront);
        if (!inFront) return;
        float factor = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1f;
        var rect = (RectTransform)_labelBackgroundImage.Transform;
        rect.AnchoredPosition = new Vector2(screen.X, screen.Y) / factor;
        // Pixels covered by one world unit at distance 1; dividing by 360 turns degrees into half
        // the angle in radians. A height of 1080 and a field of view of 60 give about 935.
        float focal = camera.PixelHeight / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        float worldPerUnit = textCanvas.LossyScale.Y;
        float apparent = worldPerUnit * focal / screen.Z / factor;
        // With 0.001 world units per label unit, focal 935 and canvas factor 1, the apparent scale
        // is 0.935 at distance 1 and is raised to 1 for label scale 1; at distance 0.5 it is 1.87
        // and stays.
        float s = MathF.Max(apparent, MIN_LABEL_SCREEN_SCALE * ((_rdm ?? RulerDisplayManager.Instance).IfAlive()?.LabelScale ?? 1f));
        if (!float.IsFinite(s) || s <= 0) s = MIN_LABEL_SCREEN_SCALE;
        rect.LocalScale = new Vector3(s, s, 1);
        // Passes on how much larger the label is drawn than its world size, so the collider
        // matches what is seen: 1 / 0.935 makes it about 1.07 times as large.
        Required(_textCollider).SetDrawnScale(worldPerUnit > 0 ? s / apparent : 1f);
        // the label's collider stands a little towards the camera, in front of the line it sits on
        float push = (_rdm ?? RulerDisplayManager.Instance).IfAlive()?.LabelPushAway ?? 0.01f;
        // Dividing turns the world distance into label units: 0.01 at 0.001 per unit is 10.
        if (worldPerUnit > 0) _textCollider.Transform.LocalPosition = new Vector3(0, 0, -push / worldPerUnit);
    }
}
