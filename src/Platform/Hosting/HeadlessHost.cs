namespace Brimvale.Platform;

/// <summary>
/// A host without a window, stepped by a fixed clock: tests drive scenes frame by frame. Benchmarks may give it a
/// real clock instead, so that work measured within a frame sees time pass.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameTime = 1.0 / 60.0;
    private readonly bool _ownsFolder;
    private readonly bool _externalClock;
    public Engine Engine { get; }
    public ManualClock Clock { get; } = new();
    public string DataFolder { get; }
    public double FrameTime { get; set; } = DefaultFrameTime;
    /// <summary>Keyboard and mouse that tests script.</summary>
    public Input.ScriptedDeviceFeed Devices { get; } = new();
    /// <summary>Fingers that tests script.</summary>
    public Input.ScriptedTouchFeed Touches { get; } = new();
    /// <summary>The engine's worker jobs, counted, held and run to their end as the test asks.</summary>
    public CountedJobScheduler Jobs { get; } = new();

    /// <summary>
    /// Where the engine's requests go: a handler that answers them in the process (a test's service), or none for
    /// the sockets, as on the desktop.
    /// </summary>
    public HttpMessageHandler? Transport
    {
        get => _transport;
        set
        {
            _transport = value;
            Engine.InProcessTransport = value == null ? null : new HttpClient(value, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };
        }
    }
    private HttpMessageHandler? _transport;

    /// <param name="dataFolder">The persistent data folder; a new temporary folder when null, removed on dispose.</param>
    /// <param name="clock">A clock to run on instead of the fixed one, which then stays at zero.</param>
    public HeadlessHost(string? dataFolder = null, int width = 1080, int height = 1920, float dpi = 440f, string version = "0.0.0-test",
        IClock? clock = null)
    {
        _externalClock = clock != null;
        _ownsFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "brimvale-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataFolder);
        var info = new AppInfo
        {
            Version = version,
            PersistentDataPath = DataFolder,
            TemporaryCachePath = Path.Combine(DataFolder, "temp"),
            PicturesPath = Path.Combine(DataFolder, "Pictures"),
            DownloadsPath = Path.Combine(DataFolder, "Downloads"),
        };
        Engine = new Engine(info, clock ?? Clock, headless: true, Path.Combine(DataFolder, "settings.json"), Jobs);
        Engine.Display.SetSize(width, height);
        Engine.Display.SetDpi(dpi);
        Input.InputSystem.Install(Engine, Devices, Touches);
    }

    /// <summary>Advances the clock by one frame time (or dt) and runs the frame.</summary>
    public void Step(double? dt = null)
    {
        double d = dt ?? FrameTime;
        if (!_externalClock) Clock.Advance(d);
        Engine.Step(d);
    }

    public void StepFrames(int frames, double? dt = null)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameTime - 1e-9);
        StepFrames(Math.Max(1, frames));
    }

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
