using System.Numerics;
using Brimvale.Platform;

namespace XR.AR;

/// <summary>
/// The footprint of the model on the plane under the screen centre: a centre panel, a border of four bars with four
/// corner pieces, lifted by half the border width, and an arrow that shows which way the model will face.
/// </summary>
public sealed class PlacementIndicatorBehaviour : Component
{
    internal Transform? _liftParent;
    internal Transform? _centreObject;
    internal ScalableArrowBehaviour? _arrow;
    internal Transform? _borderTop, _borderBottom, _borderLeft, _borderRight;
    internal Transform? _cornerTopLeft, _cornerTopRight, _cornerBottomLeft, _cornerBottomRight;
    private float _currentWallWidth;
    private Vector2 _currentDimensions;

    public float CurrentWallWidth => _currentWallWidth;
    public Vector2 CurrentDimensions => _currentDimensions;

    /// <summary>Sizes the footprint to x by y metres with borders w wide.</summary>
    public void SetDimensions(float x, float y, float w)
    {
        float a = w / 2;
        Required(_centreObject).LocalScale = new Vector3(x, 1, y);

        float halfX = x / 2 + a, halfY = y / 2 + a;
        Place(_borderTop!, new Vector3(0, 0, halfY), new Vector3(x, w, w));
        Place(_borderBottom!, new Vector3(0, 0, -halfY), new Vector3(x, w, w));
        Place(_borderRight!, new Vector3(halfX, 0, 0), new Vector3(w, w, y));
        Place(_borderLeft!, new Vector3(-halfX, 0, 0), new Vector3(w, w, y));

        var corner = new Vector3(a, w, a);
        Place(_cornerTopLeft!, new Vector3(-halfX, 0, halfY), corner);
        Place(_cornerTopRight!, new Vector3(halfX, 0, halfY), corner);
        Place(_cornerBottomLeft!, new Vector3(-halfX, 0, -halfY), corner);
        Place(_cornerBottomRight!, new Vector3(halfX, 0, -halfY), corner);

        Required(_liftParent).LocalPosition = new Vector3(0, a, 0);

        Required(_arrow).SceneObject.SetActive(x > 4 * w);
        _arrow.SetDimensions(MathF.Max(0, MathF.Min(y - 4 * w, 0.8f)), MathF.Max(0, w));

        _currentDimensions = new Vector2(x, y);
        _currentWallWidth = w;
    }

    private static void Place(Transform part, Vector3 localPosition, Vector3 localScale)
    {
        part.LocalPosition = localPosition;
        part.LocalScale = localScale;
    }
}
