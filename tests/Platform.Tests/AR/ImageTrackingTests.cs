/*
 * Tests recognition of a printed picture at two levels. The upper one goes through a rig: a
 * picture is added to a runtime library, a host step prints it on the room's poster, and
 * FindImages searches a requested view for the library's snapshot. The lower one, built by
 * TrackedPoster, prints and extracts features directly and feeds filmed grey pictures to an
 * ImageTracker. That tracker carries state from one Process call to the next, so the order of
 * pictures is part of those tests. The pictures come from seeded random numbers, which makes each
 * run repeatable.
 */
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
        // The order of the draws below is part of the picture: adding, removing or moving a call
        // to Next changes the result for every seed, and with it what the tests measure.
        var random = new Random(seed);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            // A light ground of 200 to 239 with a little noise; blue is 10 lower and so cannot
            // fall below zero.
            byte v = (byte)(200 + random.Next(40));
            pixels[i] = new Color32(v, v, (byte)(v - 10), 255);
        }
        // One shape for each 900 pixels: 565 at the default size, 66 at 300 x 200 and just 1 at 40
        // x 40, which is why the tiny picture has almost no detail.
        for (int s = 0; s < width * height / 900; s++)
        {
            var c = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
            // Sizes run from 6 to 80 pixels at the default 600 x 848, as 600 / 8 = 75 choices are
            // added to 6. Small pictures still get 8 choices, so sizes of 6 to 13.
            int cx = random.Next(width), cy = random.Next(height), size = 6 + random.Next(Math.Max(8, Math.Min(width, height) / 8));
            bool disc = random.Next(2) == 0;
            // The loops are clipped to the picture because a shape's centre may lie near an edge.
            // A bar fills the whole square, while a disc keeps the pixels within half its size of
            // the centre.
            for (int y = Math.Max(0, cy - size / 2); y < Math.Min(height, cy + size / 2); y++)
            for (int x = Math.Max(0, cx - size / 2); x < Math.Min(width, cx + size / 2); x++)
                if (!disc || (x - cx) * (x - cx) + (y - cy) * (y - cy) <= size * size / 4) pixels[y * width + x] = c;
        }
        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// The counterpart of Poster for refusals: one flat colour inside a 10 pixel grey frame, so the
    /// only contrast is a few straight edges.
    /// </summary>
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

    /// <summary>
    /// Completes the job before returning, so callers can read its final status and the library's
    /// count at once.
    /// </summary>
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
        // The tiny picture uses the same generator and seed as the textured one, so it is size and
        // not style that gets it refused.
        var picture = kind switch { "textured" => Poster(1), "plain" => Plain(), _ => Poster(1, 40, 40) };
        var job = AddAndWait(library, picture, 0.42f);
        Assert.True(job.JobHandle.IsCompleted);
        Assert.Equal(status, job.Status);
        // A refused picture must leave the library empty, not merely report an error.
        Assert.Equal(status == AddReferenceImageJobStatus.Success ? 1 : 0, library.Count);
        if (status.IsError()) Assert.NotEmpty(job.Problem);
    }

    /// <summary>
    /// The empty string stands for a missing name with a valid width of 0.2, the other row for a
    /// valid name with a null width, so each case breaks a single rule.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("no width")]
    public void Scheduling_without_a_name_or_a_width_is_refused(string situation)
    {
        using var rig = new ARRig();
        var library = rig.Root.AddComponent<ARTrackedImageManager>().CreateRuntimeLibrary();
        // The exception must come from the scheduling call itself; no job is completed here.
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
        // The picture reaches the room during a frame, so the poster would not show it yet without
        // this step.
        rig.Host.Step();
        var slot = rig.Device.Room.Poster!;
        Assert.Same(picture, slot.PrintedPicture);
        // The height follows from the picture's proportions: 0.5 m * 300 / 600 = 0.25 m.
        Assert.Equal(new Vector2(0.5f, 0.25f), slot.Size);
        Assert.Same(picture, rig.Device.PosterPicture);
    }

    /// <summary>The camera at a distance in front of the poster, turned by a yaw and a pitch, looking at a point beside its centre.</summary>
    private static CameraImageRequest View(VirtualRoom room, float distance, float yaw, float pitch, Vector2 aim)
    {
        var slot = room.Poster!;
        var pose = slot.Pose;
        // The poster lies in its local XZ plane, so its local Y axis is the way it faces.
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        var direction = Vector3.Transform(normal, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathX.Deg2Rad));
        // Adding tan(pitch) upward to a level direction of length 1 raises it by exactly that
        // angle; 10 degrees adds 0.176. This relies on the poster hanging upright, so that its
        // normal is level. Normalizing afterwards keeps the distance true.
        direction = Vector3.Normalize(direction + Vector3.UnitY * MathF.Tan(pitch * MathX.Deg2Rad));
        var position = pose.Position + direction * distance;
        // The aim is in metres on the poster's own plane, X across and Z along it, so the camera
        // can look slightly past the centre without changing where it stands.
        var target = pose.Position + Vector3.Transform(new Vector3(aim.X, 0, aim.Y), pose.Rotation);
        return new CameraImageRequest
        {
            Width = 640, Height = 480, CameraPose = new Pose(position, ARRig.Looking(position, target)),
            VerticalFieldOfView = 60f, Room = room, Timestamp = 0,
        };
    }

    /// <summary>
    /// The allowance grows with distance and slant, because the poster then covers fewer pixels and
    /// each pixel of error means more in the room.
    /// </summary>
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
        // Aims 3 cm and 2 cm off the centre, so that a tracker which simply answered with the
        // middle of the picture would not pass.
        var request = View(room, distance, yaw, pitch, new Vector2(0.03f, -0.02f));
        var found = SimulatedARDevice.FindImages(request, rig.Device.PosterPicture, library.Snapshot());
        // Results line up with the references in the snapshot, and entry 0 is null when that
        // reference was not found. A null fails the type check here, before the pose is compared.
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
        // Keeps the camera where it was and changes only where it looks, so the poster is missed
        // because of direction and not distance.
        away = away with { CameraPose = new Pose(away.CameraPose.Position, ARRig.Looking(away.CameraPose.Position, new Vector3(-2, 0, 0))) };
        Assert.Null(SimulatedARDevice.FindImages(away, rig.Device.PosterPicture, library.Snapshot())[0]);
        // the room prints the library's image; a different reference is not found in it
        var other = rig.Root.AddComponent<ARTrackedImageManager>().CreateRuntimeLibrary();
        var job = other.ScheduleAddImageWithValidationJob(Poster(99), "other", 0.42f);
        job.JobHandle.Complete();
        // Poster(4) is made again from the same seed and equals the picture in the room. The view
        // is one where the poster is plainly visible, so the null can only mean that the reference
        // does not match.
        Assert.Null(SimulatedARDevice.FindImages(View(room, 1f, 0, 0, Vector2.Zero), Poster(4), other.Snapshot())[0]);
    }

    /// <summary>The room pose of a detection made from a camera picture of the request.</summary>
    private static Pose RoomPose(CameraImageRequest request, ImageDetection d) =>
        new(request.CameraPose.Position + Vector3.Transform(d.Position, request.CameraPose.Rotation),
            Quaternion.Normalize(request.CameraPose.Rotation * d.Rotation));

    /// <summary>
    /// Makes a frame as the tracker takes it: the room is rendered as RGBA, four bytes a pixel, and
    /// then reduced to grey.
    /// </summary>
    private static byte[] Film(CameraImageRequest request, Texture2D picture)
    {
        var rgba = new byte[request.Width * request.Height * 4];
        RoomAppearance.Render(request, picture, rgba);
        return ImageFeatureTracker.ToGrey(rgba, request.Width, request.Height);
    }

    private static (ImageTracker Tracker, VirtualRoom Room, Texture2D Picture) TrackedPoster(int seed)
    {
        var room = VirtualRoom.LoadDefault();
        var picture = Poster(seed);
        // The print and the extracted reference must share the width of 0.42 m. The tracker judges
        // distance by that width, so a mismatch would scale every position it reports.
        room.Poster!.Print(picture, 0.42f);
        var grey = ImageFeatureTracker.ToGrey(picture.ToRgbaTopDown(), picture.Width, picture.Height);
        var features = ImageFeatureTracker.ExtractReference(grey, picture.Width, picture.Height, 0.42f, out _)!;
        return (new ImageTracker(new[] { features }), room, picture);
    }

    [Fact]
    public void A_found_poster_is_followed_from_picture_to_picture_at_its_true_pose_and_searched_for_again_once_out_of_view()
    {
        var (tracker, room, picture) = TrackedPoster(5);
        using var _ = tracker;
        var truth = room.Poster!.Pose;
        var followed = new List<bool>();
        for (int step = 0; step < 8; step++)
        {
            // Moves in small steps, from a yaw of -10 to 0.5 degrees and an aim of 0 to 7 cm, so
            // that each picture is close enough to the last to be followed.
            var request = View(room, 1.2f, -10f + step * 1.5f, 4f, new Vector2(0.01f * step, 0));
            // The size and field of view must be the same as those View puts in the request, or
            // the pose is solved for a different lens.
            var hit = Assert.IsType<ImageDetection>(tracker.Process(Film(request, picture), 640, 480, 60f)[0]);
            followed.Add(hit.Followed);
            // A detection is relative to the camera, so it is carried into the room with the pose
            // the picture was filmed from before it is compared with the truth.
            var pose = RoomPose(request, hit);
            Assert.True(Vector3.Distance(pose.Position, truth.Position) < 0.012f, $"step {step}: off by {Vector3.Distance(pose.Position, truth.Position) * 1000:0.0} mm");
            Assert.True(MathX.Angle(pose.Rotation, truth.Rotation) < 1.2f, $"step {step}: turned by {MathX.Angle(pose.Rotation, truth.Rotation):0.00} degrees");
        }
        // the first picture is searched, every later one followed
        Assert.Equal(new[] { false, true, true, true, true, true, true, true }, followed);

        var away = View(room, 1.2f, 0, 0, Vector2.Zero);
        away = away with { CameraPose = new Pose(away.CameraPose.Position, ARRig.Looking(away.CameraPose.Position, new Vector3(-2, 0, 0))) };
        // The miss is what ends the following. The poster then comes back at a pose near the last
        // one, yet has to be found by a new search, as Followed being false shows.
        Assert.Null(tracker.Process(Film(away, picture), 640, 480, 60f)[0]);
        var back = tracker.Process(Film(View(room, 1.2f, 0, 0, Vector2.Zero), picture), 640, 480, 60f)[0];
        Assert.False(Assert.IsType<ImageDetection>(back).Followed);
    }

    [Fact]
    public void While_tracked_a_pose_that_jumps_away_from_the_last_one_is_reported_only_once_the_next_picture_confirms_it()
    {
        var (tracker, room, picture) = TrackedPoster(6);
        using var _ = tracker;
        var near = View(room, 0.8f, 0, 0, Vector2.Zero);
        // Gives the tracker a last pose; without one, the next picture would not count as a jump.
        Assert.NotNull(tracker.Process(Film(near, picture), 640, 480, 60f)[0]);
        // the camera (as the tracker sees it) jumps a metre back and turns: the print seems to have moved
        var far = View(room, 1.8f, 25f, 5f, Vector2.Zero);
        var frame = Film(far, picture);
        // The very same frame is processed twice. The first time its pose is a metre from the last
        // one and is held back as null; the second time it agrees with the held one and is
        // reported.
        Assert.Null(tracker.Process(frame, 640, 480, 60f)[0]);
        var confirmed = Assert.IsType<ImageDetection>(tracker.Process(frame, 640, 480, 60f)[0]);
        Assert.True(Vector3.Distance(RoomPose(far, confirmed).Position, room.Poster!.Pose.Position) < 0.02f);
    }

    [Fact]
    public void A_print_of_other_proportions_than_the_reference_is_not_taken_for_it()
    {
        // the reference is the poster's picture; the room shows the same picture squeezed to a square
        using var rig = new ARRig();
        var picture = Poster(7);
        var squeezed = new Texture2D(600, 600);
        var pixels = new Color32[600 * 600];
        // Squeezes 848 rows into 600 by picking the nearest row above: row 300 takes 424 and row
        // 599 takes 846. The details stay the same and only the proportions change.
        for (int y = 0; y < 600; y++)
        for (int x = 0; x < 600; x++)
            pixels[y * 600 + x] = picture.GetPixel32(x, y * 848 / 600);
        squeezed.SetPixels32(pixels);
        squeezed.Apply();
        var library = rig.Root.AddComponent<ARTrackedImageManager>().CreateRuntimeLibrary();
        Assert.Equal(AddReferenceImageJobStatus.Success, AddAndWait(library, picture, 0.42f).Status);
        rig.Host.Step();
        // Has to come after the step, which prints the library's own picture on the poster. The
        // squeezed print is 0.42 m square, where the reference expects a height of about 0.59 m.
        rig.Device.Room.Poster!.Print(squeezed, 0.42f);
        // Tried head on and from the side, since a slanted view also shortens a picture in one
        // direction and could hide the wrong proportions.
        foreach (var (distance, yaw) in new[] { (0.8f, 0f), (1.2f, 20f) })
            Assert.Null(SimulatedARDevice.FindImages(View(rig.Device.Room, distance, yaw, 0, Vector2.Zero), squeezed, library.Snapshot())[0]);
    }
}
