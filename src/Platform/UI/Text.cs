using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// A text element: font, size, style, alignment, wrapping and overflow, rich-text tags (b, i, u, color, size),
/// and best fit between a minimum and a maximum size. Its preferred width is the unwrapped width; its
/// preferred height is the height wrapped at its current width.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font _font = Font.Default;
    private float _fontSize = 14;
    private FontStyle _style;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private bool _ellipsis;
    private float _minSize = 10, _maxSize = 40;
    private TextLayout? _cached;
    private (string, TextSettings, bool, float, float, bool) _cacheKey;
    /// <summary>How far the text is shifted inside its rectangle (a single-line input field scrolls it).</summary>
    public Vector2 ScrollOffset { get; internal set; }
    internal float ClipMin = float.NegativeInfinity, ClipMax = float.PositiveInfinity;

    public string TextValue { get => _text; set { value ??= ""; if (_text != value) { _text = value; Changed(); } } }
    public Font Font { get => _font; set { _font = value ?? Font.Default; Changed(); } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = MathF.Max(0, value); Changed(); } } }
    public FontStyle FontStyle { get => _style; set { _style = value; Changed(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Changed(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { _hOverflow = value; Changed(); } }
    public VerticalWrapMode VerticalOverflow { get => _vOverflow; set { _vOverflow = value; Changed(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Changed(); } }
    public bool SupportRichText { get => _richText; set { _richText = value; Changed(); } }
    /// <summary>Picks the largest size between the minimum and maximum at which the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit { get => _bestFit; set { _bestFit = value; Changed(); } }
    public float ResizeTextMinSize { get => _minSize; set { _minSize = value; Changed(); } }
    public float ResizeTextMaxSize { get => _maxSize; set { _maxSize = value; Changed(); } }
    /// <summary>
    /// Cuts a text that does not fit its rectangle (lines beyond its height, or a line wider than it when it does
    /// not wrap) and ends what is shown with "…". Texts with rich-text tags are shown as they are.
    /// </summary>
    public bool Ellipsis { get => _ellipsis; set { if (_ellipsis != value) { _ellipsis = value; Changed(); } } }

    private void Changed() => SetLayoutDirty();

    private TextSettings Settings(float size, Vector2 extents) => new()
    {
        Font = _font,
        FontSize = size,
        Style = _style,
        Color = Color,
        RichText = _richText,
        Alignment = _alignment,
        HorizontalOverflow = _hOverflow,
        VerticalOverflow = _vOverflow,
        LineSpacing = _lineSpacing,
        Extents = extents,
    };

    /// <summary>The layout of the text in its rectangle now.</summary>
    public TextLayout Layout
    {
        get
        {
            var size = Transform is RectTransform rt ? rt.Size : new Vector2(float.PositiveInfinity);
            var s = Settings(_fontSize, size);
            var key = (_text, s, _bestFit, _minSize, _maxSize, _ellipsis);
            if (_cached is not null && _cacheKey.Equals(key)) return _cached;
            _cacheKey = key;
            _cached = _bestFit ? BestFit(s) : TextLayout.Build(_text, s);
            if (_ellipsis && !Fits(_cached, s) && !(_richText && _text.Contains('<'))) _cached = CutShort(s with { FontSize = _cached.FontSizeUsed });
            return _cached;
        }
    }

    private static bool Fits(TextLayout l, TextSettings s) =>
        l.VisibleLineCount == l.Lines.Count && (s.HorizontalOverflow == HorizontalWrapMode.Wrap || l.Width <= s.Extents.X + 0.01f)
        && (s.VerticalOverflow == VerticalWrapMode.Truncate || l.Height <= s.Extents.Y + 0.01f);

    /// <summary>The longest start of the text that fits with "…" after it (whole words where it can).</summary>
    private TextLayout CutShort(TextSettings s)
    {
        string text = _text.TrimEnd();
        int lo = 0, hi = text.Length;
        TextLayout? best = null;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            var trial = TextLayout.Build(text[..mid].TrimEnd() + "\u2026", s);
            if (Fits(trial, s)) { lo = mid; best = trial; }
            else hi = mid - 1;
        }
        int cut = lo;
        // end at a word's end when a word boundary is near
        int space = text.LastIndexOf(' ', Math.Max(0, cut - 1), Math.Min(cut, 12));
        if (cut < text.Length && space > 0 && !char.IsWhiteSpace(text[cut]))
        {
            var atWord = TextLayout.Build(text[..space].TrimEnd() + "\u2026", s);
            if (Fits(atWord, s)) return atWord;
        }
        return best ?? TextLayout.Build("\u2026", s);
    }

    private TextLayout BestFit(TextSettings s)
    {
        int lo = (int)MathF.Ceiling(MathF.Max(0, _minSize)), hi = (int)MathF.Floor(MathF.Max(_minSize, _maxSize));
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var trial = s;
            trial.FontSize = mid;
            trial.VerticalOverflow = VerticalWrapMode.Overflow;
            var l = TextLayout.Build(_text, trial);
            bool fits = l.Height <= s.Extents.Y + 0.01f && l.Width <= s.Extents.X + 0.01f;
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        var final = s;
        final.FontSize = best;
        return TextLayout.Build(_text, final);
    }

    /// <summary>The size the text is drawn at (the best-fit size when best fit is on).</summary>
    public float FontSizeUsed => Layout.FontSizeUsed;

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => TextLayout.Measure(_text, Settings(_fontSize, default)).X;
    public float PreferredHeight
    {
        get
        {
            float width = _hOverflow == HorizontalWrapMode.Wrap && Transform is RectTransform rt ? rt.Size.X : float.PositiveInfinity;
            var s = Settings(_fontSize, default);
            return TextLayout.Measure(_text, s, width).Y;
        }
    }
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    protected override void Populate(UIDrawItem item)
    {
        var layout = Layout;
        if (layout.Glyphs.Count == 0) return;
        var rect = RectTransform.Rect;
        item.Glyphs = layout.Glyphs;
        item.TextOrigin = new Vector2(rect.XMin, rect.YMax) + new Vector2(ScrollOffset.X, -ScrollOffset.Y);
        item.TextClipMin = ClipMin;
        item.TextClipMax = ClipMax;
    }
}
