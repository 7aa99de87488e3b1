using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>A vertex of UI geometry, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector2 Position;
    /// <summary>Texture coordinates from the texture's lower-left corner.</summary>
    public Vector2 UV;
    public Color Color;
    public UIVertex(Vector2 p, Vector2 uv, Color c) { Position = p; UV = uv; Color = c; }
}

/// <summary>What a graphic hands the drawing backend for one frame.</summary>
public sealed class UIDrawItem
{
    public Graphic Graphic = null!;
    public Texture2D? Texture;
    public List<UIVertex> Vertices = new();
    public List<int> Indices = new();
    /// <summary>Characters of a text, in text space (x right, y down from TextOrigin).</summary>
    public List<LaidGlyph>? Glyphs;
    /// <summary>Local position of text space's origin (the text box's upper-left corner).</summary>
    public Vector2 TextOrigin;
    /// <summary>Characters whose box leaves this horizontal range of text space are skipped (input fields).</summary>
    public float TextClipMin = float.NegativeInfinity, TextClipMax = float.PositiveInfinity;
    public Matrix4x4 LocalToWorld;
    /// <summary>Screen rectangle (pixels, y up) outside which nothing is drawn.</summary>
    public Rect? Clip;
    /// <summary>Multiplied into every vertex and glyph colour (state tint and group opacity).</summary>
    public Color Multiply = Color.White;

    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        int i = Vertices.Count;
        Vertices.Add(new UIVertex(new Vector2(min.X, min.Y), new Vector2(uvMin.X, uvMin.Y), c));
        Vertices.Add(new UIVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), c));
        Vertices.Add(new UIVertex(new Vector2(max.X, max.Y), new Vector2(uvMax.X, uvMax.Y), c));
        Vertices.Add(new UIVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), c));
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
    }

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        int i = Vertices.Count;
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
    }
}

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
