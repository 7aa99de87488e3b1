using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>
/// A transparent paint canvas over the screenshot: a picture of the screen's size shown in its rectangle, which
/// strokes paint into pixel by pixel. Its "empty" colour is what the eraser and "Clear all" paint.
/// </summary>
public sealed class CanvasManager : Component
{
    // ---- scene data ----
    internal Color _canvasColor = Color.White;

    private RectTransform? _canvasRT;
    private Image? _canvasRI;
    private Texture2D? _tex;

    public Texture2D? Tex => _tex;
    public Color CanvasColor => _canvasColor;
    public RectTransform? RT => _canvasRT;
    public Image? RI => _canvasRI;

    protected override void Awake()
    {
        SceneObject.SetActive(true);
        _canvasRT = Transform as RectTransform;
        _canvasRI = Require<Image>();
        _tex = new Texture2D(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), TextureFormat.RGBA32, false)
        {
            Name = SceneObject.Name,
            FilterMode = FilterMode.Point,
            WrapMode = TextureWrapMode.Clamp,
        };
        Required(_canvasRI).Sprite = Sprite.Create(_tex);
        ResetCanvas();
    }

    protected override void OnDestroy()
    {
        if (_tex != null) Destroy(_tex);
    }

    public void ResetCanvas()
    {
        if (_tex == null) return;
        _tex.Fill(_canvasColor.ToColor32());
        _tex.Apply();
    }

    public bool PointerOverRect(Vector2 pointerPos) => _canvasRT != null && _canvasRT.ContainsScreenPoint(pointerPos);

    /// <summary>The screen point in canvas pixels, from the lower-left corner of the canvas rectangle.</summary>
    public Vector2 PointerCanvasPosition(Vector2 pointerPos)
    {
        if (_canvasRT == null) return pointerPos;
        var local = _canvasRT.ScreenToLocal(pointerPos);
        var r = _canvasRT.Rect;
        return new Vector2(local.X - r.X, local.Y - r.Y);
    }

    /// <summary>
    /// Paints a capsule of the radius around the segment from one point to the other (canvas pixels) in one colour,
    /// replacing the pixels without blending. A pixel takes the colour when the squared distance from its centre to
    /// the segment is at most radius² + radius. Answers whether any pixel lay inside the picture.
    /// </summary>
    public static bool PaintLine(Vector2 from, Vector2 to, int radius, Color col, Texture2D tex)
    {
        int x0 = Math.Clamp((int)MathF.Min(from.X, to.X) - radius, 0, tex.Width);
        int x1 = Math.Clamp((int)MathF.Max(from.X, to.X) + radius, 0, tex.Width);
        int y0 = Math.Clamp((int)MathF.Min(from.Y, to.Y) - radius, 0, tex.Height);
        int y1 = Math.Clamp((int)MathF.Max(from.Y, to.Y) + radius, 0, tex.Height);
        int bw = x1 - x0, bh = y1 - y0;
        if (bw <= 0 || bh <= 0) return false;
        var block = tex.GetPixels32(x0, y0, bw, bh);
        var c32 = col.ToColor32();
        float limit = (float)radius * radius + radius;
        var seg = to - from;
        float segLen2 = seg.LengthSquared();
        for (int y = 0; y < bh; y++)
            for (int x = 0; x < bw; x++)
            {
                var centre = new Vector2(x0 + x + 0.5f, y0 + y + 0.5f);
                var nearest = from;
                if (segLen2 > 0)
                {
                    float t = Math.Clamp(Vector2.Dot(centre - from, seg) / segLen2, 0f, 1f);
                    nearest = from + seg * t;
                }
                if (Vector2.DistanceSquared(centre, nearest) <= limit) block[y * bw + x] = c32;
            }
        tex.SetPixels32(x0, y0, bw, bh, block);
        tex.Apply();
        return true;
    }
}
