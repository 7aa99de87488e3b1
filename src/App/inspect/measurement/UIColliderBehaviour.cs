using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// The collider of a ruler's label, sized to the label's rectangle: in the world label's frame one unit of the
/// rectangle is one unit of the frame, times the factor by which the overlay draws it larger than its world size.
/// </summary>
public sealed class UIColliderBehaviour : Component
{
    private RectTransform? _rectTrans;
    private BoxCollider? _collider;
    private bool _hasInitialised;
    private float _drawnScale = 1f;

    public BoxCollider? Collider => _collider;

    protected override void Awake() => Initialise();

    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _collider = Require<BoxCollider>();
    }

    internal void SetLabel(RectTransform rect) => _rectTrans = rect;

    internal void SetDrawnScale(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0) scale = 1f;
        if (MathF.Abs(scale - _drawnScale) < 0.0001f) return;
        _drawnScale = scale;
        ReSize();
    }

    protected override void OnEnable() => ReSize();

    public void ReSize()
    {
        if (_rectTrans == null || _collider == null) return;
        var size = _rectTrans.Rect.Size;
        if (size.X > 0 && size.Y > 0) _collider.Size = new Vector3(size.X * _drawnScale, size.Y * _drawnScale, 1);
    }

    public void SetCollidable(bool collidable)
    {
        Required(_collider).Enabled = collidable;
    }
}
