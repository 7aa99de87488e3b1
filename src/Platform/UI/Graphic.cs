using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// Base of everything the UI draws: a colour, whether it catches ray casts, and a state tint that controls
/// cross-fade to (button states, toggle marks).
/// </summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Color _tintFrom = Color.White, _tintTo = Color.White;
    private double _tintStart;
    private float _tintDuration;
    private bool _tintUnscaled = true;
    internal int Depth;

    public bool RaycastTarget { get; set; } = true;

    public virtual Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            World.NoteCurrentChange();
        }
    }

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"The UI element {Name} has no RectTransform.");

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(true);

    /// <summary>Position in the drawing order of the last frame's list.</summary>
    public int DrawOrder => Depth;

    protected override void OnEnable()
    {
        UISystem.NotifyHierarchyChange();
        SetLayoutDirty();
    }

    protected override void OnDisable()
    {
        UISystem.NotifyHierarchyChange();
        SetLayoutDirty();
    }

    /// <summary>The size this graphic would like changed: the layout runs again.</summary>
    public void SetLayoutDirty() => UISystem.NotifyLayoutChange(Transform as RectTransform);

    // ---- tint ----

    /// <summary>The state tint now (white when none).</summary>
    public Color CurrentTint
    {
        get
        {
            if (_tintDuration <= 0) return _tintTo;
            double now = _tintUnscaled ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble;
            float t = (float)((now - _tintStart) / _tintDuration);
            return t >= 1 ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>The tint the current cross-fade ends on.</summary>
    public Color TargetTint => _tintTo;

    /// <summary>Fades the state tint to a colour over a time (0: at once); without useAlpha the alpha stays.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        var current = CurrentTint;
        if (!useAlpha) target.A = current.A;
        StartTint(current, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha only.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true)
    {
        var current = CurrentTint;
        StartTint(current, current.WithAlpha(alpha), duration, ignoreTimeScale);
    }

    private void StartTint(Color from, Color to, float duration, bool unscaled)
    {
        _tintFrom = from;
        _tintTo = to;
        _tintUnscaled = unscaled;
        _tintDuration = Engine.HasCurrent ? MathF.Max(0, duration) : 0;
        _tintStart = !Engine.HasCurrent ? 0 : unscaled ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble;
    }

    // ---- ray casts ----

    /// <summary>True when a screen point falls on this graphic and nothing in its parents stops the hit.</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint)
    {
        if (!RaycastTarget || !IsActiveAndEnabled || Transform is not RectTransform rt) return false;
        if (!rt.ContainsScreenPoint(screenPoint)) return false;
        if (!CanvasGroup.AllowsRaycasts(Transform)) return false;
        if (RectMask.ClipOf(Transform) is { } clip && !(screenPoint.X >= clip.XMin && screenPoint.X <= clip.XMax && screenPoint.Y >= clip.YMin && screenPoint.Y <= clip.YMax))
            return false;
        return true;
    }

    // ---- drawing ----

    internal UIDrawItem? BuildDrawItem()
    {
        if (Transform is not Brimvale.Platform.UI.RectTransform) return null;
        float alpha = CanvasGroup.AlphaOf(Transform);
        var tint = CurrentTint;
        if (alpha <= 0 || tint.A <= 0) return null;
        var item = new UIDrawItem
        {
            Graphic = this,
            LocalToWorld = Transform.LocalToWorld,
            Clip = RectMask.ClipOf(Transform),
            Multiply = new Color(tint.R, tint.G, tint.B, tint.A * alpha),
        };
        Populate(item);
        if (item.Vertices.Count == 0 && (item.Glyphs is null || item.Glyphs.Count == 0)) return null;
        return item;
    }

    /// <summary>Fills in the geometry in local space.</summary>
    protected abstract void Populate(UIDrawItem item);
}
