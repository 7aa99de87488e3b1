/*
 * Checks the pure geometry, colour and layer-mask helpers against small values that can be worked
 * out by hand. No host or scene is needed, because each call depends on its arguments alone.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell.Util;

public class GeometryAndColourTests
{
    /// <summary>
    /// After the minimum and maximum come the corners with one coordinate from the maximum (z, y,
    /// x), then those with two (yz, xz, xy). Callers may index into this order.
    /// </summary>
    [Fact]
    public void The_corners_of_a_box_come_in_a_fixed_order()
    {
        var box = Bounds.FromMinMax(new Vector3(0, 1, 2), new Vector3(3, 4, 5));
        Assert.Equal(new[]
        {
            new Vector3(0, 1, 2), new Vector3(3, 4, 5), new Vector3(0, 1, 5), new Vector3(0, 4, 2),
            new Vector3(3, 1, 2), new Vector3(0, 4, 5), new Vector3(3, 1, 5), new Vector3(3, 4, 2),
        }, Helpers.GetBoundsWorldCorners(box));
    }

    /// <summary>
    /// The segment runs from (0,0) to (10,0). Point (14,-1) projects to x = 14, beyond the end, and
    /// is pulled back to 10; (-3,2) is pulled up to 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(-3f, 2f, 0f, 0f)]
    [InlineData(14f, -1f, 10f, 0f)]
    [InlineData(10f, 0f, 10f, 0f)]
    public void The_nearest_point_of_a_segment_is_clamped_to_its_ends(float px, float py, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), Helpers.NearestPointStrict(Vector2.Zero, new Vector2(10, 0), new Vector2(px, py)));

    [Fact]
    public void A_segment_of_no_length_has_its_start_as_the_nearest_point() =>
        Assert.Equal(new Vector2(1, 1), Helpers.NearestPointStrict(new Vector2(1, 1), new Vector2(1, 1), new Vector2(5, 5)));

    [Fact]
    public void The_nearest_point_of_a_line_is_not_clamped_and_a_tiny_direction_gives_the_origin()
    {
        Assert.Equal(new Vector2(14, 0), Helpers.FindNearestPointOnLine(Vector2.Zero, new Vector2(2, 0), new Vector2(14, -1)));
        // Plain projection would give (9,2) here; a direction this short is treated as none, so
        // the origin is returned.
        Assert.Equal(new Vector2(1, 2), Helpers.FindNearestPointOnLine(new Vector2(1, 2), new Vector2(1e-6f, 0), new Vector2(9, 9)));
    }

    [Fact]
    public void Alpha_helpers_replace_only_the_alpha_or_only_the_colour()
    {
        var c = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), Helpers.GetColorWithAlpha(c, 1f));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), Helpers.GetColorWithModifiedAlpha(c, 0f));
        // The red, green and blue come from the second colour and the 0.4 alpha from the first.
        Assert.Equal(new Color(1f, 0f, 0f, 0.4f), Helpers.GetColorWithUnchangedAlpha(c, Color.Red));
    }

    /// <summary>
    /// C# uses only the low five bits of an int shift count, so layer 35 tests bit 3 and layer -1
    /// tests bit 31, the sign bit that int.MinValue sets.
    /// </summary>
    [Theory]
    [InlineData(0b1000, 3, true)]
    [InlineData(0b1000, 2, false)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 3, 35, true)]
    [InlineData(int.MinValue, -1, true)]
    public void A_mask_contains_a_layer_when_its_bit_is_set(int mask, int layer, bool expected) =>
        Assert.Equal(expected, Helpers.ContainsLayer(mask, layer));
}
