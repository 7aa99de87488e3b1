/*
 * Exercises the simulated device's camera: its projection, its start pose, the AR camera object
 * that copies it, the keys and mouse that steer it, and the sighting of the poster. Most tests
 * build a rig, change the pose or the fed input, step the host and then read the camera. Input is
 * placed in the host's device feed and stays held until it is removed, so the order of feeding and
 * stepping matters. The steering tests run with the session off and switch the controller on
 * themselves.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;

namespace Platform.Tests.AR;

public class DeviceCameraTests
{
    /// <summary>
    /// Covers the centre, two opposite corners and an uneven point, so that a swapped axis or a
    /// wrong aspect ratio cannot cancel out.
    /// </summary>
    [Theory]
    [InlineData(640, 360)]
    [InlineData(0, 0)]
    [InlineData(1280, 720)]
    [InlineData(100, 650)]
    public void A_screen_point_and_its_ray_map_back_onto_each_other(float x, float y)
    {
        var cam = new DeviceCamera { VerticalFieldOfView = 60 };
        cam.SetImageSize(1280, 720);
        cam.SetPose(new Vector3(1, 1.5f, -2), MathX.Euler(20, 35, 0));
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        var back = cam.WorldToScreenPoint(ray.GetPoint(3f));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        // Z is depth along the camera's forward axis, not distance from the camera, so the 3 m
        // step along the ray is projected onto Forward.
        Assert.Equal(3f * Vector3.Dot(ray.Direction, cam.Forward), back.Z, 4);
    }

    [Fact]
    public void The_device_camera_starts_where_the_room_says_and_its_picture_follows_the_screen()
    {
        using var rig = new ARRig();
        var start = rig.Device.Room.CameraStart;
        Assert.Equal(start.Position, rig.Camera.Position);
        Assert.Equal(start.VerticalFieldOfView, rig.CameraManager.VerticalFieldOfView);
        rig.Host.Step();
        Assert.Equal((1280, 720), (rig.Camera.ImageWidth, rig.Camera.ImageHeight));
        rig.Host.Engine.Display.SetSize(720, 1280);
        // The picture takes its size from the display during a frame, so the new size shows only
        // after this step.
        rig.Host.Step();
        Assert.Equal((720, 1280), (rig.Camera.ImageWidth, rig.Camera.ImageHeight));
        Assert.False(rig.Device.Controller.Enabled, "keys do not move the camera on a headless host unless asked");
    }

    [Fact]
    public void The_AR_camera_object_follows_the_device_only_while_tracking()
    {
        using var rig = new ARRig();
        var arCamera = rig.CameraManager.Transform;
        // Too few frames for tracking to begin, so the AR camera object is still at the origin
        // although the device camera already stands at the room's start.
        rig.Host.StepFrames(5);
        Assert.Equal(Vector3.Zero, arCamera.Position);
        rig.UntilTracking();
        Assert.Equal(rig.Camera.Position, arCamera.Position);
        var tracked = arCamera.Position;
        rig.Move(rig.Camera.Position + new Vector3(1.5f, 0, 0), rig.Camera.Rotation, 0.2f); // too fast: lost
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.State);
        Assert.Equal(tracked, arCamera.Position); // held at the last tracked pose
        // Once tracking returns, the object catches up with the device's present position instead
        // of staying at the held one.
        rig.UntilTracking();
        Assert.Equal(rig.Camera.Position, arCamera.Position);
    }

    /// <summary>
    /// Metres expected after one second: 1 m/s, or 3 m/s with Shift. The offsets are along world
    /// axes, which fits because the start pose looks down but is not turned sideways.
    /// </summary>
    public static TheoryData<Key[], Vector3> KeyMoves => new()
    {
        { new[] { Key.W }, new Vector3(0, 0, 1) },
        { new[] { Key.S }, new Vector3(0, 0, -1) },
        { new[] { Key.D }, new Vector3(1, 0, 0) },
        { new[] { Key.A }, new Vector3(-1, 0, 0) },
        { new[] { Key.E }, new Vector3(0, 1, 0) },
        { new[] { Key.Q }, new Vector3(0, -1, 0) },
        { new[] { Key.W, Key.LeftShift }, new Vector3(0, 0, 3) },
    };

    [Theory]
    [MemberData(nameof(KeyMoves))]
    public void Keys_walk_the_camera_level_with_the_floor(Key[] keys, Vector3 metres)
    {
        using var rig = new ARRig(sessionEnabled: false);
        // Off by default on a headless host, so without this the keys would do nothing.
        rig.Device.Controller.Enabled = true;
        rig.Host.Step();
        var start = rig.Camera.Position;
        var rotation = rig.Camera.Rotation; // looks 30 degrees down: walking stays level
        foreach (var k in keys) rig.Host.Devices.Keys.Add(k);
        rig.Host.StepSeconds(1.0);
        // The 2 cm of slack leaves room for the frame steps not adding up to exactly one second.
        Assert.True(Vector3.Distance(start + metres, rig.Camera.Position) < 0.02f, $"{rig.Camera.Position - start}");
        Assert.Equal(rotation, rig.Camera.Rotation);
    }

    /// <summary>
    /// The text is used only in failure messages. The last row pushes against two limits at once,
    /// so that stopping at one must not let the camera slip past the other.
    /// </summary>
    public static TheoryData<Key[], string> WalksOutOfTheRoom => new()
    {
        { new[] { Key.Q }, "down through the floor" },
        { new[] { Key.W }, "forward through the wall" },
        { new[] { Key.S }, "back off the floor's edge" },
        { new[] { Key.D, Key.LeftShift }, "sideways off the floor" },
        { new[] { Key.E, Key.LeftShift }, "up over the wall" },
        { new[] { Key.W, Key.Q, Key.LeftShift }, "forward and down at once" },
    };

    [Theory]
    [MemberData(nameof(WalksOutOfTheRoom))]
    public void A_walk_by_keys_stops_at_the_room_s_floor_and_walls(Key[] keys, string walk)
    {
        using var rig = new ARRig(sessionEnabled: false);
        rig.Device.Controller.Enabled = true;
        rig.Host.Step();
        foreach (var k in keys) rig.Host.Devices.Keys.Add(k);
        // At the speeds above this is 12 m of walking, or 36 m with Shift, if nothing stopped it.
        rig.Host.StepSeconds(12.0);
        var p = rig.Camera.Position;
        var room = rig.Device.Room;
        // Single throws unless the room has exactly one floor, and the next line asks the same of
        // the wall.
        var floor = room.Surfaces.Single(s => s.Kind == RoomSurfaceKind.Floor);
        var wall = room.Surfaces.Single(s => s.Kind == RoomSurfaceKind.Wall);
        Assert.True(p.Y >= floor.Center.Y + VirtualRoom.CameraFloorMargin - 1e-4f, $"{walk}: {p} is under the floor");
        Assert.True(floor.ContainsLocal(floor.ToLocal(p)), $"{walk}: {p} is off the floor");
        // Its sign tells on which side of the wall the floor lies, so the check below works
        // whichever way the normal points. If it points away from the room, both dot products are
        // negative and their product is still the distance inward.
        float side = Vector3.Dot(floor.Center - wall.Center, wall.Normal);
        Assert.True(Vector3.Dot(p - wall.Center, wall.Normal) * MathF.Sign(side) >= VirtualRoom.CameraWallMargin - 1e-4f, $"{walk}: {p} is through the wall");
        Assert.True(p.Y <= wall.Center.Y + wall.Size.Y / 2, $"{walk}: {p} is over the wall");
        // the picture there is the room, not what lies behind its surfaces
        Assert.True(room.Raycast(new Ray(p, rig.Camera.Forward), out _), $"{walk}: the camera at {p} sees out of the room");
    }

    [Fact]
    public void Dragging_with_the_middle_button_or_the_look_keys_turns_the_camera_and_a_block_stops_it()
    {
        using var rig = new ARRig(sessionEnabled: false);
        var controller = rig.Device.Controller;
        controller.Enabled = true;
        rig.Camera.SetPose(Vector3.Zero, Quaternion.Identity);
        var feed = rig.Host.Devices;
        feed.MousePosition = new Vector2(100, 100);
        // Lets the controller see the starting mouse position before the button goes down, so that
        // the drag is measured from (100, 100).
        rig.Host.Step();
        feed.Buttons.Add(MouseButton.Middle);
        feed.MousePosition = new Vector2(200, 150); // right 100 px, up 50 px
        rig.Host.Step();
        var euler = MathX.ToEuler(rig.Camera.Rotation);
        // The drag turns 0.2 degrees per pixel: 100 px give 20 degrees of yaw, and 50 px give 10
        // degrees upward, which reads back as 350 rather than -10.
        Assert.Equal(20f, euler.Y, 2);
        Assert.Equal(350f, euler.X, 2); // looking up
        feed.Buttons.Clear();

        rig.Host.Devices.Keys.Add(Key.L);
        rig.Host.StepSeconds(0.5);
        // Half a second of L adds 30 degrees to the 20 from the drag, a rate of 60 degrees a
        // second.
        Assert.Equal(50f, MathX.ToEuler(rig.Camera.Rotation).Y, 1);

        // L is still held from above and W is added, so the unchanged pose shows that a block
        // stops both turning and walking.
        controller.IsBlocked = () => true;
        var pose = rig.Camera.Pose;
        rig.Host.Devices.Keys.Add(Key.W);
        rig.Host.StepFrames(10);
        Assert.Equal(pose, rig.Camera.Pose);
    }

    [Fact]
    public void The_poster_is_sighted_with_its_size_on_screen_and_view_angle()
    {
        using var rig = new ARRig();
        var poster = rig.Device.Room.Poster!;
        var centre = poster.Pose.Position;
        rig.Camera.SetPose(centre - new Vector3(0, 0, 1), Quaternion.Identity); // 1 m in front, head on
        rig.Host.Step();
        var s = rig.Device.ObservePoster()!.Value;
        Assert.True(s.FullyInView);
        Assert.True(s.FacesCamera);
        Assert.False(s.Occluded);
        Assert.Equal(0f, s.ViewAngle, 2);
        Assert.Equal(1f, s.Distance, 4);
        // At 1 m the view is 2 * tan(30°) = 1.155 m tall over 720 px, so the 0.594 m side covers
        // about 370 px.
        Assert.Equal(0.594f / (2 * MathF.Tan(30 * MathX.Deg2Rad)) * 720, s.ProjectedSizePixels, 0);

        rig.Camera.SetPose(centre - new Vector3(1, 0, 1), MathX.Euler(0, 45, 0)); // from the side, 45 degrees
        // One metre left and one metre back puts the camera 45 degrees off the normal, and the yaw
        // turns it back to the poster. No step is needed, as the sighting is worked out from the
        // current pose.
        Assert.Equal(45f, rig.Device.ObservePoster()!.Value.ViewAngle, 1);

        rig.Camera.SetPose(centre - new Vector3(0, 0, 1), MathX.Euler(0, 180, 0)); // back turned
        // A poster behind the camera still yields a sighting, with no corners in view. Null is
        // kept for a room without a poster, as checked below.
        Assert.Equal(0, rig.Device.ObservePoster()!.Value.CornersInView);

        // Cuts the poster entry out of the room's JSON together with the comma before it. The
        // pattern ends at the first closing brace, so it holds only while that entry contains no
        // nested object.
        var bare = VirtualRoom.Parse(Regex.Replace(VirtualRoomTests.SmallRoom, @",\s*""poster"": \{[^}]*\}", ""));
        Assert.Null(bare.Poster);
        Assert.Null(new SimulatedARDevice(bare).ObservePoster());
    }
}
