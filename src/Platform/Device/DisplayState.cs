namespace Brimvale.Platform;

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
