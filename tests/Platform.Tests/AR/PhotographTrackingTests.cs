using System.Collections.Concurrent;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

/// <summary>
/// The poster tracker on real photographs (the sample pictures in Photos, see its README) printed 0.42 m wide on
/// the room's poster: a table of picture by distance by angle. No view may give a wrong pose; a detailed picture
/// is found and accurate (within 1 cm and 1 degree per metre of distance) in every view within 1 m; pictures that
/// cannot be tracked are refused as references with the reason.
/// </summary>
public class PhotographTrackingTests
{
    private const float PRINT_WIDTH = 0.42f;

    /// <summary>Photographs with detail all over: found and accurate in every view within 1 m.</summary>
    private static readonly HashSet<string> Detailed = new() { "astronaut", "camera", "chelsea", "coffee", "gravel", "horse", "hubble_deep_field", "logo" };

    private static readonly ConcurrentDictionary<string, (Texture2D Picture, ReferenceImageFeatures? Features)> Loaded = new();

    private static (Texture2D Picture, ReferenceImageFeatures? Features) Load(string name) => Loaded.GetOrAdd(name, n =>
    {
        var file = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "AR", "Photos"), n + ".*").Single(f => f.EndsWith(".jpg") || f.EndsWith(".png"));
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(File.ReadAllBytes(file)));
        var grey = Grey(picture);
        return (picture, ImageFeatureTracker.ExtractReference(grey, picture.Width, picture.Height, PRINT_WIDTH, out _));
    });

    private static byte[] Grey(Texture2D picture) => ImageFeatureTracker.ToGrey(picture.ToRgbaTopDown(), picture.Width, picture.Height);

    public static TheoryData<string, float, float, float> Views()
    {
        var data = new TheoryData<string, float, float, float>();
        foreach (var name in new[] { "astronaut", "camera", "chelsea", "coffee", "coins", "rocket", "brick", "gravel", "moon", "hubble_deep_field", "page", "text", "logo", "horse", "chessboard" })
        foreach (float distance in new[] { 0.5f, 1f, 2f })
        foreach (var (yaw, pitch) in new[] { (0f, 0f), (20f, 5f), (-25f, -10f) })
            data.Add(name, distance, yaw, pitch);
        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_printed_photograph_is_never_given_a_wrong_pose_and_a_detailed_one_is_found_accurately_within_a_metre(string name, float distance, float yaw, float pitch)
    {
        var (picture, features) = Load(name);
        if (features == null)
        {
            Assert.DoesNotContain(name, Detailed);
            return;
        }
        var room = VirtualRoom.LoadDefault();
        room.Poster!.Print(picture, PRINT_WIDTH);
        var request = View(room, distance, yaw, pitch);
        var rgba = new byte[request.Width * request.Height * 4];
        RoomAppearance.Render(request, picture, rgba);
        var hit = ImageFeatureTracker.Detect(ImageFeatureTracker.ToGrey(rgba, request.Width, request.Height), request.Width, request.Height,
            request.VerticalFieldOfView, new[] { features })[0];
        bool mustFind = Detailed.Contains(name) && distance <= 1f;
        if (hit is not { } d)
        {
            Assert.False(mustFind, "not found");
            return;
        }
        var camera = request.CameraPose;
        var position = camera.Position + Vector3.Transform(d.Position, camera.Rotation);
        var rotation = Quaternion.Normalize(camera.Rotation * d.Rotation);
        float metres = Vector3.Distance(position, room.Poster.Pose.Position);
        float degrees = MathX.Angle(rotation, room.Poster.Pose.Rotation);
        Assert.True(metres <= 0.05f && degrees <= 5f, $"a wrong pose: off by {metres * 1000:0} mm and {degrees:0.0} degrees");
        if (mustFind)
            Assert.True(metres <= 0.01f * distance && degrees <= distance, $"off by {metres * 1000:0.0} mm and {degrees:0.00} degrees");
    }

    [Theory]
    [InlineData("chessboard", ReferenceImageProblem.Repetitive, false)]
    [InlineData("rocket", ReferenceImageProblem.BadlySpread, false)]
    [InlineData("brick", ReferenceImageProblem.None, true)]
    [InlineData("text", ReferenceImageProblem.None, true)]
    [InlineData("astronaut", ReferenceImageProblem.None, false)]
    [InlineData("gravel", ReferenceImageProblem.None, false)]
    public void A_photograph_is_tried_as_a_marker_image_a_repetitive_or_badly_spread_one_refused_and_a_weak_one_marked(string name, ReferenceImageProblem problem, bool weak)
    {
        var (picture, _) = Load(name);
        var check = ImageFeatureTracker.AssessReference(Grey(picture), picture.Width, picture.Height);
        Assert.Equal(problem, check.Problem);
        Assert.Equal(weak, check.Weak);
    }

    /// <summary>The camera at a distance from the poster's centre along its normal turned by yaw and pitch, looking at its centre.</summary>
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
            CameraPose = new Pose(position, ARRig.Looking(position, pose.Position)),
        };
    }
}
