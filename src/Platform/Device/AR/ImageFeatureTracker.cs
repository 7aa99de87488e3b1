using System.Numerics;
using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>Why a picture cannot serve as a reference image.</summary>
public enum ReferenceImageProblem { None, TooSmall, TooFewFeatures, Unreadable }

/// <summary>
/// The features of one reference image: corner points found at several scales with their binary descriptors, each
/// point placed on the printed image in metres (x to the right, y up from the centre of the print).
/// </summary>
public sealed class ReferenceImageFeatures : IDisposable
{
    internal ReferenceImageFeatures(Point2f[] planePoints, Mat descriptors, Vector2 printSize)
    {
        PlanePoints = planePoints;
        Descriptors = descriptors;
        PrintSize = printSize;
    }

    internal Point2f[] PlanePoints { get; }
    internal Mat Descriptors { get; }
    /// <summary>Width and height of the print in metres.</summary>
    public Vector2 PrintSize { get; }
    public int Count => PlanePoints.Length;

    public void Dispose() => Descriptors.Dispose();
}

/// <summary>A reference image found in a camera picture.</summary>
public readonly struct ImageDetection
{
    /// <summary>Rotation of the print in the camera's frame (x right, y up, z forward); the print lies in its local x-z plane, y its normal.</summary>
    public Quaternion Rotation { get; init; }
    /// <summary>Centre of the print in the camera's frame, metres.</summary>
    public Vector3 Position { get; init; }
    /// <summary>Matches that agree with the found pose.</summary>
    public int Inliers { get; init; }
    /// <summary>Mean distance in pixels between the matched corners and the pose's projection of them.</summary>
    public float ReprojectionError { get; init; }
}

/// <summary>
/// Finds printed images in camera pictures by their features: corner points with binary descriptors (ORB) of the
/// reference at several scales, matched against the picture's with a ratio test, a homography fitted by RANSAC to
/// drop wrong matches, and the pose of the print solved from the remaining matches with the camera's intrinsics
/// and the print's true size. Thread-safe: each call uses its own detectors, so it runs on any worker.
/// </summary>
public static class ImageFeatureTracker
{
    /// <summary>The fewest features a reference image must have to be tracked (a plain card has a handful).</summary>
    public const int MIN_REFERENCE_FEATURES = 80;
    /// <summary>The fewest cells of a 16 by 16 grid over the picture that must hold a feature.</summary>
    public const int MIN_COVERED_CELLS = 40;
    private const int GRID = 16;
    /// <summary>The smallest side, in pixels, of a reference image.</summary>
    public const int MIN_REFERENCE_SIDE = 64;
    /// <summary>Matches that agree with the pose needed to report the image at all, and to report it as fully tracked.</summary>
    public const int MIN_INLIERS_LIMITED = 12;
    public const int MIN_INLIERS_TRACKING = 30;
    private const float RATIO_TEST = 0.8f;
    private const double RANSAC_THRESHOLD_PIXELS = 4.0;
    private static readonly int[] ReferenceScales = { 640, 400, 240, 150 };

    /// <summary>
    /// The features of a picture given as grey pixels (top row first) printed at the given width; null with the
    /// problem when the picture is too small or too plain to be found again.
    /// </summary>
    public static ReferenceImageFeatures? ExtractReference(byte[] grey, int width, int height, float printWidthMetres, out ReferenceImageProblem problem)
    {
        problem = ReferenceImageProblem.None;
        if (width < MIN_REFERENCE_SIDE || height < MIN_REFERENCE_SIDE || grey.Length < width * height)
        {
            problem = ReferenceImageProblem.TooSmall;
            return null;
        }
        var printSize = new Vector2(printWidthMetres, printWidthMetres * height / width);
        using var source = Mat.FromPixelData(height, width, MatType.CV_8UC1, grey, 0);
        var points = new List<Point2f>();
        var descriptors = new List<Mat>();
        try
        {
            using var orb = ORB.Create(nFeatures: 700, scaleFactor: 1.25f, nLevels: 4, edgeThreshold: 15, patchSize: 15);
            int longSide = Math.Max(width, height);
            foreach (int target in ReferenceScales)
            {
                if (target > longSide && target != ReferenceScales[0]) continue;
                double scale = Math.Min(1.0, (double)target / longSide);
                using var scaled = new Mat();
                if (scale < 1.0) Cv2.Resize(source, scaled, new Size(0, 0), scale, scale, InterpolationFlags.Area);
                else source.CopyTo(scaled);
                using var smoothed = new Mat();
                Cv2.GaussianBlur(scaled, smoothed, new Size(3, 3), 0);
                var descriptor = new Mat();
                orb.DetectAndCompute(smoothed, null, out var keyPoints, descriptor);
                if (keyPoints.Length == 0) { descriptor.Dispose(); continue; }
                foreach (var k in keyPoints)
                {
                    // pixel centre to the print's plane: x to the right, y up, the origin at the centre
                    float u = (float)((k.Pt.X + 0.5) / scaled.Width);
                    float v = (float)((k.Pt.Y + 0.5) / scaled.Height);
                    points.Add(new Point2f((u - 0.5f) * printSize.X, (0.5f - v) * printSize.Y));
                }
                descriptors.Add(descriptor);
            }
            if (points.Count < MIN_REFERENCE_FEATURES || CoveredCells(points, printSize) < MIN_COVERED_CELLS)
            {
                problem = ReferenceImageProblem.TooFewFeatures;
                return null;
            }
            var all = new Mat();
            Cv2.VConcat(descriptors.ToArray(), all);
            return new ReferenceImageFeatures(points.ToArray(), all, printSize);
        }
        finally
        {
            foreach (var d in descriptors) d.Dispose();
        }
    }

