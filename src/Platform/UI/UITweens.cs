/*
 * Extension methods that animate UI elements by handing Tweens.To a getter, a setter, an end value
 * and a duration. Both lambdas capture the element itself, so they read and write its live state.
 * SetTarget then ties the tween to that element, and the cast gives callers the typed ValueTween.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Value animations of UI elements: anchored position, size, colour and opacity.</summary>
public static class UITweens
{
    public static ValueTween<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        (ValueTween<Vector2>)Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration).SetTarget(rt);

    /// <summary>
    /// Y is read again at each write, so a Y tween can run alongside: at (3, 7), writing 5 gives
    /// (5, 7).
    /// </summary>
    public static ValueTween<float> TweenAnchorPosX(this RectTransform rt, float to, float duration) =>
        (ValueTween<float>)Tweens.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = new Vector2(v, rt.AnchoredPosition.Y), to, duration).SetTarget(rt);

    /// <summary>
    /// Keeps the current X in the same way; a TweenAnchorPos running on the same element would also
    /// write Y.
    /// </summary>
    public static ValueTween<float> TweenAnchorPosY(this RectTransform rt, float to, float duration) =>
        (ValueTween<float>)Tweens.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, v), to, duration).SetTarget(rt);

    public static ValueTween<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        (ValueTween<Vector2>)Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, to, duration).SetTarget(rt);

    /// <summary>
    /// Sets the whole colour, alpha included, so it overlaps with a TweenFade on the same graphic.
    /// </summary>
    public static ValueTween<Color> TweenColor(this Graphic g, Color to, float duration) =>
        (ValueTween<Color>)Tweens.To(() => g.Color, c => g.Color = c, to, duration).SetTarget(g);

    /// <summary>Animates the graphic colour's alpha.</summary>
    public static ValueTween<float> TweenFade(this Graphic g, float alpha, float duration) =>
        (ValueTween<float>)Tweens.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), alpha, duration).SetTarget(g);

    public static ValueTween<float> TweenFade(this CanvasGroup group, float alpha, float duration) =>
        (ValueTween<float>)Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);
}
