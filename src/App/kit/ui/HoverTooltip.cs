using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// The name of a bare icon button, shown beside it while the mouse rests over it at a desktop: after a short rest
/// of the pointer with no button or finger down, in a small dark label inside the window; it goes when the pointer
/// leaves, a finger or button goes down or the control is hidden. One label per canvas serves all its tooltips.
/// </summary>
public sealed class HoverTooltip : Component, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Seconds the pointer rests over the control before its name shows.</summary>
    public const float DELAY = 0.45f;
    private const float FONT_SIZE = 30f, PAD = 14f, GAP = 12f;

    internal string _text = "";
    internal Func<string>? _textSource;
    private bool _over;
    private float _rest;
    private Image? _label;
    private Text? _labelText;

    /// <summary>The name shown: the text source's answer now when the control's meaning changes with the view.</summary>
    public string TooltipText => _textSource?.Invoke() ?? _text;
    public bool IsShown => _label != null && !_label.IsDestroyed && _label.SceneObject.ActiveSelf && ReferenceEquals(Owner(_label), this);

    /// <summary>Adds a tooltip with the given name to a control.</summary>
    public static HoverTooltip Add(Component control, string text)
    {
        var tip = control.SceneObject.GetComponent<HoverTooltip>() ?? control.SceneObject.AddComponent<HoverTooltip>();
        tip._text = text;
        return tip;
    }

    /// <summary>Adds a tooltip whose name is asked for each time it shows.</summary>
    public static HoverTooltip Add(Component control, Func<string> text)
    {
        var tip = Add(control, "");
        tip._textSource = text;
        return tip;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        _over = true;
        _rest = 0;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _over = false;
        Hide();
    }

    protected override void Update()
    {
        if (!_over) return;
        var touches = Engine.Current.GetSystem<TouchService>();
        if (touches != null && touches.ActiveTouches.Count > 0)
        {
            _rest = 0;
            Hide();
            return;
        }
        if (IsShown) return;
        _rest += Time.UnscaledDeltaTime;
        if (_rest >= DELAY) Show();
    }

    protected override void OnDisable()
    {
        _over = false;
        Hide();
    }

    private void Show()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>().IfAlive()?.RootCanvas;
        string shown = TooltipText;
        if (canvas == null || Transform is not RectTransform control || string.IsNullOrEmpty(shown)) return;
        var label = LabelOf(canvas);
        _label = label;
        _labelText = label.SceneObject.GetComponentInChildren<Text>(true);
        Required(_labelText).TextValue = shown;
        (label.SceneObject.GetComponent<TooltipOwner>() ?? label.SceneObject.AddComponent<TooltipOwner>()).Tip = this;
        label.SceneObject.SetActive(true);
        label.Transform.SetAsLastSibling();
        Place(label, control, canvas);
    }

    private void Hide()
    {
        if (_label != null && !_label.IsDestroyed && ReferenceEquals(Owner(_label), this)) _label.SceneObject.SetActive(false);
    }

    private static HoverTooltip? Owner(Image label) => label.SceneObject.GetComponent<TooltipOwner>().IfAlive()?.Tip;

    /// <summary>The canvas's one tooltip label, made on first use.</summary>
    private static Image LabelOf(Canvas canvas)
    {
        var found = canvas.Transform.Find("Tooltip").IfAlive()?.SceneObject.GetComponent<Image>();
        if (found != null) return found;
        var label = UIFactory.CreateImage("Tooltip", canvas.Transform, new Vector2(200, 50), new Color(0.08f, 0.09f, 0.11f, 0.95f));
        label.RaycastTarget = false;
        var text = UIFactory.AddLabel(label.Transform, "", FONT_SIZE, TextAnchor.MiddleCenter, Color.White, PAD);
        text.RaycastTarget = false;
        text.SceneObject.Name = "Tooltip Text";
        label.SceneObject.SetActive(false);
        return label;
    }

    /// <summary>Beside the control: below it, or above it near the window's bottom; moved sideways to stay inside the window.</summary>
    private void Place(Image label, RectTransform control, Canvas canvas)
    {
        var canvasRt = (RectTransform)canvas.Transform;
        var window = canvasRt.WorldRect;
        float scale = MathF.Max(1e-6f, new Vector2(canvasRt.LocalToWorld.M11, canvasRt.LocalToWorld.M12).Length());
        var text = _labelText!;
        var size = new Vector2(MathF.Min(text.PreferredWidth + 2 * PAD + 4, window.Width / scale - 8), FONT_SIZE * 1.6f + 2 * PAD);
        var at = control.WorldRect;
        float w = size.X * scale, h = size.Y * scale, gap = GAP * scale;
        float x = Math.Clamp(at.Center.X - w / 2, window.XMin + 4, MathF.Max(window.XMin + 4, window.XMax - w - 4));
        float y = at.YMin - gap - h >= window.YMin + 4 ? at.YMin - gap - h : MathF.Min(at.YMax + gap, window.YMax - h - 4);
        var rt = (RectTransform)label.Transform;
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, (new Vector2(x, y) - new Vector2(window.XMin, window.YMin)) / scale, size);
    }

    /// <summary>Which tooltip the shared label shows now.</summary>
    private sealed class TooltipOwner : Component
    {
        public HoverTooltip? Tip;
    }
}
