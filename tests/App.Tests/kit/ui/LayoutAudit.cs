using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace App.Tests.AppShell.UI;

/// <summary>
/// Walks the UI of an engine as it stands and lists what a user would see wrong: a text wider or taller than its
/// box (cut words, dropped lines, text past its box), a glyph that the atlas lacks (drawn as a box or "?"), text
/// too small to read, an interactive control outside the window, under another control or partly covered by a
/// panel. Each finding names the object's path and its rectangle in window pixels (y up), so that whoever owns
/// the screen can find it.
/// </summary>
internal static class LayoutAudit
{
    /// <summary>The window sizes every screen is checked at.</summary>
    public static readonly (int Width, int Height)[] Sizes =
    {
        (360, 640), (720, 1280), (1280, 720), (1280, 800), (1920, 1080), (2560, 1440),
    };

    /// <summary>
    /// Drawn text smaller than this (window pixels at a 1280x800 window) is not legible. A canvas that scales with
    /// the window draws its text smaller in a smaller window and larger in a larger one, so its texts are held to
    /// the size they would have at 1280x800; a canvas of constant pixels is held to it at every size.
    /// </summary>
    public const float MinTextPixels = 12f;
    private const float Slack = 1f;

    /// <summary>Gives the window the size, lets the canvases refit and the layout settle for a few frames.</summary>
    public static void Resize(HeadlessHost host, int width, int height, int frames = 3, double? dt = null)
    {
        host.Engine.Display.SetSize(width, height);
        for (int i = 0; i < frames; i++) host.Step(dt);
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>The findings at the engine's window size now; an empty list when everything fits.</summary>
    public static List<string> Check(Engine engine)
    {
        engine.MakeCurrent();
        Canvas.ForceUpdateCanvases();
        var ui = UISystem.Of(engine);
        var screen = new Rect(0, 0, engine.Display.Width, engine.Display.Height);
        var findings = new List<string>();
        var graphics = ui.GraphicsInOrder().Where(g => Shown(g) && !Parked(g.Transform, screen)).ToList();

        foreach (var text in graphics.OfType<Text>())
        {
            if (UnderPanel(text, graphics)) continue;
            CheckText(text, screen, findings);
            CheckContrast(text, graphics, findings);
        }

        // a modal layer: a shown touch catcher over (nearly) the whole window; what is drawn under it is out of reach
        int modalDepth = -1;
        foreach (var g in ui.GraphicsInOrder())
            if (g.IsActiveAndEnabled && g.Transform is RectTransform && g.RaycastTarget && CanvasGroup.AllowsRaycasts(g.Transform)
                && Covers(g.RectTransform.WorldRect, screen) && ReceivesTaps(g))
                modalDepth = Math.Max(modalDepth, g.DrawOrder);
        var controls = graphics
            .SelectMany(g => g.SceneObject.GetComponents<Selectable>())
            .Concat(Selectable.AllSelectables)
            .Distinct()
            .Where(s => Interactive(s, screen) && !Parked(s.Transform, screen))
            .Where(s => !Covers(s.RectTransform!.WorldRect, screen))
            .Where(s => s.SceneObject.GetComponentsInChildren<Graphic>().Any(g => Shown(g) && g.DrawOrder > modalDepth))
            .ToList();
        var reachable = new List<(Selectable Control, Rect Rect)>();
        foreach (var control in controls)
        {
            var rect = VisibleRect(control.RectTransform!);
            if (rect is not { } r) continue;
            if (!Inside(screen, r))
            {
                findings.Add($"{Path(control)} {Show(r)} lies outside the window {Show(screen)}");
                continue;
            }
            var cover = Covering(ui, control, r, out bool partly);
            if (cover == null) { reachable.Add((control, r)); continue; }
            var coveringControl = cover.SceneObject.GetComponentInParent<Selectable>();
            if (coveringControl != null && !Owns(coveringControl.SceneObject, control.SceneObject))
                findings.Add($"{Path(control)} {Show(r)} is under the control {Path(coveringControl)} {Show(coveringControl.RectTransform!.WorldRect)}");
            else if (partly)
                findings.Add($"{Path(control)} {Show(r)} is partly covered by {Path(cover)} {Show(cover.RectTransform.WorldRect)}");
        }
        foreach (var (control, r) in reachable)
        {
            var owner = control.Transform.Parent?.SceneObject.GetComponentInParent<Selectable>();
            if (owner != null && reachable.Any(o => ReferenceEquals(o.Control, owner)) && !Inside(owner.RectTransform!.WorldRect, r))
                findings.Add($"{Path(control)} {Show(r)} sticks out of {Path(owner)} {Show(owner.RectTransform!.WorldRect)}");
        }
        // what a card draws stays inside it: its picture, its texts and its buttons (a thumbnail into the neighbour)
        foreach (var g in graphics)
        {
            if (g is Text t && string.IsNullOrWhiteSpace(t.TextValue)) continue;
            var card = g.SceneObject.GetComponentInParent<Selectable>();
            if (card == null || ReferenceEquals(card.SceneObject, g.SceneObject) || !reachable.Any(o => ReferenceEquals(o.Control, card))) continue;
            if (g.SceneObject.GetComponentInParent<Selectable>() is { } inner && !ReferenceEquals(inner, card)) continue;
            var drawn = g is Text text ? InkRect(text, text.Layout) : VisibleRect(g.RectTransform);
            if (drawn is not { } d) continue;
            if (RectMask.ClipOf(g.Transform) is { } gClip) d = Intersect(d, gClip);
            if (d.Width < 1 || d.Height < 1) continue;
            var cardRect = card.RectTransform!.WorldRect;
            // a selection ring a little larger than its button is drawn round it on purpose
            float ring = 0.06f * MathF.Min(cardRect.Width, cardRect.Height);
            var grown = Rect.MinMax(cardRect.XMin - ring, cardRect.YMin - ring, cardRect.XMax + ring, cardRect.YMax + ring);
            if (!Inside(grown, d))
                findings.Add($"{Path(g)} {Show(d)} is drawn out of its card {Path(card)} {Show(cardRect)}");
        }
        // a small picture of a card drawn over one of its texts (a count badge over a name) hides the letters under it
        foreach (var text in graphics.OfType<Text>())
        {
            if (string.IsNullOrWhiteSpace(text.TextValue) || UnderPanel(text, graphics)) continue;
            var textCard = text.SceneObject.GetComponentInParent<Selectable>();
            if (textCard == null) continue;
            if (InkRect(text, text.Layout) is not { } ink) continue;
            if (RectMask.ClipOf(text.Transform) is { } inkClip) ink = Intersect(ink, inkClip);
            foreach (var badge in graphics)
            {
                if (badge is not Image || badge.DrawOrder <= text.DrawOrder || Effective(badge).A < 0.3f) continue;
                if (Owns(badge.SceneObject, text.SceneObject) || Owns(text.SceneObject, badge.SceneObject)) continue;
                if (!ReferenceEquals(badge.SceneObject.GetComponentInParent<Selectable>(), textCard)) continue;
                if (VisibleRect(badge.RectTransform) is not { } b) continue;
                // a panel laid over the text's middle is a dialog over a form, said by UnderPanel
                if (b.Width * b.Height >= ink.Width * ink.Height) continue;
                var both = Intersect(ink, b);
                if (both.Width > 2 && both.Height > 2)
                    findings.Add($"{Path(text)} {Quote(text.Layout.DisplayText)} drawn at {Show(ink)} is under {Path(badge)} {Show(b)}");
            }
        }
        // a text that belongs to no control must not run into one (a version line over a button)
        foreach (var text in graphics.OfType<Text>())
        {
            if (string.IsNullOrWhiteSpace(text.TextValue) || text.SceneObject.GetComponentInParent<Selectable>() != null || UnderPanel(text, graphics)) continue;
            if (InkRect(text, text.Layout) is not { } ink) continue;
            if (RectMask.ClipOf(text.Transform) is { } textClip) ink = Intersect(ink, textClip);
            foreach (var (control, r) in reachable)
            {
                var both = Intersect(ink, r);
                if (both.Width > 2 && both.Height > 2)
                    findings.Add($"{Path(text)} {Quote(text.Layout.DisplayText)} drawn at {Show(ink)} runs into {Path(control)} {Show(r)}");
            }
        }
        for (int i = 0; i < reachable.Count; i++)
            for (int j = i + 1; j < reachable.Count; j++)
            {
                var (a, ra) = reachable[i];
                var (b, rb) = reachable[j];
                if (Owns(a.SceneObject, b.SceneObject) || Owns(b.SceneObject, a.SceneObject)) continue;
                var both = Intersect(ra, rb);
                if (both.Width > 2 && both.Height > 2)
                    findings.Add($"{Path(a)} {Show(ra)} overlaps {Path(b)} {Show(rb)}");
            }
        return findings;
    }

    /// <summary>Fails with every finding, at every size, of a screen set up by the caller.</summary>
    public static void AssertFits(HeadlessHost host, string screenName, Action<int, int>? afterResize = null, int frames = 3, double? dt = null)
    {
        var all = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            Resize(host, w, h, frames, dt);
            afterResize?.Invoke(w, h);
            foreach (var f in Check(host.Engine)) all.Add($"{screenName} at {w}x{h}: {f}");
        }
        Assert.True(all.Count == 0, $"{all.Count} layout faults:\n" + string.Join("\n", all));
    }

