/*
 * Parses a TrueType file once, in the constructor, and afterwards answers metric questions from
 * memory. Parse finds the tables, reads the vertical metrics and advance widths, then hands cmap
 * to ReadCmap, which picks one subtable and fills the code point to glyph map through ReadFormat4
 * or ReadFormat12. AdvanceEm joins the two results: code point to glyph, glyph to advance. The
 * built-in faces are loaded on first use and shared under a lock.
 */
using System.Buffers.Binary;
using System.Reflection;

namespace Brimvale.Platform.UI;

/// <summary>
/// A TrueType font: its bytes (the drawing backend makes its glyph atlas from them) and the metrics that text
/// layout needs, read from the font's own tables (head, hhea, hmtx, cmap), so text is measured the same with and
/// without a window. Sizes are in pixels per em.
/// </summary>
public sealed class Font
{
    /// <summary>
    /// Holds no entry for glyph 0, the missing glyph, so a key being present means the font has the
    /// character.
    /// </summary>
    private readonly Dictionary<int, ushort> _glyphOfCodepoint = new();
    private ushort[] _advances = Array.Empty<ushort>();
    private static Font? _regular, _bold;
    private static readonly object Gate = new();

    public string Name { get; }
    public byte[] Data { get; }
    public int UnitsPerEm { get; private set; }
    /// <summary>Typographic ascender (above the baseline, positive) in font units.</summary>
    public int Ascender { get; private set; }
    /// <summary>Typographic descender (below the baseline, negative) in font units.</summary>
    public int Descender { get; private set; }
    public int LineGap { get; private set; }
    /// <summary>The bold face used for bold text, if any.</summary>
    public Font? BoldFace { get; set; }

    private Font(string name, byte[] data)
    {
        Name = name;
        Data = data;
        Parse();
    }

    /// <summary>The shipped sans-serif face, with its bold face.</summary>
    public static Font Default
    {
        get
        {
            lock (Gate)
            {
                // _regular marks the pair as loaded. It is assigned after _bold, so if either load
                // throws it stays null and the next call tries again.
                if (_regular is null)
                {
                    _bold = FromResource("DejaVuSans-Bold.ttf");
                    _regular = FromResource("DejaVuSans.ttf");
                    _regular.BoldFace = _bold;
                    // The bold face points to itself, so asking it for its bold face still gives a
                    // bold font.
                    _bold.BoldFace = _bold;
                }
                return _regular;
            }
        }
    }

    public static Font DefaultBold
    {
        get
        {
            // Reading Default first fills _bold.
            _ = Default;
            return _bold!;
        }
    }

    public static Font Load(string name, byte[] ttf) => new(name, ttf);

    private static Font FromResource(string file)
    {
        var asm = typeof(Font).Assembly;
        using var s = asm.GetManifestResourceStream("Brimvale.Platform.UI.Fonts." + file)
                      ?? throw new InvalidOperationException("The font resource " + file + " is missing.");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return new Font(Path.GetFileNameWithoutExtension(file), ms.ToArray());
    }

    /// <summary>Height from the top of one line to the top of the next, in ems.</summary>
    public float LineHeightEm => (Ascender - Descender + LineGap) / (float)UnitsPerEm;
    public float AscenderEm => Ascender / (float)UnitsPerEm;
    public float DescenderEm => Descender / (float)UnitsPerEm;

    public bool HasGlyph(int codepoint) => _glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>The horizontal advance of a character in ems (the missing-glyph box when the font lacks it).</summary>
    public float AdvanceEm(int codepoint)
    {
        // A character the font lacks leaves glyph at 0, the missing-glyph box.
        _glyphOfCodepoint.TryGetValue(codepoint, out ushort glyph);
        if (_advances.Length == 0) return 0.5f;
        // Glyphs past the end of the array share the last advance, as in fixed-width runs: with 3
        // advances, glyph 7 uses index 2.
        int i = glyph < _advances.Length ? glyph : _advances.Length - 1;
        return _advances[i] / (float)UnitsPerEm;
    }

    // ---- table reading ----

