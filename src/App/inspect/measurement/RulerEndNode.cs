using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// A grabbable ruler end. While modifiable, the focus entering it makes it the end the measurement engine moves
/// on the next press; the focus leaving it hands the engine back to creating rulers.
/// </summary>
public sealed class RulerEndNode : RulerEndBase, IGazeEnterExitHandler
{
    internal Transform? attachmentPoint;
    internal Collider? _collider;
    private MeasurementBehaviour? _measurementBehaviour;
    private RulerLine? _rulerLine;
    private bool _canModify;

    public override Transform? AttachmentPoint => attachmentPoint;
    public bool Modifiable => _canModify;
    public RulerLine? Ruler => _rulerLine;

    protected override void Awake()
    {
        _measurementBehaviour = MeasurementBehaviour.Instance;
        _rulerLine = SceneObject.GetComponentInParent<RulerLine>(true);
    }

    public override void CanModify(bool canModify) => _canModify = canModify;

    public override void SetCollidable(bool collidable) => Required(_collider).Enabled = collidable;

    public void OnGazeEnter()
    {
        var engine = _measurementBehaviour ?? MeasurementBehaviour.Instance;
        if (!_canModify || engine == null) return;
        engine.ActiveNode = attachmentPoint;
        engine.ActiveRuler = _rulerLine;
        engine.Mode = MeasurementBehaviour.MeasurementMode.ModifyNode;
    }

    public void OnGazeExit()
    {
        var engine = _measurementBehaviour ?? MeasurementBehaviour.Instance;
        if (!_canModify || engine == null) return;
        engine.Mode = MeasurementBehaviour.MeasurementMode.CreateNode;
        engine.ActiveNode = null;
        engine.ActiveRuler = null;
    }

    /// <summary>An attachment point left behind on a model part goes with its node.</summary>
    protected override void OnDestroy()
    {
        var point = attachmentPoint;
        if (point != null && !point.IsDestroyed && !point.IsChildOf(Transform)) Destroy(point.SceneObject);
    }
}
