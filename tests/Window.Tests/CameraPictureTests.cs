/*
 * Compares two pictures of the simulated room, the window's screenshot and the AR camera's CPU
 * image, at three known points on the table, the floor and the wall. The test builds a small AR
 * scene, steps it until the device tracks, and projects each point to a pixel. RoomFront gives the
 * expected colour by rendering a single pixel towards the point, and Near checks both pictures
 * against it within a tolerance.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Window.Tests;

/// <summary>The simulated device's room drawn on the GPU as the camera picture behind the AR camera.</summary>
public class CameraPictureTests
{
    /// <summary>
    /// The CPU image is indexed with these sizes as well, so it has to be as large as the window.
    /// </summary>
    private const int WIDTH = 320, HEIGHT = 240;

    [WindowFact]
    public void The_room_is_drawn_behind_the_AR_camera_and_read_back_as_the_camera_image()
    {
        var data = Path.Combine(Path.GetTempPath(), "brimvale-feed-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "Camera picture test" });
            var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
            var session = new SceneObject("AR Session");
            session.AddComponent<ARSession>();
            var camObj = new SceneObject("AR Camera");
            var camera = camObj.AddComponent<Camera>();
            var cameraManager = camObj.AddComponent<ARCameraManager>();
            camObj.AddComponent<ARCameraBackground>();
            Steps(host).Until(() => device.State == ARSessionState.SessionTracking, seconds: 1.5);
            host.Engine.Step(1 / 60.0);
            Assert.Equal(ARSessionState.SessionTracking, device.State);

            var frame = ScreenCapture.CaptureScreenshotAsTexture();
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "camera-picture.png"), frame.EncodeToPNG());
            Assert.True(cameraManager.TryAcquireLatestCpuImage(out var image));
            using (image)
            {
                var cpu = image.ConvertToRgba32(image.Width, image.Height);
                var room = device.Room;
                // the middle of a table tile, of a floor tile and of the wall: the screen shows them where the
                // device camera sees them, in the colours the processor's picture has there
                foreach (var (what, point) in new[] { ("table", new Vector3(0.1f, 0.75f, 1.3f)), ("floor", new Vector3(-0.75f, 0, 0.25f)), ("wall", new Vector3(-1.5f, 1.0f, 3.5f)) })
                {
                    var s = camera.WorldToScreenPoint(point);
                    // A point outside the view fails here, before its coordinates are used as
                    // pixel indices.
                    Assert.InRange(s.X, 0, WIDTH - 1);
                    Assert.InRange(s.Y, 0, HEIGHT - 1);
                    var onScreen = frame.GetPixel32((int)s.X, (int)s.Y);
                    // Screen Y counts up from the bottom while the image's rows run from the top,
                    // so the row is flipped: pixel (160, 60) lies in row 179, at byte (179 * 320 +
                    // 160) * 4 = 229760.
                    int i = ((HEIGHT - 1 - (int)s.Y) * WIDTH + (int)s.X) * 4;
                    var read = new Color32(cpu[i], cpu[i + 1], cpu[i + 2], 255);
                    var expected = RoomFront(room, point);
                    Assert.True(Near(onScreen, expected, 12), $"{what} on screen {onScreen}, expected {expected}");
                    Assert.True(Near(read, expected, 12), $"{what} in the camera image {read}, expected {expected}");
                }
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The processor's drawing of the room at a point, from the device camera.</summary>
    private static Color32 RoomFront(VirtualRoom room, Vector3 point)
    {
        var device = SimulatedARDevice.Require();
        var cam = device.Camera;
        // One pixel with a tiny field of view, aimed from the device camera at the point, samples
        // what the camera sees along that line; a surface in front of the point would give its own
        // colour instead.
        var request = new CameraImageRequest { Width = 1, Height = 1, Room = room, VerticalFieldOfView = 1e-3f,
            CameraPose = new Pose(cam.Position, MathX.LookRotation(point - cam.Position)) };
        var rgba = new byte[4];
        RoomAppearance.Render(request, null, rgba);
        return new Color32(rgba[0], rgba[1], rgba[2], 255);
    }

    /// <summary>
    /// The limit is inclusive and applies to each channel: with a tolerance of 12, 100 matches 112
    /// but not 113. Alpha is ignored.
    /// </summary>
    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
