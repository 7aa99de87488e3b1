using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace App.Tests.AppShell.Util;

public class WorldRectAndScrollTests
{
    public static TheoryData<float, float, float, float, bool> FullCases => new()
    {
        // a w x h rectangle centred at (dx, dy) against a 200 x 100 one centred at the origin
        { 0, 0, 100, 50, true },
        { 50, 25, 100, 50, true },      // its edges on the container's right and top edges: edges included
        { -50, -25, 100, 50, true },    // on the left and bottom edges
        { 51, 0, 100, 50, false },      // one unit beyond the right edge
        { 0, -26, 100, 50, false },     // one unit below the bottom
        { 0, 0, 300, 150, false },      // larger on every side
        { 0, 0, 200, 100, true },       // the same rectangle
    };

    [Theory]
    [MemberData(nameof(FullCases))]
    public void A_rectangle_is_fully_contained_only_when_it_lies_inside_edges_included(float dx, float dy, float w, float h, bool expected)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var container = UIFactory.CreateRect("Container", canvas.Transform, new Vector2(200, 100));
        var other = UIFactory.CreateRect("Other", canvas.Transform, new Vector2(w, h), new Vector2(dx, dy));
        Assert.Equal(expected, EngineHelpers.RectFullyContains(container, other));
    }

    [Fact]
    public void The_world_rectangle_runs_from_the_bottom_left_to_the_top_right_corner()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var parent = UIFactory.CreateRect("Parent", canvas.Transform, new Vector2(400, 400), new Vector2(30, 40));
        parent.LocalScale = new Vector3(2, 2, 1);
        var rect = UIFactory.CreateRect("Rect", parent, new Vector2(100, 50), new Vector2(10, 0));
        var world = EngineHelpers.GetWorldRect(rect);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        Assert.Equal(corners[0].X, world.XMin, 3);
        Assert.Equal(corners[0].Y, world.YMin, 3);
        Assert.Equal(200f, world.Width, 3);
        Assert.Equal(100f, world.Height, 3);
    }

    [Theory]
    [InlineData(0, 25f)]
    [InlineData(6, 325f)]
    [InlineData(19, 975f)]
    public void Bringing_a_row_into_view_lays_the_list_out_first_and_moves_the_content_by_the_row_place(int row, float contentY)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var scroll = UIFactory.CreateScrollView("Scroll", canvas.Transform, new Vector2(200, 200));
        var content = scroll.Content!;
        var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        RectTransform? child = null;
        for (int i = 0; i < 20; i++)
        {
            var image = UIFactory.CreateImage("Row" + i, content, new Vector2(10, 50), Color.White);
            image.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 50;
            if (i == row) child = (RectTransform)image.Transform;
        }

        // no frame has run: the rows have not been laid out yet
        scroll.BringChildIntoView(child!);

        Assert.Equal(-(contentY), child!.LocalPosition.Y, 2);
        Assert.Equal(new Vector3(0, contentY, 0), content.LocalPosition);
    }
}