    // ---- texts ----

    private static void CheckText(Text text, Rect screen, List<string> findings)
    {
        if (string.IsNullOrWhiteSpace(text.TextValue)) return;
        var rt = text.RectTransform;
        var box = rt.WorldRect;
        var visible = VisibleRect(rt);
        if (visible == null) return;
        var layout = text.Layout;
        string quote = Quote(layout.DisplayText);
        string where = $"{Path(text)} {quote} {Show(box)}";
        var size = rt.Size;
        var field = text.SceneObject.GetComponentInParent<InputField>();
        bool fieldText = field != null && ReferenceEquals(field.TextComponent, text);

        foreach (var g in layout.Glyphs)
            if (!GlyphAtlasSet.Covers(g.Font, g.Codepoint))
            {
                findings.Add($"{where} draws U+{g.Codepoint:X4} '{char.ConvertFromUtf32(g.Codepoint)}', which the glyph atlas lacks (shown as \"?\")");
                break;
            }

        float scale = rt.LocalToWorld.M11 == 0 ? 1 : MathF.Abs(new Vector2(rt.LocalToWorld.M11, rt.LocalToWorld.M12).Length());
        float pixels = layout.FontSizeUsed * scale;
        float atReference = pixels * ReferenceSizeRatio(text);
        if (atReference < MinTextPixels - 0.05f)
            findings.Add($"{where} is drawn {pixels.ToString("0.0", CultureInfo.InvariantCulture)} px high ({atReference.ToString("0.0", CultureInfo.InvariantCulture)} px at 1280x800)");

        if (fieldText) return; // a field scrolls its text inside its box

        if (text.HorizontalOverflow == HorizontalWrapMode.Wrap)
        {
            for (int i = 0; i + 1 < layout.Lines.Count && i + 1 < Math.Max(1, layout.VisibleLineCount) + 1; i++)
            {
                var line = layout.Lines[i];
                if (line.EndChar <= line.FirstChar || line.EndChar >= layout.DisplayText.Length) continue;
                char last = layout.DisplayText[line.EndChar - 1], next = layout.DisplayText[line.EndChar];
                if (!char.IsWhiteSpace(last) && last != '-' && last != '/' && !char.IsWhiteSpace(next))
                {
                    findings.Add($"{where} breaks a word (\"{Quote(layout.DisplayText[line.FirstChar..line.EndChar])}\" | ...): its box is too narrow");
                    break;
                }
            }
        }
        if (layout.VisibleLineCount < layout.Lines.Count)
            findings.Add($"{where} shows {layout.VisibleLineCount} of its {layout.Lines.Count} lines");
        if (layout.Width > size.X + Slack)
            findings.Add($"{where} is {layout.Width:0} wide in a box {size.X:0} wide");
        if (text.VerticalOverflow == VerticalWrapMode.Overflow && layout.Lines.Count > 0)
        {
            float lineHeight = layout.Lines[0].Height;
            if (layout.Height > size.Y + 0.25f * lineHeight + Slack)
                findings.Add($"{where} is {layout.Height:0} high in a box {size.Y:0} high");
        }

        // the drawn lines against the window
        if (layout.VisibleLineCount > 0)
        {
            var ink = InkRect(text, layout);
            if (ink is { } r && RectMask.ClipOf(text.Transform) is null && !Inside(screen, r))
                findings.Add($"{where} is drawn at {Show(r)}, outside the window {Show(screen)}");
        }
    }

