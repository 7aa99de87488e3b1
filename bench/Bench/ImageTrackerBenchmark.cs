using System.Diagnostics;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Brimvale.Bench;

/// <summary>
/// The simulated device's image tracker on 640 x 480 camera pictures of the default room with the sample poster
/// printed 0.42 m wide on its wall: the time to find the poster in one picture (the picture's drawing not counted)
/// and the pose error against the room's true poster pose, at 0.5 m, 1 m and 2 m, head on and turned.
/// </summary>
public static class ImageTrackerBenchmark
{
    private const float PRINT_WIDTH = 0.42f;
    private const double TARGET_MS = 33;
    private const float TARGET_METRES_AT_1M = 0.01f;
    private const float TARGET_DEGREES_AT_1M = 1f;

    public static int Run(string[] args)
    {
        int repeats = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        var room = VirtualRoom.LoadDefault();
        var poster = new Texture2D(2, 2);
        poster.LoadImage(MarkerImages.Textured(101, 600, 848));
        room.Poster!.Print(poster, PRINT_WIDTH);
        byte[] grey = ImageFeatureTracker.ToGrey(poster.ToRgbaTopDown(), poster.Width, poster.Height);
        var sw = Stopwatch.StartNew();
        var reference = ImageFeatureTracker.ExtractReference(grey, poster.Width, poster.Height, PRINT_WIDTH, out var problem)
                        ?? throw new InvalidOperationException("The sample poster was refused: " + problem);
        Console.WriteLine($"reference: {reference.Count:N0} features in {sw.Elapsed.TotalMilliseconds:F1} ms");
        var library = new[] { reference };

        bool met = true;
        var allTimes = new List<double>();
        foreach (float distance in new[] { 0.5f, 1f, 2f })
        {
            var errors = new List<(float Metres, float Degrees)>();
            int found = 0, views = 0;
            foreach (var (yaw, pitch) in new[] { (0f, 0f), (20f, 5f), (-25f, -10f) })
            {
                var request = View(room, distance, yaw, pitch);
                var rgba = new byte[request.Width * request.Height * 4];
                RoomAppearance.Render(request, poster, rgba);
                var frame = ImageFeatureTracker.ToGrey(rgba, request.Width, request.Height);
                ImageFeatureTracker.Detect(frame, request.Width, request.Height, request.VerticalFieldOfView, library); // warm-up
                for (int i = 0; i < repeats; i++)
                {
                    sw.Restart();
                    ImageFeatureTracker.Detect(frame, request.Width, request.Height, request.VerticalFieldOfView, library);
                    allTimes.Add(sw.Elapsed.TotalMilliseconds);
                }
                views++;
                var hit = SimulatedARDevice.FindImages(request, poster, new[] { ReferenceImage(reference, poster) })[0];
                if (hit is not { } h) continue;
                found++;
                var truth = room.Poster.Pose;
                errors.Add((Vector3.Distance(h.Pose.Position, truth.Position), MathX.Angle(h.Pose.Rotation, truth.Rotation)));
            }
            float worstMetres = errors.Count > 0 ? errors.Max(e => e.Metres) : float.NaN;
            float worstDegrees = errors.Count > 0 ? errors.Max(e => e.Degrees) : float.NaN;
            Console.WriteLine($"at {distance:0.0} m: found in {found} of {views} views; worst position error {worstMetres * 1000:F1} mm, worst angle error {worstDegrees:F2} degrees");
            if (distance == 1f)
            {
                bool ok = found == views && worstMetres <= TARGET_METRES_AT_1M && worstDegrees <= TARGET_DEGREES_AT_1M;
                Console.WriteLine($"  target at 1 m: within {TARGET_METRES_AT_1M * 1000:F0} mm and {TARGET_DEGREES_AT_1M:F0} degree: {(ok ? "met" : "NOT met")}");
                met &= ok;
            }
        }
        allTimes.Sort();
        double median = allTimes[allTimes.Count / 2], worst = allTimes[^1];
        // the median is the figure of a frame; the longest shows how much a busy machine adds
        bool fast = median < TARGET_MS;
        Console.WriteLine($"tracker time per 640x480 picture: median {median:F1} ms, longest {worst:F1} ms over {allTimes.Count} searches; target median under {TARGET_MS:F0} ms: {(fast ? "met" : "NOT met")}");
        return met && fast ? 0 : 1;
    }

    private static XRReferenceImage ReferenceImage(ReferenceImageFeatures features, Texture2D picture) =>
        new(Guid.NewGuid(), "poster", features.PrintSize, picture, features);

    /// <summary>The camera at a distance from the poster's centre along its normal turned by yaw and pitch, looking at it.</summary>
    private static CameraImageRequest View(VirtualRoom room, float distance, float yaw, float pitch)
    {
        var pose = room.Poster!.Pose;
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var direction = Vector3.Transform(normal, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        direction = Vector3.Normalize(direction + Vector3.UnitY * MathF.Tan(pitch * MathX.Deg2Rad));
        var position = pose.Position + direction * distance;
        return new CameraImageRequest
        {
            Width = 640, Height = 480, VerticalFieldOfView = 60f, Room = room, Timestamp = 0,
            CameraPose = new Pose(position, MathX.LookRotation(pose.Position - position, Vector3.UnitY)),
        };
    }
}
