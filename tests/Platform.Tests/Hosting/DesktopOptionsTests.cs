/*
 * Checks the size DesktopOptions picks for a monitor's usable area, and how a size on the command
 * line replaces that choice.
 */
using Platform.Tests.Rendering;
using Platform.Tests.Physics;
using Brimvale.Platform;

namespace Platform.Tests.Hosting;

public class DesktopOptionsTests
{
    [Theory]
    // usable monitor area, then the window: portrait where a tall enough one fits, else landscape 16:10
    [InlineData(1920, 1260, 651, 1159)]
    [InlineData(2560, 1296, 670, 1192)]
    [InlineData(3840, 2000, 720, 1280)]
    [InlineData(1280, 720, 1059, 662)]
    [InlineData(1920, 972, 1280, 800)]
    [InlineData(1366, 691, 1016, 635)]
    [InlineData(800, 540, 736, 480)]
    [InlineData(320, 240, 360, 480)]
    public void The_window_fits_the_monitor_in_portrait_when_it_allows_and_never_below_the_least_size(int monitorW, int monitorH, int w, int h)
    {
        // For 1920x1260 the height is 92 percent of 1260, rounded down to 1159, and 9/16 of that
        // gives the width 651.
        var (width, height) = DesktopOptions.SizeForMonitor(monitorW, monitorH);
        Assert.Equal((w, h), (width, height));
        Assert.True(width >= DesktopOptions.MIN_WIDTH && height >= DesktopOptions.MIN_HEIGHT);
        // A monitor under the least size, such as 320x240, gets a 360x480 window that cannot fit,
        // so it is left out.
        if (monitorW >= DesktopOptions.MIN_WIDTH && monitorH >= DesktopOptions.MIN_HEIGHT)
            Assert.True(width <= monitorW && height <= monitorH, $"{width}x{height} is larger than {monitorW}x{monitorH}");
    }

    [Theory]
    [InlineData(new string[0], true, 720, 1280)]
    [InlineData(new[] { "--width", "540", "--height", "960" }, false, 540, 960)]
    [InlineData(new[] { "--height", "700" }, false, 720, 700)]
    [InlineData(new[] { "--width", "x" }, false, 720, 1280)]
    public void The_window_follows_the_monitor_unless_the_command_line_gives_a_size(string[] args, bool follows, int w, int h)
    {
        // A lone --height keeps the width of 720. An unreadable --width keeps both defaults, yet
        // still ends following the monitor.
        var o = DesktopOptions.FromArgs(args);
        Assert.Equal(follows, o.FollowMonitor);
        Assert.Equal((w, h), (o.Width, o.Height));
    }
}
