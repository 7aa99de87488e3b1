/*
 * Opens the markup screen at several window sizes, switches between the pen and stamp options, and
 * checks the rectangles of the active selectable controls against the screen and pairwise against
 * each other.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace App.Tests.Inspect;

public class MarkupLayoutTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(640, 360)]
    [InlineData(1080, 1920)]
    [InlineData(1440, 2560)]
    [InlineData(2560, 1440)]
    public void Every_control_of_both_option_sets_lies_on_the_screen_without_covering_another(int width, int height)
    {
        using var rig = new MarkupRig(width: width, height: height);
        var screen = new Rect(0, 0, width, height);
        foreach (var mode in new[] { "Pen Mode Toggle", "Stamps Mode Toggle" })
        {
            rig.Click(mode);
            Canvas.ForceUpdateCanvases();
            var rects = SceneObject.FindObjectsOfType<Selectable>()
                .Where(s => s.SceneObject.ActiveInHierarchy)
                .Select(s => (s.SceneObject.Name, R: ((RectTransform)s.Transform).WorldRect)).ToList();
            // Guards the loops below, which would pass without checking anything if few or no
            // controls were found.
            Assert.True(rects.Count >= 8);
            foreach (var (name, r) in rects)
                Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= screen.XMax + 0.5f && r.YMax <= screen.YMax + 0.5f, $"{name} {r} leaves {width}x{height}");
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                {
                    var (a, b) = (rects[i].R, rects[j].R);
                    // Two controls overlap only if they share more than half a pixel both ways:
                    // edges at 100.4 and 100 still count as apart.
                    bool overlap = a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
                    Assert.False(overlap, $"{rects[i].Name} and {rects[j].Name} overlap at {width}x{height}");
                }
        }
    }
}
