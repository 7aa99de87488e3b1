/*
 * Turns a named edge, centre line or full fill into the anchors, pivot and size of a rectangle.
 * SetRectStretchToFill takes the first three from the lookup methods and then sets the size, whose
 * meaning depends on those anchors.
 */
using System.Numerics;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>Rectangle helpers of the UI.</summary>
public static class UIHelpers
{
    public enum StretchToFillType
    {
        Left = 0,
        Top = 1,
        Right = 2,
        Bottom = 3,
        VerticalCentre = 4,
        HorizontalCentre = 5,
        All = 6,
    }

    /// <summary>
    /// Forms a pair with GetAnchorMaxForType: on an axis where the two differ the rectangle
    /// stretches with its parent, and where they are equal it has a fixed size. Left runs from (0,
    /// 0) to (0, 1), so it stretches only in height. An unknown value gives the parent's centre in
    /// both.
    /// </summary>
    public static Vector2 GetAnchorMinForType(StretchToFillType type) => type switch
    {
        StretchToFillType.Left => new(0, 0),
        StretchToFillType.Top => new(0, 1),
        StretchToFillType.Right => new(1, 0),
        StretchToFillType.Bottom => new(0, 0),
        StretchToFillType.VerticalCentre => new(0.5f, 0),
        StretchToFillType.HorizontalCentre => new(0, 0.5f),
        StretchToFillType.All => new(0, 0),
        _ => new(0.5f, 0.5f),
    };

    public static Vector2 GetAnchorMaxForType(StretchToFillType type) => type switch
    {
        StretchToFillType.Left => new(0, 1),
        StretchToFillType.Top => new(1, 1),
        StretchToFillType.Right => new(1, 1),
        StretchToFillType.Bottom => new(1, 0),
        StretchToFillType.VerticalCentre => new(0.5f, 1),
        StretchToFillType.HorizontalCentre => new(1, 0.5f),
        StretchToFillType.All => new(1, 1),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>
    /// Edge types pivot on their own edge, so a larger fill amount grows inwards; the centre lines
    /// and All use the middle.
    /// </summary>
    public static Vector2 GetPivotForType(StretchToFillType type) => type switch
    {
        StretchToFillType.Left => new(0, 0.5f),
        StretchToFillType.Top => new(0.5f, 1),
        StretchToFillType.Right => new(1, 0.5f),
        StretchToFillType.Bottom => new(0.5f, 0),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>
    /// Stretches a rectangle along one edge or centre line of its parent with a width or height of fillAmount,
    /// or for All over the whole parent inset by fillAmount on every side.
    /// </summary>
    public static void SetRectStretchToFill(RectTransform rt, StretchToFillType type, float fillAmount)
    {
        rt.AnchorMin = GetAnchorMinForType(type);
        rt.AnchorMax = GetAnchorMaxForType(type);
        rt.Pivot = GetPivotForType(type);
        switch (type)
        {
            case StretchToFillType.Left:
            case StretchToFillType.Right:
            case StretchToFillType.VerticalCentre:
                // The size is added to the anchored span, so 0 means the parent's full height:
                // Left with 200 gives a strip 200 wide. No position is assigned here, which leaves
                // it to the caller.
                rt.SizeDelta = new Vector2(fillAmount, 0);
                break;
            case StretchToFillType.Top:
            case StretchToFillType.Bottom:
            case StretchToFillType.HorizontalCentre:
                rt.SizeDelta = new Vector2(0, fillAmount);
                break;
            case StretchToFillType.All:
                rt.SizeDelta = Vector2.Zero;
                rt.OffsetMin = new Vector2(fillAmount, fillAmount);
                // The upper offset is measured from the parent's top right corner, hence the minus
                // sign. An inset of 20 in a parent of 1000 by 600 leaves 960 by 560.
                rt.OffsetMax = new Vector2(-fillAmount, -fillAmount);
                break;
        }
    }
}
