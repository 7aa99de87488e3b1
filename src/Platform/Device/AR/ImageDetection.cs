using System.Numerics;
using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>A reference image found in a camera picture.</summary>
public readonly struct ImageDetection
{
    /// <summary>Rotation of the print in the camera's frame (x right, y up, z forward); the print lies in its local x-z plane, y its normal.</summary>
    public Quaternion Rotation { get; init; }
    /// <summary>Centre of the print in the camera's frame, metres.</summary>
    public Vector3 Position { get; init; }
    /// <summary>Matches (or followed corners) that agree with the found pose.</summary>
    public int Inliers { get; init; }
    /// <summary>Mean distance in pixels between the matched corners and the pose's projection of them.</summary>
    public float ReprojectionError { get; init; }
    /// <summary>How well the picture, laid on the camera picture by the pose, correlates with it (1 is a perfect fit).</summary>
    public float Correlation { get; init; }
    /// <summary>Followed from the previous frame rather than found by a full search.</summary>
    public bool Followed { get; init; }

    /// <summary>The pose as plane-to-pixel homography and OpenCV rotation and translation vectors.</summary>
    internal double[] Homography { get; init; }
    internal double[] RotationVector { get; init; }
    internal double[] TranslationVector { get; init; }
}
