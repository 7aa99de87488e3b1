using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

/// <summary>What the camera makes of the room's poster this frame (the input of image recognition).</summary>
public readonly struct PosterSighting
{
    public PosterSlot Slot { get; init; }
    /// <summary>The print's true pose.</summary>
    public Pose Pose { get; init; }
    /// <summary>Corners of the print inside the picture and in front of the camera, 0 to 4.</summary>
    public int CornersInView { get; init; }
    public bool FullyInView => CornersInView == 4;
    /// <summary>The longest edge of the print in the picture, pixels (0 unless all corners lie in front of the camera).</summary>
    public float ProjectedSizePixels { get; init; }
    /// <summary>Degrees between the print's normal and the direction to the camera; 0 is head on.</summary>
    public float ViewAngle { get; init; }
    public bool FacesCamera { get; init; }
    /// <summary>Another surface stands between the camera and the print's centre.</summary>
    public bool Occluded { get; init; }
    public float Distance { get; init; }
}
