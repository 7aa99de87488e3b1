/*
 * Turns the UI draw list into Raylib calls, one item at a time and in list order, so later items
 * cover earlier ones. CreatePass hands out Draw, which sets the render state, switches scissor
 * rectangles and sends each item to DrawMesh and then DrawGlyphs. Both convert local points with
 * ToScreen and emit quads. Glyph atlases are built on first use by AtlasOf and kept per backend
 * and font.
 */
using System.Numerics;
using Raylib_cs;

namespace Brimvale.Platform.UI;

/// <summary>
/// Draws the UI's draw list in the window with Raylib: textured triangles for images, glyph quads from a
/// per-font atlas for text, scissor rectangles for masks. Textures are the backend's GPU copies.
/// </summary>
internal static class RaylibUIRenderer
{
    private sealed class FontAtlas
    {
        /// <summary>
        /// Index maps a code point to its position in Font's glyph and rectangle arrays.
        /// </summary>
        public Raylib_cs.Font Font;
        public Dictionary<int, int> Index = new();
    }

    /// <summary>
    /// Pixel size at which glyphs are rasterized; DrawGlyphs scales from it to the wanted text
    /// size.
    /// </summary>
    private const int AtlasSize = 64;
    // glyph atlases belong to one window's graphics context
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IRenderBackend, Dictionary<Font, FontAtlas>> Atlases = new();

    /// <summary>
    /// Returns null for any backend but Raylib's, since the pass needs Raylib's window and
    /// textures.
    /// </summary>
    internal static Action<Engine>? CreatePass(Engine engine)
    {
        if (engine.Backend is not RaylibBackend) return null;
        return Draw;
    }

