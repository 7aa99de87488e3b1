using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// The root of a screen-space UI: its rectangle covers the screen, scaled by a factor that is either fixed or
/// follows the screen size against a reference resolution. UI coordinates under it are canvas units; screen
/// (world) coordinates are pixels from the lower-left corner, y up. A canvas below another canvas only groups.
/// </summary>
public sealed class Canvas : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    private float _scaleFactor = 1f;
    private int _lastWidth = -1, _lastHeight = -1;
    private float _appliedScale = -1;

    public ScaleMode UIScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    /// <summary>The screen size the UI was designed for (scale with screen size).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);
    /// <summary>0 follows the width, 1 the height, between them a blend (scale with screen size).</summary>
    public float MatchWidthOrHeight { get; set; }
    /// <summary>The factor of constant pixel size mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;
    /// <summary>Canvases with a higher order are drawn later, over the others.</summary>
    public int SortingOrder { get; set; }
    /// <summary>
    /// Whether the event system's pointer casts see this canvas's graphics. A canvas that is cast only by its own
    /// users (through <see cref="UISystem.RaycastCanvas"/>) sets it false, so touches on it count as touches on the scene.
    /// </summary>
    public bool ReceivesEventSystemRaycasts { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException("A canvas needs a RectTransform: create its object with SceneObject.Create<RectTransform>.");

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor => RootCanvas == this ? _scaleFactor : RootCanvas._scaleFactor;

    public bool IsRootCanvas => Transform.Parent is null || Transform.Parent.SceneObject.GetComponentInParent<Canvas>(true) is null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var d = Engine.Current.Display;
            if (IsRootCanvas) return new Rect(0, 0, d.Width, d.Height);
            return RectTransform.WorldRect;
        }
    }

    protected override void Awake()
    {
        if (Transform is not Brimvale.Platform.UI.RectTransform) Log.Error($"Canvas on {Name} has no RectTransform; it will not lay out or draw.");
        UISystem.Current.Register(this);
        UpdateScreen(Engine.Current.Display, true);
    }

    protected override void OnEnable() => UISystem.NotifyHierarchyChange();
    protected override void OnDisable() => UISystem.NotifyHierarchyChange();
    protected override void OnDestroy() => UISystem.Current.Unregister(this);

    /// <summary>Refits a root canvas to the screen; called by the UI system every frame.</summary>
    internal void UpdateScreen(DisplayState display, bool force = false)
    {
        if (Transform is not RectTransform rt || !IsRootCanvas) return;
        int w = display.Width, h = display.Height;
        float scale = ComputeScale(w, h);
        if (!force && w == _lastWidth && h == _lastHeight && scale == _appliedScale) return;
        _lastWidth = w; _lastHeight = h; _appliedScale = scale;
        _scaleFactor = scale;
        rt.LocalScale = new Vector3(scale, scale, 1);
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(w / 2f, h / 2f), new Vector2(w / scale, h / scale));
        rt.LocalPosition = new Vector3(w / 2f, h / 2f, 0);
    }

    private float ComputeScale(int w, int h)
    {
        if (UIScaleMode == ScaleMode.ConstantPixelSize) return ConstantScaleFactor > 0 ? ConstantScaleFactor : 1f;
        if (w <= 0 || h <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return _scaleFactor > 0 ? _scaleFactor : 1f;
        float logW = MathF.Log2(w / ReferenceResolution.X);
        float logH = MathF.Log2(h / ReferenceResolution.Y);
        float blend = logW + (logH - logW) * Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, blend);
    }

    /// <summary>Brings every canvas's size and layout up to date now.</summary>
    public static void ForceUpdateCanvases() => UISystem.Current.UpdateNow(forceLayout: false);
}

/// <summary>Opacity, interactivity and ray-cast blocking for a whole subtree; nested groups combine.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _alpha) return;
            _alpha = v;
            World.NoteCurrentChange();
        }
    }
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; Notify(); } } }
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    /// <summary>Groups above this one no longer affect its subtree.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; Notify(); } } }

    protected override void OnEnable() => Notify();
    protected override void OnDisable() => Notify();

    private void Notify()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        foreach (var s in SceneObject.GetComponentsInChildren<Selectable>(true)) s.OnCanvasGroupChanged();
    }

    /// <summary>Combined opacity of the groups over an object.</summary>
    public static float AlphaOf(Transform t)
    {
        float a = 1f;
        for (var p = t; p is not null; p = p.Parent)
        {
            foreach (var c in p.SceneObject.Components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= g._alpha;
                    if (g._ignoreParentGroups) return a;
                }
        }
        return a;
    }

    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            foreach (var c in p.SceneObject.Components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g._interactable) return false;
                    if (g._ignoreParentGroups) return true;
                }
        return true;
    }

    public static bool AllowsRaycasts(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            foreach (var c in p.SceneObject.Components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled && !g._blocksRaycasts) return false;
        return true;
    }
}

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
