using System.Numerics;
using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>
/// The features of one reference image: corner points found at several scales with their binary descriptors, each
/// point placed on the printed image in metres (x to the right, y up from the centre of the print), and the
/// picture itself at a few sizes for the refinement of a found pose and for following it from frame to frame.
/// </summary>
public sealed class ReferenceImageFeatures : IDisposable
{
    internal ReferenceImageFeatures(Point2f[] planePoints, Mat descriptors, Vector2 printSize, ReferenceLevel[] levels)
    {
        PlanePoints = planePoints;
        Descriptors = descriptors;
        PrintSize = printSize;
        Levels = levels;
    }

    internal Point2f[] PlanePoints { get; }
    internal Mat Descriptors { get; }
    /// <summary>The picture from its largest size down, each about two thirds of the one before.</summary>
    internal ReferenceLevel[] Levels { get; }
    /// <summary>Width and height of the print in metres.</summary>
    public Vector2 PrintSize { get; }
    public int Count => PlanePoints.Length;

    /// <summary>For each of a picture's descriptors, the nearest few of this reference's (brute force, Hamming distance).</summary>
    internal DMatch[][] Nearest(Mat pictureDescriptors, int count)
    {
        using var matcher = new BFMatcher(NormTypes.Hamming);
        return matcher.KnnMatch(pictureDescriptors, Descriptors, count);
    }

    public void Dispose()
    {
        Descriptors.Dispose();
        foreach (var level in Levels) level.Picture.Dispose();
    }
}