    private static void Draw(Engine engine)
    {
        var list = UISystem.Of(engine).BuildDrawList();
        if (list.Count == 0) return;
        int screenH = Raylib.GetScreenHeight();
        // Flushes what is already batched, so that earlier drawing keeps the depth and culling
        // state it was issued under.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rect? clip = null;
        bool scissor = false;
        foreach (var item in list)
        {
            // Neighbouring items with an equal clip share one scissor; it changes only when the
            // clip does.
            if (item.Clip != clip)
            {
                if (scissor) { Raylib.EndScissorMode(); scissor = false; }
                clip = item.Clip;
                if (clip is { } c)
                {
                    // Rounds outward so partly covered edge pixels stay visible, and flips y: with
                    // a screen height of 600, a clip from y 100.5 to 200.5 gives y0 = 399 and y1 =
                    // 500, a height of 101.
                    int x0 = (int)MathF.Floor(c.XMin), x1 = (int)MathF.Ceiling(c.XMax);
                    int y0 = (int)MathF.Floor(screenH - c.YMax), y1 = (int)MathF.Ceiling(screenH - c.YMin);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = true;
                }
            }
            try
            {
                if (item.Vertices.Count > 0) DrawMesh(engine, item, screenH);
                if (item.Glyphs is { Count: > 0 }) DrawGlyphs(engine, item, screenH);
            }
            catch (Exception ex) { Log.Exception(ex, "Drawing " + item.Graphic.Name + " failed"); }
        }
        if (scissor) Raylib.EndScissorMode();
        // Flushes the UI's own quads before culling is switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// World space here is screen pixels with y up, so only y needs flipping for Raylib.
    /// </summary>
    private static Vector2 ToScreen(in Matrix4x4 m, Vector2 local, int screenH)
    {
        var w = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(w.X, screenH - w.Y);
    }

    private static Color32 Mul(Color a, Color b) => (a * b).ToColor32();

    private static void DrawMesh(Engine engine, UIDrawItem item, int screenH)
    {
        uint tex = item.Texture is { } t ? TextureId(engine, t) : Rlgl.GetTextureIdDefault();
        var m = item.LocalToWorld;
        var idx = item.Indices;
        const int chunk = 256;
        // everything goes through quads (a triangle as a quad with its last corner doubled): rlgl starts a
        // draw with the default texture when the primitive mode changes, so one mode keeps the texture
        for (int start = 0; start < idx.Count; start += chunk * 3)
        {
            int end = Math.Min(idx.Count, start + chunk * 3);
            // Reserves room for the whole chunk before Begin, so the batch is not flushed in the
            // middle of it: 768 indices are 256 triangles, or 1024 quad vertices.
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int i = start; i + 2 < end; i += 3)
            {
                // raylib's screen space is y down: emit in reverse to keep the winding
                for (int k = 3; k >= 0; k--)
                {
                    // For k = 3, 2, 1, 0 the corners taken are 2, 2, 1, 0: the doubled corner
                    // makes the quad collapse to the triangle.
                    var v = item.Vertices[idx[i + Math.Min(k, 2)]];
                    var c = Mul(v.Color, item.Multiply);
                    var p = ToScreen(m, v.Position, screenH);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
                    Rlgl.Vertex2f(p.X, p.Y);
                }
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static unsafe void DrawGlyphs(Engine engine, UIDrawItem item, int screenH)
    {
        var m = item.LocalToWorld;
        Font? current = null;
        FontAtlas? atlas = null;
        bool open = false;
        int inBatch = 0;
        // Ends the open quad run, if there is one; the texture may only change between runs.
        void Close()
        {
            if (!open) return;
            Rlgl.End();
            open = false;
        }
        var underlines = new List<(Vector2 min, Vector2 max, Color c)>();
        foreach (var g in item.Glyphs!)
        {
            // Drops a glyph whole, with its underline, when it passes a clip edge by more than
            // half a unit. Infinite limits drop nothing.
            if (g.X < item.TextClipMin - 0.5f || g.X + g.Advance > item.TextClipMax + 0.5f) continue;
            var color = g.Color * item.Multiply;
            // Collected before spaces are skipped, so the line also runs under the gaps between
            // words.
            if (g.Underline)
            {
                float thick = MathF.Max(1, g.Size * 0.06f);
                float y = g.Baseline + g.Size * 0.1f;
                underlines.Add((new Vector2(g.X, y), new Vector2(g.X + g.Advance, y + thick), color));
            }
            if (g.Codepoint == ' ') continue;
            if (!ReferenceEquals(g.Font, current))
            {
                Close();
                current = g.Font;
                atlas = AtlasOf(engine.Backend, g.Font);
            }
            if (atlas is null) continue;
            var f = atlas.Font;
            // A code point missing from the atlas gets the fallback glyph Raylib picks.
            if (!atlas.Index.TryGetValue(g.Codepoint, out int gi)) gi = Raylib.GetGlyphIndex(f, g.Codepoint);
            var rec = f.Recs[gi];
            var info = f.Glyphs[gi];
            float pad = f.GlyphPadding;
            float fontUnits = g.Font.Ascender - g.Font.Descender;
            // Layout units per atlas pixel. BaseSize pixels span ascender to descender: with size
            // 16, 1000 units per em, a span of 1200 and BaseSize 64, k = 0.016 / (64 / 1200) =
            // 0.3.
            float k = g.Size / g.Font.UnitsPerEm / (f.BaseSize / fontUnits);
            float left = g.X + (info.OffsetX - pad) * k;
            // Layout y runs down: the line's top lies one ascent above the baseline, and OffsetY
            // counts from there. The padding widens the quad and the texture rectangle alike, so
            // the glyph keeps its size.
            float top = g.Baseline - g.Font.AscenderEm * g.Size + (info.OffsetY - pad) * k;
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
            float shear = g.Italic ? 0.2f : 0f;
            // Negates y for the y-up local space and slants italics about the baseline: a point 10
            // above it moves 2 right, one below it moves left.
            Vector2 Corner(float x, float y) => item.TextOrigin + new Vector2(x + (g.Baseline - y) * shear, -y);
            var tl = ToScreen(m, Corner(left, top), screenH);
            var bl = ToScreen(m, Corner(left, top + h), screenH);
            var br = ToScreen(m, Corner(left + w, top + h), screenH);
            var tr = ToScreen(m, Corner(left + w, top), screenH);
            float tw = f.Texture.Width, th = f.Texture.Height;
            float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
            // Starts a new run after a font change or 256 glyphs, reserving the 1024 vertices such
            // a run can need.
            if (!open || inBatch >= 256)
            {
                Close();
                Rlgl.CheckRenderBatchLimit(4 * 256);
                Rlgl.SetTexture(f.Texture.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                open = true;
                inBatch = 0;
            }
            var c = color.ToColor32();
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
            inBatch++;
        }
        Close();
        Rlgl.SetTexture(0);
        if (underlines.Count > 0)
        {
            // Underlines are drawn last as plain quads through DrawMesh; the item has no texture,
            // so the default one is used.
            var u = new UIDrawItem { Graphic = item.Graphic, LocalToWorld = item.LocalToWorld };
            foreach (var (min, max, c) in underlines)
                u.AddQuad(item.TextOrigin + new Vector2(min.X, -max.Y), item.TextOrigin + new Vector2(max.X, -min.Y), Vector2.Zero, Vector2.One, c);
            DrawMesh(engine, u, screenH);
        }
    }

    private static unsafe FontAtlas? AtlasOf(IRenderBackend backend, Font font)
    {
        var atlases = Atlases.GetOrCreateValue(backend);
        if (atlases.TryGetValue(font, out var a)) return a;
        var cps = GlyphAtlasSet.Codepoints(font);
        Raylib_cs.Font rf;
        fixed (byte* data = font.Data)
        fixed (int* cp = cps)
        {
            // Raylib reads the file type as a C string, hence the explicit terminating zero.
            var ext = System.Text.Encoding.ASCII.GetBytes(".ttf\0");
            fixed (byte* e = ext)
                rf = Raylib.LoadFontFromMemory((sbyte*)e, data, font.Data.Length, AtlasSize, cp, cps.Length);
        }
        if (rf.GlyphCount <= 0)
        {
            Log.Error("Could not make a glyph atlas of the font " + font.Name);
            return null;
        }
        // Trilinear filtering blends between mip levels, so these must exist before the filter is
        // set.
        Raylib.GenTextureMipmaps(&rf.Texture);
        Raylib.SetTextureFilter(rf.Texture, TextureFilter.Trilinear);
        var atlas = new FontAtlas { Font = rf };
        for (int i = 0; i < rf.GlyphCount; i++) atlas.Index[rf.Glyphs[i].Value] = i;
        atlases[font] = atlas;
        return atlas;
    }

    /// <summary>The backend's GPU copy of a texture (rows bottom first, as texture coordinates count them).</summary>
    private static uint TextureId(Engine engine, Texture2D t)
    {
        // An empty texture has nothing to upload, so the default texture stands in.
        if (t.Width == 0 || t.Height == 0 || engine.Backend is not RaylibBackend rb) return Rlgl.GetTextureIdDefault();
        return rb.GetGpuTexture(t).Id;
    }
}
