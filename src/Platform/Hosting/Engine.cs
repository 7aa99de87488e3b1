namespace Brimvale.Platform;

public sealed class NullRenderBackend : IRenderBackend
{
    public bool DrawsPixels => false;
    public void RenderFrame(Engine engine) { }
}

/// <summary>
/// One running engine: its world, scenes, clock, screen, settings and the frame loop. A host creates it and calls
/// Step(dt) once per frame; nothing in the system reads the wall clock or the window directly.
/// </summary>
public sealed class Engine : IDisposable
{
    // The current engine flows with the code that runs for it (its frames, the tasks and threads they start), so
    // two engines in one process never see each other.
    private static readonly AsyncLocal<Engine?> _current = new();
    // the systems in the order they were added, replaced by a longer copy when one is added: a system added during
    // a frame takes its turns from the next call on, and neither a frame nor a look-up allocates
    private IEngineSystem[] _systems = [];
    private double _lastSettingsSave;
    private bool _disposed;

    /// <summary>The engine of the running host.</summary>
    public static Engine Current => _current.Value ?? throw new InvalidOperationException("No engine host is running.");
    public static bool HasCurrent => _current.Value is not null;
    /// <summary>The engine of the running host; none outside one.</summary>
    public static Engine? CurrentOrNull => _current.Value;

    public World World { get; }
    /// <summary>The services of this engine's run: what the system's static accessors reach (see <see cref="Brimvale.Platform.Services"/>).</summary>
    public ServiceRegistry Services { get; } = new();
    public SceneRegistry Scenes { get; }
    public TimeState TimeState { get; } = new();
    public IClock Clock { get; }
    public DisplayState Display { get; } = new();
    public AppInfo Info { get; }
    public SettingsStore Settings { get; }
    /// <summary>Where secrets are kept; in memory unless the host opens the desktop's Secret Service.</summary>
    public ICredentialStore Credentials { get; set; } = new InMemoryCredentialStore();
    public MainThreadContext MainThread { get; }
    /// <summary>Where this engine's worker jobs run (see <see cref="Brimvale.Platform.Jobs"/>).</summary>
    public JobScheduler Jobs { get; }
    /// <summary>
    /// How this engine's requests reach their servers: over the sockets unless a headless host was given a handler
    /// that answers them in the process.
    /// </summary>
    internal HttpClient? InProcessTransport { get; set; }
    public IRenderBackend Backend { get; set; } = new NullRenderBackend();
    public bool IsHeadless { get; }
    public bool QuitRequested { get; private set; }
    public event Action? Quitting;
    /// <summary>Links handed to the operating system; the desktop host opens them in the browser.</summary>
    public Func<string, bool>? UrlOpener { get; set; }
    public List<string> OpenedUrls { get; } = new();

    public Engine(AppInfo info, IClock clock, bool headless, string? settingsFile, JobScheduler? jobs = null)
    {
        Info = info;
        Jobs = jobs ?? JobScheduler.Threads;
        Clock = clock;
        IsHeadless = headless;
        _current.Value = this;
        World = new World();
        Scenes = new SceneRegistry(World);
        Settings = new SettingsStore(settingsFile);
        MainThread = new MainThreadContext();
        Links = new LinkActivation(MainThread);
        // a headless host never opens the desktop's dialogs
        FilePicker = new FilePicker(headless ? null : Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>Where exported files go: the desktop portal's folder chooser, and the copy into the chosen folder.</summary>
    public FilePicker FilePicker { get; }

    /// <summary>The link the application was started with and the links that arrive while it runs.</summary>
    public LinkActivation Links { get; }

    /// <summary>Makes this the engine that static access reaches.</summary>
    public void MakeCurrent()
    {
        _current.Value = this;
        SynchronizationContext.SetSynchronizationContext(MainThread);
    }

    /// <summary>
    /// Asked before each frame is drawn, after the frame's updates: false leaves the last drawn frame on the screen.
    /// Unset, every frame is drawn (tests and headless hosts).
    /// </summary>
    public Func<Engine, bool>? DrawGate { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    private bool _redrawAsked;

    /// <summary>Asks that the next frame be drawn, whatever the draw gate would say (a capture, a change it cannot see).</summary>
    public void RequestRedraw() => _redrawAsked = true;

    /// <summary>Whether a redraw was asked for since the last call; clears the request.</summary>
    public bool TakeRedrawRequest()
    {
        bool asked = _redrawAsked;
        _redrawAsked = false;
        return asked;
    }

    public void AddSystem(IEngineSystem system) => _systems = [.. _systems, system];

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in _systems)
            if (s is T found) return found;
        return null;
    }

    /// <summary>
    /// One frame: time, input and device systems, posted continuations, starts, updates, routines, late updates,
    /// drawing, end-of-frame routines, destruction, scene loads.
    /// </summary>
    public void Step(double dt)
    {
        MakeCurrent();
        TimeState.Advance(dt);
        foreach (var s in _systems) s.FrameStart(this);
        MainThread.Pump();
        World.RunStarts();
        World.RunUpdates();
        World.Routines.Tick();
        World.RunLateUpdates();
        foreach (var s in _systems) s.BeforeRender(this);
        if (DrawGate?.Invoke(this) ?? true)
        {
            FramesDrawn++;
            try { Backend.RenderFrame(this); }
            catch (Exception ex) { Log.Exception(ex, "Rendering failed"); }
        }
        World.Routines.TickEndOfFrame();
        foreach (var s in _systems) s.FrameEnd(this);
        World.FlushDestroyed();
        Scenes.ProcessPending();
        World.FlushDestroyed();
        if (Settings.IsDirty && Clock.Seconds - _lastSettingsSave >= 1.0)
        {
            _lastSettingsSave = Clock.Seconds;
            Settings.Save();
        }
    }

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        try { Quitting?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "A quit handler failed"); }
        Settings.Save();
    }

    /// <summary>Hands the link to the desktop's launcher; false when there is none or it could not take the link.</summary>
    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return UrlOpener?.Invoke(url) ?? false;
    }

    /// <summary>
    /// Stops the engine: every object is destroyed (so it compares as none), its services are let go, then the
    /// settings are written.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Engine? previous = _current.Value;
        _current.Value = this;
        try { World.DestroyAll(); }
        catch (Exception ex) { Log.Exception(ex, "Destroying the scenes failed"); }
        finally
        {
            Services.Clear();
            _current.Value = ReferenceEquals(previous, this) ? null : previous;
        }
        Settings.Save();
    }
}
