namespace Brimvale.Platform;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The screen the host draws into: size in pixels, density, safe area, orientation and allowed rotations.</summary>
public sealed class DisplayState
{
    public int Width { get; internal set; } = 1280;
    public int Height { get; internal set; } = 720;
    /// <summary>Dots per inch; 0 when the platform does not know.</summary>
    public float Dpi { get; internal set; } = 96f;
    /// <summary>The part of the screen free of notches and bars; the whole window unless a host sets one.</summary>
    public Rect? SafeAreaOverride { get; set; }
    public Rect SafeArea => SafeAreaOverride ?? new Rect(0, 0, Width, Height);
    public ScreenOrientation Orientation => Width > Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public ScreenOrientation RequestedOrientation { get; set; } = ScreenOrientation.AutoRotation;

    public event Action? Resized;

    public void SetSize(int width, int height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    public void SetDpi(float dpi) => Dpi = Math.Max(0, dpi);
}

/// <summary>Static access to the current host's screen.</summary>
public static class Screen
{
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
    public static ScreenOrientation RequestedOrientation { get => D.RequestedOrientation; set => D.RequestedOrientation = value; }
}
