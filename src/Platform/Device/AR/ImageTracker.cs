using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>
/// Follows reference images through a stream of camera pictures. A print found in the last picture is followed
/// into the next by optical flow of its corners from where the last pose puts them, its pose fitted and refined
/// from the corners that survive (checked as soundly as a search's); the full feature search runs only for a
/// print that is not followed, or whose corners were lost. While a print is tracked, a pose that disagrees with
/// the last one is not reported until the next picture confirms it, so one wrong match cannot move the model.
/// One picture at a time: the caller runs <see cref="Process"/> on one worker at once.
/// </summary>
public sealed class ImageTracker : IDisposable
{
    /// <summary>How far the print may move between two pictures and still be the same sighting.</summary>
    private const float AGREE_METRES = 0.08f;
    private const float AGREE_METRES_PER_METRE = 0.1f;
    private const float AGREE_DEGREES = 15f;
    /// <summary>Forward-backward distance above which a followed corner is dropped.</summary>
    private const float FLOW_BACK_PIXELS = 0.7f;
    /// <summary>How far, in pixels, the print may move between two pictures and still be followed.</summary>
    private const int FLOW_MARGIN_PIXELS = 48;

    private readonly IReadOnlyList<ReferenceImageFeatures> _references;
    private readonly Track[] _tracks;
    private Mat? _previous;
    private Mat? _spare;

    private sealed class Track
    {
        /// <summary>The last pose reported while the print stays in sight (kept while a jump waits for confirmation).</summary>
        public ImageDetection? Last;
        /// <summary>Whether <see cref="Last"/> is the previous picture's, so that its corners can be followed.</summary>
        public bool LastIsPrevious;
        /// <summary>A pose that disagreed with the last one, waiting for the next picture to confirm it.</summary>
        public ImageDetection? Candidate;
    }

    public ImageTracker(IReadOnlyList<ReferenceImageFeatures> references)
    {
        _references = references.ToArray();
        _tracks = _references.Select(_ => new Track()).ToArray();
    }

    public IReadOnlyList<ReferenceImageFeatures> References => _references;

    /// <summary>
    /// The references found in a grey camera picture (top row first) taken with the given vertical field of view,
    /// in the order given, none where a reference was not found soundly.
    /// </summary>
    public ImageDetection?[] Process(byte[] grey, int width, int height, float verticalFieldOfView)
    {
        if (grey.Length < width * height) throw new ArgumentException("Fewer grey pixels than the picture's size.", nameof(grey));
        if (_previous != null && (_previous.Width != width || _previous.Height != height)) Forget();
        // the picture before last's buffer takes this one: no allocation per picture
        var frame = _spare ?? new Mat(height, width, MatType.CV_8UC1);
        _spare = null;
        Marshal.Copy(grey, 0, frame.Data, width * height);
        var camera = ImageFeatureTracker.Camera(width, height, verticalFieldOfView);
        var results = new ImageDetection?[_references.Count];
        var wanted = new bool[_references.Count];
        bool search = false;
        for (int r = 0; r < _references.Count; r++)
        {
            if (_previous != null && _tracks[r] is { LastIsPrevious: true, Last: { } last })
                results[r] = Follow(_previous, frame, _references[r], last, camera);
            if (results[r] == null) wanted[r] = search = true;
        }
        if (search)
        {
            var found = ImageFeatureTracker.Search(frame, verticalFieldOfView, _references, wanted);
            for (int r = 0; r < _references.Count; r++)
                if (wanted[r]) results[r] = found[r];
        }
        for (int r = 0; r < _references.Count; r++) results[r] = Confirmed(_tracks[r], results[r]);
        _spare = _previous;
        _previous = frame;
        return results;
    }

    /// <summary>
    /// A pose for a reference: reported at once when nothing was reported before it or it agrees with the last
    /// one; otherwise held, and reported when the next picture's pose agrees with it. Nothing found ends the sighting.
    /// </summary>
    private static ImageDetection? Confirmed(Track track, ImageDetection? found)
    {
        var candidate = track.Candidate;
        track.Candidate = null;
        track.LastIsPrevious = false;
        if (found is not { } d)
        {
            track.Last = null;
            return null;
        }
        if (track.Last is { } last && !Agrees(d, last) && !(candidate is { } c && Agrees(d, c)))
        {
            track.Candidate = d;
            return null;
        }
        track.Last = d;
        track.LastIsPrevious = true;
        return d;
    }

