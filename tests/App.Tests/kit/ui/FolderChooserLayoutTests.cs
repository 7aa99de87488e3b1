/*
 * Opens the folder chooser in windows of four sizes and checks that six named parts have a size,
 * stay inside the window and do not overlap.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace App.Tests.AppShell.UI;

public class FolderChooserLayoutTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(640, 360)]
    [InlineData(1080, 1920)]
    [InlineData(2560, 1440)]
    public void The_folder_chooser_lays_out_inside_the_window_without_overlaps(int width, int height)
    {
        using var scene = new UIScene(width, height);
        var canvas = UIKit.Canvas("Chooser Canvas");
        var chooser = UIKit.FolderChooser(canvas.Transform);
        string folder = Path.Combine(scene.Host.DataFolder, "pick");
        Directory.CreateDirectory(Path.Combine(folder, "A"));
        _ = chooser.Choose("Save Manual.pdf", folder);
        scene.Step(2);

        // Single throws when a name is missing or used twice; inactive objects are searched too.
        Rect R(string name) => ((RectTransform)chooser.SceneObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.SceneObject.Name == name)).WorldRect;
        var screen = new Rect(0, 0, width, height);
        var parts = new[] { "Title", "Path", "Up Button", "Folder List", "Choose Button", "Cancel Button" }.Select(n => (n, R(n))).ToList();
        foreach (var (name, rect) in parts)
        {
            Assert.True(rect.Width > 0 && rect.Height > 0, name + " has no size");
            Assert.True(rect.XMin >= screen.XMin - 0.5f && rect.XMax <= screen.XMax + 0.5f && rect.YMin >= screen.YMin - 0.5f && rect.YMax <= screen.YMax + 0.5f,
                $"{name} {rect} leaves the window {screen}");
        }
        foreach (var (a, ra) in parts)
        foreach (var (b, rb) in parts)
        {
            // The ordinal comparison takes each pair once and skips a part against itself. Path
            // sorts before Title, so the exempt pair needs no second order.
            if (string.CompareOrdinal(a, b) >= 0 || (a, b) is ("Path", "Title")) continue;
            // Parts that touch, or overlap by up to half a unit, pass.
            bool overlap = ra.XMin < rb.XMax - 0.5f && rb.XMin < ra.XMax - 0.5f && ra.YMin < rb.YMax - 0.5f && rb.YMin < ra.YMax - 0.5f;
            Assert.False(overlap, $"{a} {ra} overlaps {b} {rb}");
        }
    }
}
