/*
 * Builds value tweens from a getter, a setter and a blend function, and registers them with the
 * current engine's TweenSystem, which advances them at its next frame start. The Transform
 * extensions wrap To and set the transform as target, so the tween stops once it is destroyed and
 * Kill can find it. Delay, easing and callbacks are set on the returned tween.
 */
using System.Numerics;

namespace Brimvale.Platform;

/// <summary>Makes tweens.</summary>
public static class Tweens
{
    private static T Start<T>(T tween) where T : Tween
    {
        TweenSystem.Of(Engine.Current).Add(tween);
        return tween;
    }

    /// <summary>
    /// The blend is not clamped, so back curves can overshoot: from 0 to 10, t = -0.1 gives -1.
    /// </summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(new ValueTween<float>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Start(new ValueTween<Vector2>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Start(new ValueTween<Vector3>(getter, setter, end, duration, (a, b, t) => a + (b - a) * t));

    /// <summary>
    /// Blends the channels itself, since Color.Lerp clamps t and would cut the overshoot off.
    /// </summary>
    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Start(new ValueTween<Color>(getter, setter, end, duration,
            (a, b, t) => new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t)));

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Start(new ValueTween<Quaternion>(getter, setter, end, duration, (a, b, t) => Quaternion.Slerp(a, b, t)));

    /// <summary>
    /// Registered while empty: fill it before the next frame, as a sequence of zero length
    /// completes at its first tick.
    /// </summary>
    public static Sequence Sequence() => Start(new Sequence());

    /// <summary>Stops every tween of a target; with complete they jump to their ends first.</summary>
    public static int Kill(EngineObject target, bool complete = false)
    {
        int n = 0;
        // Copied because callbacks run by Kill may change the list. ReferenceEquals is used since
        // == treats destroyed objects as equal to one another. Children of a sequence are not in
        // this list.
        foreach (var t in TweenSystem.Of(Engine.Current).All.ToArray())
            if (ReferenceEquals(t.Target, target) && t.IsActive) { t.Kill(complete); n++; }
        return n;
    }

    // ---- transforms ----

    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        (ValueTween<Vector3>)To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    /// <summary>
    /// SetTarget returns the same object typed as Tween, so the cast back holds.
    /// </summary>
    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        (ValueTween<Vector3>)To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    /// <summary>Turns to Euler angles (degrees) the shortest way.</summary>
    public static ValueTween<Quaternion> TweenRotate(this Transform t, Vector3 euler, float duration) =>
        (ValueTween<Quaternion>)To(() => t.Rotation, q => t.Rotation = q, MathX.Euler(euler), duration).SetTarget(t);

    /// <summary>
    /// The end is a rotation and not a running angle, so asking for 360 degrees makes no full turn.
    /// </summary>
    public static ValueTween<Quaternion> TweenLocalRotate(this Transform t, Vector3 euler, float duration) =>
        (ValueTween<Quaternion>)To(() => t.LocalRotation, q => t.LocalRotation = q, MathX.Euler(euler), duration).SetTarget(t);

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        (ValueTween<Vector3>)To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);
}
