using Raylib_cs;

namespace Brimvale.Platform;

/// <summary>The desktop has no display to open a window on, or the window could not be opened.</summary>
public sealed class NoDisplayException : Exception
{
    public const string NO_DISPLAY_MESSAGE =
        "The viewer needs a graphical display with OpenGL, and none was found (DISPLAY and WAYLAND_DISPLAY are not set). " +
        "Start it from a desktop session, or under a virtual display: xvfb-run -a dotnet run --project src/Launcher -- --with-standin";
    public const string NO_WINDOW_MESSAGE =
        "The viewer could not open its window: the display gave no OpenGL context. Check that the display runs and offers OpenGL.";

    public NoDisplayException(string message) : base(message) { }
}
