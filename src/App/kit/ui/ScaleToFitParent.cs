using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// Keeps a rectangle laid out for the portrait reference screen at its designed size and scales it down, never
/// up, so that it fits its parent less the margins, centred in what is left. A form or a page designed for a
/// tall phone screen then fits a landscape window whole instead of running off its top and bottom.
/// </summary>
public class ScaleToFitParent : Component
{
    private RectTransform? _rt;
    private Vector2 _lastParentSize = new(-1);

    // scene data
    /// <summary>The size the contents are laid out for.</summary>
    public Vector2 DesignSize { get; set; }
    /// <summary>Room kept free at the parent's top and bottom (the header and footer), in the parent's units.</summary>
    public float MarginTop { get; set; }
    public float MarginBottom { get; set; }
    /// <summary>Room kept free at each side.</summary>
    public float MarginSide { get; set; }

    /// <summary>The scale applied now (1 where the design fits).</summary>
    public float Scale { get; private set; } = 1f;

    protected override void Awake()
    {
        _rt = Transform as RectTransform;
        Apply();
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (_rt.IfAlive()?.Parent is RectTransform parent && parent.Size != _lastParentSize) Apply();
    }

    /// <summary>Fits the rectangle to its parent's size now.</summary>
    public void Apply()
    {
        _rt ??= Transform as RectTransform;
        if (_rt == null || _rt.Parent is not RectTransform parent || DesignSize.X <= 0 || DesignSize.Y <= 0) return;
        var size = parent.Size;
        _lastParentSize = size;
        float w = MathF.Max(1, size.X - 2 * MarginSide), h = MathF.Max(1, size.Y - MarginTop - MarginBottom);
        Scale = MathF.Min(1f, MathF.Min(w / DesignSize.X, h / DesignSize.Y));
        var centre = new Vector2(0, (MarginBottom - MarginTop) / 2f);
        _rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), centre, DesignSize);
        _rt.LocalScale = new Vector3(Scale, Scale, 1);
    }
}