    private static bool Agrees(ImageDetection a, ImageDetection b)
    {
        float metres = Vector3.Distance(a.Position, b.Position);
        float allowed = AGREE_METRES + AGREE_METRES_PER_METRE * b.Position.Length();
        return metres <= allowed && MathX.Angle(a.Rotation, b.Rotation) <= AGREE_DEGREES;
    }

    /// <summary>
    /// The print followed from the previous picture: the corners of the reference's size nearest the print's size
    /// in the picture are placed by the last pose, followed by pyramidal Lucas-Kanade flow forwards and back, and
    /// those that come back to where they started give the new homography, refined and checked as a search's.
    /// </summary>
    private static ImageDetection? Follow(Mat previous, Mat frame, ReferenceImageFeatures reference, ImageDetection last, double[,] camera)
    {
        var h = last.Homography;
        var top = Point2f.Distance(ImageFeatureTracker.Apply(h, new Point2f(-reference.PrintSize.X / 2, reference.PrintSize.Y / 2)),
            ImageFeatureTracker.Apply(h, new Point2f(reference.PrintSize.X / 2, reference.PrintSize.Y / 2)));
        var level = reference.Levels.OrderBy(l => Math.Abs(Math.Log(l.Width / Math.Max(top, 1.0)))).First();
        var plane = new List<Point2f>();
        var from = new List<Point2f>();
        foreach (var p in level.TrackPoints)
        {
            var q = ImageFeatureTracker.Apply(h, p);
            if (q.X < 8 || q.Y < 8 || q.X > frame.Width - 9 || q.Y > frame.Height - 9) continue;
            plane.Add(p);
            from.Add(q);
        }
        if (plane.Count < ImageFeatureTracker.MIN_INLIERS_LIMITED) return null;
        // the flow runs on the region around the print, grown by how far it may move between two pictures
        float minX = from.Min(p => p.X), minY = from.Min(p => p.Y), maxX = from.Max(p => p.X), maxY = from.Max(p => p.Y);
        var region = OpenCvSharp.Rect.Intersect(
            new OpenCvSharp.Rect((int)minX - FLOW_MARGIN_PIXELS, (int)minY - FLOW_MARGIN_PIXELS,
                (int)(maxX - minX) + 2 * FLOW_MARGIN_PIXELS, (int)(maxY - minY) + 2 * FLOW_MARGIN_PIXELS),
            new OpenCvSharp.Rect(0, 0, frame.Width, frame.Height));
        using var before = new Mat(previous, region);
        using var after = new Mat(frame, region);
        var start = from.Select(p => new Point2f(p.X - region.X, p.Y - region.Y)).ToArray();
        var to = start.ToArray();
        var window = new Size(11, 11);
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 10, 0.03);
        Cv2.CalcOpticalFlowPyrLK(before, after, start, ref to, out var status, out _, window, 2, criteria, OpticalFlowFlags.UseInitialFlow);
        var back = to.ToArray();
        Cv2.CalcOpticalFlowPyrLK(after, before, to, ref back, out var backStatus, out _, window, 2, criteria, OpticalFlowFlags.UseInitialFlow);
        var keptPlane = new List<Point2f>();
        var keptPixels = new List<Point2f>();
        for (int i = 0; i < start.Length; i++)
        {
            if (status[i] == 0 || backStatus[i] == 0 || Point2f.Distance(back[i], start[i]) > FLOW_BACK_PIXELS) continue;
            keptPlane.Add(plane[i]);
            keptPixels.Add(new Point2f(to[i].X + region.X, to[i].Y + region.Y));
        }
        if (keptPlane.Count < ImageFeatureTracker.MIN_INLIERS_LIMITED) return null;
        return ImageFeatureTracker.Verify(frame, reference, keptPlane, keptPixels, camera, true);
    }

    /// <summary>Drops what was followed: the next picture is searched afresh.</summary>
    public void Forget()
    {
        foreach (var t in _tracks)
        {
            t.Last = t.Candidate = null;
            t.LastIsPrevious = false;
        }
        _previous?.Dispose();
        _previous = null;
        _spare?.Dispose();
        _spare = null;
    }

    public void Dispose() => Forget();
}
