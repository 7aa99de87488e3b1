using System.Diagnostics;
using System.Runtime.InteropServices;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Testing.Scenes;
using static Window.Tests.WindowSteps;

namespace Window.Tests;

/// <summary>
/// The AR view with the pump placed and nothing moving, in a real window paced as the desktop run loop paces it:
/// frames are let through only at the pacer's idle rate, they show the kept picture again at a small part of a
/// drawn frame's cost, the window shows that picture, and the camera picture is not made again; walking the device
/// camera with the W and L keys draws every frame and films the room anew.
/// </summary>
public class StillARViewWindowTests
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [DllImport("libX11.so.6")]
    private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport("libX11.so.6")]
    private static extern ulong XGetPixel(IntPtr image, int x, int y);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    /// <summary>
    /// What the X server shows of the window of the size (the only top-level window of a virtual screen run): its
    /// pixels as 0xRRGGBB, top row first; null when no such window is found.
    /// </summary>
    private static uint[]? Shown(int width, int height)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero) return null;
        try
        {
            XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count);
            var window = IntPtr.Zero;
            for (int i = 0; i < count; i++)
            {
                var child = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetGeometry(display, child, out _, out _, out _, out uint w, out uint h, out _, out _) != 0 && w == width && h == height) window = child;
            }
            if (children != IntPtr.Zero) XFree(children);
            if (window == IntPtr.Zero) return null;
            const int Z_PIXMAP = 2;
            var image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ulong.MaxValue, Z_PIXMAP);
            if (image == IntPtr.Zero) return null;
            var pixels = new uint[width * height];
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = (uint)(XGetPixel(image, x, y) & 0xFFFFFF);
            return pixels;
        }
        finally { XCloseDisplay(display); }
    }

    private static double ProcessorSeconds()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime.TotalSeconds;
    }

    /// <summary>Frames of 1/60 s paced to the wall clock, which the pacer reads; the frames drawn meanwhile.</summary>
    private static long PacedFrames(DesktopHost host, int frames)
    {
        long start = host.Engine.FramesDrawn;
        var wall = Stopwatch.StartNew();
        for (int i = 1; i <= frames; i++)
        {
            Steps(host).Step();
            double ahead = i / 60.0 - wall.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return host.Engine.FramesDrawn - start;
    }

    [WindowFact]
    public void A_still_AR_view_is_drawn_at_the_idle_rate_and_walking_the_camera_by_key_films_the_room_again()
    {
        using var stage = SignedInWindow("still-ar-view", 1280, 800);
        var host = stage.Window!;
        Play(TestScenes.MainRoad, stage);
        var background = SceneObject.FindObjectsOfType<ARCameraBackground>().Single();
        var keys = new ScriptedDeviceFeed();
        var devices = host.Engine.GetSystem<InputDevices>()!;
        var feedBefore = devices.Feed;
        devices.Feed = keys;
        stage.Device.Controller.Enabled = true;
        try
        {
            var pacer = new FramePacer(host.Engine.Clock);
            var gate = host.PacedGate(pacer);
            // the cost of frames drawn in full, each asked for
            host.Engine.DrawGate = engine => { engine.RequestRedraw(); return gate(engine); };
            PacedFrames(host, 5);
            double cpu = ProcessorSeconds();
            long drawn = PacedFrames(host, 30);
            double perDrawn = (ProcessorSeconds() - cpu) / drawn;

            host.Engine.DrawGate = gate;
            PacedFrames(host, 60); // the hold after the last change
            var pictureBefore = background.Picture!.ReadPixels32();
            int changes = host.Engine.World.ChangeCount;
            cpu = ProcessorSeconds();
            var stillWall = Stopwatch.StartNew();
            long still = PacedFrames(host, 120);
            double stillCpu = ProcessorSeconds() - cpu;
            double cores = stillCpu / stillWall.Elapsed.TotalSeconds;
            double perStill = stillCpu / Math.Max(1, still);
            Assert.Equal(changes, host.Engine.World.ChangeCount);
            Assert.InRange(still, 1, (long)(2.0 / pacer.IdleInterval) + 1);
            Assert.True(pacer.RepeatsLastFrame, "the last still frame was drawn in full");
            Console.WriteLine($"processor time: {perDrawn * 1000:0} ms a frame drawn in full, {perStill * 1000:0} ms a still one (all the process's threads, 1/60 s frames between), {cores:0.00} cores while still");
            // what the still view costs is the whole process's share of a core; a re-shown frame is cheaper than a drawn one
            Assert.True(cores < 1.0, $"the still view used {cores:0.00} cores");
            Assert.True(perStill < perDrawn / 2, $"a still frame took {perStill * 1000:0} ms of processor time, one drawn in full {perDrawn * 1000:0} ms");
            // the window shows the last picture drawn in full
            var kept = host.Backend.ReadFrame(out int w, out int h)!;
            var shown = Shown(w, h);
            Assert.True(shown != null, $"no {w}x{h} window on the screen");
            int unlike = 0;
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var k = kept[(h - 1 - y) * w + x]; // the kept picture reads bottom row first
                uint s = shown[y * w + x];
                if (Math.Abs(k.R - (int)(s >> 16 & 0xFF)) > 2 || Math.Abs(k.G - (int)(s >> 8 & 0xFF)) > 2 || Math.Abs(k.B - (int)(s & 0xFF)) > 2) unlike++;
            }
            Assert.True(unlike <= kept.Length / 100, $"{unlike} of {kept.Length} pixels on the window differ from the last picture drawn");
            host.Engine.DrawGate = null;
            Capture(host, "still-ar-view-still.png");

            host.Engine.DrawGate = gate;
            keys.Keys.UnionWith(new[] { Key.W, Key.L });
            long walking = PacedFrames(host, 30);
            keys.Keys.Clear();
            Assert.True(walking >= 28, $"{walking} of 30 frames drawn while the camera walks");
            var pictureAfter = background.Picture!.ReadPixels32();
            int differing = pictureBefore.Zip(pictureAfter).Count(p => p.First.R != p.Second.R || p.First.G != p.Second.G || p.First.B != p.Second.B);
            Assert.True(differing > pictureAfter.Length / 20, $"{differing} of {pictureAfter.Length} pixels of the camera picture changed after walking");
            host.Engine.DrawGate = null;
            Capture(host, "still-ar-view-walked.png");
        }
        finally
        {
            host.Engine.DrawGate = null;
            devices.Feed = feedBefore;
        }
    }
}
