using System.Numerics;
using System.Runtime.CompilerServices;
using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>
/// Finds printed images in camera pictures by their features: corner points with binary descriptors (ORB) of the
/// reference at several scales, matched against the picture's with a ratio test, a homography fitted by RANSAC to
/// drop wrong matches, then refined by aligning the reference picture itself with the camera picture (enhanced
/// correlation, sub-pixel) and the pose of the print solved from it with the camera's intrinsics and the print's
/// true size. A detection is reported only when it is geometrically sound: enough inliers spread over the print,
/// a low reprojection error, a convex outline of a sensible shape, a homography that a flat print of the chosen
/// proportions can make, the print facing the camera, and the aligned picture correlating with what the camera
/// sees. Thread-safe: each thread keeps its own detectors and buffers, so it runs on any worker.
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
    /// <summary>The lowest correlation of the aligned picture with the camera's for a detection to count.</summary>
    public const float MIN_CORRELATION = 0.6f;
    private const float RATIO_TEST = 0.8f;
    private const double RANSAC_THRESHOLD_PIXELS = 3.0;
    /// <summary>Mean distance of the inliers from the rigid pose's projection above which the pose is not trusted.</summary>
    private const double MAX_REPROJECTION_PIXELS = 2.0;
    /// <summary>How far a homography may be from one a flat print of the right proportions makes, in pixels at its corners.</summary>
    private const double MAX_RIGID_RESIDUAL_PIXELS = 1.5;
    /// <summary>The widest angle between the print's normal and the line of sight at which it is still reported.</summary>
    private const double MAX_VIEW_ANGLE_DEGREES = 75;
    /// <summary>The largest reference picture kept for alignment, and the largest template aligned.</summary>
    private const int LARGEST_LEVEL = 480;
    private const int SMALLEST_LEVEL = 40;
    private const int MAX_TEMPLATE_WIDTH = 72;
    private const int TRACK_POINTS_PER_LEVEL = 64;
    private static readonly int[] ReferenceScales = { 640, 320, 160 };

    static ImageFeatureTracker()
    {
        // the vision library's own workers are not used: the tracker shares its work out over the pool itself (the
        // pyramid's levels, the matching), and the library's workers wait for work spinning, on the cores that work
        // needs; its optical flow is no slower on one thread. The setting is the process's, where only the tracker
        // uses the library.
        Cv2.SetNumThreads(1);
    }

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
        var levels = new List<ReferenceLevel>();
        bool kept = false;
        try
        {
            using var orb = ORB.Create(nFeatures: 500, scaleFactor: 1.25f, nLevels: 4, edgeThreshold: 15, patchSize: 15);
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
                foreach (var k in keyPoints) points.Add(ToPlane(k.Pt, scaled.Width, scaled.Height, printSize));
                descriptors.Add(descriptor);
            }
            if (points.Count < MIN_REFERENCE_FEATURES)
            {
                problem = ReferenceImageProblem.TooFewFeatures;
                return null;
            }
            if (CoveredCells(points, printSize) < MIN_COVERED_CELLS)
            {
                problem = ReferenceImageProblem.BadlySpread;
                return null;
            }
            levels = Levels(source, printSize);
            var all = new Mat();
            Cv2.VConcat(descriptors.ToArray(), all);
            kept = true;
            return new ReferenceImageFeatures(points.ToArray(), all, printSize, levels.ToArray());
        }
        finally
        {
            foreach (var d in descriptors) d.Dispose();
            if (!kept) foreach (var l in levels) l.Picture.Dispose();
        }
    }

    /// <summary>A pixel centre of a picture of the given size to the print's plane: x to the right, y up, the origin at the centre.</summary>
    private static Point2f ToPlane(Point2f pixel, int width, int height, Vector2 printSize)
    {
        float u = (float)((pixel.X + 0.5) / width);
        float v = (float)((pixel.Y + 0.5) / height);
        return new Point2f((u - 0.5f) * printSize.X, (0.5f - v) * printSize.Y);
    }

    /// <summary>The homography from a level's pixels to the print's plane (the inverse of <see cref="ToPlane"/>'s mapping is its inverse).</summary>
    private static double[] LevelToPlane(int width, int height, Vector2 printSize) => new double[]
    {
        printSize.X / width, 0, (0.5 / width - 0.5) * printSize.X,
        0, -printSize.Y / height, (0.5 - 0.5 / height) * printSize.Y,
        0, 0, 1,
    };

    /// <summary>The picture at sizes from <see cref="LARGEST_LEVEL"/> down by two thirds, each with its strongest well-spread corners.</summary>
    private static List<ReferenceLevel> Levels(Mat source, Vector2 printSize)
    {
        var levels = new List<ReferenceLevel>();
        int longSide = Math.Max(source.Width, source.Height);
        double scale = Math.Min(1.0, (double)LARGEST_LEVEL / longSide);
        while (true)
        {
            int w = Math.Max(1, (int)Math.Round(source.Width * scale)), h = Math.Max(1, (int)Math.Round(source.Height * scale));
            if (Math.Min(w, h) < SMALLEST_LEVEL * 0.75 && levels.Count > 0) break;
            var picture = new Mat();
            if (w == source.Width && h == source.Height) source.CopyTo(picture);
            else Cv2.Resize(source, picture, new Size(w, h), 0, 0, InterpolationFlags.Area);
            var corners = Cv2.GoodFeaturesToTrack(picture, TRACK_POINTS_PER_LEVEL, 0.01, Math.Max(3, Math.Max(w, h) / 24.0), null!, 5, false, 0.04);
            var track = corners.Where(c => c.X >= 4 && c.Y >= 4 && c.X < w - 4 && c.Y < h - 4)
                .Select(c => ToPlane(c, w, h, printSize)).ToArray();
            levels.Add(new ReferenceLevel(picture, track));
            if (Math.Min(w, h) <= SMALLEST_LEVEL) break;
            scale *= 2.0 / 3.0;
        }
        return levels;
    }

    /// <summary>
    /// How many cells of a 16 by 16 grid over the print hold a feature: a plain card with a frame has its features
    /// in the few cells of its corners, a poster all over.
    /// </summary>
    private static int CoveredCells(IEnumerable<Point2f> points, Vector2 printSize, int grid = GRID)
    {
        var cells = new HashSet<int>();
        foreach (var p in points)
        {
            int x = Math.Clamp((int)((p.X / printSize.X + 0.5f) * grid), 0, grid - 1);
            int y = Math.Clamp((int)((p.Y / printSize.Y + 0.5f) * grid), 0, grid - 1);
            cells.Add(y * grid + x);
        }
        return cells.Count;
    }

    /// <summary>
    /// Whether a picture can be tracked at all: big enough and detailed enough. Runs the reference extraction, so
    /// call it off the main thread.
    /// </summary>
    public static ReferenceImageProblem CheckReference(byte[] grey, int width, int height) => AssessReference(grey, width, height).Problem;

    /// <summary>
    /// Tries a picture as a reference image: its features (enough of them, spread over it), whether its detail is
    /// one pattern repeated, and whether it is found again at the right place in trial views of it as a camera
    /// would see it printed (head on near and far, and turned). Refused when it is found in fewer than half of
    /// them, weak when it is missed in one. Takes some tens of milliseconds: call it off the
    /// main thread.
    /// </summary>
    public static ReferenceImageCheck AssessReference(byte[] grey, int width, int height)
    {
        using var features = ExtractReference(grey, width, height, 1f, out var problem);
        if (features == null) return new ReferenceImageCheck(problem, false);
        float distinctive = DistinctiveShare(features);
        if (distinctive < NEARLY_ALL_TWINS) return new ReferenceImageCheck(ReferenceImageProblem.Repetitive, false);
        int found = TrialViews.Count(v => FoundInTrialView(features, v.WidthPixels, v.Yaw));
        // found in fewer than half the trial views: the reason is the repetition where most corners have twins
        if (found < TrialViews.Length / 2)
            return new ReferenceImageCheck(distinctive < MOSTLY_TWINS ? ReferenceImageProblem.Repetitive : ReferenceImageProblem.TooFewFeatures, false);
        return new ReferenceImageCheck(ReferenceImageProblem.None, found < TrialViews.Length);
    }

    /// <summary>Shares of a picture's corners without a near twin elsewhere on it below which it counts as repetitive.</summary>
    private const float NEARLY_ALL_TWINS = 0.1f, MOSTLY_TWINS = 0.4f;

    /// <summary>Trial views: the print's width in a 640 by 480 picture (180 px is a 0.42 m print at 1 m) and its turn.</summary>
    private static readonly (int WidthPixels, float Yaw)[] TrialViews = { (180, 0f), (180, 30f), (110, -20f), (90, 0f) };

    /// <summary>
    /// The share of the picture's corners that have no near twin elsewhere on it (a chessboard's corners all have
    /// one): where most have one, matches cannot say which part of the picture the camera sees.
    /// </summary>
    private static float DistinctiveShare(ReferenceImageFeatures features)
    {
        var matches = features.Nearest(features.Descriptors, 3);
        int distinctive = 0;
        float near = 0.05f * Math.Max(features.PrintSize.X, features.PrintSize.Y);
        for (int i = 0; i < matches.Length; i++)
        {
            var self = features.PlanePoints[i];
            // the same corner found at another scale is no twin; a similar corner elsewhere is
            bool twin = false;
            foreach (var m in matches[i])
            {
                if (m.TrainIdx == i) continue;
                if (Point2f.Distance(self, features.PlanePoints[m.TrainIdx]) < near) continue;
                twin = m.Distance < 40;
                break;
            }
            if (!twin) distinctive++;
        }
        return matches.Length == 0 ? 0 : (float)distinctive / matches.Length;
    }

    private static bool FoundInTrialView(ReferenceImageFeatures features, int widthPixels, float yaw)
    {
        const int W = 640, H = 480;
        const float fov = 60f;
        double fy = H * 0.5 / Math.Tan(fov * 0.5 * Math.PI / 180.0);
        // the print (of width 1) turned by the yaw about its vertical axis, at the distance that gives it the width in pixels
        double distance = fy / widthPixels;
        double c = Math.Cos(yaw * Math.PI / 180), s = Math.Sin(yaw * Math.PI / 180);
        // plane (x right, y up) to camera (x right, y down, z forward)
        var r = new double[,] { { c, 0 }, { 0, -1 }, { s, 0 } };
        var camera = Camera(W, H, fov);
        var planeToPixel = new double[9];
        for (int row = 0; row < 3; row++)
        {
            double t = row == 2 ? distance : 0;
            for (int col = 0; col < 2; col++) planeToPixel[row * 3 + col] = r[row, col];
            planeToPixel[row * 3 + 2] = t;
        }
        planeToPixel = Mul(Flat(camera), planeToPixel);
        // the picture at about its size in the view, so that the warp does not alias it
        var level = features.Levels.OrderBy(l => Math.Abs(Math.Log(l.Width / (widthPixels * 1.2)))).First();
        var pixelToPixel = Mul(planeToPixel, LevelToPlane(level.Width, level.Height, features.PrintSize));
        using var view = new Mat(H, W, MatType.CV_8UC1, new Scalar(128));
        using var h = Mat.FromPixelData(3, 3, MatType.CV_64FC1, pixelToPixel);
        Cv2.WarpPerspective(level.Picture, view, h, new Size(W, H), InterpolationFlags.Linear, BorderTypes.Transparent);
        view.GetArray(out byte[] bytes);
        var found = Detect(bytes, W, H, fov, new[] { features })[0];
        if (found is not { } d) return false;
        var truth = new Vector3(0, 0, (float)distance);
        // within 2 % of the distance: a trial view has no noise, so a good picture lands much closer
        return Vector3.Distance(d.Position, truth) < 0.02f * distance;
    }

    /// <summary>The grey pixels of RGBA bytes (top row first).</summary>
    public static byte[] ToGrey(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var grey = new byte[width * height];
        ToGrey(rgba, width, height, grey);
        return grey;
    }

    /// <summary>The grey pixels of RGBA bytes (top row first) written into a buffer of the picture's size.</summary>
    internal static void ToGrey(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> grey)
    {
        int pixels = width * height;
        if (grey.Length < pixels || rgba.Length < 4 * pixels) throw new ArgumentException("Fewer bytes than the picture's size.");
        for (int i = 0, p = 0; i < pixels; i++, p += 4)
            grey[i] = (byte)((rgba[p] * 77 + rgba[p + 1] * 150 + rgba[p + 2] * 29) >> 8);
    }

    /// <summary>The pinhole intrinsics of a picture with the given vertical field of view.</summary>
    internal static double[,] Camera(int width, int height, float verticalFieldOfView)
    {
        double fy = height * 0.5 / Math.Tan(verticalFieldOfView * 0.5 * Math.PI / 180.0);
        // pixel centres lie on whole coordinates, so the optical axis passes between the two middle pixels
        return new double[,] { { fy, 0, (width - 1) * 0.5 }, { 0, fy, (height - 1) * 0.5 }, { 0, 0, 1 } };
    }

    /// <summary>
    /// Looks for each reference image in a grey camera picture (top row first) taken with the given vertical field
    /// of view by a full search; the result holds a detection for each reference found, in the order given, none
    /// where it was not or where what was found is not sound.
    /// </summary>
    public static ImageDetection?[] Detect(byte[] grey, int width, int height, float verticalFieldOfView, IReadOnlyList<ReferenceImageFeatures> references)
    {
        using var frame = Mat.FromPixelData(height, width, MatType.CV_8UC1, grey, 0);
        return Search(frame, verticalFieldOfView, references, null);
    }

    /// <summary>The full search of a picture for the references whose slot in <paramref name="wanted"/> is true (all without it).</summary>
    internal static ImageDetection?[] Search(Mat frame, float verticalFieldOfView, IReadOnlyList<ReferenceImageFeatures> references, bool[]? wanted)
    {
        var results = new ImageDetection?[references.Count];
        if (references.Count == 0) return results;
        // each level's descriptors are matched with each wanted reference's on the worker that found them
        var levelMatches = new DMatch[references.Count][][][];
        for (int r = 0; r < references.Count; r++)
            if (wanted == null || wanted[r]) levelMatches[r] = new DMatch[PictureFeatures.LEVELS][][];
        var keyPoints = PictureFeatures.Detect(frame, (level, descriptors) =>
        {
            for (int r = 0; r < references.Count; r++)
                if (levelMatches[r] != null) levelMatches[r][level] = references[r].Nearest(descriptors, 3);
        });
        if (keyPoints.Length < MIN_INLIERS_LIMITED) return results;
        var camera = Camera(frame.Width, frame.Height, verticalFieldOfView);
        for (int r = 0; r < references.Count; r++)
            if (levelMatches[r] != null)
                results[r] = SearchOne(frame, references[r], keyPoints, Joined(levelMatches[r]), camera);
        return results;
    }

    /// <summary>The levels' matches in the order of the picture's corners (largest level first), each numbered by its corner.</summary>
    private static DMatch[][] Joined(DMatch[][][] levels)
    {
        var all = new DMatch[levels.Sum(l => l.Length)][];
        int at = 0;
        foreach (var level in levels)
            foreach (var row in level)
            {
                for (int j = 0; j < row.Length; j++) row[j].QueryIdx = at;
                all[at++] = row;
            }
        return all;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static ImageDetection? SearchOne(Mat frame, ReferenceImageFeatures reference, KeyPoint[] keyPoints, DMatch[][] matches, double[,] camera)
    {
        var planar = new List<Point2f>();
        var image = new List<Point2f>();
        // the ratio test against the nearest descriptor of another place on the print: the reference holds a
        // corner once for each scale it was found at, and those copies are no rival to each other
        float samePlace = 0.02f * Math.Max(reference.PrintSize.X, reference.PrintSize.Y);
        foreach (var candidates in matches)
        {
            if (candidates.Length < 2) continue;
            var best = candidates[0];
            var place = reference.PlanePoints[best.TrainIdx];
            float rival = float.PositiveInfinity;
            for (int i = 1; i < candidates.Length; i++)
            {
                if (Point2f.Distance(reference.PlanePoints[candidates[i].TrainIdx], place) < samePlace) continue;
                rival = candidates[i].Distance;
                break;
            }
            if (best.Distance > RATIO_TEST * rival) continue;
            planar.Add(place);
            image.Add(keyPoints[best.QueryIdx].Pt);
        }
        if (planar.Count < MIN_INLIERS_LIMITED) return null;
        return Verify(frame, reference, planar, image, camera, false);
    }

    /// <summary>
    /// From matches of the print's plane to the picture: a homography by RANSAC, the soundness checks on it and its
    /// inliers, the refinement by alignment, the pose and the checks on that; null when any check fails.
    /// </summary>
    internal static ImageDetection? Verify(Mat frame, ReferenceImageFeatures reference, List<Point2f> planar, List<Point2f> image, double[,] camera, bool followed)
    {
        double[] homography;
        var inPlane = new List<Point2f>();
        var inImage = new List<Point2f>();
        var fitted = HomographyFit.Ransac(planar, image, RANSAC_THRESHOLD_PIXELS, 500, 0.995, out var agrees);
        if (fitted == null) return null;
        homography = fitted;
        for (int i = 0; i < planar.Count; i++)
        {
            if (!agrees[i]) continue;
            inPlane.Add(planar[i]);
            inImage.Add(image[i]);
        }
        if (inPlane.Count < MIN_INLIERS_LIMITED || !WellSpread(inPlane, reference.PrintSize)) return null;
        if (!PlausibleOutline(homography, reference.PrintSize, frame.Width, frame.Height)) return null;

        if (!Align(frame, reference, ref homography, out double correlation) || correlation < MIN_CORRELATION) return null;
        if (!PlausibleOutline(homography, reference.PrintSize, frame.Width, frame.Height)) return null;
        if (!PoseOf(homography, reference.PrintSize, camera, out var rvec, out var tvec, out double rigidResidual)) return null;
        if (rigidResidual > MAX_RIGID_RESIDUAL_PIXELS || !Facing(rvec, tvec)) return null;

        // the matches must agree with the refined rigid pose, not only with the homography RANSAC chose
        var objects = inPlane.Select(p => new Point3f(p.X, p.Y, 0)).ToList();
        var projected = Project(objects, rvec, tvec, camera);
        int agreeing = 0;
        double error = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            double d = Point2f.Distance(projected[i], inImage[i]);
            if (d > RANSAC_THRESHOLD_PIXELS) continue;
            agreeing++;
            error += d;
        }
        if (agreeing < MIN_INLIERS_LIMITED) return null;
        error /= agreeing;
        if (error > MAX_REPROJECTION_PIXELS) return null;

        return new ImageDetection
        {
            Rotation = PrintRotation(rvec),
            Position = ToCameraFrame(new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2])),
            Inliers = agreeing,
            ReprojectionError = (float)error,
            Correlation = (float)correlation,
            Followed = followed,
            Homography = homography,
            RotationVector = rvec,
            TranslationVector = tvec,
        };
    }

    /// <summary>
    /// The inliers cover at least a twelfth of the print and three cells of a four by four grid over it: the
    /// alignment that follows weighs every pixel of the print, so a cluster of matches in one part is enough to start
    /// it, and one in a single corner is not.
    /// </summary>
    private static bool WellSpread(List<Point2f> plane, Vector2 printSize)
    {
        if (CoveredCells(plane, printSize, 4) < 3) return false;
        var hull = Cv2.ConvexHull(plane);
        return Cv2.ContourArea(hull) >= 0.08 * printSize.X * printSize.Y;
    }

    /// <summary>
    /// The print's outline under the homography: a convex quadrilateral at least 24 pixels across, no corner sharper
    /// than 30 degrees, opposite sides within a factor of four of each other, and partly inside the picture.
    /// </summary>
    private static bool PlausibleOutline(double[] homography, Vector2 printSize, int width, int height)
    {
        var outline = Outline(homography, printSize);
        if (outline.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y))) return false;
        if (!Cv2.IsContourConvex(outline) || Cv2.ContourArea(outline) < 24 * 24) return false;
        var sides = new double[4];
        for (int i = 0; i < 4; i++)
        {
            sides[i] = Point2f.Distance(outline[i], outline[(i + 1) % 4]);
            var a = outline[(i + 3) % 4] - outline[i];
            var b = outline[(i + 1) % 4] - outline[i];
            double cos = (a.X * b.X + a.Y * b.Y) / (Math.Sqrt(a.X * a.X + a.Y * a.Y) * Math.Sqrt(b.X * b.X + b.Y * b.Y) + 1e-9);
            if (cos > Math.Cos(30 * Math.PI / 180)) return false;
        }
        if (sides.Min() < 12) return false;
        if (Math.Max(sides[0], sides[2]) > 4 * Math.Min(sides[0], sides[2]) || Math.Max(sides[1], sides[3]) > 4 * Math.Min(sides[1], sides[3])) return false;
        var bounds = Cv2.BoundingRect(outline);
        return bounds.Right > 0 && bounds.Bottom > 0 && bounds.Left < width && bounds.Top < height;
    }

    /// <summary>The print's corners in the picture: top left, top right, bottom right, bottom left.</summary>
    private static Point2f[] Outline(double[] homography, Vector2 printSize)
    {
        float hx = printSize.X / 2, hy = printSize.Y / 2;
        return new[]
        {
            Apply(homography, new Point2f(-hx, hy)), Apply(homography, new Point2f(hx, hy)),
            Apply(homography, new Point2f(hx, -hy)), Apply(homography, new Point2f(-hx, -hy)),
        };
    }

    /// <summary>
    /// Refines a plane-to-pixel homography by aligning the reference picture with the camera picture (enhanced
    /// correlation coefficient maximisation): a size of the reference near the print's size in the picture is the
    /// template, the picture's region around the print (shrunk when the print is large) the input.
    /// </summary>
    private static bool Align(Mat frame, ReferenceImageFeatures reference, ref double[] homography, out double correlation)
    {
        correlation = 0;
        var outline = Outline(homography, reference.PrintSize);
        double projectedWidth = (Point2f.Distance(outline[0], outline[1]) + Point2f.Distance(outline[3], outline[2])) / 2;
        double projectedHeight = (Point2f.Distance(outline[0], outline[3]) + Point2f.Distance(outline[1], outline[2])) / 2;
        double target = Math.Min(projectedWidth, MAX_TEMPLATE_WIDTH * Math.Max(1.0, projectedWidth / Math.Max(projectedHeight, 1)));
        var level = reference.Levels.OrderBy(l => Math.Abs(Math.Log(l.Width / target))).First();
        double f = Math.Min(1.0, level.Width / projectedWidth);

        var bounds = Cv2.BoundingRect(outline);
        int margin = 8;
        var crop = OpenCvSharp.Rect.Intersect(new OpenCvSharp.Rect(bounds.X - margin, bounds.Y - margin, bounds.Width + 2 * margin, bounds.Height + 2 * margin),
            new OpenCvSharp.Rect(0, 0, frame.Width, frame.Height));
        if (crop.Width < 16 || crop.Height < 16) return false;
        using var region = new Mat(frame, crop);
        using var input = new Mat();
        if (f < 1.0) Cv2.Resize(region, input, new Size(Math.Max(8, (int)Math.Round(crop.Width * f)), Math.Max(8, (int)Math.Round(crop.Height * f))), 0, 0, InterpolationFlags.Area);
        else region.CopyTo(input);
        double fx = (double)input.Width / crop.Width, fyy = (double)input.Height / crop.Height;
        // picture to input: shift by the crop, then shrink (pixel centres on whole coordinates)
        var toInput = new double[] { fx, 0, -crop.X * fx + 0.5 * fx - 0.5, 0, fyy, -crop.Y * fyy + 0.5 * fyy - 0.5, 0, 0, 1 };
        // the template leaves out a ring at the print's edge, where the picture's smoothing mixes in what is
        // around the print (otherwise the alignment shrinks the print to keep clear of its border)
        const int ring = 3;
        using var template = new Mat(level.Picture, new OpenCvSharp.Rect(ring, ring, level.Width - 2 * ring, level.Height - 2 * ring));
        var levelToPlane = Mul(LevelToPlane(level.Width, level.Height, reference.PrintSize), new double[] { 1, 0, ring, 0, 1, ring, 0, 0, 1 });
        var warp = Mul(Mul(toInput, homography), levelToPlane);
        Normalise(warp);
        correlation = CorrelationAlignment.Align(template, input, warp, 15, 1e-3);
        if (!double.IsFinite(correlation)) return false;
        var refined = Mul(Mul(Inverse(toInput), warp), Inverse(levelToPlane));
        Normalise(refined);
        // an alignment that wandered off by more than a tenth of the print was caught by something else
        var moved = Outline(refined, reference.PrintSize);
        double limit = Math.Max(6, 0.1 * Math.Max(projectedWidth, projectedHeight));
        for (int i = 0; i < 4; i++)
            if (!(Point2f.Distance(moved[i], outline[i]) <= limit)) return false;
        homography = refined;
        return true;
    }

    /// <summary>
    /// The print's pose from its homography: the projections of a grid over the print solved for a rigid pose
    /// (planar PnP, refined by Gauss-Newton on the reprojection error); the residual says how far the homography is
    /// from one a flat print of these proportions can make.
    /// </summary>
    private static bool PoseOf(double[] homography, Vector2 printSize, double[,] camera, out double[] rvec, out double[] tvec, out double residual)
    {
        var objects = new List<Point3f>(25);
        var pixels = new List<Point2f>(25);
        for (int y = 0; y < 5; y++)
        for (int x = 0; x < 5; x++)
        {
            var p = new Point2f((x / 4f - 0.5f) * printSize.X, (y / 4f - 0.5f) * printSize.Y);
            objects.Add(new Point3f(p.X, p.Y, 0));
            pixels.Add(Apply(homography, p));
        }
        residual = double.PositiveInfinity;
        rvec = new double[3];
        tvec = new double[3];
        var distortion = new double[] { 0, 0, 0, 0 };
        try
        {
            Cv2.SolvePnP(objects, pixels, camera, distortion, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        }
        catch (OpenCVException)
        {
            return false;
        }
        if (!rvec.All(double.IsFinite) || !tvec.All(double.IsFinite)) return false;
        var rotation = RotationMatrix(rvec);
        RefinePose(objects, pixels, camera, rotation, tvec);
        rvec = RotationVector(rotation);
        if (!(tvec[2] > 0.02) || !rvec.All(double.IsFinite) || !tvec.All(double.IsFinite)) return false;
        var projected = Project(objects, rvec, tvec, camera);
        residual = 0;
        for (int i = 0; i < objects.Count; i++) residual = Math.Max(residual, Point2f.Distance(projected[i], pixels[i]));
        return true;
    }

    /// <summary>
    /// Gauss-Newton on the squared reprojection error of points on the print's plane, from a pose near the best: the
    /// rotation turned by a small rotation about the camera's axes and the translation moved each step, a step kept
    /// only while it lowers the error.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RefinePose(List<Point3f> objects, List<Point2f> pixels, double[,] camera, double[] rotation, double[] tvec)
    {
        double fx = camera[0, 0], fy = camera[1, 1], cx = camera[0, 2], cy = camera[1, 2];
        int n = objects.Count;
        Span<double> normal = stackalloc double[36];
        Span<double> gradient = stackalloc double[6];
        Span<double> step = stackalloc double[6];
        Span<double> row = stackalloc double[12];
        var candidate = new double[9];
        var moved = new double[3];
        double error = ReprojectionError(objects, pixels, fx, fy, cx, cy, rotation, tvec);
        for (int iteration = 0; iteration < 20; iteration++)
        {
            normal.Clear();
            gradient.Clear();
            for (int i = 0; i < n; i++)
            {
                var o = objects[i];
                // the point turned (q), then in the camera's frame (p)
                double qx = rotation[0] * o.X + rotation[1] * o.Y + rotation[2] * o.Z;
                double qy = rotation[3] * o.X + rotation[4] * o.Y + rotation[5] * o.Z;
                double qz = rotation[6] * o.X + rotation[7] * o.Y + rotation[8] * o.Z;
                double px = qx + tvec[0], py = qy + tvec[1], pz = qz + tvec[2];
                if (!(pz > 1e-9)) return;
                double iz = 1 / pz;
                double ru = fx * px * iz + cx - pixels[i].X, rv = fy * py * iz + cy - pixels[i].Y;
                // d(u, v)/dp, and dp/d(small rotation w, translation t) = [-[q]x | I]
                double ux = fx * iz, uz = -fx * px * iz * iz, vy = fy * iz, vz = -fy * py * iz * iz;
                // u row: ux * dpx + uz * dpz; dpx/dw = (0, qz, -qy), dpz/dw = (qy, -qx, 0)
                row[0] = uz * qy; row[1] = ux * qz - uz * qx; row[2] = -ux * qy; row[3] = ux; row[4] = 0; row[5] = uz;
                // v row: vy * dpy + vz * dpz; dpy/dw = (-qz, 0, qx)
                row[6] = -vy * qz + vz * qy; row[7] = -vz * qx; row[8] = vy * qx; row[9] = 0; row[10] = vy; row[11] = vz;
                for (int a = 0; a < 6; a++)
                {
                    gradient[a] += row[a] * ru + row[6 + a] * rv;
                    for (int b = 0; b < 6; b++) normal[a * 6 + b] += row[a] * row[b] + row[6 + a] * row[6 + b];
                }
            }
            if (!Solve6(normal, gradient, step)) return;
            // the small rotation (minus the step) applied on the left of the rotation
            var turn = RotationMatrix(new[] { -step[0], -step[1], -step[2] });
            for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                candidate[r * 3 + c] = turn[r * 3] * rotation[c] + turn[r * 3 + 1] * rotation[3 + c] + turn[r * 3 + 2] * rotation[6 + c];
            for (int k = 0; k < 3; k++) moved[k] = tvec[k] - step[3 + k];
            double next = ReprojectionError(objects, pixels, fx, fy, cx, cy, candidate, moved);
            if (!(next < error)) return;
            bool settled = error - next < 1e-12 * (1 + error);
            error = next;
            candidate.CopyTo(rotation, 0);
            moved.CopyTo(tvec, 0);
            if (settled) return;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double ReprojectionError(List<Point3f> objects, List<Point2f> pixels, double fx, double fy, double cx, double cy, double[] r, double[] t)
    {
        double sum = 0;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            double px = r[0] * o.X + r[1] * o.Y + r[2] * o.Z + t[0];
            double py = r[3] * o.X + r[4] * o.Y + r[5] * o.Z + t[1];
            double pz = r[6] * o.X + r[7] * o.Y + r[8] * o.Z + t[2];
            if (!(pz > 1e-9)) return double.PositiveInfinity;
            double du = fx * px / pz + cx - pixels[i].X, dv = fy * py / pz + cy - pixels[i].Y;
            sum += du * du + dv * dv;
        }
        return sum;
    }

    /// <summary>Solves a symmetric positive definite 6 by 6 system by Cholesky decomposition; false when it is not.</summary>
    private static bool Solve6(Span<double> a, Span<double> b, Span<double> x)
    {
        const int n = 6;
        Span<double> l = stackalloc double[n * n];
        for (int i = 0; i < n; i++)
        for (int j = 0; j <= i; j++)
        {
            double sum = a[i * n + j];
            for (int k = 0; k < j; k++) sum -= l[i * n + k] * l[j * n + k];
            if (i == j)
            {
                if (!(sum > 0)) return false;
                l[i * n + i] = Math.Sqrt(sum);
            }
            else l[i * n + j] = sum / l[j * n + j];
        }
        Span<double> y = stackalloc double[n];
        for (int i = 0; i < n; i++)
        {
            double sum = b[i];
            for (int k = 0; k < i; k++) sum -= l[i * n + k] * y[k];
            y[i] = sum / l[i * n + i];
        }
        for (int i = n - 1; i >= 0; i--)
        {
            double sum = y[i];
            for (int k = i + 1; k < n; k++) sum -= l[k * n + i] * x[k];
            x[i] = sum / l[i * n + i];
        }
        return true;
    }

    /// <summary>The rotation matrix (nine numbers, row by row) of a rotation vector (axis times angle in radians).</summary>
    internal static double[] RotationMatrix(double[] rvec)
    {
        double theta = Math.Sqrt(rvec[0] * rvec[0] + rvec[1] * rvec[1] + rvec[2] * rvec[2]);
        if (theta < 1e-12) return new double[] { 1, 0, 0, 0, 1, 0, 0, 0, 1 };
        double x = rvec[0] / theta, y = rvec[1] / theta, z = rvec[2] / theta;
        double c = Math.Cos(theta), s = Math.Sin(theta), v = 1 - c;
        return new[]
        {
            c + x * x * v, x * y * v - z * s, x * z * v + y * s,
            y * x * v + z * s, c + y * y * v, y * z * v - x * s,
            z * x * v - y * s, z * y * v + x * s, c + z * z * v,
        };
    }

    /// <summary>The rotation vector of a rotation matrix (nine numbers, row by row).</summary>
    internal static double[] RotationVector(double[] r)
    {
        double cos = Math.Clamp((r[0] + r[4] + r[8] - 1) / 2, -1, 1);
        double theta = Math.Acos(cos);
        double sx = r[7] - r[5], sy = r[2] - r[6], sz = r[3] - r[1];
        double sin2 = Math.Sqrt(sx * sx + sy * sy + sz * sz);
        if (theta < 1e-9) return new[] { sx / 2, sy / 2, sz / 2 };
        if (sin2 > 1e-6) return new[] { sx / sin2 * theta, sy / sin2 * theta, sz / sin2 * theta };
        // near half a turn: the axis from the symmetric part
        double ax = Math.Sqrt(Math.Max(0, (r[0] + 1) / 2)), ay = Math.Sqrt(Math.Max(0, (r[4] + 1) / 2)), az = Math.Sqrt(Math.Max(0, (r[8] + 1) / 2));
        if (ax >= ay && ax >= az) { ay = Math.CopySign(ay, r[1]); az = Math.CopySign(az, r[2]); }
        else if (ay >= az) { ax = Math.CopySign(ax, r[1]); az = Math.CopySign(az, r[5]); }
        else { ax = Math.CopySign(ax, r[2]); ay = Math.CopySign(ay, r[5]); }
        double norm = Math.Sqrt(ax * ax + ay * ay + az * az);
        return new[] { ax / norm * theta, ay / norm * theta, az / norm * theta };
    }

    /// <summary>The print's front faces the camera, at most <see cref="MAX_VIEW_ANGLE_DEGREES"/> from head on.</summary>
    private static bool Facing(double[] rvec, double[] tvec)
    {
        var r = RotationMatrix(rvec);
        // the print's normal out of the picture towards the viewer is its plane's z
        var normal = new Vector3((float)r[2], (float)r[5], (float)r[8]);
        var towardsCamera = -Vector3.Normalize(new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]));
        return Vector3.Dot(normal, towardsCamera) >= Math.Cos(MAX_VIEW_ANGLE_DEGREES * Math.PI / 180);
    }

    /// <summary>Points of the print's plane as the camera sees them at the pose (no lens distortion).</summary>
    internal static Point2f[] Project(List<Point3f> points, double[] rvec, double[] tvec, double[,] camera)
    {
        var r = RotationMatrix(rvec);
        var projected = new Point2f[points.Count];
        for (int i = 0; i < projected.Length; i++)
        {
            var o = points[i];
            double px = r[0] * o.X + r[1] * o.Y + r[2] * o.Z + tvec[0];
            double py = r[3] * o.X + r[4] * o.Y + r[5] * o.Z + tvec[1];
            double pz = r[6] * o.X + r[7] * o.Y + r[8] * o.Z + tvec[2];
            projected[i] = new Point2f((float)(camera[0, 0] * px / pz + camera[0, 2]), (float)(camera[1, 1] * py / pz + camera[1, 2]));
        }
        return projected;
    }

    // ---- 3 by 3 matrices as nine numbers, row by row ----

    internal static Point2f Apply(double[] h, Point2f p)
    {
        double w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    private static double[] Flat(double[,] m)
    {
        var a = new double[9];
        for (int i = 0; i < 9; i++) a[i] = m[i / 3, i % 3];
        return a;
    }

    private static double[] Mul(double[] a, double[] b)
    {
        var c = new double[9];
        for (int r = 0; r < 3; r++)
        for (int k = 0; k < 3; k++)
            c[r * 3 + k] = a[r * 3] * b[k] + a[r * 3 + 1] * b[3 + k] + a[r * 3 + 2] * b[6 + k];
        return c;
    }

    private static double[] Inverse(double[] m)
    {
        double a = m[0], b = m[1], c = m[2], d = m[3], e = m[4], f = m[5], g = m[6], h = m[7], i = m[8];
        double A = e * i - f * h, B = -(d * i - f * g), C = d * h - e * g;
        double det = a * A + b * B + c * C;
        return new[]
        {
            A / det, -(b * i - c * h) / det, (b * f - c * e) / det,
            B / det, (a * i - c * g) / det, -(a * f - c * d) / det,
            C / det, -(a * h - b * g) / det, (a * e - b * d) / det,
        };
    }

    private static void Normalise(double[] h)
    {
        double s = h[8];
        if (Math.Abs(s) < 1e-12) return;
        for (int i = 0; i < 9; i++) h[i] /= s;
    }

    /// <summary>OpenCV's camera frame has y down; ours has y up.</summary>
    internal static Vector3 ToCameraFrame(Vector3 cv) => new(cv.X, -cv.Y, cv.Z);

    /// <summary>
    /// The print's rotation in our camera frame. The reference's plane coordinates (x right, y up, normal out of the
    /// picture towards the viewer) become the print's local x, z and y.
    /// </summary>
    internal static Quaternion PrintRotation(double[] rvec)
    {
        var r = RotationMatrix(rvec);
        Vector3 Column(int c) => ToCameraFrame(new Vector3((float)r[c], (float)r[3 + c], (float)r[6 + c]));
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
