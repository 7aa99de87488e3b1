using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>Saves screenshots to the gallery and reports the result in a text panel near the bottom of the screen.</summary>
public sealed class ImageSaver : Component
{
    /// <summary>Height of the save-result text panel above the screen bottom.</summary>
    public static float OutputTextYPos { get; private set; }

    /// <summary>Places the save-result text panel at that height above the screen bottom.</summary>
    public static void SetOutputTextYPos(float y) => OutputTextYPos = y;
}