    /// <summary>
    /// How many cells of a 16 by 16 grid over the print hold a feature: a plain card with a frame has its features
    /// in the few cells of its corners, a poster all over.
    /// </summary>
    private static int CoveredCells(List<Point2f> points, Vector2 printSize)
    {
        var cells = new HashSet<int>();
        foreach (var p in points)
        {
            int x = Math.Clamp((int)((p.X / printSize.X + 0.5f) * GRID), 0, GRID - 1);
            int y = Math.Clamp((int)((p.Y / printSize.Y + 0.5f) * GRID), 0, GRID - 1);
            cells.Add(y * GRID + x);
        }
        return cells.Count;
    }

    /// <summary>
    /// Whether a picture can be tracked at all: big enough and detailed enough. Runs the reference extraction, so
    /// call it off the main thread.
    /// </summary>
    public static ReferenceImageProblem CheckReference(byte[] grey, int width, int height)
    {
        using var features = ExtractReference(grey, width, height, 1f, out var problem);
        return problem;
    }

    /// <summary>The grey pixels of RGBA bytes (top row first).</summary>
    public static byte[] ToGrey(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var grey = new byte[width * height];
        for (int i = 0, p = 0; i < grey.Length; i++, p += 4)
            grey[i] = (byte)((rgba[p] * 77 + rgba[p + 1] * 150 + rgba[p + 2] * 29) >> 8);
        return grey;
    }

