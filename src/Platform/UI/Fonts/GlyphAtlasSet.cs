namespace Brimvale.Platform.UI;

/// <summary>
/// The characters a font's glyph atlas holds: Latin text, punctuation and the symbols the screens use (arrows,
/// shapes, check marks and crosses). A character outside the set, or one the font lacks, is drawn as the
/// font's missing-glyph box, so layout checks ask here before a text is shown.
/// </summary>
public static class GlyphAtlasSet
{
    private static readonly (int From, int To)[] Ranges =
    {
        (32, 126),
        (160, 383),
        (0x2010, 0x203A),
        (0x20AC, 0x20AC),
        (0x2122, 0x2122),
        (0x2190, 0x21FF),
        (0x2212, 0x2212),
        (0x2302, 0x2302),
        (0x25A0, 0x25FF),
        (0x2605, 0x2606),
        (0x2713, 0x2717),
    };

    /// <summary>Whether the atlas of the font holds the character.</summary>
    public static bool Covers(Font font, int codepoint)
    {
        if (!font.HasGlyph(codepoint)) return false;
        foreach (var (from, to) in Ranges)
            if (codepoint >= from && codepoint <= to) return true;
        return false;
    }

    /// <summary>The characters of the font's atlas, in code point order.</summary>
    public static int[] Codepoints(Font font)
    {
        var list = new List<int>();
        foreach (var (from, to) in Ranges)
            for (int c = from; c <= to; c++)
                if (font.HasGlyph(c)) list.Add(c);
        return list.ToArray();
    }
}
