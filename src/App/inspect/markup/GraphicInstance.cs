/*
 * Holds what the markup shapes have in common and passes colour and touch settings on to their
 * child images. Initialise has to run first, because it finds the rectangle and the images the
 * other methods work on; derived shapes extend it and SetEndPosition to lay themselves out.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.Input;
using XR;

namespace Pelorin.ImageMarkup;

/// <summary>The base of the shapes: a start and an end point relative to the screen centre, a width and one colour.</summary>
public class GraphicInstance : Component
{
    protected float _width = 40;
    protected Vector2 _startPosition;
    protected Vector2 _endPosition;
    protected RectTransform? _thisRect;
    protected Color _color = Color.Red;
    protected List<Image> _childImages = new();

    public Vector2 StartPosition => _startPosition;
    public Vector2 EndPosition => _endPosition;
    public float Width => _width;
    public Color Color => _color;
    public IReadOnlyList<Image> ChildImages => _childImages;

    public virtual void Initialise(Vector2 startPosition, float width, Color lineColor)
    {
        _thisRect = Transform as RectTransform;
        _startPosition = startPosition;
        // Inactive children are included, so they get the colour and touch setting too. This has
        // to come before SetColor and SetRaycastTargetState, which loop over the list.
        _childImages = SceneObject.GetComponentsInChildren<Image>(true).ToList();
        SetWidth(width);
        SetColor(lineColor);
        // A new shape lets touches through; GraphicManager changes this for placed shapes when
        // graphics mode switches.
        SetRaycastTargetState(false);
    }

    public virtual void SetEndPosition(Vector2 endPosition) => _endPosition = endPosition;

    public virtual void SetWidth(float width) => _width = width;

    public void SetColor(Color colour)
    {
        _color = colour;
        foreach (var image in _childImages) image.Color = colour;
    }

    public void SetRaycastTargetState(bool isRaycastTarget)
    {
        foreach (var image in _childImages) image.RaycastTarget = isRaycastTarget;
    }
}
