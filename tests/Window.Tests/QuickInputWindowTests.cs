/*
 * Sends very short mouse clicks and key taps through the X server to a real window and checks what
 * the UI took of them. The test thread first steps frames by hand to measure where the window lies
 * on the screen, then runs the host's loop, while a second thread plays the user with timed sleeps
 * and finally asks the host to quit. Both go through one X connection: the test thread sends input
 * only before the second thread starts. The results are compared once the loop has ended and that
 * thread has been joined.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Window.Tests;

/// <summary>
/// Clicks and key taps shorter than a frame, sent to the real window by the X server's test extension while the
/// desktop host runs its own loop, its pacer leaving idle frames undrawn: none is lost.
/// </summary>
public class QuickInputWindowTests
{
    /// <summary>
    /// The height also serves to flip Y: UI positions count up from the bottom edge, X screen
    /// positions down from the top.
    /// </summary>
    private const int WIDTH = 480, HEIGHT = 640;

    /// <summary>The X server's own input, as a user's mouse and keyboard give it.</summary>
    private sealed class XInput : IDisposable
    {
        private const string X11 = "libX11.so.6", XTST = "libXtst.so.6";
        [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] private static extern int XFlush(IntPtr display);
        [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, IntPtr keysym);
        [DllImport(X11)] private static extern int XDisplayWidth(IntPtr display, int screen);
        [DllImport(X11)] private static extern int XDisplayHeight(IntPtr display, int screen);
        [DllImport(XTST)] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, IntPtr delay);
        [DllImport(XTST)] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, IntPtr delay);
        [DllImport(XTST)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool press, IntPtr delay);

        /// <summary>
        /// A null name makes Xlib take the display from the environment. The result is zero on
        /// failure, and then no other call here may be made, so the test asserts Open first.
        /// </summary>
        private readonly IntPtr _display = XOpenDisplay(IntPtr.Zero);
        public bool Open => _display != IntPtr.Zero;
        public (int Width, int Height) ScreenSize => (XDisplayWidth(_display, 0), XDisplayHeight(_display, 0));

        public void MoveTo(int x, int y)
        {
            // Screen -1 means the screen the pointer is on. Xlib only queues the request, so
            // without the flush the event could stay in this process and the timing of the script
            // would be lost.
            XTestFakeMotionEvent(_display, -1, x, y, IntPtr.Zero);
            XFlush(_display);
        }

        public void Button(bool press)
        {
            // Button 1 is the left one. Press and release are separate calls, so the caller sets
            // how long it is held.
            XTestFakeButtonEvent(_display, 1, press, IntPtr.Zero);
            XFlush(_display);
        }

        public void Key(int keysym, bool press)
        {
            // The server takes keycodes, which depend on the keyboard mapping, so the keysym is
            // looked up on this display first.
            XTestFakeKeyEvent(_display, XKeysymToKeycode(_display, keysym), press, IntPtr.Zero);
            XFlush(_display);
        }

        public void Dispose()
        {
            // Disposal also runs when the display could not be opened, and Xlib must not be given
            // a null display to close.
            if (Open) XCloseDisplay(_display);
        }
    }

    [WindowFact]
    public void Clicks_and_key_taps_shorter_than_a_frame_are_all_taken()
    {
        // A hold of 6 ms is well under the 16.7 ms of a frame at 60 Hz, so press and release
        // mostly fall between the same two polls. The longer gap keeps successive clicks and taps
        // apart.
        const int CLICKS = 20, BACKSPACES = 8, HOLD_MS = 6, GAP_MS = 70;
        const int XK_BACKSPACE = 0xff08, XK_END = 0xff57;
        using var x = new XInput();
        Assert.True(x.Open, "the X display could not be opened");
        var data = Path.Combine(Path.GetTempPath(), "brimvale-quick-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, Title = "Quick input" });
            var canvas = UIFactory.CreateCanvas("Canvas");
            UIFactory.CreateEventSystem();
            var button = UIFactory.CreateButton("Button", canvas.Transform, "Click", new Vector2(200, 60), new Vector2(0, 120));
            var field = UIFactory.CreateInputField("Field", canvas.Transform, new Vector2(400, 50), "", new Vector2(0, -60));
            field.Text = "0123456789ABCDEFGHIJ";
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            var devices = host.Engine.GetSystem<InputDevices>()!;

            // where the window lies on the screen: the pointer put near the screen's centre (the window opens
            // centred on it), read in the window
            var (sw, sh) = x.ScreenSize;
            for (int i = 0; i < 10; i++) host.Engine.Step(1 / 60.0);
            // Going to a nearby point first makes the next move a real change of position, even if
            // the pointer already rested at the centre.
            x.MoveTo(sw / 2 - 20, sh / 2 - 20);
            for (int i = 0; i < 5; i++) host.Engine.Step(1 / 60.0);
            x.MoveTo(sw / 2, sh / 2);
            for (int i = 0; i < 5; i++) host.Engine.Step(1 / 60.0);
            var seen = devices.MousePosition;
            // Window origin on the screen, counted from the top left. On a 1280 x 1024 screen with
            // the pointer read at (240, 320), it is (640 - 240, 512 - (640 - 320)) = (400, 192);
            // the UI point (240, 440) then maps to the screen point (640, 392).
            var offset = new Vector2(sw / 2 - seen.X, sh / 2 - (HEIGHT - seen.Y));
            (int, int) Screen(Vector2 at) => ((int)(at.X + offset.X), (int)(HEIGHT - at.Y + offset.Y));
            var buttonAt = Screen(((RectTransform)button.Transform).WorldRect.Center);
            var fieldRect = ((RectTransform)field.Transform).WorldRect;
            var fieldAt = Screen(new Vector2(fieldRect.XMax - 10, fieldRect.Center.Y));

            var engine = host.Engine;
            int framesBefore = engine.TimeState.FrameCount;
            // Run blocks the test thread, so the user needs a thread of its own. The wait for
            // three frames gives up after 20 seconds and the script goes on, so the quit request
            // at its end is still reached.
            var user = new Thread(() =>
            {
                // the host's own loop runs: it counts the presses between its polls from its first frame
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (Volatile.Read(ref engine.TimeState.FrameCount) < framesBefore + 3 && waited.Elapsed.TotalSeconds < 20) Thread.Sleep(2);
                x.MoveTo(buttonAt.Item1, buttonAt.Item2);
                Thread.Sleep(GAP_MS);
                for (int i = 0; i < CLICKS; i++)
                {
                    x.Button(true);
                    Thread.Sleep(HOLD_MS);
                    x.Button(false);
                    Thread.Sleep(GAP_MS);
                }
                // the field taken by an ordinary click, then quick taps of Backspace
                x.MoveTo(fieldAt.Item1, fieldAt.Item2);
                Thread.Sleep(GAP_MS);
                // This hold of 80 ms spans several frames at 60 Hz, so getting the focus does not
                // depend on quick input being caught.
                x.Button(true);
                Thread.Sleep(80);
                x.Button(false);
                Thread.Sleep(300);
                // Backspace deletes before the caret, and the click may have put it anywhere in
                // the text; End moves it behind the last character.
                x.Key(XK_END, true);
                Thread.Sleep(HOLD_MS);
                x.Key(XK_END, false);
                Thread.Sleep(GAP_MS);
                for (int i = 0; i < BACKSPACES; i++)
                {
                    x.Key(XK_BACKSPACE, true);
                    Thread.Sleep(HOLD_MS);
                    x.Key(XK_BACKSPACE, false);
                    Thread.Sleep(GAP_MS);
                }
                // Leaves the loop time to handle the last taps before it is told to stop.
                Thread.Sleep(300);
                host.RequestQuitFromAnyThread();
            }) { IsBackground = true };
            user.Start();
            host.Run();
            Assert.True(user.Join(TimeSpan.FromSeconds(30)), "the scripted user did not finish");

            Assert.Equal(CLICKS, clicks);
            // Eight of the twenty characters must be gone, leaving "0123456789AB"; one lost tap
            // would leave a "C" at the end.
            Assert.Equal("0123456789ABCDEFGHIJ"[..^BACKSPACES], field.Text);
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed here. A folder
            // that is missing or still in use raises an IOException, which is swallowed so that it
            // cannot hide the test's own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
