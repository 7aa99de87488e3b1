/*
 * Forwards reads and writes to the display state of the current engine and keeps no values of its
 * own.
 */
namespace Brimvale.Platform;

/// <summary>Static access to the current host's screen.</summary>
public static class Screen
{
    /// <summary>
    /// Looked up on each access, so a change of Engine.Current takes effect at the next call.
    /// </summary>
    private static DisplayState D => Engine.Current.Display;
    public static int Width => D.Width;
    public static int Height => D.Height;
    public static float Dpi => D.Dpi;
    public static Rect SafeArea => D.SafeArea;
    public static ScreenOrientation Orientation => D.Orientation;
    public static bool AutorotateToPortrait { get => D.AutorotateToPortrait; set => D.AutorotateToPortrait = value; }
    public static bool AutorotateToPortraitUpsideDown { get => D.AutorotateToPortraitUpsideDown; set => D.AutorotateToPortraitUpsideDown = value; }
    public static bool AutorotateToLandscapeLeft { get => D.AutorotateToLandscapeLeft; set => D.AutorotateToLandscapeLeft = value; }
    public static bool AutorotateToLandscapeRight { get => D.AutorotateToLandscapeRight; set => D.AutorotateToLandscapeRight = value; }
    /// <summary>
    /// Writes only the request; Orientation is read-only here and reports what the display state
    /// holds.
    /// </summary>
    public static ScreenOrientation RequestedOrientation { get => D.RequestedOrientation; set => D.RequestedOrientation = value; }
}
