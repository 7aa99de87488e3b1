/*
 * Places and colours a single image of the surround. The manager adds it to an object that already
 * has an Image and calls Initialise once with the quadrant's type; afterwards it only passes on
 * colour changes and switches the object on or off.
 */
using XR;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.UIHelpers;

/// <summary>One image of the blocking surround, placed outside one edge or corner of the surrounded rectangle.</summary>
public class SurroundWithBlockingQuadrant : Component
{
    private SurroundWithBlockingImages? _manager;
    private Image? _image;
    private RectTransform? _rect;
    private QuadrantType _type;

    public QuadrantType Type => _type;

    public void Initialise(SurroundWithBlockingImages manager, QuadrantType type)
    {
        _manager = manager;
        _type = type;
        _image = GetComponent<Image>();
        _rect = Transform as RectTransform;
        if (_image != null) _image.Color = manager.SurroundsColor;
        if (_rect == null) return;
        // Read only here, so a later change of SurroundsDepth does not resize an image already
        // placed.
        float d = manager.SurroundsDepth;
        // The anchors pick the edge or corner of the parent, the pivot is the image's opposite
        // side, so it grows outwards, and the size is added to the anchored span. With a depth of
        // 400, TopLeft puts its bottom right corner on the parent's top left corner and measures
        // 400 by 400, while TopCentre keeps the parent's width and is 400 high.
        var (min, max, pivot, size) = type switch
        {
            QuadrantType.TopLeft => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(1, 0), new Vector2(d, d)),
            QuadrantType.TopCentre => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0), new Vector2(0, d)),
            QuadrantType.TopRight => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(d, d)),
            QuadrantType.MidLeft => (new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0.5f), new Vector2(d, 0)),
            QuadrantType.MidRight => (new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(d, 0)),
            QuadrantType.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0), new Vector2(1, 1), new Vector2(d, d)),
            QuadrantType.BottomCentre => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, d)),
            QuadrantType.BottomRight => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(d, d)),
            _ => (new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero),
        };
        Required(_rect).Set(min, max, pivot, Vector2.Zero, size);
    }

    public void SetColor(Color color)
    {
        if (_image != null) _image.Color = color;
    }

    /// <summary>
    /// Switches the whole object, so a hidden quadrant neither dims nor catches touches.
    /// </summary>
    public void SetEnabled(bool enabled) => SceneObject.SetActive(enabled);
}
