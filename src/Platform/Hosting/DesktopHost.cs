using Raylib_cs;

namespace Brimvale.Platform;

/// <summary>The desktop host: a resizable Raylib window; closing it quits the application.</summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly RaylibDeviceFeed _feed = new();
    public Engine Engine { get; }
    public RaylibBackend Backend { get; }
    public string DataFolder { get; }

    public DesktopHost(DesktopOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new NoDisplayException(NoDisplayException.NO_DISPLAY_MESSAGE);
        _options = options;
        DataFolder = options.DataFolder ?? AppInfo.DefaultDataFolder("BrimvaleXR");
        Directory.CreateDirectory(DataFolder);
        Log.OpenFile(DataFolder);
        var info = new AppInfo
        {
            ProductName = options.Title,
            Version = options.Version,
            PersistentDataPath = DataFolder,
            TemporaryCachePath = Path.Combine(Path.GetTempPath(), "BrimvaleXR"),
            PicturesPath = options.PicturesFolder ?? AppInfo.DefaultPicturesFolder(),
        };
        Engine = new Engine(info, new StopwatchClock(), headless: false, Path.Combine(DataFolder, "settings.json"));
        Engine.Credentials = CredentialStores.OpenDefault();
        Engine.UrlOpener = OpenInBrowser;

        // no vertical sync: a swap that waits for the screen would hold back the polls that read the input
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Engine.Dispose();
            Log.OpenFile(null);
            throw new NoDisplayException(NoDisplayException.NO_WINDOW_MESSAGE);
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(DesktopOptions.MIN_WIDTH, DesktopOptions.MIN_HEIGHT);
        if (options.FollowMonitor) FitToMonitor();
        if (options.TargetFps > 0) Raylib.SetTargetFPS(options.TargetFps);
        Backend = new RaylibBackend();
        Engine.Backend = Backend;
        Input.InputSystem.Install(Engine, _feed);
        ReadDisplay();
    }

    /// <summary>Sizes the window for the monitor it opened on and centres it there.</summary>
    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        // the desktop's panels take some of the monitor: leave a tenth of its height to them
        var (w, h) = DesktopOptions.SizeForMonitor(mw, mh * 9 / 10);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + Math.Max(0, (mh - h) / 2));
    }

    private bool _quitAsked;

    /// <summary>Asks the window to close after the frame that runs; safe from any thread (a signal handler, say).</summary>
    public void RequestQuitFromAnyThread() => Volatile.Write(ref _quitAsked, true);

    /// <summary>
    /// Whether the window was closed or a quit was asked from another thread: for a caller that steps the engine
    /// itself instead of through <see cref="Run"/>.
    /// </summary>
    public bool CloseRequested => Raylib.WindowShouldClose() || Volatile.Read(ref _quitAsked);

    private void ReadDisplay()
    {
        Engine.Display.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        float dpi = _options.Dpi;
        if (dpi <= 0)
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mm = Raylib.GetMonitorPhysicalWidth(monitor);
            int px = Raylib.GetMonitorWidth(monitor);
            dpi = mm > 0 && px > 0 ? px / (mm / 25.4f) : 0f;
        }
        Engine.Display.SetDpi(dpi);
    }

    /// <summary>Draws only the frames the pacer lets through while <see cref="Run"/> runs; null when every frame is drawn.</summary>
    public FramePacer? Pacer { get; private set; }

    /// <summary>
    /// Runs frames until the window closes, the app quits or the frame limit is reached. Every frame's logic runs;
    /// unless the options say otherwise, frames are drawn only when something changed (see <see cref="FramePacer"/>).
    /// The frame rate is kept here rather than by Raylib: while a frame waits out its time the window's events are
    /// polled every millisecond and sampled after each poll, so that input is read as events whatever the rate
    /// frames are drawn at.
    /// </summary>
    public void Run()
    {
        double last = Engine.Clock.Seconds;
        int frames = 0;
        Pacer = _options.SkipUnchangedFrames ? new FramePacer(Engine.Clock) : null;
        bool drawn = true;
        var gate = Pacer == null ? null : PacedGate(Pacer);
        Engine.DrawGate = gate == null ? null : engine => drawn = gate(engine);
        Backend.SpreadMeshUploads = true;
        // drawing polls the events after its own wait for the frame time, which would hold them back
        Raylib.SetTargetFPS(0);
        _feed.CountRawPresses(true);
        try
        {
            while (!Engine.QuitRequested)
            {
                if (Raylib.WindowShouldClose() || Volatile.Read(ref _quitAsked)) { Engine.RequestQuit(); break; }
                if (Raylib.IsWindowResized())
                {
                    ReadDisplay();
                    Engine.RequestRedraw();
                }
                if (Pacer != null)
                {
                    Pacer.Focused = Raylib.IsWindowFocused();
                    Pacer.Hidden = Raylib.IsWindowHidden() || Raylib.IsWindowMinimized();
                }
                double now = Engine.Clock.Seconds;
                double dt = Math.Clamp(now - last, 0, 0.25);
                last = now;
                frames++;
                bool lastFrame = _options.MaxFrames > 0 && frames >= _options.MaxFrames;
                if (lastFrame && _options.ScreenshotPath != null)
                {
                    Backend.CaptureNextFrame(_options.ScreenshotPath);
                    Engine.RequestRedraw();
                }
                drawn = true;
                long drawnBefore = Engine.FramesDrawn;
                long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
                Engine.Step(dt);
                // a drawn frame polled the events at its end
                if (Engine.FramesDrawn != drawnBefore) _feed.Sample(stepStart);
                else PollAndSample();
                WaitOutFrame(now, Engine.FramesDrawn != drawnBefore);
                if (lastFrame) { Engine.RequestQuit(); break; }
            }
        }
        finally
        {
            Engine.DrawGate = null;
            Backend.RepeatLastFrame = false;
            _feed.CountRawPresses(false);
            Raylib.SetTargetFPS(_options.TargetFps > 0 ? _options.TargetFps : 0);
        }
    }

    /// <summary>
    /// The draw gate of a paced window: it draws the frames the pacer lets through, and shows the kept picture again
    /// for those that show nothing new instead of drawing the scene.
    /// </summary>
    public Func<Engine, bool> PacedGate(FramePacer pacer) => engine =>
    {
        bool draw = pacer.ShouldDraw(engine);
        Backend.RepeatLastFrame = draw && pacer.RepeatsLastFrame;
        return draw;
    };

    private void PollAndSample()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.PollInputEvents();
        _feed.Sample(start);
    }

    /// <summary>Waits out the rest of the frame time, polling and sampling the window's events every millisecond.</summary>
    private void WaitOutFrame(double frameStart, bool drawn)
    {
        // without a frame rate drawn frames follow each other at once; undrawn ones keep 60 a second
        int fps = _options.TargetFps > 0 ? _options.TargetFps : drawn ? 0 : 60;
        if (fps <= 0) return;
        double end = frameStart + 1.0 / fps;
        while (end - Engine.Clock.Seconds > 0.0015)
        {
            Thread.Sleep(1);
            PollAndSample();
        }
    }

    /// <summary>Only absolute http and https links, passed to the launcher as one argument, never through a shell.</summary>
    private static bool OpenInBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Only http and https links are opened.");
            return false;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var process = System.Diagnostics.Process.Start(psi);
            return process != null;
        }
        catch (Exception ex)
        {
            Log.Warning($"Could not open the browser: {ex.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        Backend.Dispose();
        Raylib.CloseWindow();
        Log.OpenFile(null);
    }
}