    /// <summary>
    /// Looks for each reference image in a grey camera picture (top row first) taken with the given vertical field
    /// of view; the result holds a detection for each reference found, in the order given, none where it was not.
    /// </summary>
    public static ImageDetection?[] Detect(byte[] grey, int width, int height, float verticalFieldOfView, IReadOnlyList<ReferenceImageFeatures> references)
    {
        var results = new ImageDetection?[references.Count];
        if (references.Count == 0) return results;
        using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC1, grey, 0);
        using var orb = ORB.Create(nFeatures: 1200, scaleFactor: 1.25f, nLevels: 5, edgeThreshold: 15, patchSize: 15, fastThreshold: 12);
        using var descriptors = new Mat();
        orb.DetectAndCompute(frame, null, out var keyPoints, descriptors);
        if (keyPoints.Length < MIN_INLIERS_LIMITED) return results;
        using var matcher = new BFMatcher(NormTypes.Hamming);
        double fy = height * 0.5 / Math.Tan(verticalFieldOfView * 0.5 * Math.PI / 180.0);
        // pixel centres lie on whole coordinates, so the optical axis passes between the two middle pixels
        var camera = new double[,] { { fy, 0, (width - 1) * 0.5 }, { 0, fy, (height - 1) * 0.5 }, { 0, 0, 1 } };
        var distortion = new double[] { 0, 0, 0, 0 };
        for (int r = 0; r < references.Count; r++)
            results[r] = DetectOne(references[r], keyPoints, descriptors, matcher, camera, distortion);
        return results;
    }

    private static ImageDetection? DetectOne(ReferenceImageFeatures reference, KeyPoint[] keyPoints, Mat descriptors, BFMatcher matcher, double[,] camera, double[] distortion)
    {
        var matches = matcher.KnnMatch(reference.Descriptors, descriptors, 2);
        var planar = new List<Point2f>();
        var image = new List<Point2f>();
        foreach (var pair in matches)
        {
            if (pair.Length < 2 || pair[0].Distance > RATIO_TEST * pair[1].Distance) continue;
            planar.Add(reference.PlanePoints[pair[0].QueryIdx]);
            image.Add(keyPoints[pair[0].TrainIdx].Pt);
        }
        if (planar.Count < MIN_INLIERS_LIMITED) return null;

        using var mask = new Mat();
        using var homography = Cv2.FindHomography(InputArray.Create(planar), InputArray.Create(image), HomographyMethods.Ransac, RANSAC_THRESHOLD_PIXELS, mask);
        if (homography.Empty()) return null;
        var objectPoints = new List<Point3f>();
        var imagePoints = new List<Point2f>();
        for (int i = 0; i < planar.Count; i++)
        {
            if (mask.Get<byte>(i) == 0) continue;
            objectPoints.Add(new Point3f(planar[i].X, planar[i].Y, 0));
            imagePoints.Add(image[i]);
        }
        if (objectPoints.Count < MIN_INLIERS_LIMITED || !PlausibleOutline(homography, reference.PrintSize)) return null;

        // the planar pose, refined by Levenberg-Marquardt on the matches that agree with it
        if (!TrySolve(objectPoints, imagePoints, camera, distortion, null, null, out var rvec, out var tvec)) return null;
        var projected = Project(objectPoints, rvec, tvec, camera, distortion);
        var keptObjects = new List<Point3f>();
        var keptPixels = new List<Point2f>();
        for (int i = 0; i < objectPoints.Count; i++)
        {
            if (Point2f.Distance(projected[i], imagePoints[i]) > RANSAC_THRESHOLD_PIXELS) continue;
            keptObjects.Add(objectPoints[i]);
            keptPixels.Add(imagePoints[i]);
        }
        if (keptObjects.Count < MIN_INLIERS_LIMITED) return null;
        if (!TrySolve(keptObjects, keptPixels, camera, distortion, rvec, tvec, out rvec, out tvec)) return null;
        projected = Project(keptObjects, rvec, tvec, camera, distortion);
        double error = 0;
        for (int i = 0; i < keptObjects.Count; i++) error += Point2f.Distance(projected[i], keptPixels[i]);

        return new ImageDetection
        {
            Rotation = PrintRotation(rvec),
            Position = ToCameraFrame(new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2])),
            Inliers = keptObjects.Count,
            ReprojectionError = (float)(error / keptObjects.Count),
        };
    }

    private static bool TrySolve(List<Point3f> objects, List<Point2f> pixels, double[,] camera, double[] distortion,
        double[]? rvecGuess, double[]? tvecGuess, out double[] rvec, out double[] tvec)
    {
        rvec = rvecGuess ?? new double[3];
        tvec = tvecGuess ?? new double[3];
        try
        {
            if (rvecGuess == null)
                Cv2.SolvePnP(objects, pixels, camera, distortion, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
            Cv2.SolvePnP(objects, pixels, camera, distortion, ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
        }
        catch (OpenCVException)
        {
            return false;
        }
        return tvec[2] > 0 && rvec.All(double.IsFinite) && tvec.All(double.IsFinite);
    }

    private static Point2f[] Project(List<Point3f> points, double[] rvec, double[] tvec, double[,] camera, double[] distortion)
    {
        Cv2.ProjectPoints(points, rvec, tvec, camera, distortion, out var projected, out _);
        return projected;
    }

    /// <summary>The print's outline under the homography is a convex quadrilateral of a sensible size.</summary>
    private static bool PlausibleOutline(Mat homography, Vector2 printSize)
    {
        float hx = printSize.X / 2, hy = printSize.Y / 2;
        var corners = new[] { new Point2f(-hx, -hy), new Point2f(hx, -hy), new Point2f(hx, hy), new Point2f(-hx, hy) };
        var outline = Cv2.PerspectiveTransform(corners, homography);
        double area = Cv2.ContourArea(outline);
        return area > 100 && Cv2.IsContourConvex(outline);
    }

    /// <summary>OpenCV's camera frame has y down; ours has y up.</summary>
    private static Vector3 ToCameraFrame(Vector3 cv) => new(cv.X, -cv.Y, cv.Z);

    /// <summary>
    /// The print's rotation in our camera frame. The reference's plane coordinates (x right, y up, normal out of the
    /// picture towards the viewer) become the print's local x, z and y.
    /// </summary>
    private static Quaternion PrintRotation(double[] rvec)
    {
        Cv2.Rodrigues(rvec, out var r, out _);
        Vector3 Column(int c) => ToCameraFrame(new Vector3((float)r[0, c], (float)r[1, c], (float)r[2, c]));
        var right = Vector3.Normalize(Column(0));   // the picture's x
        var up = Vector3.Normalize(Column(1));      // the picture's y, the print's local z
        var normal = Vector3.Normalize(Vector3.Cross(up, right));
        // local x = right, local y = normal, local z = up
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            normal.X, normal.Y, normal.Z, 0,
            up.X, up.Y, up.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
