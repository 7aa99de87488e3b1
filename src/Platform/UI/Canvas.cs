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
