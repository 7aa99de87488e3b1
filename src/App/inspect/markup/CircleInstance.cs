/*
 * Sizes its rectangle so that the circle is centred on the start point and its edge follows the
 * end point, while the base class keeps the points, width and colour.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.Input;
using XR;

namespace Pelorin.ImageMarkup;

/// <summary>A circle around the start point through the end point; only its ring catches touches.</summary>
public sealed class CircleInstance : GraphicInstance
{
    public override void Initialise(Vector2 startPosition, float width, Color lineColor)
    {
        base.Initialise(startPosition, width, lineColor);
        // Must follow the base call, which collects the images.
        foreach (var image in _childImages) image.AlphaHitTestMinimumThreshold = 0.5f;
        Required(_thisRect).AnchoredPosition = startPosition;
    }

    public override void SetEndPosition(Vector2 endPosition)
    {
        base.SetEndPosition(endPosition);
        if (_thisRect == null) return;
        // The drag length is the radius: from (0, 0) to (30, 40) it is 50, so the rectangle
        // becomes 100 by 100.
        float diameter = 2f * Vector2.Distance(_startPosition, endPosition);
        _thisRect.AnchoredPosition = _startPosition;
        _thisRect.SizeDelta = new Vector2(diameter, diameter);
    }
}
