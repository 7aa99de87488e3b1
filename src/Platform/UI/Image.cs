/*
 * Turns a colour and an optional sprite into quads and triangles for a draw item, and reports
 * layout sizes taken from the same sprite. Populate is the entry to the drawing side: it gets the
 * sprite's texture region from SpriteUV, may shrink the rectangle with FitAspect, then emits one
 * quad or hands over to Sliced or Filled. The layout properties and Sliced both scale the sprite's
 * borders by UnitsPerPixel and the multiplier, so a change to that scale must be made in both.
 * IsRaycastHit uses SpriteUV as well, to find the texel under a screen point.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// A coloured rectangle, optionally showing a sprite: stretched (simple), nine-sliced by the sprite's borders,
/// or filled partly (horizontally, vertically or radially) by a fill amount.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Filled }
    /// <summary>
    /// The first two crop a quad; the radial ones build a triangle fan in Filled.
    /// </summary>
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    /// <summary>Fill origins of horizontal fills.</summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    /// <summary>
    /// FillOrigin is stored as a plain number and cast to the enumeration of the current method, so
    /// the order of these members matters. The number 1 is TopLeft here but Left for Radial180 and
    /// Right for Radial360.
    /// </summary>
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    private Sprite? _sprite;
    private float _fillAmount = 1f;

    /// <summary>
    /// Compares by reference, so setting the same sprite again costs no layout pass. A different
    /// sprite can change the minimum and preferred sizes, hence the dirty mark.
    /// </summary>
    public Sprite? Sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetLayoutDirty(); } } }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod Method { get; set; } = FillMethod.Radial360;
    /// <summary>The fill origin: a value of the origin enumeration of the fill method.</summary>
    public int FillOrigin { get; set; }
    /// <summary>
    /// Share of the image drawn when Type is Filled; the other types ignore it.
    /// </summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamping comes before the comparison, so setting 1.7 on an image already at 1 counts
            // as no change and notes nothing.
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _fillAmount) return;
            _fillAmount = v;
            World.NoteCurrentChange();
        }
    }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Scales the slicing borders down (above 1) or up (below 1).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Canvas units per sprite pixel.</summary>
    private float UnitsPerPixel => _sprite is null ? 1f : 100f / _sprite.PixelsPerUnit;

    /// <summary>Sizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (_sprite is null) return;
        var rt = RectTransform;
        // Bringing the anchors together makes SizeDelta the full size; with spread anchors it
        // would be added to the anchored span. A 64 pixel wide sprite at 50 pixels per unit
        // becomes 64 * 100 / 50 = 128 units wide.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) * UnitsPerPixel;
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    /// <summary>
    /// A sliced image can't get narrower than its left (X) and right (Z) borders without squeezing
    /// them. Borders of 10 and 10 at 100 pixels per unit with a multiplier of 2 give 20 * 1 / 2 =
    /// 10 units.
    /// </summary>
    public float MinWidth => Type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.X + _sprite.Border.Z) * UnitsPerPixel / PixelsPerUnitMultiplier : 0;
    public float MinHeight => Type == ImageType.Sliced && _sprite is not null ? (_sprite.Border.Y + _sprite.Border.W) * UnitsPerPixel / PixelsPerUnitMultiplier : 0;
    /// <summary>
    /// A sliced image asks for no more than its borders, since its middle stretches to whatever
    /// size it gets; the other types ask for the sprite's own size.
    /// </summary>
    public float PreferredWidth => _sprite is null ? 0 : Type == ImageType.Sliced ? MinWidth : _sprite.Rect.Width * UnitsPerPixel;
    public float PreferredHeight => _sprite is null ? 0 : Type == ImageType.Sliced ? MinHeight : _sprite.Rect.Height * UnitsPerPixel;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>
    /// With a value above 0, a touch hits a simple image only where its sprite's alpha is at least this value;
    /// 0 lets the whole rectangle catch touches.
    /// </summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>
    /// Narrows the base rectangle test by the sprite's alpha. The point's relative place in the
    /// whole rectangle is carried over to the sprite's texture region, then to one texel.
    /// </summary>
    public override bool IsRaycastHit(Vector2 screenPoint)
    {
        if (!base.IsRaycastHit(screenPoint)) return false;
        // With no threshold, sprite or texels there is no alpha to test, so the base result
        // stands.
        if (AlphaHitTestMinimumThreshold <= 0 || _sprite is null || _sprite.Texture is not { } tex || tex.Width == 0 || tex.Height == 0) return true;
        var rect = RectTransform.Rect;
        // Guards the divisions below against a rectangle without area.
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        var local = RectTransform.ScreenToLocal(screenPoint);
        var uv = SpriteUV();
        float u = uv.X + (local.X - rect.X) / rect.Width * uv.Width;
        float v = uv.Y + (local.Y - rect.Y) / rect.Height * uv.Height;
        // A point on the far edge can give u = 1, which is one texel too far: in a texture 64 wide
        // it yields 64 and is clamped to 63.
        int x = Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1), y = Math.Clamp((int)(v * tex.Height), 0, tex.Height - 1);
        // Alpha is scaled from 0–255 to 0–1 to match the threshold: 128 becomes about 0.502 and
        // passes a threshold of 0.5.
        return tex.GetPixel32(x, y).A / 255f >= AlphaHitTestMinimumThreshold;
    }

    // ---- geometry ----

    protected override void Populate(UIDrawItem item)
    {
        var rect = RectTransform.Rect;
        var c = Color;
        // Without a sprite the texture is null and the geometry carries just the colour.
        item.Texture = _sprite?.Texture;
        var uv = SpriteUV();
        // Sliced images keep the full rectangle, because their borders already hold their shape
        // while the middle stretches.
        if (PreserveAspect && _sprite is not null && Type != ImageType.Sliced) rect = FitAspect(rect);
        switch (Type)
        {
            // A sliced image without a sprite or without borders has nothing to slice and falls
            // through to the plain stretched quad.
            case ImageType.Sliced when _sprite is not null && _sprite.Border != Vector4.Zero:
                Sliced(item, rect, c);
                break;
            case ImageType.Filled:
                Filled(item, rect, uv, c);
                break;
            default:
                item.AddQuad(rect.Min, rect.Max, uv.Min, uv.Max, c);
                break;
        }
    }

    /// <summary>The sprite's region in normalised texture coordinates.</summary>
    private Rect SpriteUV()
    {
        // With no sprite or an empty texture the full 0–1 region is returned, which also avoids
        // dividing by a zero texture size.
        if (_sprite is null || _sprite.Texture.Width == 0 || _sprite.Texture.Height == 0) return new Rect(0, 0, 1, 1);
        float w = _sprite.Texture.Width, h = _sprite.Texture.Height;
        var r = _sprite.Rect;
        return new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h);
    }

    /// <summary>
    /// Returns the largest rectangle of the sprite's proportions that fits inside the given one.
    /// The pivot shares out the space left over: 0 keeps the result at the left or bottom, 1 at the
    /// right or top.
    /// </summary>
    private Rect FitAspect(Rect rect)
    {
        float spriteRatio = _sprite!.Rect.Width / MathF.Max(1e-6f, _sprite.Rect.Height);
        float rectRatio = rect.Width / MathF.Max(1e-6f, rect.Height);
        var pivot = RectTransform.Pivot;
        // The sprite is relatively wider, so the width stays and the height shrinks. A 2:1 sprite
        // in a 100 by 100 rectangle gets a height of 50, and a pivot Y of 0.5 moves it up by 25.
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    /// <summary>
    /// Cuts the rectangle and the sprite into a 3 by 3 grid along the borders: corners keep their
    /// proportions unless the borders must shrink, edges stretch one way and the centre both ways.
    /// </summary>
    private void Sliced(UIDrawItem item, Rect rect, Color c)
    {
        var s = _sprite!;
        float tw = s.Texture.Width, th = s.Texture.Height;
        var b = s.Border;
        // A multiplier of zero or less counts as 1, so the division stays valid.
        float k = UnitsPerPixel / (PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f);
        float left = b.X * k, bottom = b.Y * k, right = b.Z * k, top = b.W * k;
        // borders larger than the rectangle shrink in proportion
        if (left + right > rect.Width && left + right > 0) { float f = rect.Width / (left + right); left *= f; right *= f; }
        // Borders of 30 and 30 in a height of 40 are scaled by 2/3 to 20 each. The middle row then
        // has no height and is skipped below.
        if (top + bottom > rect.Height && top + bottom > 0) { float f = rect.Height / (top + bottom); top *= f; bottom *= f; }
        float[] xs = { rect.XMin, rect.XMin + left, rect.XMax - right, rect.XMax };
        float[] ys = { rect.YMin, rect.YMin + bottom, rect.YMax - top, rect.YMax };
        var r = s.Rect;
        // Texture cuts use the unscaled pixel borders, so a border that shrinks on screen still
        // shows its whole strip of the sprite.
        float[] us = { r.XMin / tw, (r.XMin + b.X) / tw, (r.XMax - b.Z) / tw, r.XMax / tw };
        float[] vs = { r.YMin / th, (r.YMin + b.Y) / th, (r.YMax - b.W) / th, r.YMax / th };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                // Drops cells without area, such as the outer columns of a sprite with no left or
                // right border.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                item.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    /// <summary>
    /// Emits just the filled share of the image. Horizontal and vertical fills crop one quad and
    /// return early; radial fills sweep a fan of triangles around a centre point.
    /// </summary>
    private void Filled(UIDrawItem item, Rect rect, Rect uv, Color c)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        switch (Method)
        {
            case FillMethod.Horizontal:
            {
                // Position and texture coordinates are cropped by the same fraction, so the sprite
                // is uncovered rather than squeezed. In a rectangle 200 wide, a fill of 0.25 from
                // the right starts 50 before the right edge.
                bool fromRight = FillOrigin == (int)OriginHorizontal.Right;
                float x0 = fromRight ? rect.XMax - rect.Width * f : rect.XMin;
                float x1 = fromRight ? rect.XMax : rect.XMin + rect.Width * f;
                float u0 = fromRight ? uv.XMax - uv.Width * f : uv.XMin;
                float u1 = fromRight ? uv.XMax : uv.XMin + uv.Width * f;
                item.AddQuad(new Vector2(x0, rect.YMin), new Vector2(x1, rect.YMax), new Vector2(u0, uv.YMin), new Vector2(u1, uv.YMax), c);
                return;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = FillOrigin == (int)OriginVertical.Top;
                float y0 = fromTop ? rect.YMax - rect.Height * f : rect.YMin;
                float y1 = fromTop ? rect.YMax : rect.YMin + rect.Height * f;
                float v0 = fromTop ? uv.YMax - uv.Height * f : uv.YMin;
                float v1 = fromTop ? uv.YMax : uv.YMin + uv.Height * f;
                item.AddQuad(new Vector2(rect.XMin, y0), new Vector2(rect.XMax, y1), new Vector2(uv.XMin, v0), new Vector2(uv.XMax, v1), c);
                return;
            }
        }
        // A complete radial fill covers the whole rectangle, so one quad replaces the fan.
        if (f >= 1)
        {
            item.AddQuad(rect.Min, rect.Max, uv.Min, uv.Max, c);
            return;
        }
        // radial: a fan from the centre point over the swept angle, cut by the rectangle
        Vector2 centre; float startDeg, sweepDeg;
        // Angles are in degrees, counter-clockwise from the positive x direction with y up. The
        // start angle depends on the direction so that both directions cover the inside: from the
        // bottom left corner, clockwise runs from 90 down to 0 and counter-clockwise from 0 up to
        // 90.
        switch (Method)
        {
            case FillMethod.Radial90:
                (centre, startDeg) = (Origin90)FillOrigin switch
                {
                    Origin90.TopLeft => (new Vector2(rect.XMin, rect.YMax), FillClockwise ? 0f : 270f),
                    Origin90.TopRight => (new Vector2(rect.XMax, rect.YMax), FillClockwise ? 270f : 180f),
                    Origin90.BottomRight => (new Vector2(rect.XMax, rect.YMin), FillClockwise ? 180f : 90f),
                    _ => (new Vector2(rect.XMin, rect.YMin), FillClockwise ? 90f : 0f),
                };
                sweepDeg = 90f;
                break;
            // The fan's centre is the middle of the chosen side. From the bottom, a clockwise fill
            // starts at 180, pointing left, passes straight up and ends at 0.
            case FillMethod.Radial180:
                (centre, startDeg) = (Origin180)FillOrigin switch
                {
                    Origin180.Left => (new Vector2(rect.XMin, rect.Center.Y), FillClockwise ? 90f : 270f),
                    Origin180.Top => (new Vector2(rect.Center.X, rect.YMax), FillClockwise ? 0f : 180f),
                    Origin180.Right => (new Vector2(rect.XMax, rect.Center.Y), FillClockwise ? 270f : 90f),
                    _ => (new Vector2(rect.Center.X, rect.YMin), FillClockwise ? 180f : 0f),
                };
                sweepDeg = 180f;
                break;
            default:
                // The centre stays in the middle; here the origin picks just the starting
                // direction, with unknown numbers treated as Bottom.
                centre = rect.Center;
                startDeg = (Origin360)FillOrigin switch { Origin360.Right => 0f, Origin360.Top => 90f, Origin360.Left => 180f, _ => 270f };
                sweepDeg = 360f;
                break;
        }
        float sign = FillClockwise ? -1f : 1f;
        float total = sweepDeg * f;
        // Holds the angles swept from the start, not absolute ones, so they grow from 0 to total
        // in either direction.
        var angles = new List<float> { 0 };
        // add the rectangle's corner directions inside the sweep so the fan follows the edges
        var corners = new[] { rect.Min, new Vector2(rect.XMin, rect.YMax), rect.Max, new Vector2(rect.XMax, rect.YMin) };
        foreach (var corner in corners)
        {
            var d = corner - centre;
            // For Radial90 one corner is the centre itself and has no direction.
            if (d.LengthSquared() < 1e-8f) continue;
            float a = MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg;
            // Measures how far the sweep travels before it reaches this corner. For a square
            // filled clockwise from the bottom left, the top right corner lies at 45, so rel is
            // (45 - 90) * -1 = 45: inside a fill of 0.75 (total 67.5), outside one of 0.4 (total
            // 36).
            float rel = MathX.Repeat((a - startDeg) * sign, 360f);
            if (rel > 0 && rel < total) angles.Add(rel);
        }
        angles.Add(total);
        // Corners were added in rectangle order; the triangles below need neighbouring angles in
        // sweep order.
        angles.Sort();
        Vector2 UVOf(Vector2 p) => new(uv.XMin + (p.X - rect.XMin) / MathF.Max(1e-6f, rect.Width) * uv.Width,
                                       uv.YMin + (p.Y - rect.YMin) / MathF.Max(1e-6f, rect.Height) * uv.Height);
        // Finds where a ray from the centre leaves the rectangle: the nearest of the sides it
        // heads for. At 45 degrees from the bottom left of a 100 by 50 rectangle, the top side is
        // reached first (t about 70.7), giving the point (50, 50). Components near zero are left
        // out, as that side would be divided by almost nothing.
        Vector2 EdgePoint(float rel)
        {
            float a = (startDeg + sign * rel) * MathX.Deg2Rad;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float t = float.PositiveInfinity;
            if (dir.X > 1e-6f) t = MathF.Min(t, (rect.XMax - centre.X) / dir.X);
            if (dir.X < -1e-6f) t = MathF.Min(t, (rect.XMin - centre.X) / dir.X);
            if (dir.Y > 1e-6f) t = MathF.Min(t, (rect.YMax - centre.Y) / dir.Y);
            if (dir.Y < -1e-6f) t = MathF.Min(t, (rect.YMin - centre.Y) / dir.Y);
            if (float.IsPositiveInfinity(t)) t = 0;
            return centre + dir * t;
        }
        var cv = new UIVertex(centre, UVOf(centre), c);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            // Skips slivers that arise when a corner falls almost exactly on the start or the end
            // of the sweep.
            if (angles[i + 1] - angles[i] < 1e-4f) continue;
            var p0 = EdgePoint(angles[i]);
            var p1 = EdgePoint(angles[i + 1]);
            // The edge points follow the sweep, so the winding of the triangles turns round with
            // FillClockwise.
            item.AddTriangle(cv, new UIVertex(p0, UVOf(p0), c), new UIVertex(p1, UVOf(p1), c));
        }
    }
}
