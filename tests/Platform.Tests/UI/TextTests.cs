/*
 * Checks text layout by comparing lines, glyphs, carets and sizes with figures worked out from the
 * default font's units. The layout tests build from a string and the values Settings supplies,
 * then read the result without a scene. The last two go through a text element in a UITestScene,
 * because best fit and preferred height depend on its rectangle. Widths are advances over 2048
 * times the font size, so an A at size 20 is about 13.68 wide.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Platform.Tests.UI;

public class TextTests
{
    /// <summary>
    /// The box is unbounded by default, so nothing wraps or is cut unless a test passes a width or
    /// height.
    /// </summary>
    private static TextSettings Settings(float size = 20, float w = float.PositiveInfinity, float h = float.PositiveInfinity,
        TextAnchor align = TextAnchor.UpperLeft, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap, bool rich = true) => new()
    {
        Font = Font.Default, FontSize = size, Color = Color.Black, RichText = rich, Alignment = align,
        HorizontalOverflow = wrap, VerticalOverflow = VerticalWrapMode.Truncate, LineSpacing = 1, Extents = new Vector2(w, h),
    };

    [Fact]
    public void Metrics_come_from_the_shipped_fonts_tables()
    {
        var f = Font.Default;
        Assert.Equal(2048, f.UnitsPerEm);
        Assert.Equal(1901, f.Ascender);
        Assert.Equal(-483, f.Descender);
        Assert.Equal(1401f / 2048f, f.AdvanceEm('A'), 5);
        Assert.Equal(651f / 2048f, f.AdvanceEm(' '), 5);
        Assert.True(f.HasGlyph('€'));
        Assert.True(Font.DefaultBold.AdvanceEm('A') > f.AdvanceEm('A'));
    }

    [Fact]
    public void Measured_width_is_the_sum_of_advances()
    {
        var size = TextLayout.Measure("AW A", Settings(20));
        // The four advances add up to 5478 units, about 53.5 at size 20; an adjustment between the
        // A and the W would break the sum.
        Assert.Equal((1401 + 2025 + 651 + 1401) * 20f / 2048f, size.X, 3);
        Assert.Equal(20f * (1901 + 483) / 2048f, size.Y, 3);
    }

    [Fact]
    public void Words_wrap_at_the_box_width_and_long_words_break()
    {
        // The box is about 44.2 wide and the whole text about 61.1, so the second word has to move
        // down.
        float space = 651 * 20f / 2048f, a = 1401 * 20f / 2048f;
        // "AA AA" with room for three letters: two lines
        var l = TextLayout.Build("AA AA", Settings(20, 3 * a + space / 2));
        Assert.Equal(2, l.Lines.Count);
        // The space at the break adds nothing to the line's width, yet it keeps its index, so the
        // next line starts at character 3.
        Assert.Equal(2 * a, l.Lines[0].Width, 3);
        Assert.Equal(3, l.Lines[1].FirstChar);
        // a word longer than the line breaks inside
        var longWord = TextLayout.Build("AAAAA", Settings(20, 2.5f * a));
        // Two letters fit in a width of 2.5, so five split as 2, 2 and 1.
        Assert.Equal(3, longWord.Lines.Count);
        // no wrapping in overflow mode
        var overflow = TextLayout.Build("AA AA", Settings(20, 3 * a, wrap: HorizontalWrapMode.Overflow));
        Assert.Single(overflow.Lines);
    }

    [Fact]
    public void Line_breaks_and_vertical_truncation()
    {
        // The box holds two lines and one unit more. The third line is still counted in Lines but
        // gets no glyphs; its text starts at index 8, after two words of three letters and two
        // line breaks.
        float lineH = 20f * Font.Default.LineHeightEm;
        var l = TextLayout.Build("one\ntwo\nthree", Settings(20, 500, lineH * 2 + 1));
        Assert.Equal(3, l.Lines.Count);
        Assert.Equal(2, l.VisibleLineCount);
        Assert.DoesNotContain(l.Glyphs, g => g.CharIndex >= 8);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_lines_in_the_box(TextAnchor align, float fx, float fy)
    {
        var l = TextLayout.Build("A", Settings(20, 200, 100, align));
        float w = 1401 * 20f / 2048f, h = 20f * Font.Default.LineHeightEm;
        // The free space is shared out by the factor: centred, X is (200 - 13.68) / 2, about
        // 93.16. Top grows downwards, so LowerRight has the largest value.
        Assert.Equal((200 - w) * fx, l.Lines[0].X, 3);
        Assert.Equal((100 - h) * fy, l.Lines[0].Top, 3);
    }

    [Fact]
    public void Rich_text_tags_style_and_vanish()
    {
        var l = TextLayout.Build("a<b>B</b><color=#FF0000>r</color><i>i</i><size=40>S</size><unknown>", Settings(20));
        Assert.Equal("aBriS<unknown>", l.DisplayText);
        // Glyphs follow DisplayText, so index 4 is the S and index 5 the "<" of the unknown tag,
        // back at size 20 once the size tag has closed.
        var glyphs = l.Glyphs;
        Assert.Same(Font.Default, glyphs[0].Font);
        Assert.Same(Font.DefaultBold, glyphs[1].Font);
        Assert.Equal(new Color(1, 0, 0, 1), glyphs[2].Color);
        Assert.Equal(Color.Black, glyphs[0].Color);
        Assert.True(glyphs[3].Italic);
        Assert.Equal(40f, glyphs[4].Size);
        Assert.Equal(20f, glyphs[5].Size);
        var plain = TextLayout.Build("<b>x</b>", Settings(20, rich: false));
        Assert.Equal("<b>x</b>", plain.DisplayText);
    }

    /// <summary>
    /// The third row hides a closing tag inside another: taking out the inner one joins the rest
    /// into a new one, which must go too, or the size tag after it would take effect.
    /// </summary>
    [Theory]
    [InlineData("<color=red>official</color>", "<color=red>official</color>")]
    [InlineData("a</noparse><b>b</b>", "a<b>b</b>")]
    [InlineData("</no</noparse>parse><size=90>x", "<size=90>x")]
    [InlineData("", "")]
    public void A_literal_run_inside_rich_text_is_drawn_as_written(string outside, string shown)
    {
        var l = TextLayout.Build("<b>Model:</b> " + TextLayout.Literal(outside) + "<i>!</i>", Settings(20));
        Assert.Equal("Model: " + shown + "!", l.DisplayText);
        Assert.All(l.Glyphs, g => Assert.Equal(20f, g.Size));
        // Markup after the literal run still works, so the run closes where it should.
        Assert.True(l.Glyphs[^1].Italic);
    }

    [Fact]
    public void Caret_places_and_hit_testing_round_trip()
    {
        var l = TextLayout.Build("AW\nA", Settings(20));
        float a = 1401 * 20f / 2048f, w = 2025 * 20f / 2048f;
        Assert.Equal(a, l.CaretAt(1).x, 3);
        Assert.Equal(a + w, l.CaretAt(2).x, 3);
        // Index 3 follows the line break, so its caret is at the start of the second line, while
        // index 2 is still at the end of the first.
        var (x, top, _) = l.CaretAt(3);
        Assert.Equal(0f, x, 3);
        Assert.True(top > 0);
        // One unit into the W is nearer its left edge, giving 1. Points far to the right give the
        // end of their own line, 2 and 4.
        Assert.Equal(1, l.IndexAt(new Vector2(a + 1, 5)));
        Assert.Equal(2, l.IndexAt(new Vector2(500, 5)));
        Assert.Equal(4, l.IndexAt(new Vector2(500, top + 5)));
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var ui = new UITestScene();
        var text = UIFactory.CreateText("T", ui.Root, "AAAA", 60, new Vector2(100, 100));
        // Without wrapping the four letters stay on one line, so the width sets the limit.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 5;
        text.ResizeTextMaxSize = 60;
        // Four letters take about 2.736 times the size, so 100 allows 36.5, rounded down to 36;
        // that line is about 42 high and fits too.
        int expected = (int)MathF.Floor(100f / (4 * 1401f / 2048f));
        Assert.Equal(expected, text.FontSizeUsed);
    }

    [Fact]
    public void Preferred_height_wraps_at_the_current_width()
    {
        using var ui = new UITestScene();
        var text = UIFactory.CreateText("T", ui.Root, "one two three four five six", 20, new Vector2(1000, 10));
        float oneLine = text.PreferredHeight;
        // Only the width changes, so the extra height comes from wrapping.
        text.RectTransform.SizeDelta = new Vector2(60, 10);
        Assert.True(text.PreferredHeight > oneLine * 2.5f);
    }
}
