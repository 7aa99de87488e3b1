/*
 * Draws a line or arrow as one rectangle laid between two points. SetEndPosition derives its
 * centre, angle and length from the start and end, and SetWidth its thickness and, for an arrow,
 * the head and body; both call the base method first.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.Input;
using XR;

namespace Pelorin.ImageMarkup;

/// <summary>A straight line or, with its head shown, an arrow pointing at the end point.</summary>
public sealed class LineInstance : GraphicInstance
{
    internal bool _isArrow = true;
    internal RectTransform? _arrowBodyRT;
    internal RectTransform? _arrowHeadRT;

    public bool IsArrow => _isArrow;

    public override void SetEndPosition(Vector2 endPosition)
    {
        base.SetEndPosition(endPosition);
        if (_thisRect == null) return;
        var d = endPosition - _startPosition;
        _thisRect.AnchoredPosition = (_startPosition + endPosition) / 2f;
        // the rectangle's up direction points from the start to the end
        float angle = d.LengthSquared() < 1e-12f ? 0 : MathF.Atan2(-d.X, d.Y) * 180f / MathF.PI;
        _thisRect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        _thisRect.SizeDelta = new Vector2(_width, d.Length());
    }

    public override void SetWidth(float width)
    {
        base.SetWidth(width);
        var rect = Required(_thisRect);
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        if (!_isArrow) return;
        if (_arrowHeadRT != null) _arrowHeadRT.SizeDelta = new Vector2(2.5f * width, 1.25f * width);
        if (_arrowBodyRT != null)
        {
            // The body gives up the head's height at the top: at width 8 the head is 20 by 10, so
            // the body is 10 shorter and its centre 5 lower.
            _arrowBodyRT.AnchoredPosition = new Vector2(0, -0.625f * width);
            _arrowBodyRT.SizeDelta = new Vector2(0, -1.25f * width);
        }
    }
}