    /// <summary>How much larger the text's canvas draws at 1280x800 than at the window's size now (1 for constant pixels).</summary>
    private static float ReferenceSizeRatio(Text text)
    {
        var canvas = text.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null || canvas.UIScaleMode != Canvas.ScaleMode.ScaleWithScreenSize || canvas.ReferenceResolution.X <= 0 || canvas.ReferenceResolution.Y <= 0) return 1f;
        // a panel pinned to a part in the room is drawn at a pixel size of its own, not the window's
        if (canvas.SceneObject.GetComponentInParent<XR.GraphicalDataDisplay.DataDisplayTrackingController>() != null) return 1f;
        float Scale(float w, float h)
        {
            float logW = MathF.Log2(w / canvas.ReferenceResolution.X), logH = MathF.Log2(h / canvas.ReferenceResolution.Y);
            return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(canvas.MatchWidthOrHeight, 0f, 1f));
        }
        return Scale(1280, 800) / Scale(Brimvale.Platform.Screen.Width, Brimvale.Platform.Screen.Height);
    }

    /// <summary>
    /// Text against what is drawn behind its middle: a contrast ratio (of relative luminance) of at least 4.5, or
    /// 3 for text drawn 24 px or larger. Behind it must be plain colour panels that cover it whole; over a
    /// picture, a sprite or the camera view nothing is said.
    /// </summary>
    private static void CheckContrast(Text text, List<Graphic> shown, List<string> findings)
    {
        if (string.IsNullOrWhiteSpace(text.TextValue) || text.Layout.VisibleLineCount == 0 || ShownAsUnavailable(text)) return;
        if (ReadPoint(text) is not { } point) return;
        var below = shown.Where(g => g is Image && g.DrawOrder < text.DrawOrder && g.RectTransform.ContainsScreenPoint(point)
                                     && !(RectMask.ClipOf(g.Transform) is { } clip && !clip.Contains(point)))
            .OrderBy(g => g.DrawOrder).ToList();
        // the backdrop, composed from the topmost opaque panel up
        int start = below.FindLastIndex(g => Effective(g).A >= 0.99f);
        if (start < 0) return;
        if (below.Skip(start).Any(g => g is Image { Sprite: not null })) return;
        var back = Effective(below[start]);
        foreach (var g in below.Skip(start + 1))
        {
            var c = Effective(g);
            back = new Color(back.R + (c.R - back.R) * c.A, back.G + (c.G - back.G) * c.A, back.B + (c.B - back.B) * c.A, 1);
        }
        var fore = Effective(text);
        fore = new Color(back.R + (fore.R - back.R) * fore.A, back.G + (fore.G - back.G) * fore.A, back.B + (fore.B - back.B) * fore.A, 1);
        float l1 = Luminance(fore), l2 = Luminance(back);
        float ratio = (MathF.Max(l1, l2) + 0.05f) / (MathF.Min(l1, l2) + 0.05f);
        var rt = text.RectTransform;
        float pixels = text.Layout.FontSizeUsed * new Vector2(rt.LocalToWorld.M11, rt.LocalToWorld.M12).Length();
        float needed = pixels >= 24 ? 3f : 4.5f;
        if (ratio < needed)
            findings.Add($"{Path(text)} {Quote(text.Layout.DisplayText)} {Show(rt.WorldRect)} has a contrast of {ratio.ToString("0.0", CultureInfo.InvariantCulture)}:1 against {Path(below[start])} (needs {needed.ToString("0.0", CultureInfo.InvariantCulture)}:1)");
    }

    /// <summary>Whether a panel drawn later covers the text's middle (a dialog over a form): the text is not what the user reads.</summary>
    private static bool UnderPanel(Text text, List<Graphic> shown)
    {
        if (ReadPoint(text) is not { } point) return false;
        return shown.Any(g => g is Image && g.DrawOrder > text.DrawOrder && Effective(g).A >= 0.3f && g.RectTransform.ContainsScreenPoint(point)
                              && !(RectMask.ClipOf(g.Transform) is { } clip && !clip.Contains(point)));
    }

    /// <summary>The middle of what shows of the text's lines inside its masks; null when a mask hides most of them (a row half scrolled away).</summary>
    private static Vector2? ReadPoint(Text text)
    {
        if (InkRect(text, text.Layout) is not { } ink) return null;
        if (RectMask.ClipOf(text.Transform) is not { } clip) return ink.Center;
        var seen = Intersect(ink, clip);
        return seen.Width * seen.Height >= 0.5f * ink.Width * ink.Height ? seen.Center : null;
    }

    /// <summary>A text faded on purpose (a control shown as unavailable) is not held to the contrast a user must read.</summary>
    private static bool ShownAsUnavailable(Text text)
    {
        if (CanvasGroup.AlphaOf(text.Transform) < 0.99f || !CanvasGroup.AllowsInteraction(text.Transform)) return true;
        var control = text.SceneObject.GetComponentInParent<Selectable>();
        return control != null && !control.IsInteractable();
    }

    private static Color Effective(Graphic g)
    {
        var c = g.Color * g.CurrentTint;
        return c.WithAlpha(c.A * CanvasGroup.AlphaOf(g.Transform));
    }

    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>The window rectangle the shown lines take (their width, ascender to descender).</summary>
    private static Rect? InkRect(Text text, TextLayout layout)
    {
        var rt = text.RectTransform;
        var local = rt.Rect;
        float minX = float.MaxValue, maxX = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < layout.VisibleLineCount; i++)
        {
            var l = layout.Lines[i];
            if (l.Width <= 0) continue;
            minX = MathF.Min(minX, l.X);
            maxX = MathF.Max(maxX, l.X + l.Width);
            top = MathF.Min(top, l.Top);
            bottom = MathF.Max(bottom, l.Top + l.Height);
        }
        if (minX > maxX) return null;
        var a = rt.LocalToWorld;
        var p0 = Vector3.Transform(new Vector3(local.XMin + minX + text.ScrollOffset.X, local.YMax - bottom, 0), a);
        var p1 = Vector3.Transform(new Vector3(local.XMin + maxX + text.ScrollOffset.X, local.YMax - top, 0), a);
        return Rect.MinMax(MathF.Min(p0.X, p1.X), MathF.Min(p0.Y, p1.Y), MathF.Max(p0.X, p1.X), MathF.Max(p0.Y, p1.Y));
    }

    // ---- controls ----

    private static bool Shown(Graphic g)
    {
        if (!g.IsActiveAndEnabled || g.Transform is not RectTransform) return false;
        if (CanvasGroup.AlphaOf(g.Transform) <= 0.01f) return false;
        var tint = g.CurrentTint;
        if (tint.A <= 0.01f || g.Color.A <= 0.01f) return false;
        var root = g.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        return root != null && root.IsActiveAndEnabled;
    }

    private static bool Interactive(Selectable s, Rect screen)
    {
        if (!s.IsActiveAndEnabled || !s.IsInteractable() || s.RectTransform is null) return false;
        if (!CanvasGroup.AllowsInteraction(s.Transform) || !CanvasGroup.AllowsRaycasts(s.Transform)) return false;
        if (CanvasGroup.AlphaOf(s.Transform) <= 0.01f) return false;
        var root = s.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (root == null || !root.IsActiveAndEnabled || !root.ReceivesEventSystemRaycasts) return false;
        // a control that nothing draws and nothing hits is not there for the user
        return s.SceneObject.GetComponentsInChildren<Graphic>().Any(g => g.RaycastTarget && Shown(g));
    }

    private static bool Covers(Rect r, Rect screen) =>
        r.XMin <= screen.XMin + Slack && r.YMin <= screen.YMin + Slack && r.XMax >= screen.XMax - Slack && r.YMax >= screen.YMax - Slack;

    private static bool ReceivesTaps(Graphic g)
    {
        var root = g.SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        return root != null && root.ReceivesEventSystemRaycasts;
    }

    /// <summary>Whether a panel above the object lies wholly outside the window: a drawer slid away, not a misplaced control.</summary>
    private static bool Parked(Transform t, Rect screen)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Canvas>() != null) return false;
            if (p is RectTransform rt && p.SceneObject.GetComponent<Image>() is { } image && image.Enabled && !rt.WorldRect.Overlaps(screen))
                return true;
        }
        return false;
    }

    /// <summary>The part of a rectangle its masks leave visible; null when they hide it all (a row scrolled away).</summary>
    private static Rect? VisibleRect(RectTransform rt)
    {
        var r = rt.WorldRect;
        if (RectMask.ClipOf(rt) is { } clip) r = Intersect(r, clip);
        return r.Width > 0.5f && r.Height > 0.5f ? r : null;
    }

    /// <summary>
    /// What a tap at the control's middle and near its corners hits first, when that is not the control: null
    /// when the control takes every tap. Partly is set when some taps reach it and others do not.
    /// </summary>
    private static Graphic? Covering(UISystem ui, Selectable control, Rect r, out bool partly)
    {
        var points = new[]
        {
            r.Center,
            new Vector2(r.XMin + r.Width * 0.2f, r.YMin + r.Height * 0.25f),
            new Vector2(r.XMax - r.Width * 0.2f, r.YMin + r.Height * 0.25f),
            new Vector2(r.XMin + r.Width * 0.2f, r.YMax - r.Height * 0.25f),
            new Vector2(r.XMax - r.Width * 0.2f, r.YMax - r.Height * 0.25f),
        };
        Graphic? first = null;
        int reached = 0;
        var hits = new List<RaycastResult>();
        foreach (var p in points)
        {
            ui.RaycastAll(p, hits);
            var top = hits.Count > 0 ? hits[0] : default;
            if (top.IsValid && Owns(control.SceneObject, top.GameObject)) { reached++; continue; }
            // nothing of the control to hit there (a hole in its own look, where its panel shows through)
            if (!top.IsValid || Owns(top.GameObject, control.SceneObject)) { reached++; continue; }
            first ??= top.Graphic;
        }
        partly = reached > 0 && first != null;
        return first;
    }

    private static bool Owns(SceneObject parent, SceneObject child)
    {
        for (var t = child.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, parent)) return true;
        return false;
    }

    // ---- helpers ----

    private static bool Inside(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin - Slack && inner.XMax <= outer.XMax + Slack && inner.YMin >= outer.YMin - Slack && inner.YMax <= outer.YMax + Slack;

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0, 0) : Rect.MinMax(x0, y0, x1, y1);
    }

    private static string Path(Component c) => MissingLinkException.PathOf(c.SceneObject);

    private static string Quote(string s)
    {
        s = s.Replace("\n", "\\n");
        return "\"" + (s.Length > 40 ? s[..40] + "..." : s) + "\"";
    }

    private static string Show(Rect r) => string.Create(CultureInfo.InvariantCulture, $"[{r.XMin:0},{r.YMin:0} {r.Width:0}x{r.Height:0}]");
}
