/*
 * Measures how fast and how exactly ImageFeatureTracker and ImageTracker find a printed poster in
 * drawn camera pictures, and returns 0 only when the checked targets are met. View sets a camera
 * pose relative to the poster, Film draws that picture in grey, and Error compares the detection
 * with the pose the room reports. Run covers single searches of the sample poster first, then a
 * walk past it, then hands the same room to Photographs, which prints each usable photograph on
 * the poster in turn. The room's poster is the shared state: a picture must be printed before
 * views are made from it, and the same texture must be passed to Film.
 */
using System.Diagnostics;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Brimvale.Bench;

/// <summary>
/// The simulated device's image tracker on 640 x 480 camera pictures of the default room with a poster printed
/// 0.42 m wide on its wall (the pictures' drawing not counted):
/// - the sample poster: the time of a full search in one picture and the pose error against the room's true
///   poster pose at 0.5 m, 1 m and 2 m, head on and turned; then the time of a picture while the poster is
///   followed, on a slow walk past it at 1 m and at 2 m;
/// - the photographs of the tests: each tried as a marker image (refused, weak or good), then each usable one
///   printed and viewed at 0.5, 1 and 2 m, head on and turned: found, accurate (within 1 cm and 1 degree per metre
///   of distance), wrong (off by more than 5 cm or 5 degrees) and the search time.
/// Each target is printed as met or not; the exit code is 1 when one is not.
/// </summary>
public static class ImageTrackerBenchmark
{
    /// <summary>
    /// Used both to print the poster in the room and to extract its reference features. The two
    /// must agree, because the tracker can judge distance only from the stated width: a poster
    /// printed at 0.42 m but described as 0.21 m would seem about half as far away.
    /// </summary>
    private const float PRINT_WIDTH = 0.42f;
    private const double TARGET_SEARCH_MS = 12;
    private const double TARGET_FOLLOW_MS = 4;
    /// <summary>
    /// The four bounds by distance judge the sample poster only. Photographs applies its own rule,
    /// 1 cm and 1 degree per metre, written out in its loop.
    /// </summary>
    private const float TARGET_METRES_AT_1M = 0.01f;
    private const float TARGET_DEGREES_AT_1M = 1f;
    private const float TARGET_METRES_AT_2M = 0.005f;
    private const float TARGET_DEGREES_AT_2M = 1f;
    /// <summary>
    /// Fixed at every distance, and exceeding either one is enough to call a pose wrong.
    /// </summary>
    private const float WRONG_METRES = 0.05f;
    private const float WRONG_DEGREES = 5f;

