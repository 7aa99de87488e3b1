/*
 * Turns a string and its settings into positioned glyphs, line boxes and one placement for each
 * UTF-16 unit of the displayed text. Build makes an instance and hands it to Run, which fills it
 * in a fixed order: Parse strips the tags into styled characters, then come advances, line breaks,
 * line metrics, truncation, alignment, and last the placements and glyphs. Each step reads what
 * the one before produced, so they can't be swapped. CaretAt and IndexAt only read the finished
 * result, in text space with y growing downward. They rely on DisplayText and Chars sharing the
 * same indices.
 */
using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Where a character of the displayed text sits: left edge, advance and line.</summary>
public struct CharPlacement
{
    public float X;
    public float Advance;
    public int Line;
}

/// <summary>
/// Lays out text in a box: rich-text tags (b, i, u, color, size), line breaks, word wrapping, alignment and
/// vertical truncation. The result gives the drawn glyphs, the place of every displayed character (for carets
/// and selections) and the lines.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// One parsed character with its tags already resolved. Codepoint -1 marks the second UTF-16
    /// unit of a character above U+FFFF: it keeps the indices aligned but has no advance and no
    /// glyph.
    /// </summary>
    private struct StyledChar
    {
        public int Codepoint;
        public bool Bold, Italic, Underline;
        /// <summary>
        /// Null when no colour tag applies; the glyph then takes the colour of the settings.
        /// </summary>
        public Color? Color;
        public float Size;
    }

    public string DisplayText { get; private set; } = "";
    /// <summary>
    /// Holds visible lines only and leaves out plain spaces, so its indices differ from those of
    /// Chars; CharIndex links a glyph back to its character.
    /// </summary>
    public List<LaidGlyph> Glyphs { get; } = new();
    /// <summary>
    /// Runs parallel to DisplayText and covers lines dropped by truncation too.
    /// </summary>
    public List<CharPlacement> Chars { get; } = new();
    /// <summary>
    /// Build gives at least one line, even for empty text. The ranges follow each other without
    /// gaps; EndChar is exclusive, and a newline belongs to the line it ends.
    /// </summary>
    public List<LineInfo> Lines { get; } = new();
    /// <summary>Lines that fit the box (all of them unless vertical truncation dropped some).</summary>
    public int VisibleLineCount { get; private set; }
    /// <summary>The widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines, dropped ones included.</summary>
    public float Height { get; private set; }
    /// <summary>
    /// The size from the settings, not below zero; size tags don't change it.
    /// </summary>
    public float FontSizeUsed { get; private set; }

    public static TextLayout Build(string text, TextSettings s)
    {
        var layout = new TextLayout();
        layout.Run(text ?? "", s);
        return layout;
    }

    /// <summary>Width and height the text needs; wrapping at maxWidth when it is finite.</summary>
    public static Vector2 Measure(string text, TextSettings s, float maxWidth = float.PositiveInfinity)
    {
        // The settings are a struct passed by value, so these changes stay local. A finite width
        // wraps only if the caller's settings ask for wrapping, and the unlimited height keeps
        // truncation out of the measurement.
        s.Extents = new Vector2(maxWidth, float.PositiveInfinity);
        s.HorizontalOverflow = float.IsPositiveInfinity(maxWidth) ? HorizontalWrapMode.Overflow : s.HorizontalOverflow;
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        var l = Build(text, s);
        return new Vector2(l.Width, l.Height);
    }

    private void Run(string text, TextSettings s)
    {
        var font = s.Font ?? Font.Default;
        float baseSize = MathF.Max(0, s.FontSize);
        FontSizeUsed = baseSize;
        bool baseBold = s.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool baseItalic = s.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        var chars = Parse(text, s.RichText, baseBold, baseItalic, baseSize);
        DisplayText = string.Concat(chars.Select(c => c.Codepoint < 0 ? "" : char.ConvertFromUtf32(FixCodepoint(c.Codepoint))));
        // the displayed text and the placements use one entry per UTF-16 unit
        var units = new List<StyledChar>();
        foreach (var c in chars)
        {
            units.Add(c);
            // The filler keeps unit indices equal to DisplayText indices. For "a", U+1F600, "b"
            // the units are a, U+1F600, -1, b, so b sits at index 3 in both.
            if (FixCodepoint(c.Codepoint) > 0xFFFF) units.Add(c with { Codepoint = -1 });
        }

        // Zero counts as normal spacing, so settings left at their defaults don't stack all lines
        // on top of each other.
        float lineSpacing = s.LineSpacing <= 0 ? 1f : s.LineSpacing;
        // An infinite width makes the overflow test below fail for ordinary advances, which leaves
        // newlines as the only breaks.
        float maxWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap ? s.Extents.X : float.PositiveInfinity;
        if (float.IsNaN(maxWidth)) maxWidth = float.PositiveInfinity;

        // Bold text falls back to the regular face when the font has no bold one.
        Font FaceOf(StyledChar c) => c.Bold ? font.BoldFace ?? font : font;
        float AdvanceOf(StyledChar c)
        {
            if (c.Codepoint < 0 || c.Codepoint == '\n' || c.Codepoint == '\r') return 0;
            // A tab is a fixed four spaces wide; it doesn't jump to a tab stop.
            if (c.Codepoint == '\t') return FaceOf(c).AdvanceEm(' ') * c.Size * 4;
            return FaceOf(c).AdvanceEm(c.Codepoint) * c.Size;
        }

        // Breaking, line widths and placements all use these same advances, so they agree with
        // each other.
        var adv = new float[units.Count];
        for (int i = 0; i < units.Count; i++) adv[i] = AdvanceOf(units[i]);

        // line breaking
        var breaks = new List<(int start, int end)>();
        int lineStart = 0;
        float width = 0;
        // Index of the latest space or tab on the current line, or -1 when there is none to break
        // at.
        int lastSpace = -1;
        for (int i = 0; i < units.Count; i++)
        {
            int cp = units[i].Codepoint;
            if (cp == '\n')
            {
                // A final newline therefore opens one more, empty line: "a\n" gives the ranges (0,
                // 2) and (2, 2).
                breaks.Add((lineStart, i + 1));
                lineStart = i + 1; width = 0; lastSpace = -1;
                continue;
            }
            bool isSpace = cp == ' ' || cp == '\t';
            // Spaces never start a new line; they may hang past the edge. The small tolerance
            // absorbs rounding, so text laid out at its own measured width doesn't wrap. Requiring
            // i > lineStart puts at least one unit on each line, however narrow the box.
            if (!isSpace && width + adv[i] > maxWidth + 0.001f && i > lineStart)
            {
                // Breaks after the last space, or inside the word if the line has none. With
                // advances of 10 and a width of 50, "abc defg" overflows at index 5 and breaks at
                // 4, giving "abc " and "defg".
                int breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                breaks.Add((lineStart, breakAt));
                lineStart = breakAt;
                width = 0;
                // Units between the break and i were counted on the old line, so their width is
                // summed again for the new one.
                for (int k = lineStart; k < i; k++) width += adv[k];
                lastSpace = -1;
            }
            if (isSpace) lastSpace = i;
            width += adv[i];
        }
        // Runs for empty text too, giving the range (0, 0), so that a caret has a line to stand
        // on.
        breaks.Add((lineStart, units.Count));

        // line metrics
        float top = 0;
        foreach (var (start, end) in breaks)
        {
            float size = 0;
            for (int k = start; k < end; k++) if (units[k].Codepoint >= 0) size = MathF.Max(size, units[k].Size);
            // An empty last line, or one whose characters all have size 0, ends up with the base
            // size.
            if (size <= 0) size = start < units.Count ? units[Math.Min(start, units.Count - 1)].Size : baseSize;
            if (size <= 0) size = baseSize;
            // The width stops at the last character that isn't blank, so trailing spaces don't
            // shift centred or right-aligned lines. With advances of 10, "ab" and two spaces count
            // as 20, not 40.
            float w = 0, wNoTrail = 0;
            for (int k = start; k < end; k++)
            {
                w += adv[k];
                int cp = units[k].Codepoint;
                if (cp != ' ' && cp != '\t' && cp != '\n' && cp != '\r' && cp >= 0) wNoTrail = w;
            }
            float lineHeight = size * font.LineHeightEm;
            Lines.Add(new LineInfo
            {
                FirstChar = start,
                EndChar = end,
                Top = top,
                Height = lineHeight,
                Baseline = top + size * font.AscenderEm,
                Width = wNoTrail,
            });
            // Spacing scales the step from one top to the next, not the line's own height. Two
            // lines of height 20 at spacing 1.5 have tops 0 and 30, and Height is 50.
            top += lineHeight * lineSpacing;
        }
        Height = Lines.Count == 0 ? 0 : Lines[^1].Top + Lines[^1].Height;
        Width = Lines.Count == 0 ? 0 : Lines.Max(l => l.Width);

        // vertical truncation
        VisibleLineCount = Lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && !float.IsPositiveInfinity(s.Extents.Y))
        {
            // Counts only whole lines from the top; a box lower than the first line shows none.
            int n = 0;
            while (n < Lines.Count && Lines[n].Top + Lines[n].Height <= s.Extents.Y + 0.01f) n++;
            VisibleLineCount = n;
        }
        // Alignment uses the height of the shown lines, so dropped ones don't push the rest
        // upward.
        float shownHeight = VisibleLineCount == 0 ? 0 : Lines[VisibleLineCount - 1].Top + Lines[VisibleLineCount - 1].Height;

        // alignment
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        // Without a finite box the text is its own box, and the widest line starts at x 0.
        float boxW = float.IsPositiveInfinity(s.Extents.X) ? Width : s.Extents.X;
        float boxH = float.IsPositiveInfinity(s.Extents.Y) ? shownHeight : s.Extents.Y;
        // TextAnchor is read as rows of three: value 5 is row 1, column 2, so middle right. Text
        // taller than its box gets a negative shift: 60 in a box of 40 moves up by 10 when
        // centred.
        float dy = row switch { 1 => (boxH - shownHeight) / 2f, 2 => boxH - shownHeight, _ => 0 };
        for (int li = 0; li < Lines.Count; li++)
        {
            var l = Lines[li];
            l.X = col switch { 1 => (boxW - l.Width) / 2f, 2 => boxW - l.Width, _ => 0 };
            l.Top += dy;
            l.Baseline += dy;
            Lines[li] = l;
        }

        // placements and glyphs
        for (int i = 0; i < units.Count; i++) Chars.Add(default);
        for (int li = 0; li < Lines.Count; li++)
        {
            var l = Lines[li];
            float x = l.X;
            for (int k = l.FirstChar; k < l.EndChar; k++)
            {
                // Set for dropped lines too, so carets and selections still work there.
                Chars[k] = new CharPlacement { X = x, Advance = adv[k], Line = li };
                var u = units[k];
                int cp = u.Codepoint;
                // Skips blanks, control characters and the -1 fillers, which are all at or below a
                // space or in 0x7F to 0x9F.
                if (li < VisibleLineCount && cp > ' ' && !(cp >= 0x7F && cp < 0xA0))
                {
                    // A tag colour keeps its hue, but its alpha is multiplied by that of the
                    // settings, so fading the text fades tagged parts as well.
                    Glyphs.Add(new LaidGlyph
                    {
                        Codepoint = FixCodepoint(cp),
                        Font = FaceOf(u),
                        Size = u.Size,
                        X = x,
                        Baseline = l.Baseline,
                        Color = u.Color is { } c ? c.WithAlpha(c.A * s.Color.A) : s.Color,
                        Italic = u.Italic,
                        Underline = u.Underline,
                        Advance = adv[k],
                        CharIndex = k,
                    });
                }
                else if (li < VisibleLineCount && u.Underline && cp == ' ')
                {
                    // An underlined space gets a glyph so that the line under the words has no
                    // gap.
                    Glyphs.Add(new LaidGlyph { Codepoint = ' ', Font = FaceOf(u), Size = u.Size, X = x, Baseline = l.Baseline, Color = s.Color, Underline = true, Advance = adv[k], CharIndex = k });
                }
                x += adv[k];
            }
        }
    }

    private static int FixCodepoint(int cp) => cp < 0 ? 0 : cp;

    /// <summary>The caret place before a character index (or after the last): x, line top and height, in text space.</summary>
    public (float x, float top, float height) CaretAt(int index)
    {
        if (Lines.Count == 0) return (0, 0, 0);
        // With empty text the caret follows the alignment of the single empty line.
        if (Chars.Count == 0) return (Lines[0].X, Lines[0].Top, Lines[0].Height);
        index = Math.Clamp(index, 0, Chars.Count);
        if (index < Chars.Count)
        {
            var c = Chars[index];
            var l = Lines[c.Line];
            // a character that starts a wrapped line: the caret sits at that line's start
            return (c.X, l.Top, l.Height);
        }
        var last = Chars[^1];
        var ll = Lines[last.Line];
        // The last newline is placed on the line it ends, but the caret after it belongs at the
        // start of the next.
        if (DisplayText.Length > 0 && DisplayText[^1] == '\n' && Lines.Count > last.Line + 1)
        {
            var next = Lines[last.Line + 1];
            return (next.X, next.Top, next.Height);
        }
        return (last.X + last.Advance, ll.Top, ll.Height);
    }

    /// <summary>The character index nearest to a point in text space (for clicks in input fields).</summary>
    public int IndexAt(Vector2 point)
    {
        if (Lines.Count == 0 || Chars.Count == 0) return 0;
        // Points below the text fall to the last line, points above it to the first.
        int line = Lines.Count - 1;
        for (int i = 0; i < Lines.Count; i++)
            if (point.Y < Lines[i].Top + Lines[i].Height) { line = i; break; }
        var l = Lines[line];
        int end = l.EndChar;
        // A click to the right of a line must stay on that line, so the end steps back over its
        // newline or the space it wrapped at; the index after those belongs to the next line.
        if (end > l.FirstChar && end <= DisplayText.Length && DisplayText[end - 1] == '\n') end--;
        else if (line < Lines.Count - 1 && end > l.FirstChar && DisplayText[end - 1] == ' ') end--;
        for (int k = l.FirstChar; k < end; k++)
        {
            var c = Chars[k];
            // The left half of a character gives its own index, the right half moves on. For an
            // ordinary character at x 10 with advance 8, 13 gives k and 15 gives k + 1.
            if (point.X < c.X + c.Advance / 2) return k;
        }
        return end;
    }

    // ---- rich text ----

    /// <summary>Opens a run of rich text that is drawn as written; "&lt;/noparse&gt;" ends it.</summary>
    public const string NOPARSE_OPEN = "<noparse>";
    /// <summary>
    /// Compared exactly, case included, unlike the tags that ApplyTag reads.
    /// </summary>
    public const string NOPARSE_CLOSE = "</noparse>";

    /// <summary>The text as a run that rich text draws as written: a closing mark inside it is taken out.</summary>
    public static string Literal(string? text)
    {
        // Taking out one closing mark can join the text around it into another, so removal repeats
        // until none is left.
        string inner = text ?? "";
        while (inner.Contains(NOPARSE_CLOSE, StringComparison.Ordinal)) inner = inner.Replace(NOPARSE_CLOSE, "", StringComparison.Ordinal);
        return NOPARSE_OPEN + inner + NOPARSE_CLOSE;
    }

    /// <summary>
    /// Makes one entry per code point, each with the style in force at that place. Tags that
    /// ApplyTag refuses are kept as ordinary text.
    /// </summary>
    private static List<StyledChar> Parse(string text, bool rich, bool bold, bool italic, float size)
    {
        var list = new List<StyledChar>(text.Length);
        // Each kind of tag has its own stack of outer values, so tags may overlap without being
        // closed in reverse order.
        var boldStack = new Stack<bool>(); var italicStack = new Stack<bool>(); var underStack = new Stack<bool>();
        var colorStack = new Stack<Color?>(); var sizeStack = new Stack<float>();
        bool b = bold, it = italic, u = false;
        Color? color = null;
        float sz = size;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<' && string.CompareOrdinal(text, i, NOPARSE_OPEN, 0, NOPARSE_OPEN.Length) == 0)
            {
                // a literal run: what lies up to "</noparse>" (or the end) is drawn as written, tags and all
                int start = i + NOPARSE_OPEN.Length;
                int end = text.IndexOf(NOPARSE_CLOSE, start, StringComparison.Ordinal);
                if (end < 0) end = text.Length;
                for (int k = start; k < end; k++)
                {
                    int literal = text[k];
                    if (char.IsHighSurrogate(text[k]) && k + 1 < end && char.IsLowSurrogate(text[k + 1]))
                    {
                        literal = char.ConvertToUtf32(text[k], text[k + 1]);
                        k++;
                    }
                    list.Add(new StyledChar { Codepoint = literal, Bold = b, Italic = it, Underline = u, Color = color, Size = sz });
                }
                // The loop's own increment then lands just after the closing mark, or at the end
                // of the text if there is none.
                i = Math.Min(text.Length, end + NOPARSE_CLOSE.Length) - 1;
                continue;
            }
            if (rich && ch == '<')
            {
                // If the tag is refused, only the bracket is kept as text and reading goes on with
                // the next character, so a real tag further on is still found.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    if (ApplyTag(tag, ref b, ref it, ref u, ref color, ref sz, size, boldStack, italicStack, underStack, colorStack, sizeStack))
                    {
                        i = close;
                        continue;
                    }
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i++;
            }
            list.Add(new StyledChar { Codepoint = cp, Bold = b, Italic = it, Underline = u, Color = color, Size = sz });
        }
        return list;
    }

    /// <summary>
    /// Returns true if the tag was understood and must be hidden. On false, neither the style nor
    /// the stacks have changed.
    /// </summary>
    private static bool ApplyTag(string tag, ref bool b, ref bool it, ref bool u, ref Color? color, ref float sz, float baseSize,
        Stack<bool> bs, Stack<bool> its, Stack<bool> us, Stack<Color?> cs, Stack<float> ss)
    {
        string t = tag.Trim();
        string lower = t.ToLowerInvariant();
        switch (lower)
        {
            // Saves the outer value instead of assuming false, so closing a tag inside bold base
            // text leaves it bold.
            case "b": bs.Push(b); b = true; return true;
            case "/b": b = bs.Count > 0 ? bs.Pop() : b; return true;
            case "i": its.Push(it); it = true; return true;
            case "/i": it = its.Count > 0 ? its.Pop() : it; return true;
            case "u": us.Push(u); u = true; return true;
            case "/u": u = us.Count > 0 ? us.Pop() : u; return true;
            // With nothing to close, colour and size return to their starting values, while bold,
            // italic and underline stay as they are.
            case "/color": color = cs.Count > 0 ? cs.Pop() : null; return true;
            case "/size": sz = ss.Count > 0 ? ss.Pop() : baseSize; return true;
        }
        if (lower.StartsWith("color="))
        {
            // Cut from the tag in its own letter case; only the tag name is matched in lower case.
            string v = t[6..].Trim().Trim('"', '\'');
            if (!TryParseColor(v, out var c)) return false;
            cs.Push(color);
            color = c;
            return true;
        }
        if (lower.StartsWith("size="))
        {
            string v = t[5..].Trim().Trim('"', '\'');
            bool percent = v.EndsWith('%');
            if (percent) v = v[..^1];
            if (v.EndsWith("px")) v = v[..^2];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || n < 0) return false;
            ss.Push(sz);
            // A percentage refers to the base size, not the surrounding one: 150% at base 20 gives
            // 30, even inside a run of size 40.
            sz = percent ? baseSize * n / 100f : n;
            return true;
        }
        return false;
    }

    private static bool TryParseColor(string v, out Color c)
    {
        if (v.StartsWith('#')) return Color.TryParseHtml(v, out c);
        c = v.ToLowerInvariant() switch
        {
            "red" => new Color(1, 0, 0),
            "green" => new Color(0, 0.5f, 0),
            "lime" => new Color(0, 1, 0),
            "blue" => new Color(0, 0, 1),
            "black" => Color.Black,
            "white" => Color.White,
            "yellow" => new Color(1, 1, 0),
            "cyan" or "aqua" => Color.Cyan,
            "magenta" or "fuchsia" => Color.Magenta,
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => new Color(1, 0.647f, 0),
            "purple" => new Color(0.5f, 0, 0.5f),
            "brown" => new Color(0.647f, 0.165f, 0.165f),
            _ => new Color(-1, 0, 0),
        };
        // Red of -1 marks an unknown name, since every listed colour has red of zero or more.
        return c.R >= 0;
    }
}
