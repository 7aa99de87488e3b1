using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace App.Tests.AppShell.Util;

public class RectHelpersTests
{
    public static TheoryData<float, float, float, float, bool> Cases => new()
    {
        // a 100 x 50 rectangle centred at (dx, dy) against a 200 x 100 one centred at the origin, with a margin
        { 0, 0, 0, 0, true },        // inside
        { -60, 0, 0, 0, true },      // sticks out left: its top-right corner is inside
        { 60, 0, 0, 0, true },       // sticks out right: its bottom-left corner is inside
        { 0, 200, 0, 0, false },     // wholly above
        { 150, 0, 0, 0, false },     // its bottom-left corner on the right edge: ends are excluded
        { -150, 0, 0, 0, true },     // its top-right corner on the left edge: starts are included
        { -60, 40, 0, 0, false },    // starts 10 left of the left edge, top-right corner above the top
        { -60, 40, 20, 0, true },    // the same with a margin of 20 across: half of it reaches the corner
        { -60, 40, 0, 200, true },   // a margin upwards takes the top-right corner in
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rectangle_is_partly_contained_when_a_corner_lies_inside(float dx, float dy, float marginX, float marginY, bool expected)
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var container = UIFactory.CreateRect("Container", canvas.Transform, new Vector2(200, 100));
        var other = UIFactory.CreateRect("Other", canvas.Transform, new Vector2(100, 50), new Vector2(dx, dy));
        Vector2? margin = marginX == 0 && marginY == 0 ? null : new Vector2(marginX, marginY);
        Assert.Equal(expected, EngineHelpers.RectPartiallyContains(container, other, margin));
    }
}