    /// <summary>
    /// Degrees away from the poster's normal; the first pair is head on. Three angles at three
    /// distances give the nine views of each picture.
    /// </summary>
    private static readonly (float Yaw, float Pitch)[] Angles = { (0f, 0f), (20f, 5f), (-25f, -10f) };
    private static readonly float[] Distances = { 0.5f, 1f, 2f };

    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("image-tracker [REPEATS]: the poster tracker's search and follow times and pose errors on the sample poster and the test photographs; REPEATS searches of each view (5)");
            return 0;
        }
        // Zero, a negative number or text that does not parse falls back to 5.
        int repeats = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        bool met = true;
        var room = VirtualRoom.LoadDefault();
        var poster = new Texture2D(2, 2);
        poster.LoadImage(MarkerImages.Textured(101, 600, 848));
        // Printing comes before any call to View or Error, since both work from the poster's pose.
        room.Poster!.Print(poster, PRINT_WIDTH);
        var sw = Stopwatch.StartNew();
        var reference = Reference(poster) ?? throw new InvalidOperationException("The sample poster was refused.");
        Console.WriteLine($"sample poster: {reference.Count:N0} features in {sw.Elapsed.TotalMilliseconds:F1} ms");
        var library = new[] { reference };

        var searchTimes = new List<double>();
        foreach (float distance in Distances)
        {
            var errors = new List<(float Metres, float Degrees)>();
            // Views counts the pictures tried, not the searches: three per distance, however many
            // repeats are timed.
            int found = 0, views = 0;
            foreach (var (yaw, pitch) in Angles)
            {
                var request = View(room, distance, yaw, pitch, Vector2.Zero);
                var frame = Film(request, poster);
                // An untimed search of the same picture, so that first-use costs stay out of the
                // figures.
                ImageFeatureTracker.Detect(frame, request.Width, request.Height, request.VerticalFieldOfView, library); // warm-up
                ImageDetection? hit = null;
                for (int i = 0; i < repeats; i++)
                {
                    sw.Restart();
                    // The library holds one reference, so entry 0 is its result. All repeats
                    // search the same frame and only the last result is kept for the pose error,
                    // while each repeat adds a time: 3 distances, 3 angles and 5 repeats give 45.
                    hit = ImageFeatureTracker.Detect(frame, request.Width, request.Height, request.VerticalFieldOfView, library)[0];
                    searchTimes.Add(sw.Elapsed.TotalMilliseconds);
                }
                views++;
                if (hit is not { } h) continue;
                found++;
                errors.Add(Error(request, h, room.Poster.Pose));
            }
            // With nothing found there is no error to report; NaN also fails every comparison, so
            // the target below cannot pass by default.
            float worstMetres = errors.Count > 0 ? errors.Max(e => e.Metres) : float.NaN;
            float worstDegrees = errors.Count > 0 ? errors.Max(e => e.Degrees) : float.NaN;
            Console.WriteLine($"at {distance:0.0} m: found in {found} of {views} views; worst position error {worstMetres * 1000:F1} mm, worst angle error {worstDegrees:F2} degrees");
            // At 0.5 m the errors are printed but have no target.
            if (distance is 1f or 2f)
            {
                float metres = distance == 1f ? TARGET_METRES_AT_1M : TARGET_METRES_AT_2M;
                float degrees = distance == 1f ? TARGET_DEGREES_AT_1M : TARGET_DEGREES_AT_2M;
                bool ok = found == views && worstMetres <= metres && worstDegrees <= degrees;
                Console.WriteLine($"  target at {distance:0} m: within {metres * 1000:F0} mm and {degrees:F0} degree: {Met(ok)}");
                met &= ok;
            }
        }
        // The &= operator always evaluates its right side, so later sections still run and print
        // after a target has been missed. Replacing it with && would cut the report short.
        met &= TimeLine("search time per 640x480 picture while the poster is not tracked", searchTimes, TARGET_SEARCH_MS);

        var followTimes = new List<double>();
        int followed = 0, walked = 0, lost = 0;
        var walkErrors = new List<(float Metres, float Degrees)>();
        foreach (float distance in new[] { 1f, 2f })
        {
            // A new tracker for each distance, so the walk at 2 m starts without anything
            // remembered from the walk at 1 m. Within a walk the pictures must go through the same
            // tracker in order, as following builds on earlier pictures.
            using var tracker = new ImageTracker(library);
            for (int step = 0; step < 40; step++)
            {
                // a slow walk sideways past the poster, turning to keep it in view: about 0.6 degrees a picture
                float yaw = -12f + step * 0.6f;
                // The yaw runs from -12 to 11.4 degrees over the 40 steps, while the point looked
                // at sways up to 2 cm to either side of the poster's centre.
                var request = View(room, distance, yaw, 3f, new Vector2(0.02f * MathF.Sin(step * 0.3f), 0));
                var frame = Film(request, poster);
                sw.Restart();
                var hit = tracker.Process(frame, request.Width, request.Height, request.VerticalFieldOfView)[0];
                // Read before the pose error is worked out, so that only the tracker's own work is
                // timed.
                double ms = sw.Elapsed.TotalMilliseconds;
                walked++;
                if (hit is not { } h) { lost++; continue; }
                walkErrors.Add(Error(request, h, room.Poster.Pose));
                // A poster that was found but not followed counts for the pose errors only; its
                // time would distort the median of followed pictures.
                if (!h.Followed) continue;
                followed++;
                followTimes.Add(ms);
            }
        }
        Console.WriteLine($"walk past the poster at 1 m and 2 m: {walked} pictures, followed in {followed}, not reported in {lost}; worst position error {walkErrors.Max(e => e.Metres) * 1000:F1} mm, worst angle error {walkErrors.Max(e => e.Degrees):F2} degrees");
        // Two walks of 40 steps make 80 pictures, so at least 76 must be followed. Pictures
        // without a detection and pictures detected without following both use up the allowance of
        // four.
        met &= followed >= walked - 4;
        met &= TimeLine("time per 640x480 picture while the poster is tracked", followTimes, TARGET_FOLLOW_MS);

        // Comes last because it prints other pictures on the same room's poster, after which the
        // sample poster's views would no longer hold.
        met &= Photographs(room, repeats);
        return met ? 0 : 1;
    }

    /// <summary>The test photographs: each tried as a marker image, each usable one viewed nine ways.</summary>
    private static bool Photographs(VirtualRoom room, int repeats)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Photos");
        // Ordinal sorting keeps the report in the same order whatever the file system returns or
        // the culture is. The extension match is case-sensitive.
        var files = Directory.GetFiles(folder).Where(f => f.EndsWith(".jpg") || f.EndsWith(".png")).OrderBy(f => f, StringComparer.Ordinal).ToList();
        int views = 0, found = 0, accurate = 0, wrong = 0, refusedViews = 0;
        int nearViews = 0, nearAccurate = 0;
        var times = new List<double>();
        var sw = new Stopwatch();
        Console.WriteLine($"photographs ({files.Count}), printed {PRINT_WIDTH} m wide, at 0.5, 1 and 2 m, head on and turned:");
        foreach (var file in files)
        {
            string name = Path.GetFileNameWithoutExtension(file);
            var picture = new Texture2D(2, 2);
            picture.LoadImage(File.ReadAllBytes(file));
            var grey = ImageFeatureTracker.ToGrey(picture.ToRgbaTopDown(), picture.Width, picture.Height);
            var check = ImageFeatureTracker.AssessReference(grey, picture.Width, picture.Height);
            if (!check.Usable)
            {
                Console.WriteLine($"  {name,-18} refused as a marker image: {check.Problem}");
                // Nine views for each refused picture, reported apart so that they do not lower
                // the found and accurate counts.
                refusedViews += Distances.Length * Angles.Length;
                continue;
            }
            // The null-forgiving mark relies on a picture judged usable above also yielding a
            // reference here; both work on the same grey conversion.
            using var reference = Reference(picture)!;
            var library = new[] { reference };
            room.Poster!.Print(picture, PRINT_WIDTH);
            // Read after printing, so that it belongs to this picture and not to the previous one.
            var truth = room.Poster.Pose;
            int f = 0, a = 0, w = 0;
            var marks = new List<string>();
            foreach (float distance in Distances)
            foreach (var (yaw, pitch) in Angles)
            {
                var request = View(room, distance, yaw, pitch, Vector2.Zero);
                var frame = Film(request, picture);
                ImageDetection? hit = null;
                for (int i = 0; i < repeats; i++)
                {
                    sw.Restart();
                    hit = ImageFeatureTracker.Detect(frame, request.Width, request.Height, request.VerticalFieldOfView, library)[0];
                    // Searches that find nothing are timed too, so the median covers misses as
                    // well as hits.
                    times.Add(sw.Elapsed.TotalMilliseconds);
                }
                views++;
                bool near = distance <= 1f;
                // Counted before the check for a miss, so an unreported near view stays in the
                // total that nearAccurate is set against.
                if (near) nearViews++;
                if (hit is not { } h) { marks.Add("-"); continue; }
                f++;
                var (metres, degrees) = Error(request, h, truth);
                // The allowance grows with distance: 5 mm and half a degree at 0.5 m, 2 cm and 2
                // degrees at 2 m. A pose 3 cm off at 1 m is neither accurate nor wrong and is
                // marked f.
                if (metres <= 0.01f * distance && degrees <= 1f * distance)
                {
                    a++;
                    if (near) nearAccurate++;
                    marks.Add("A");
                }
                else if (metres > WRONG_METRES || degrees > WRONG_DEGREES)
                {
                    w++;
                    marks.Add("W");
                }
                else marks.Add("f");
            }
            found += f;
            accurate += a;
            wrong += w;
            Console.WriteLine($"  {name,-18} {(check.Weak ? "weak" : "good")}: found {f}, accurate {a}, wrong {w}   [{string.Join("", marks)}]");
        }
        Console.WriteLine($"  (A accurate, f found but not accurate, W wrong, - not reported; by 0.5, 1, 2 m and three angles each)");
        Console.WriteLine($"photographs: {views} views of usable pictures, found in {found}, accurate in {accurate}, wrong in {wrong}; {refusedViews} views of refused pictures not tried; within 1 m accurate in {nearAccurate} of {nearViews}");
        // Only wrong poses and the search time decide the result; the found and accurate counts
        // are for information.
        bool ok = wrong == 0;
        Console.WriteLine($"  target: no wrong pose: {Met(ok)}");
        ok &= TimeLine("search time per 640x480 picture of the photographs", times, TARGET_SEARCH_MS);
        return ok;
    }

    /// <summary>
    /// Gives null when the picture is refused as a marker; the reason is dropped here, and callers
    /// wanting it use AssessReference.
    /// </summary>
    private static ReferenceImageFeatures? Reference(Texture2D picture)
    {
        byte[] grey = ImageFeatureTracker.ToGrey(picture.ToRgbaTopDown(), picture.Width, picture.Height);
        return ImageFeatureTracker.ExtractReference(grey, picture.Width, picture.Height, PRINT_WIDTH, out _);
    }

    private static bool TimeLine(string what, List<double> times, double targetMs)
    {
        // No times means the thing was never measured, which counts as a miss; it also guards the
        // indexing below against an empty list.
        if (times.Count == 0)
        {
            Console.WriteLine($"{what}: no pictures; target median under {targetMs:F0} ms: NOT met");
            return false;
        }
        // Sorts the caller's list in place, so its picture order is lost. For an even count the
        // median is the upper of the middle two: the third smallest of four.
        times.Sort();
        double median = times[times.Count / 2], worst = times[^1];
        bool ok = median < targetMs;
        // the median is the figure of a picture; the longest shows how much a busy machine adds
        Console.WriteLine($"{what}: median {median:F1} ms, longest {worst:F1} ms over {times.Count}; target median under {targetMs:F0} ms: {Met(ok)}");
        return ok;
    }

    private static string Met(bool ok) => ok ? "met" : "NOT met";

    private static byte[] Film(CameraImageRequest request, Texture2D picture)
    {
        // Four bytes a pixel, 1,228,800 for a 640 x 480 picture, reduced to grey because the
        // tracker takes grey only.
        var rgba = new byte[request.Width * request.Height * 4];
        RoomAppearance.Render(request, picture, rgba);
        return ImageFeatureTracker.ToGrey(rgba, request.Width, request.Height);
    }

    /// <summary>The detection in the room against the poster's true pose: metres and degrees.</summary>
    private static (float Metres, float Degrees) Error(CameraImageRequest request, ImageDetection d, Pose truth)
    {
        // The detection is relative to the camera, so its position is turned by the camera's
        // rotation and then shifted by the camera's position. The camera's rotation must stand on
        // the left of the product to bring the detected rotation into the room.
        var camera = request.CameraPose;
        var position = camera.Position + Vector3.Transform(d.Position, camera.Rotation);
        var rotation = Quaternion.Normalize(camera.Rotation * d.Rotation);
        return (Vector3.Distance(position, truth.Position), MathX.Angle(rotation, truth.Rotation));
    }

    /// <summary>The camera at a distance from the poster's centre along its normal turned by yaw and pitch, looking at a point on it.</summary>
    private static CameraImageRequest View(VirtualRoom room, float distance, float yaw, float pitch, Vector2 aim)
    {
        var pose = room.Poster!.Pose;
        // The poster lies in its local XZ plane, so local Y is its normal; the aim point below
        // uses X and Z for the same reason.
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var direction = Vector3.Transform(normal, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        // Adding the tangent of the pitch to a level unit direction raises it by exactly that
        // angle; at 5 degrees it adds about 0.087. Normalising afterwards keeps the camera at the
        // requested distance.
        direction = Vector3.Normalize(direction + Vector3.UnitY * MathF.Tan(pitch * MathX.Deg2Rad));
        var position = pose.Position + direction * distance;
        var target = pose.Position + Vector3.Transform(new Vector3(aim.X, 0, aim.Y), pose.Rotation);
        return new CameraImageRequest
        {
            Width = 640, Height = 480, VerticalFieldOfView = 60f, Room = room, Timestamp = 0,
            CameraPose = new Pose(position, MathX.LookRotation(target - position, Vector3.UnitY)),
        };
    }
}
