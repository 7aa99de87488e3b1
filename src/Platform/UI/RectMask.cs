using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Clips the drawing and the ray casts of its subtree to its rectangle.</summary>
public sealed class RectMask : Component
{
    public RectTransform RectTransform => (RectTransform)Transform;
    protected override void OnEnable() => UISystem.NotifyHierarchyChange();
    protected override void OnDisable() => UISystem.NotifyHierarchyChange();

    /// <summary>The screen rectangle the masks over an object leave, or null when none clips it.</summary>
    public static Rect? ClipOf(Transform t)
    {
        Rect? clip = null;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var m = p.SceneObject.GetComponent<RectMask>();
            if (m is null || !m.IsActiveAndEnabled || p is not RectTransform rt) continue;
            var r = rt.WorldRect;
            clip = clip is { } c ? Intersect(c, r) : r;
        }
        return clip;
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
