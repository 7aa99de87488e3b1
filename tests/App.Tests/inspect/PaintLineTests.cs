using System.Numerics;
using Brimvale.Platform;
using Pelorin.ImageMarkup;

namespace App.Tests.Inspect;

public class PaintLineTests
{
    private static readonly Color Ink = new(0.2f, 0.4f, 0.6f, 0.5f);

    [Theory]
    // a dot of radius 1 covers the four pixels around the point
    [InlineData(5f, 5f, 5f, 5f, 1, 4)]
    // radius 2: the corner pixels lie at d² = 4.5, inside r² + r = 6 though outside r² = 4
    [InlineData(10f, 10f, 10f, 10f, 2, 16)]
    // a segment: every pixel of its 12 x 2 block
    [InlineData(10f, 10f, 20f, 10f, 1, 24)]
    // at the corner of the picture the block is clamped to it
    [InlineData(0f, 0f, 0f, 0f, 2, 4)]
    // outside the picture nothing is painted
    [InlineData(100f, 100f, 120f, 100f, 2, 0)]
    public void PaintLine_covers_the_capsule_of_the_radius_around_the_segment(float x0, float y0, float x1, float y1, int radius, int expected)
    {
        var tex = new Texture2D(32, 32);
        CanvasManager.PaintLine(new Vector2(x0, y0), new Vector2(x1, y1), radius, Ink, tex);
        var painted = tex.GetPixels32().Where(c => c.A != 0).ToList();
        Assert.Equal(expected, painted.Count);
        // replaced, not blended: the colour as it is, half transparent
        Assert.All(painted, c => Assert.Equal(Ink.ToColor32(), c));
    }

    [Fact]
    public void A_pixel_just_outside_the_threshold_stays_untouched()
    {
        var tex = new Texture2D(32, 32);
        CanvasManager.PaintLine(new Vector2(10, 10), new Vector2(10, 10), 3, Color.Red, tex);
        // centre (13.5, 10.5): d² = 12.25 + 0.25 = 12.5 > 12; centre (12.5, 10.5): 6.25 + 0.25 inside
        Assert.Equal(0, tex.GetPixel32(13, 10).A);
        Assert.Equal(255, tex.GetPixel32(12, 10).A);
        Assert.Equal(0, tex.GetPixel32(6, 10).A);
        Assert.Equal(255, tex.GetPixel32(7, 10).A);
    }
}
