/*
 * Checks the camera's conversions between screen, viewport and world, the pixel area it draws to,
 * and the order in which cameras are listed. The conversion tests run both projections through the
 * poses from Cameras and go there and back, so an error in one direction shows unless the other
 * undoes it. The fixed tests that follow guard against such paired errors with positions worked
 * out by hand. A HeadlessHost is made before the cameras, because its width and height are the
 * screen they measure against.
 */
using Platform.Tests.Physics;
using Platform.Tests.Hosting;
using System.Numerics;
using Brimvale.Platform;

namespace Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The field of view is the full vertical angle in degrees, while the orthographic size is half
    /// the view's height, so 2.5 shows 5 units from bottom to top. Without a rect the camera keeps
    /// its default one.
    /// </summary>
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler, Rect? rect = null)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        cam.Orthographic = orthographic;
        cam.FieldOfView = 50;
        cam.OrthographicSize = 2.5f;
        if (rect is { } r) cam.Rect = r;
        return cam;
    }

    /// <summary>
    /// Six rows: each projection with no transform, with a turn about all three axes, and with a
    /// view that fills only part of the screen.
    /// </summary>
    public static IEnumerable<object[]> Cameras()
    {
        foreach (bool ortho in new[] { false, true })
        {
            yield return new object[] { ortho, Vector3.Zero, Vector3.Zero, new Rect(0, 0, 1, 1) };
            yield return new object[] { ortho, new Vector3(1, 2, -3), new Vector3(20, 130, 10), new Rect(0, 0, 1, 1) };
            yield return new object[] { ortho, new Vector3(-4, 0.5f, 7), new Vector3(350, 270, 0), new Rect(0.25f, 0.5f, 0.5f, 0.5f) };
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Screen_points_go_to_the_world_and_back(bool orthographic, Vector3 position, Vector3 euler, Rect rect)
    {
        using var host = new HeadlessHost(width: 800, height: 600);
        var cam = MakeCamera(orthographic, position, euler, rect);
        // On an 800 by 600 screen the partial view covers x from 200 to 600 and y from 300 to 600,
        // and these points lie within it or on its edge. Z is a depth in world units, not a value
        // between 0 and 1.
        foreach (var screen in new[] { new Vector3(400, 300, 5), new Vector3(260, 390, 0.7f), new Vector3(590, 320, 40) })
        {
            var world = cam.ScreenToWorldPoint(screen);
            var back = cam.WorldToScreenPoint(world);
            Shapes.AssertNear(screen, back, 2e-3f);
            // the ray through the same screen point passes through that world point, ahead of the camera
            var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            // The ray starts on the near plane, so a negative value would put the point behind its
            // start; the small margin allows for rounding.
            Assert.True(along >= -1e-4f);
            Shapes.AssertNear(world, ray.GetPoint(along), 2e-3f);
            // z is the distance ahead along the camera's forward axis
            Assert.Equal(screen.Z, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 3);
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void World_points_go_to_the_screen_and_back(bool orthographic, Vector3 position, Vector3 euler, Rect rect)
    {
        using var host = new HeadlessHost(width: 640, height: 960);
        var cam = MakeCamera(orthographic, position, euler, rect);
        var t = cam.Transform;
        foreach (var local in new[] { new Vector3(0, 0, 3), new Vector3(0.4f, -0.7f, 2), new Vector3(-1, 1, 12) })
        {
            // Built from the camera's own axes, so the point is in front of the camera in every
            // pose, from 2 to 12 units ahead.
            var world = t.Position + t.Right * local.X + t.Up * local.Y + t.Forward * local.Z;
            var screen = cam.WorldToScreenPoint(world);
            Shapes.AssertNear(world, cam.ScreenToWorldPoint(screen), 2e-3f);
            var viewport = cam.WorldToViewportPoint(world);
            Shapes.AssertNear(world, cam.ViewportToWorldPoint(viewport), 2e-3f);
            Assert.True(cam.ViewportPointToRay(viewport).Direction.Length() > 0.99f);
        }
    }

    [Fact]
    public void Screen_space_starts_at_the_bottom_left_with_y_up_and_x_right()
    {
        using var host = new HeadlessHost(width: 800, height: 600);
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        Shapes.AssertNear(new Vector3(400, 300, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > 400 && upRight.Y > 300);
        // the top edge of a 50 degree view at distance 10 is 10 tan 25 above the axis
        float top = 10 * MathF.Tan(25 * MathX.Deg2Rad);
        Assert.Equal(600f, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);
        // The left edge is further out than the top by the aspect: 4.66 * 800 / 600 = 6.22 units
        // at distance 10.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(-top * 800 / 600f, 0, 10)).X, 2);
        var ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Shapes.AssertNear(Vector3.UnitZ, ray.Direction);
        // The ray begins at the near plane and not at the camera's position.
        Shapes.AssertNear(new Vector3(0, 0, cam.NearClipPlane), ray.Origin);
    }

    [Fact]
    public void An_orthographic_camera_casts_parallel_rays_from_its_near_plane()
    {
        using var host = new HeadlessHost(width: 400, height: 200);
        var cam = MakeCamera(true, new Vector3(0, 0, -10), Vector3.Zero);
        // The screen's full width and height name its outer top-right corner, not the centre of
        // the last pixel.
        var ray = cam.ScreenPointToRay(new Vector2(400, 200));
        Shapes.AssertNear(Vector3.UnitZ, ray.Direction);
        // half height 2.5, aspect 2: the top-right corner lies at (5, 2.5)
        Shapes.AssertNear(new Vector3(5, 2.5f, -10 + cam.NearClipPlane), ray.Origin);
    }

    [Fact]
    public void Pixel_rect_and_aspect_follow_the_target_texture_or_the_screen()
    {
        using var host = new HeadlessHost(width: 1000, height: 500);
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero, new Rect(0.5f, 0, 0.5f, 1));
        // The right half of a 1000 by 500 screen is 500 by 500, which gives an aspect of 1.
        Assert.Equal(new Rect(500, 0, 500, 500), cam.PixelRect);
        Assert.Equal(1f, cam.Aspect);
        cam.TargetTexture = new RenderTexture(256, 128);
        // The same rect is now applied to the 256 by 128 texture instead of the screen.
        Assert.Equal(new Rect(128, 0, 128, 128), cam.PixelRect);
        cam.Rect = new Rect(0, 0, 1, 1);
        Assert.Equal(2f, cam.Aspect);
        // A value set by hand replaces the computed 256 / 128 = 2 until ResetAspect is called.
        cam.Aspect = 0.5f;
        Assert.Equal(0.5f, cam.Aspect);
        cam.ResetAspect();
        Assert.Equal(2f, cam.Aspect);
        Assert.Equal((256, 128), cam.TargetSize);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_main_is_the_first_on_the_screen()
    {
        using var host = new HeadlessHost();
        var overlay = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        overlay.Depth = 2;
        var world = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        world.Depth = 0;
        var offscreen = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        offscreen.Depth = -1;
        offscreen.TargetTexture = new RenderTexture(16, 16);
        var alsoZero = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // Sorted by depth, lowest first. The two cameras at depth 0 keep the order in which they
        // were made.
        Assert.Equal(new[] { offscreen, world, alsoZero, overlay }, Camera.AllCameras);
        // The offscreen camera is first in the list but draws to a texture, so the main camera is
        // the next one.
        Assert.Same(world, Camera.Main);
        world.Enabled = false;
        Assert.Same(alsoZero, Camera.Main);
        // A disabled camera leaves the list, and main passes to the next camera that draws to the
        // screen.
        Assert.Equal(3, Camera.AllCameras.Count);
    }
}
