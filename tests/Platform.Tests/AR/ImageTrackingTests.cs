using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

/// <summary>
/// Image recognition on the room as the camera films it: the reference library's add job, the poster printed at
/// the library image's width, and the pose found in the picture against the room's true poster pose.
/// </summary>
public class ImageTrackingTests
{
    /// <summary>A poster rich in texture: overlapping discs and bars of many shades, the same for a seed.</summary>
    internal static Texture2D Poster(int seed, int width = 600, int height = 848)
    {
        var random = new Random(seed);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            byte v = (byte)(200 + random.Next(40));
            pixels[i] = new Color32(v, v, (byte)(v - 10), 255);
        }
        for (int s = 0; s < width * height / 900; s++)
        {
            var c = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
            int cx = random.Next(width), cy = random.Next(height), size = 6 + random.Next(Math.Max(8, Math.Min(width, height) / 8));
            bool disc = random.Next(2) == 0;
            for (int y = Math.Max(0, cy - size / 2); y < Math.Min(height, cy + size / 2); y++)
            for (int x = Math.Max(0, cx - size / 2); x < Math.Min(width, cx + size / 2); x++)
                if (!disc || (x - cx) * (x - cx) + (y - cy) * (y - cy) <= size * size / 4) pixels[y * width + x] = c;
        }
        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    internal static Texture2D Plain(int width = 600, int height = 848)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            bool frame = x < 10 || y < 10 || x >= width - 10 || y >= height - 10;
            pixels[y * width + x] = frame ? new Color32(150, 150, 150, 255) : new Color32(236, 232, 224, 255);
        }
        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static AddReferenceImageJobState AddAndWait(MutableRuntimeReferenceImageLibrary library, Texture2D picture, float width)
    {
        var job = library.ScheduleAddImageWithValidationJob(picture, "poster", width);
        job.JobHandle.Complete();
        return job;
    }

    [Theory]
    [InlineData("textured", AddReferenceImageJobStatus.Success)]
    [InlineData("plain", AddReferenceImageJobStatus.ErrorInvalidImage)]
    [InlineData("tiny", AddReferenceImageJobStatus.ErrorInvalidImage)]
    public void The_add_job_takes_a_detailed_picture_and_refuses_a_plain_or_tiny_one(string kind, AddReferenceImageJobStatus status)
    {
        using var rig = new ARRig();
        var manager = rig.Root.AddComponent<ARTrackedImageManager>();
        var library = manager.CreateRuntimeLibrary();
        var picture = kind switch { "textured" => Poster(1), "plain" => Plain(), _ => Poster(1, 40, 40) };
        var job = AddAndWait(library, picture, 0.42f);
        Assert.True(job.JobHandle.IsCompleted);
        Assert.Equal(status, job.Status);
        Assert.Equal(status == AddReferenceImageJobStatus.Success ? 1 : 0, library.Count);
        if (status.IsError()) Assert.NotEmpty(job.Problem);
    }

    [Theory]
    [InlineData("")]
    [InlineData("no width")]
    public void Scheduling_without_a_name_or_a_width_is_refused(string situation)
    {
        using var rig = new ARRig();
        var library = rig.Root.AddComponent<ARTrackedImageManager>().CreateRuntimeLibrary();
        Assert.Throws<InvalidOperationException>(() =>
            library.ScheduleAddImageWithValidationJob(Poster(1, 100, 100), situation.Length == 0 ? "" : "name", situation.Length == 0 ? 0.2f : null));
    }

    [Fact]
    public void An_added_image_is_printed_on_the_room_poster_at_its_width()
    {
        using var rig = new ARRig();
        var library = rig.Root.AddComponent<ARTrackedImageManager>().CreateRuntimeLibrary();
        var picture = Poster(2, 600, 300);
        Assert.Equal(AddReferenceImageJobStatus.Success, AddAndWait(library, picture, 0.5f).Status);
        rig.Host.Step();
        var slot = rig.Device.Room.Poster!;
        Assert.Same(picture, slot.PrintedPicture);
        Assert.Equal(new Vector2(0.5f, 0.25f), slot.Size);
        Assert.Same(picture, rig.Device.PosterPicture);
    }

    /// <summary>The camera at a distance in front of the poster, turned by a yaw and a pitch, looking at a point beside its centre.</summary>
    private static CameraImageRequest View(VirtualRoom room, float distance, float yaw, float pitch, Vector2 aim)
    {
        var slot = room.Poster!;
        var pose = slot.Pose;
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var direction = Vector3.Transform(normal, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        direction = Vector3.Normalize(direction + Vector3.UnitY * MathF.Tan(pitch * MathX.Deg2Rad));
        var position = pose.Position + direction * distance;
        var target = pose.Position + Vector3.Transform(new Vector3(aim.X, 0, aim.Y), pose.Rotation);
        return new CameraImageRequest
        {
            Width = 640, Height = 480, CameraPose = new Pose(position, ARRig.Looking(position, target)),
            VerticalFieldOfView = 60f, Room = room, Timestamp = 0,
        };
    }

    public static TheoryData<float, float, float, float, float> Views => new()
    {
        // distance, yaw, pitch, metres of position error and degrees of angle error allowed
        { 0.6f, 0f, 0f, 0.01f, 1.5f },
        { 1.0f, 0f, 0f, 0.01f, 1.5f },
        { 1.0f, 25f, 10f, 0.015f, 2f },
        { 1.0f, -30f, -15f, 0.015f, 2f },
        { 1.6f, 10f, 5f, 0.03f, 3f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_tracker_finds_the_poster_at_its_true_pose(float distance, float yaw, float pitch, float maxMetres, float maxDegrees)
    {
        using var rig = new ARRig();
        var library = rig.Root.AddComponent<ARTrackedImageManager>().CreateRuntimeLibrary();
        Assert.Equal(AddReferenceImageJobStatus.Success, AddAndWait(library, Poster(3), 0.42f).Status);
        rig.Host.Step();
        var room = rig.Device.Room;
        var request = View(room, distance, yaw, pitch, new Vector2(0.03f, -0.02f));
        var found = SimulatedARDevice.FindImages(request, rig.Device.PosterPicture, library.Snapshot());
        var hit = Assert.IsType<(Pose Pose, TrackingState State)>(found[0]);
        var truth = room.Poster!.Pose;
        float metres = Vector3.Distance(hit.Pose.Position, truth.Position);
        float degrees = MathX.Angle(hit.Pose.Rotation, truth.Rotation);
        Assert.True(metres <= maxMetres, $"position off by {metres * 1000:0.0} mm");
        Assert.True(degrees <= maxDegrees, $"rotation off by {degrees:0.00} degrees");
        Assert.Equal(TrackingState.Tracking, hit.State);
    }

    [Fact]
    public void A_poster_out_of_view_is_not_found_and_another_picture_is_not_taken_for_it()
    {
        using var rig = new ARRig();
        var library = rig.Root.AddComponent<ARTrackedImageManager>().CreateRuntimeLibrary();
        Assert.Equal(AddReferenceImageJobStatus.Success, AddAndWait(library, Poster(4), 0.42f).Status);
        rig.Host.Step();
        var room = rig.Device.Room;
        var away = View(room, 1f, 0, 0, Vector2.Zero);
        away = away with { CameraPose = new Pose(away.CameraPose.Position, ARRig.Looking(away.CameraPose.Position, new Vector3(-2, 0, 0))) };
        Assert.Null(SimulatedARDevice.FindImages(away, rig.Device.PosterPicture, library.Snapshot())[0]);
        // the room prints the library's image; a different reference is not found in it
        var other = rig.Root.AddComponent<ARTrackedImageManager>().CreateRuntimeLibrary();
        var job = other.ScheduleAddImageWithValidationJob(Poster(99), "other", 0.42f);
        job.JobHandle.Complete();
        Assert.Null(SimulatedARDevice.FindImages(View(room, 1f, 0, 0, Vector2.Zero), Poster(4), other.Snapshot())[0]);
    }
}
