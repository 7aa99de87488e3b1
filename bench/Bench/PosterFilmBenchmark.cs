using System.Diagnostics;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Brimvale.Bench;

/// <summary>
/// The image search of the simulated device as a user meets it: each marker image the sample service offers for
/// posters (all but its plain card) printed at the poster options' default 15 cm on the default room's wall, seen
/// head on from 0.5, 1 and 1.5 m with windows of 640x480, 1920x1080 and 2560x1440. For each view: the time the
/// device takes to film its picture, the time of a full search in it, and whether the print was found and how far
/// from its true place. The sum of the two is what one search adds to the road from the poster in view to tracked.
/// The target is every view found, and the slowest search (film and find) under a second; exit code 1 otherwise.
/// </summary>
public static class PosterFilmBenchmark
{
    private const float PRINT_WIDTH = 0.15f;
    private const double TARGET_SEARCH_MS = 1000;

    private static readonly (string Name, Func<byte[]> Picture)[] Images =
    {
        ("Assembly Banner", () => MarkerImages.Textured(303, 900, 450)),
        ("Brimvale Poster", () => MarkerImages.Textured(101, 600, 848)),
        ("Floor Marker", () => MarkerImages.Textured(202, 640, 640, asJpeg: true)),
        ("Company Logo", () => MarkerImages.Textured(4242, 480, 240)),
    };

    private static readonly (int Width, int Height)[] Windows = { (640, 480), (1920, 1080), (2560, 1440) };
    private static readonly float[] Distances = { 0.5f, 1f, 1.5f };

    public static int Run(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("poster-film [REPEATS]: per sample marker image, window size and distance, the time to film the device's picture and to search it; REPEATS of each view (3)");
            return 0;
        }
        int repeats = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 3;
        var room = VirtualRoom.LoadDefault();
        bool allFound = true;
        double slowest = 0;
        var films = new List<double>();
        var searches = new List<double>();
        foreach (var (name, make) in Images)
        {
            var picture = new Texture2D(2, 2);
            picture.LoadImage(make());
            var grey = ImageFeatureTracker.ToGrey(picture.ToRgbaTopDown(), picture.Width, picture.Height);
            using var reference = ImageFeatureTracker.ExtractReference(grey, picture.Width, picture.Height, PRINT_WIDTH, out var problem)
                                  ?? throw new InvalidOperationException($"{name} was refused: {problem}");
            room.Poster!.Print(picture, PRINT_WIDTH);
            Console.WriteLine($"{name} ({picture.Width}x{picture.Height}, {reference.Count} features), printed {PRINT_WIDTH * 100:0} cm wide:");
            foreach (var (w, h) in Windows)
            foreach (float distance in Distances)
            {
                var request = View(room, w, h, distance);
                double film = double.MaxValue, search = double.MaxValue, worst = 0;
                ImageDetection? hit = null;
                var rgba = new byte[request.Width * request.Height * 4];
                for (int i = 0; i < repeats; i++)
                {
                    var sw = Stopwatch.StartNew();
                    SimulatedARDevice.Film(request, picture, rgba);
                    double f = sw.Elapsed.TotalMilliseconds;
                    var frame = ImageFeatureTracker.ToGrey(rgba, request.Width, request.Height);
                    sw.Restart();
                    using var tracker = new ImageTracker(new[] { reference });
                    hit = tracker.Process(frame, request.Width, request.Height, request.VerticalFieldOfView)[0];
                    double s = sw.Elapsed.TotalMilliseconds;
                    film = Math.Min(film, f);
                    search = Math.Min(search, s);
                    worst = Math.Max(worst, f + s);
                    films.Add(f);
                    searches.Add(s);
                }
                slowest = Math.Max(slowest, worst);
                string found = "not found";
                if (hit is { } d)
                {
                    var camera = request.CameraPose;
                    var position = camera.Position + Vector3.Transform(d.Position, camera.Rotation);
                    found = $"found {Vector3.Distance(position, room.Poster.Pose.Position) * 1000:0} mm off, {d.Inliers} inliers";
                }
                else allFound = false;
                Console.WriteLine($"  {w}x{h} (picture {request.Width}x{request.Height}) at {distance:0.0} m: film {film:F0} ms, search {search:F0} ms (slowest both {worst:F0} ms); {found}");
            }
        }
        films.Sort();
        searches.Sort();
        Console.WriteLine($"film: median {films[films.Count / 2]:F0} ms, longest {films[^1]:F0} ms; search: median {searches[searches.Count / 2]:F0} ms, longest {searches[^1]:F0} ms");
        bool ok = allFound && slowest < TARGET_SEARCH_MS;
        Console.WriteLine($"target: every view found, slowest film and search under {TARGET_SEARCH_MS:F0} ms ({slowest:F0} ms): {(ok ? "met" : "NOT met")}");
        return ok ? 0 : 1;
    }

    /// <summary>The device's picture for a window of the size, the camera head on to the poster at the distance, at eye height.</summary>
    private static CameraImageRequest View(VirtualRoom room, int width, int height, float distance)
    {
        var pose = room.Poster!.Pose;
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var position = pose.Position + normal * distance;
        var (pw, ph) = SimulatedARDevice.TrackerPictureSize(width, height);
        return new CameraImageRequest
        {
            Width = pw, Height = ph, VerticalFieldOfView = room.CameraStart.VerticalFieldOfView, Room = room, Timestamp = 0,
            CameraPose = new Pose(position, MathX.LookRotation(pose.Position - position, Vector3.UnitY)),
        };
    }
}
