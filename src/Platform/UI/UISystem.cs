using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// The UI's turn in each frame: fits the canvases to the screen, runs the layout when something changed,
/// and drives the event system; it also keeps the drawing order used for drawing and ray casts.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _order = new();
    private int _orderFrame = -1;
    private int _orderVersion = -1;
    private int _version;
    private bool _layoutDirty = true;
    private bool _inLayout;
    private Action<Engine>? _pass;

    private UISystem(Engine engine) => _engine = engine;

    /// <summary>The UI system of the running engine, made on first use.</summary>
    public static UISystem Current => Of(Engine.Current);

    public static UISystem Of(Engine engine)
    {
        var s = engine.GetSystem<UISystem>();
        if (s is null)
        {
            s = new UISystem(engine);
            engine.AddSystem(s);
        }
        return s;
    }

    /// <summary>True while a layout pass runs (layout components set sizes without marking them again).</summary>
    public bool IsRebuildingLayout => _inLayout;
    public bool IsLayoutDirty => _layoutDirty;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Draws the UI through a backend; the Raylib drawer sets this when the window exists.</summary>
    public static Func<Engine, Action<Engine>?>? PassFactory { get; set; } = RaylibUIRenderer.CreatePass;

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
        _version++;
        _layoutDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        _version++;
    }

    internal static void NotifyLayoutChange(RectTransform? rt)
    {
        if (!Engine.HasCurrent) return;
        var s = Engine.Current.GetSystem<UISystem>();
        if (s is null || s._inLayout) return;
        s._layoutDirty = true;
        Engine.Current.World.NoteChange();
    }

    /// <summary>Something that changes the drawing order or the layout changed (activation, parents, order).</summary>
    internal static void NotifyHierarchyChange()
    {
        if (!Engine.HasCurrent) return;
        var s = Engine.Current.GetSystem<UISystem>();
        if (s is null) return;
        s._version++;
        if (!s._inLayout) s._layoutDirty = true;
    }

    /// <summary>Marks the layout to be rebuilt before the next input pass or drawing.</summary>
    public void MarkLayoutDirty()
    {
        if (!_inLayout) _layoutDirty = true;
    }

    public void FrameStart(Engine engine)
    {
        UpdateNow(forceLayout: false);
        EventSystem.Current?.Process();
    }

    public void BeforeRender(Engine engine)
    {
        UpdateNow(forceLayout: false);
        if (_pass is null && engine.Backend.DrawsPixels && PassFactory is not null)
        {
            _pass = PassFactory(engine);
        }
        if (_pass is not null && engine.Backend is RaylibBackend rb)
        {
            // the UI draws over the cameras' passes: keep it last
            if (rb.Passes.Count == 0 || !ReferenceEquals(rb.Passes[^1], _pass))
            {
                rb.Passes.Remove(_pass);
                rb.Passes.Add(_pass);
            }
        }
    }

    /// <summary>Fits the canvases to the screen and runs the layout if anything changed (or always with forceLayout).</summary>
    public void UpdateNow(bool forceLayout)
    {
        foreach (var c in _canvases.ToArray())
            if (c && c.IsActiveAndEnabled) c.UpdateScreen(_engine.Display);
        if (_layoutDirty || forceLayout) RunLayout();
    }

    private void RunLayout()
    {
        if (_inLayout) return;
        _inLayout = true;
        try
        {
            foreach (var c in _canvases.ToArray())
                if (c && c.IsActiveAndEnabled && c.IsRootCanvas && c.Transform is RectTransform rt)
                    LayoutRebuilder.Rebuild(rt);
        }
        finally
        {
            _inLayout = false;
            _layoutDirty = false;
        }
    }

    internal void RunGuarded(Action action)
    {
        if (_inLayout) { action(); return; }
        _inLayout = true;
        try { action(); }
        finally { _inLayout = false; }
    }

    /// <summary>Root canvases in drawing order: sorting order, then the order they were made.</summary>
    public List<Canvas> RootCanvasesInOrder()
    {
        var roots = _canvases.Where(c => c && c.IsActiveAndEnabled && c.IsRootCanvas).ToList();
        return roots.Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    /// <summary>Every drawable graphic in drawing order (later ones are drawn over earlier ones).</summary>
    public IReadOnlyList<Graphic> GraphicsInOrder()
    {
        if (_orderFrame == _engine.TimeState.FrameCount && _orderVersion == _version) return _order;
        _order.Clear();
        foreach (var canvas in RootCanvasesInOrder()) Collect(canvas.SceneObject, _order);
        for (int i = 0; i < _order.Count; i++) _order[i].Depth = i;
        _orderFrame = _engine.TimeState.FrameCount;
        _orderVersion = _version;
        return _order;
    }

    private static void Collect(SceneObject obj, List<Graphic> into)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (var c in obj.Components)
            if (c is Graphic g && g.Enabled && !g.IsDestroyed) into.Add(g);
        foreach (var child in obj.Transform.Children)
            Collect(child.SceneObject, into);
    }

    /// <summary>Every ray-cast target under a screen point (pixels, y up), nearest first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPoint, results);
        return results;
    }

    public void RaycastAll(Vector2 screenPoint, List<RaycastResult> results) => Raycast(screenPoint, results, null);

    /// <summary>The ray-cast targets of one root canvas under a screen point, nearest first, whether or not the event system casts it.</summary>
    public void RaycastCanvas(Canvas canvas, Vector2 screenPoint, List<RaycastResult> results) => Raycast(screenPoint, results, canvas.RootCanvas);

    private void Raycast(Vector2 screenPoint, List<RaycastResult> results, Canvas? only)
    {
        results.Clear();
        var order = GraphicsInOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var g = order[i];
            if (!g.IsRaycastHit(screenPoint)) continue;
            var root = g.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
            if (only != null ? !ReferenceEquals(root, only) : root != null && !root.ReceivesEventSystemRaycasts) continue;
            results.Add(new RaycastResult { GameObject = g.SceneObject, Graphic = g, Depth = i, ScreenPosition = screenPoint });
        }
    }

    /// <summary>The draw items of the current frame, in order (what a backend draws).</summary>
    public List<UIDrawItem> BuildDrawList()
    {
        var list = new List<UIDrawItem>();
        foreach (var g in GraphicsInOrder())
        {
            if (!g.IsActiveAndEnabled) continue;
            var item = g.BuildDrawItem();
            if (item is not null) list.Add(item);
        }
        return list;
    }
}
