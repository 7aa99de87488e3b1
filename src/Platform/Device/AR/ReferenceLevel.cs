using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>The reference picture at one size (grey), and the corners on it worth following, on the print's plane.</summary>
internal sealed record ReferenceLevel(Mat Picture, Point2f[] TrackPoints)
{
    public int Width => Picture.Width;
    public int Height => Picture.Height;
}
