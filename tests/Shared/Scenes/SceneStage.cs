using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.Web;

namespace Brimvale.Testing.Scenes;

/// <summary>
/// Where a test scene plays, the same on a headless host and in a window: the engine and its step rig, a scripted
/// finger, the simulated AR device in the default room (its key controller off), and a stand-in service with the
/// sample content on a free loopback port, signed in with an account of its own; the device cache of that service,
/// the bootstrap scene run, an in-memory secret store. Everything lives in a temporary folder of its own, removed
/// with the stage.
/// </summary>
public sealed class SceneStage : IDisposable
{
    private const string EMAIL = "stage@brimvale.example";
    private readonly string _root;
    private readonly IDisposable _host;
    private ITouchFeed? _touchesBefore;

    private SceneStage(string name, Func<string, (IDisposable Host, Engine Engine, StepRig Steps, ScriptedTouchFeed Finger)> open)
    {
        _root = Path.Combine(Path.GetTempPath(), "brimvale-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        string data = Path.Combine(_root, "data"), content = Path.Combine(_root, "service");
        string password = Guid.NewGuid().ToString("N");
        var config = new StandInConfig { Port = 0, CacheId = Guid.NewGuid().ToString(), Accounts = { new AccountConfig { Email = EMAIL, Password = password } } };
        config.Save(content);
        Server = Task.Run(() => KrsStandInServer.StartAsync(content, port: 0)).GetAwaiter().GetResult();
        try
        {
            Server.Content.AddSamples();
            (_host, Engine, Steps, Finger) = open(data);
        }
        catch
        {
            Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            throw;
        }
        Log.WriteToConsole = false;
        Steps.Paced = () => WebServiceConnectionManager.Instance?.IsCheckingKRS == true;
        Steps.Where = () => "scene " + SceneManager.ActiveScene.Name;
        Engine.Credentials = new InMemoryCredentialStore();
        Device = SimulatedARDevice.Install(Engine, VirtualRoom.LoadDefault(), ARDeviceProfile.Named("supported"));
        Device.Controller.Enabled = false;
        WebClientManager.DefaultKRSURL = Server.BaseAddress;
        Cache = new FileCacheManager(data);
        AppScenes.RegisterAll(Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        Steps.Step();

        var managerObject = new SceneObject("WebServiceConnectionManager");
        SceneObject.DontDestroyOnLoad(managerObject);
        var connection = managerObject.AddComponent<WebServiceConnectionManager>();
        connection.Initialise();
        connection.EstablishConnectionDefault();
        Steps.UntilAnswered(() => connection.CanSignIn, "the connection to the stand-in service", 20);
        connection.SignIn(EMAIL, password, false);
        Steps.UntilAnswered(() => connection.CurrentSignInState is SignInState.SignedIn or SignInState.SignInFailed, "the sign-in", 20);
        Assert.True(connection.IsSignedIn, "the sign-in to the stand-in service failed");
        Steps.UntilAnswered(() => !PreferenceManager.Instance.IsProcessing, "the service's preferences", 20);
        if (Cache.CurrentServerCache == null) Cache.ChangeServerCache(Guid.Parse(config.CacheId!), "127.0.0.1");
    }

    /// <summary>
    /// A stage on a headless host of the given screen size, stepped by frames of 1/60 s of engine time. Its UI reads
    /// the fingers of the touch service as a window's does (a headless event system reads a script of its own).
    /// </summary>
    public static SceneStage OnHeadlessHost(string name, int width = 1080, int height = 1920) => new(name, data =>
    {
        var host = new HeadlessHost(data, width, height);
        var steps = new StepRig(dt =>
        {
            HeadlessTouches.ReachUI(host.Engine);
            host.Step(dt);
        }, 1 / 60.0);
        return (host, host.Engine, steps, host.Touches);
    });

    /// <summary>
    /// A stage in a window opened with the options (its data and pictures folders are the stage's own). The window's
    /// engine is stepped by the rig <paramref name="steps"/> makes for it, by default frames of 1/60 s as fast as they run.
    /// </summary>
    public static SceneStage InWindow(string name, DesktopOptions options, Func<DesktopHost, StepRig>? steps = null) => new(name, data =>
    {
        options.DataFolder = data;
        options.PicturesFolder = Path.Combine(data, "Pictures");
        var host = new DesktopHost(options);
        return (host, host.Engine, steps?.Invoke(host) ?? StepRig.For(host.Engine), new ScriptedTouchFeed());
    });

    public KrsStandInServer Server { get; }
    public Engine Engine { get; }
    public StepRig Steps { get; }
    /// <summary>The finger the scenes tap and drag with; the touch service reads it from <see cref="UseFinger"/> on.</summary>
    public ScriptedTouchFeed Finger { get; }
    public SimulatedARDevice Device { get; }
    public FileCacheManager Cache { get; }
    /// <summary>The window of a stage in a window; null on a headless host.</summary>
    public DesktopHost? Window => _host as DesktopHost;

    public int Width => Screen.Width;
    public int Height => Screen.Height;

    /// <summary>Makes the scripted finger the touches of the UI and the AR view (in a window, in place of the mouse).</summary>
    public void UseFinger()
    {
        var touches = InputSystem.Touches!;
        if (touches.Feed == Finger) return;
        _touchesBefore = touches.Feed;
        touches.Feed = Finger;
    }

    /// <summary>Gives the touches back to what fed them before <see cref="UseFinger"/> (in a window, the mouse).</summary>
    public void ReleaseFinger()
    {
        if (_touchesBefore == null) return;
        Finger.Clear();
        InputSystem.Touches!.Feed = _touchesBefore;
        _touchesBefore = null;
    }

    public void Dispose()
    {
        Cache.Dispose();
        _host.Dispose();
        Steps.Dispose();
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
