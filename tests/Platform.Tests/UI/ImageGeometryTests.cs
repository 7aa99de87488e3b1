/*
 * Checks the geometry and draw-list entries that Image components yield when plain, sliced or
 * filled, and how masks and group opacity reach them. Each test opens a UITestScene, builds an
 * Image through UIFactory and reads the outcome from the shared UISystem.Current, so the scene has
 * to stay open until the last read. ItemOf picks the draw item of one graphic, and Bounds and Area
 * reduce its vertices to figures that can be compared. Vertex positions are relative to the image,
 * whereas the clip rectangle is not.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Platform.Tests.UI;

public class ImageGeometryTests
{
    /// <summary>
    /// Rebuilds the draw list on each call, so a changed property shows without a Step. Single
    /// throws if the graphic has no item or more than one, which is why the checks for an absent
    /// image search the list themselves.
    /// </summary>
    private static UIDrawItem ItemOf(UITestScene ui, Graphic g) => ui.Canvas.IsActiveAndEnabled
        ? UISystem.Current.BuildDrawList().Single(i => ReferenceEquals(i.Graphic, g))
        : throw new InvalidOperationException();

    private static float Area(UIDrawItem item)
    {
        float area = 0;
        for (int i = 0; i < item.Indices.Count; i += 3)
        {
            var a = item.Vertices[item.Indices[i]].Position;
            var b = item.Vertices[item.Indices[i + 1]].Position;
            var c = item.Vertices[item.Indices[i + 2]].Position;
            // Half the cross product of two edges is the triangle's area; the absolute value keeps
            // triangles of opposite winding from cancelling out.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    private static (float minX, float minY, float maxX, float maxY) Bounds(UIDrawItem item) => (
        item.Vertices.Min(v => v.Position.X), item.Vertices.Min(v => v.Position.Y),
        item.Vertices.Max(v => v.Position.X), item.Vertices.Max(v => v.Position.Y));

    [Fact]
    public void Simple_image_fills_its_rectangle_and_preserved_aspect_fits_inside()
    {
        using var ui = new UITestScene();
        var image = UIFactory.CreateImage("I", ui.Root, new Vector2(200, 100), Color.White);
        Assert.Equal((-100f, -50f, 100f, 50f), Bounds(ItemOf(ui, image)));
        image.Sprite = Sprite.Create(new Texture2D(10, 10));
        image.PreserveAspect = true;
        // The square sprite is limited by the height: min(200 / 10, 100 / 10) = 10, giving 100 x
        // 100 centred in the rectangle.
        Assert.Equal((-50f, -50f, 50f, 50f), Bounds(ItemOf(ui, image)));
        // one canvas unit per pixel at 100 pixels per unit
        Assert.Equal(10f, image.PreferredWidth);
    }

    [Fact]
    public void Sliced_image_keeps_its_borders_and_shrinks_them_when_too_small()
    {
        using var ui = new UITestScene();
        var image = UIFactory.CreateImage("I", ui.Root, new Vector2(200, 100), Color.White);
        image.Sprite = Sprite.Create(new Texture2D(30, 30), new Vector4(10, 10, 10, 10));
        image.Type = Image.ImageType.Sliced;
        var item = ItemOf(ui, image);
        // The nine quads share no vertices, hence 36, yet their x positions fall on just four
        // column edges.
        Assert.Equal(9 * 4, item.Vertices.Count);
        var xs = item.Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -100f, -90f, 90f, 100f }, xs);
        var us = item.Vertices.Select(v => v.UV.X).Distinct().OrderBy(u => u).ToArray();
        // A border of 10 on a 30-pixel texture puts the inner UV edges at 10/30 and 20/30.
        Assert.Equal(new[] { 0f, 0.3333f, 0.6667f, 1f }, us.Select(u => MathF.Round(u, 4)).ToArray());
        image.FillCenter = false;
        Assert.Equal(8 * 4, ItemOf(ui, image).Vertices.Count);
        image.RectTransform.SizeDelta = new Vector2(10, 100);
        xs = ItemOf(ui, image).Vertices.Select(v => v.Position.X).Distinct().OrderBy(x => x).ToArray();
        // Two borders of 10 do not fit in a width of 10, so both shrink to 5 and the middle column
        // collapses at x = 0.
        Assert.Equal(new[] { -5f, 0f, 5f }, xs);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.6f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.3f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.875f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 0, 0.5f)]
    public void Filled_image_covers_its_fill_amount_of_a_square(Image.FillMethod method, int origin, float amount)
    {
        using var ui = new UITestScene();
        var image = UIFactory.CreateImage("I", ui.Root, new Vector2(100, 100), Color.White);
        image.Type = Image.ImageType.Filled;
        image.Method = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        // a square is swept evenly only where its edge is equally far: compare the fan's area with a tolerance
        float expected = 100 * 100 * amount;
        Assert.InRange(Area(ItemOf(ui, image)), expected * 0.8f, expected * 1.2f);
        image.FillAmount = 0;
        Assert.DoesNotContain(UISystem.Current.BuildDrawList(), i => ReferenceEquals(i.Graphic, image));
    }

    [Fact]
    public void Horizontal_fill_from_the_right_keeps_the_right_part()
    {
        using var ui = new UITestScene();
        var image = UIFactory.CreateImage("I", ui.Root, new Vector2(100, 20), Color.White);
        image.Type = Image.ImageType.Filled;
        image.Method = Image.FillMethod.Horizontal;
        image.FillOrigin = (int)Image.OriginHorizontal.Right;
        image.FillAmount = 0.25f;
        // A quarter of 100 is 25, measured back from the right edge at 50.
        Assert.Equal((25f, -10f, 50f, 10f), Bounds(ItemOf(ui, image)));
    }

    [Fact]
    public void Group_opacity_state_tint_and_masks_reach_the_draw_list()
    {
        using var ui = new UITestScene();
        var panel = UIFactory.CreateRect("Panel", ui.Root, new Vector2(100, 100));
        var outer = panel.SceneObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        panel.SceneObject.AddComponent<RectMask>();
        var inner = UIFactory.CreateRect("Inner", panel, new Vector2(50, 50));
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = UIFactory.CreateImage("I", inner, new Vector2(200, 200), Color.White);
        image.CrossFadeColor(new Color(1, 0, 0, 1), 0);
        var item = ItemOf(ui, image);
        // Nested groups multiply: 0.5 * 0.5 * the tint's alpha of 1 = 0.25.
        Assert.Equal(new Color(1, 0, 0, 0.25f), item.Multiply);
        // The clip is the masked 100 x 100 panel around (400, 300), not the larger image.
        Assert.Equal(new Rect(350, 250, 100, 100), item.Clip);
        outer.Alpha = 0;
        Assert.DoesNotContain(UISystem.Current.BuildDrawList(), i => ReferenceEquals(i.Graphic, image));
    }
}
