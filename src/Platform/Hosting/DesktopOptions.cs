using Raylib_cs;

namespace Brimvale.Platform;

public sealed class DesktopOptions
{
    public string Title { get; set; } = "Brimvale XR";
    /// <summary>The window's size at start; unless --width or --height gave it, it follows the monitor (see <see cref="SizeForMonitor"/>).</summary>
    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;
    /// <summary>Whether the window takes its size from the monitor instead (the desktop program's start without --width and --height).</summary>
    public bool FollowMonitor { get; set; }
    /// <summary>The least window size: below it the screens' smallest texts would no longer be legible.</summary>
    public const int MIN_WIDTH = 360, MIN_HEIGHT = 480;
    /// <summary>The tallest portrait window the screens are designed for.</summary>
    public const int PREFERRED_PORTRAIT_HEIGHT = 1280;
    /// <summary>A portrait window shorter than this would draw the screens too small: a landscape window is used instead.</summary>
    public const int MIN_PORTRAIT_HEIGHT = 900;
    /// <summary>Dots per inch; 0 reads it from the monitor.</summary>
    public float Dpi { get; set; }
    public string Version { get; set; } = "0.0.0";
    public string? DataFolder { get; set; }
    /// <summary>The pictures folder of the gallery; by default the user's XDG pictures folder.</summary>
    public string? PicturesFolder { get; set; }
    /// <summary>Frames to run before quitting on its own (0: until the window closes).</summary>
    public int MaxFrames { get; set; }
    /// <summary>Where to save a screenshot of the last frame, if anywhere.</summary>
    public string? ScreenshotPath { get; set; }
    public int TargetFps { get; set; } = 60;
    /// <summary>Whether frames in which nothing changed are left undrawn (see <see cref="FramePacer"/>).</summary>
    public bool SkipUnchangedFrames { get; set; } = true;

    /// <summary>Reads --width, --height, --dpi, --frames, --screenshot, --data and --pictures from the command line.</summary>
    public static DesktopOptions FromArgs(string[] args, DesktopOptions? defaults = null)
    {
        var o = defaults ?? new DesktopOptions();
        o.FollowMonitor = !args.Contains("--width") && !args.Contains("--height");
        for (int i = 0; i < args.Length - 1; i++)
        {
            string v = args[i + 1];
            switch (args[i])
            {
                case "--width": if (int.TryParse(v, out var w) && w > 0) o.Width = w; break;
                case "--height": if (int.TryParse(v, out var h) && h > 0) o.Height = h; break;
                case "--dpi": if (float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) && d >= 0) o.Dpi = d; break;
                case "--frames": if (int.TryParse(v, out var f) && f >= 0) o.MaxFrames = f; break;
                case "--screenshot": o.ScreenshotPath = v; break;
                case "--data": o.DataFolder = v; break;
                case "--pictures": o.PicturesFolder = v; break;
            }
        }
        return o;
    }

    /// <summary>
    /// The window size for a monitor's usable area (its size less the desktop's panels): a 9:16 portrait window
    /// as tall as the area allows up to <see cref="PREFERRED_PORTRAIT_HEIGHT"/>, or, on a monitor too short for a
    /// portrait window of at least <see cref="MIN_PORTRAIT_HEIGHT"/>, a 16:10 landscape window within the area;
    /// never below the least size.
    /// </summary>
    public static (int Width, int Height) SizeForMonitor(int usableWidth, int usableHeight)
    {
        if (usableWidth <= 0 || usableHeight <= 0) return (720, 1280);
        // room for the window's title bar and frame
        int height = (int)(usableHeight * 0.92f), width = (int)(usableWidth * 0.92f);
        int portraitHeight = Math.Min(PREFERRED_PORTRAIT_HEIGHT, height);
        int portraitWidth = portraitHeight * 9 / 16;
        if (portraitHeight >= MIN_PORTRAIT_HEIGHT && portraitWidth <= width) return (Math.Max(MIN_WIDTH, portraitWidth), portraitHeight);
        int landscapeWidth = Math.Min(width, 1280);
        int landscapeHeight = Math.Min(height, landscapeWidth * 10 / 16);
        landscapeWidth = Math.Min(landscapeWidth, landscapeHeight * 16 / 10);
        return (Math.Max(MIN_WIDTH, landscapeWidth), Math.Max(MIN_HEIGHT, landscapeHeight));
    }
}
