using System.Numerics;
using Brimvale.Platform;

namespace XR.AR;

/// <summary>
/// The arrow of the placement indicator: a shaft and a head laid flat, pointing along the object's z axis, sized by
/// its length, width and head size.
/// </summary>
public sealed class ScalableArrowBehaviour : Component
{
    internal Transform? _arrowParent;
    internal Transform? _arrowHead;
    internal Transform? _arrowShaft;
    private float _length = 1f;
    private float _width = 0.125f;
    private float _headSize = 0.25f;

    public float Length => _length;
    public float Width => _width;
    public float HeadSize => _headSize;

    /// <summary>Sets length and width (each at least 0); the head becomes twice as long as the arrow is wide.</summary>
    public void SetDimensions(float length, float width)
    {
        _length = MathF.Max(0, length);
        _width = MathF.Max(0, width);
        _headSize = 2 * _width;
        UpdateArrowVisuals();
    }

    /// <summary>Sets the head size, limited to 0 to 1.</summary>
    public void SetHeadSize(float size)
    {
        _headSize = Math.Clamp(size, 0f, 1f);
        UpdateArrowVisuals();
    }

    public void UpdateArrowVisuals()
    {
        Required(_arrowHead).SceneObject.SetActive(true);
        Transform.LocalScale = new Vector3(1, _width / 2, 1);
        Transform.LocalPosition = new Vector3(0, _width, 0);

        if (_headSize < _length)
        {
            float shaftLength = _length - _headSize;
            Required(_arrowShaft).LocalScale = new Vector3(_width, 1, shaftLength);
            _arrowShaft.SceneObject.SetActive(true);
            _arrowHead.LocalPosition = new Vector3(0, 0, -shaftLength);
            _arrowHead.LocalScale = new Vector3(2.5f * _width, 1, _headSize);
            Required(_arrowParent).LocalPosition = new Vector3(0, -0.5f, _length / 2);
        }
        else
        {
            _arrowHead.LocalPosition = Vector3.Zero;
            _arrowHead.LocalScale = new Vector3(2.5f * _width, 1, _headSize);
            if (_length == 0) _arrowHead.SceneObject.SetActive(false);
            Required(_arrowParent).LocalPosition = new Vector3(0, -0.5f, _headSize / 2);
            Required(_arrowShaft).SceneObject.SetActive(false);
        }
    }
}
