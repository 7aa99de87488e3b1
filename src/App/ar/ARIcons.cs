/*
 * Computes the icons pixel by pixel: Icon maps each pixel to a point in a square from -1 to 1,
 * tests it against the formula of the requested shape and makes it coloured or clear. Nothing is
 * cached, so each call fills a new texture and sprite.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>The small icons of the AR scene's banner and placement overlay, drawn as pictures.</summary>
internal static class ARIcons
{
    internal enum IconShape { Ring, Disc, Bars, Grid, Cross, Crosshair, RotateClockwise, RotateCounterClockwise }

    /// <summary>A small white-on-clear picture of a shape in a colour, 64 pixels square.</summary>
    internal static Sprite Icon(IconShape shape, Color colour)
    {
        const int N = 64;
        var texture = new Texture2D(N, N) { Name = "Icon " + shape, WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[N * N];
        for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++)
        {
            // Samples pixel centres, which keeps the range symmetric: x = 0 gives u = -0.984 and x
            // = 63 gives 0.984.
            float u = (x + 0.5f) / N * 2 - 1, v = (y + 0.5f) / N * 2 - 1;
            if (shape == IconShape.RotateCounterClockwise) u = -u;
            float r = MathF.Sqrt(u * u + v * v);
            // Disc adds eight rays, one for each peak of |sin 4a| in a full turn. Grid repeats
            // every 0.5 with strokes 0.125 wide; the 0.85 limit cuts off the stroke at -1, leaving
            // those that start at -0.5, 0 and 0.5.
            bool on = shape switch
            {
                IconShape.Ring => r is > 0.62f and < 0.9f,
                IconShape.Disc => r < 0.55f || (r < 0.95f && MathF.Abs(MathF.Sin(MathF.Atan2(v, u) * 4)) > 0.92f),
                IconShape.Bars => MathF.Abs(v) < 0.7f && (MathF.Abs(u + 0.5f) < 0.12f || MathF.Abs(u) < 0.12f || MathF.Abs(u - 0.5f) < 0.12f),
                IconShape.Grid => MathF.Abs(u) < 0.85f && MathF.Abs(v) < 0.85f && (Frac((u + 1) * 2) < 0.25f || Frac((v + 1) * 2) < 0.25f),
                IconShape.Cross => MathF.Abs(u - v) < 0.2f && r < 0.9f || MathF.Abs(u + v) < 0.2f && r < 0.9f,
                IconShape.Crosshair => (r is > 0.8f and < 0.92f) || (MathF.Abs(u) < 0.05f && MathF.Abs(v) is > 0.2f and < 0.6f)
                    || (MathF.Abs(v) < 0.05f && MathF.Abs(u) is > 0.2f and < 0.6f),
                IconShape.RotateClockwise or IconShape.RotateCounterClockwise => TurnArrow(u, v, r),
                _ => false,
            };
            // Clear pixels keep the colour and lose only alpha, so smoothing at the edges blends
            // in no dark fringe.
            pixels[y * N + x] = on ? colour : new Color(colour.R, colour.G, colour.B, 0f);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }

    /// <summary>A ring open at the top right whose end carries an arrow head pointing clockwise.</summary>
    private static bool TurnArrow(float u, float v, float r)
    {
        float angle = MathF.Atan2(v, u) * MathX.Rad2Deg;
        if (r is > 0.5f and < 0.72f && !(angle is > 40f and < 100f)) return true;
        // 0.61 is the middle of the ring's band from 0.5 to 0.72, so the head is centred on the
        // stroke.
        var end = new Vector2(MathF.Cos(40 * MathX.Deg2Rad), MathF.Sin(40 * MathX.Deg2Rad)) * 0.61f;
        var tangent = new Vector2(MathF.Sin(40 * MathX.Deg2Rad), -MathF.Cos(40 * MathX.Deg2Rad));
        var radial = new Vector2(tangent.Y, -tangent.X);
        var d = new Vector2(u, v) - end;
        float along = Vector2.Dot(d, -tangent), across = MathF.Abs(Vector2.Dot(d, radial));
        // The half width falls from 0.22 at along = -0.05 to 0 at 0.3, giving a triangle whose
        // base slightly overlaps the ring's end.
        return along is > -0.05f and < 0.3f && across < 0.22f * (0.3f - along) / 0.35f;
    }

    private static float Frac(float v) => v - MathF.Floor(v);
}
