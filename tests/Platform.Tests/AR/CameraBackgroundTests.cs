/*
 * Checks the simulated camera picture against colours worked out separately from the room's light
 * and surfaces. The picture test poses the device camera, steps the host so that a new picture
 * exists, acquires the CPU image and reads it where known room points project. The test of the
 * background component looks at the room's renderers and at what remains once the component is
 * destroyed. The last test needs no rig: it renders straight into a buffer and compares every
 * pixel with a single ray cast. Buffers hold the top row first while screen points count upward
 * from the bottom, so each comparison has to flip Y.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

public class CameraBackgroundTests
{
    /// <summary>
    /// Puts the background on the camera manager's own object, beside a Camera that the follow test
    /// later reads back through GetComponent. The caller owns the rig and must dispose it.
    /// </summary>
    private static (ARRig rig, ARCameraBackground background) Rig()
    {
        var rig = new ARRig(width: 320, height: 180);
        var camObj = rig.CameraManager.SceneObject;
        camObj.AddComponent<Camera>();
        var background = camObj.AddComponent<ARCameraBackground>();
        return (rig, background);
    }

    /// <summary>A surface's colour under the room light, seen from its front, as bytes.</summary>
    private static Color32 Expected(VirtualRoom room, RoomSurface surface)
    {
        var l = room.Light;
        // Lambert shading with an ambient floor. The light's direction is negated because it
        // points away from the light. With intensity 1 and ambient 0.4, a surface facing the light
        // gets 1 and one turned away gets 0.4, since Max stops a negative dot from darkening it
        // further.
        float shade = l.Intensity * (l.Ambient + (1 - l.Ambient) * MathF.Max(0, Vector3.Dot(surface.Normal, -Vector3.Normalize(l.Direction))));
        var c = surface.Colour;
        return new Color(c.R * l.Colour.R * shade, c.G * l.Colour.G * shade, c.B * l.Colour.B * shade).ToColor32();
    }

    /// <summary>
    /// The point must lie inside the picture, as nothing is clamped. At height 180 a screen Y of
    /// 0.5 reads row 179, the last in the buffer, and a Y of 180 would give row -1 and throw.
    /// </summary>
    private static Color32 PixelAt(byte[] rgbaTopDown, int width, int height, Vector3 screen)
    {
        int x = (int)screen.X, y = height - 1 - (int)screen.Y;
        int i = (y * width + x) * 4;
        return new Color32(rgbaTopDown[i], rgbaTopDown[i + 1], rgbaTopDown[i + 2], rgbaTopDown[i + 3]);
    }

    /// <summary>
    /// Allows 3 steps of 255 in each colour channel for rounding, and leaves alpha out.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, string what)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Without_a_drawing_backend_the_camera_image_is_the_room_drawn_by_ray_casts()
    {
        var (rig, _) = Rig();
        using (rig)
        {
            // The frames must run before the acquire, so that there is a picture to hand out.
            rig.Host.StepFrames(5);
            var room = rig.Device.Room;
            var cam = rig.Camera;
            Assert.True(rig.CameraManager.TryAcquireLatestCpuImage(out var image));
            using (image)
            {
                var rgba = image.ConvertToRgba32(image.Width, image.Height);
                // points in the middle of a tile of the floor and of the table, away from the grout lines
                var floorPoint = new Vector3(0.25f, 0, 0.25f);
                var tablePoint = new Vector3(0.1f, 0.75f, 1.3f);
                AssertNear(Expected(room, room.FindSurface("Floor")!), PixelAt(rgba, image.Width, image.Height, cam.WorldToScreenPoint(floorPoint)), "floor");
                AssertNear(Expected(room, room.FindSurface("Table")!), PixelAt(rgba, image.Width, image.Height, cam.WorldToScreenPoint(tablePoint)), "table");
            }

            // the empty print on the wall is a white card under the light
            var poster = room.Poster!;
            cam.LookAt(poster.Pose.Position);
            // Without this step the latest picture would still be the one from the earlier pose,
            // while WorldToScreenPoint below already answers for the new one.
            rig.Host.Step();
            Assert.True(rig.CameraManager.TryAcquireLatestCpuImage(out image));
            using (image)
            {
                var rgba = image.ConvertToRgba32(image.Width, image.Height);
                var l = room.Light;
                // The same shading as in Expected, but with a white albedo in place of the
                // surface's colour, because nothing has been printed on the poster.
                float shade = l.Intensity * (l.Ambient + (1 - l.Ambient) * MathF.Max(0, Vector3.Dot(poster.Surface.Normal, -Vector3.Normalize(l.Direction))));
                var white = new Color(l.Colour.R * shade, l.Colour.G * shade, l.Colour.B * shade).ToColor32();
                AssertNear(white, PixelAt(rgba, image.Width, image.Height, cam.WorldToScreenPoint(poster.Pose.Position)), "poster");
            }

            // looking up over the wall shows the backdrop
            cam.SetPose(cam.Position, MathX.Euler(-60, 0, 0));
            rig.Host.Step();
            Assert.True(rig.CameraManager.TryAcquireLatestCpuImage(out image));
            using (image)
            {
                var rgba = image.ConvertToRgba32(image.Width, image.Height);
                // Height - 2 becomes row 1 in PixelAt, just below the picture's top edge and so
                // the part seen highest over the wall.
                AssertNear(RoomAppearance.Backdrop.ToColor32(), PixelAt(rgba, image.Width, image.Height, new Vector3(image.Width / 2f, image.Height - 2, 0)), "backdrop");
            }
        }
    }

    [Fact]
    public void The_background_follows_the_device_camera_and_its_room_is_drawn_by_no_scene_camera()
    {
        var (rig, background) = Rig();
        using (rig)
        {
            var own = background.GetComponent<Camera>()!;
            // Set on the device camera and stepped before the scene camera is read, since the
            // value is carried over during a frame.
            rig.Camera.VerticalFieldOfView = 48f;
            rig.Host.StepFrames(2);
            Assert.NotNull(background.GetComponent<CameraFeedBackground>());
            Assert.Equal(48f, own.FieldOfView);
            Assert.False(LayerMask.Contains(own.CullingMask, ARCameraBackground.ROOM_LAYER));
            var roomRenderers = SceneObject.FindObjectsOfType<MeshRenderer>(true).Where(r => r.SceneObject.Layer == ARCameraBackground.ROOM_LAYER).ToList();
            Assert.Equal(rig.Device.Room.Surfaces.Count + rig.Device.Room.FurnitureSides.Count + 1, roomRenderers.Count); // the surfaces, the furniture's sides and the poster
            // The room's renderers exist in the scene but must stay out of the enabled list, or
            // the room would be drawn a second time over the camera picture.
            Assert.DoesNotContain(RenderWorld.Current.EnabledRenderers, r => roomRenderers.Contains(r));

            EngineObject.Destroy(background);
            // The teardown is checked after a frame has run, so this does not require Destroy to
            // take effect at once.
            rig.Host.Step();
            Assert.Null(rig.Device.CameraImageRenderer);
            Assert.DoesNotContain(SceneObject.FindObjectsOfType<MeshRenderer>(true), r => r.SceneObject.Layer == ARCameraBackground.ROOM_LAYER);
        }
    }
    /// <summary>The room's colour along one ray, as a ray cast against every surface gives it.</summary>
    private static Color32 OneRay(VirtualRoom room, Texture2D? picture, Ray ray)
    {
        // A ray that meets nothing gets the backdrop unlit.
        if (!room.Raycast(ray, out var hit)) return RoomAppearance.Backdrop.ToColor32();
        var n = hit.Surface.Normal;
        // Turns the normal toward the viewer, so that a surface seen from behind is lit by the
        // side in view.
        if (Vector3.Dot(n, ray.Direction) > 0) n = -n;
        var lit = RoomAppearance.Lighting(room, n);
        var poster = room.Poster;
        Color albedo;
        // The print is an area of its surface, so the hit must be on that surface and also within
        // the print's bounds. Elsewhere the surface's colour is scaled by the tile pattern.
        if (poster != null && poster.Surface == hit.Surface && poster.ContainsLocal(hit.Local))
            albedo = RoomAppearance.Print(picture, RoomAppearance.PrintUv(poster, hit.Local));
        else
        {
            float p = RoomAppearance.Pattern(RoomAppearance.TileSize(hit.Surface), hit.Local);
            albedo = new Color(hit.Surface.Colour.R * p, hit.Surface.Colour.G * p, hit.Surface.Colour.B * p);
        }
        return new Color(albedo.R * lit.R, albedo.G * lit.G, albedo.B * lit.B).ToColor32();
    }

    /// <summary>
    /// Distance, yaw and pitch count only for the poster rows. The others are matched by name in
    /// the switch and pass zeros.
    /// </summary>
    [Theory]
    [InlineData("start", 0f, 0f, 0f)]
    [InlineData("poster at 0.5 m", 0.5f, 0f, 0f)]
    [InlineData("poster at 1.5 m, turned", 1.5f, 25f, 10f)]
    [InlineData("table legs from low down", 0f, 0f, 0f)]
    [InlineData("up over the wall", 0f, 0f, 0f)]
    public void The_processors_picture_is_the_room_a_ray_a_pixel_meets(string view, float distance, float yaw, float pitch)
    {
        var room = VirtualRoom.LoadDefault();
        var picture = ImageTrackingTests.Poster(7, 300, 200);
        room.Poster!.Print(picture, 0.15f);
        var poster = room.Poster.Pose;
        var normal = Vector3.Transform(Vector3.UnitY, poster.Rotation);
        Pose Looking(Vector3 from, Vector3 to) => new(from, MathX.LookRotation(to - from, Vector3.UnitY));
        var away = poster.Position + Vector3.Transform(normal, MathX.Euler(pitch, yaw, 0)) * distance;
        // Only the fallback arm aims from the computed point. At distance 0 that point is the
        // poster's own position and would leave no direction to look in, so a new row with
        // distance 0 needs an arm of its own.
        var pose = view switch
        {
            "start" => new Pose(room.CameraStart.Position, room.CameraStart.Rotation),
            "table legs from low down" => Looking(new Vector3(0.9f, 0.25f, 0.2f), new Vector3(0, 0.3f, 1.2f)),
            "up over the wall" => new Pose(new Vector3(0, 1.5f, 1f), MathX.Euler(-50, 10, 0)),
            _ => Looking(away, poster.Position),
        };
        const int W = 320, H = 200;
        var request = new CameraImageRequest { Width = W, Height = H, CameraPose = pose, VerticalFieldOfView = 60f, Room = room };
        var rgba = new byte[W * H * 4];
        RoomAppearance.Render(request, picture, rgba);

        // Half of the 60 degree field of view set in the request, as a tangent: about 0.577
        // upward, and 1.6 times that sideways. Change both places together.
        float t = MathF.Tan(30f * MathX.Deg2Rad), aspect = (float)W / H;
        int differing = 0, kinds = 0;
        var seen = new HashSet<Color32>();
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            // Samples pixel centres and flips Y because row 0 is the top. Pixel (0, 0) gives vx
            // 0.0016 and vy 0.9975, hence a direction of about (-0.92, 0.57, 1) before the
            // camera's rotation.
            float vx = (x + 0.5f) / W, vy = 1f - (y + 0.5f) / H;
            var dir = Vector3.Transform(new Vector3((vx * 2 - 1) * t * aspect, (vy * 2 - 1) * t, 1f), pose.Rotation);
            var expected = OneRay(room, picture, new Ray(pose.Position, dir));
            int i = (y * W + x) * 4;
            // A pixel counts as differing when a colour channel is off by more than 2 or alpha is
            // not opaque. The limit below is 64000 / 500 = 128 such pixels.
            if (Math.Abs(rgba[i] - expected.R) > 2 || Math.Abs(rgba[i + 1] - expected.G) > 2 || Math.Abs(rgba[i + 2] - expected.B) > 2 || rgba[i + 3] != 255)
                differing++;
            if (seen.Add(expected)) kinds++;
        }
        // only a few pixels on an edge or a grout line may fall the other way by rounding
        Assert.True(differing <= W * H / 500, $"{view}: {differing} of {W * H} pixels differ from one ray a pixel");
        // Guards against a view of one flat colour, which would match without proving anything.
        Assert.True(kinds >= 2, $"{view}: the view shows only {kinds} colours");
    }
}
