using StbImageSharp;

namespace Window.Tests;

/// <summary>
/// The viewer started as its run command starts it, at each window size the screens are laid out for: the
/// start-up screen is drawn whole with its sign-in form in the middle. The last frame of each is kept
/// ("start-up-WxH.png" in the window artifacts).
/// </summary>
public class WindowSizeTests
{
    [WindowTheory]
    [InlineData(360, 640)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void The_start_up_screen_is_drawn_whole_at_the_size(int width, int height)
    {
        var shot = Path.Combine(WindowRunner.ArtifactsFolder, $"start-up-{width}x{height}.png");
        if (File.Exists(shot)) File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "brimvale-size-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (code, output) = WindowRunner.RunViewer(shot, 90, data, "--with-standin", "--standin-port", "0",
                "--width", width.ToString(), "--height", height.ToString());
            Assert.True(code == 0, "viewer exited with " + code + ":\n" + output);
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((width, height), (image.Width, image.Height));
            (int r, int g, int b) At(int x, int y)
            {
                int i = 4 * (y * image.Width + x);
                return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            }
            // the light sign-in form in the middle, the dark background at the corners
            var middle = At(width / 2, height / 2);
            Assert.True(middle.r > 200 && middle.g > 200 && middle.b > 200, $"the middle is {middle}, not the form");
            foreach (var (x, y) in new[] { (2, height / 2), (width - 3, height / 2) })
            {
                var edge = At(x, y);
                if (width > height) Assert.True(edge.r < 80 && edge.g < 80 && edge.b < 90, $"the side at {x} is {edge}, not the background");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