    private void Parse()
    {
        var d = Data.AsSpan();
        if (d.Length < 12) throw new InvalidDataException("Not a TrueType font.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        var tables = new Dictionary<string, (int offset, int length)>();
        for (int i = 0; i < numTables; i++)
        {
            // The table directory starts after a 12-byte header, with 16 bytes per record: tag,
            // checksum, offset, length.
            int rec = 12 + 16 * i;
            if (rec + 16 > d.Length) break;
            string tag = System.Text.Encoding.ASCII.GetString(d.Slice(rec, 4));
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 12)..]);
            // Offsets or lengths too big for int turn negative and are dropped here; the sum is
            // taken as long so it can't overflow. A dropped table counts as absent, and T throws
            // if it is asked for.
            if (off >= 0 && len >= 0 && (long)off + len <= d.Length) tables[tag] = (off, len);
        }
        ReadOnlySpan<byte> T(string tag) =>
            tables.TryGetValue(tag, out var t) ? Data.AsSpan(t.offset, t.length) : throw new InvalidDataException("The font has no " + tag + " table.");

        var head = T("head");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head[18..]);
        // Keeps the per-em divisions away from zero.
        if (UnitsPerEm <= 0) UnitsPerEm = 1000;

        var hhea = T("hhea");
        Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
        Descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
        int numberOfHMetrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);

        var hmtx = T("hmtx");
        // Each hmtx entry is 4 bytes, an advance and a side bearing, so the count is cut to what
        // the table holds.
        numberOfHMetrics = Math.Min(numberOfHMetrics, hmtx.Length / 4);
        _advances = new ushort[numberOfHMetrics];
        for (int i = 0; i < numberOfHMetrics; i++) _advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(4 * i)..]);

        ReadCmap(T("cmap"));
    }

    private void ReadCmap(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        int best = -1, bestScore = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(cmap[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(cmap[(rec + 2)..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(rec + 4)..]);
            if (offset + 2 > cmap.Length) continue;
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[offset..]);
            // Format 12 subtables win because they reach code points above 0xFFFF, which format 4
            // can't. On equal scores the first one stays.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (score > bestScore) { best = offset; bestScore = score; }
        }
        // With no usable subtable the map stays empty, and every character measures as glyph 0.
        if (best < 0) return;
        var sub = cmap[best..];
        int fmt = BinaryPrimitives.ReadUInt16BigEndian(sub);
        if (fmt == 4) ReadFormat4(sub); else ReadFormat12(sub);
    }

    private void ReadFormat4(ReadOnlySpan<byte> s)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[6..]);
        // Four parallel arrays follow the 14-byte header, with 2 padding bytes after the first.
        // For segX2 = 8 they start at 14, 24, 32 and 40.
        int ends = 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + 2 * seg)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + 2 * seg)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + 2 * seg)..]);
            int ro = BinaryPrimitives.ReadUInt16BigEndian(s[(rangeOffsets + 2 * seg)..]);
            // 0xFFFF is left out because it only closes the segment list.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The delta is added modulo 65536: code 65 with delta -29 gives glyph 36.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the array. With
                    // rangeOffsets 40, seg 1, ro 6 and the third character of the segment, that is
                    // 40 + 2 + 6 + 4 = 52.
                    int at = rangeOffsets + 2 * seg + ro + 2 * (c - start);
                    if (at + 2 > s.Length) continue;
                    glyph = BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
                    // A stored 0 means no glyph, so the delta must not be added to it.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphOfCodepoint[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> s)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(s[12..]);
        for (int g = 0; g < groups; g++)
        {
            int at = 16 + 12 * g;
            if (at + 12 > s.Length) break;
            uint start = BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
            uint end = BinaryPrimitives.ReadUInt32BigEndian(s[(at + 4)..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(s[(at + 8)..]);
            // Cuts very wide groups: 0x10000 to 0x30000 ends at 0x20000.
            if (end - start > 0x10000) end = start + 0x10000;
            // Glyph numbers rise in step with the codes; those that don't fit a ushort are
            // skipped.
            for (uint c = start; c <= end; c++, glyph++)
                if (glyph != 0 && glyph <= 0xFFFF) _glyphOfCodepoint[(int)c] = (ushort)glyph;
        }
    }

    /// <summary>The characters this font maps, in code point order.</summary>
    public IEnumerable<int> Codepoints => _glyphOfCodepoint.Keys.OrderBy(c => c);
}
