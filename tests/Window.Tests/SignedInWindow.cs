using System.Runtime.CompilerServices;
using Brimvale.KrsStandIn;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.External;
using XR.Web;

namespace Window.Tests;

/// <summary>
/// A real window signed in to a stand-in service with the sample content: the service on a free loopback port with
/// its own account, the desktop host with an in-memory secret store and the simulated device (its key controller
/// off), the device cache, the bootstrap scene and a sign-in through the connection manager. The road tests start
/// here and open the model selection scene themselves.
/// </summary>
internal sealed class SignedInWindow : IDisposable
{
    private const string EMAIL = "window@brimvale.example";
    private readonly string _root;

    public SignedInWindow(string name, int width, int height)
    {
        _root = Path.Combine(Path.GetTempPath(), "brimvale-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        string data = Path.Combine(_root, "data"), content = Path.Combine(_root, "service");
        string password = Guid.NewGuid().ToString("N");
        var config = new StandInConfig { Port = 0, CacheId = Guid.NewGuid().ToString(), Accounts = { new AccountConfig { Email = EMAIL, Password = password } } };
        config.Save(content);
        Server = Task.Run(() => KrsStandInServer.StartAsync(content, port: 0)).GetAwaiter().GetResult();
        Server.Content.AddSamples();
        Host = new DesktopHost(new DesktopOptions { Width = width, Height = height, DataFolder = data, TargetFps = 0, Title = name + " test" });
        Log.WriteToConsole = false;
        Host.Engine.Credentials = new InMemoryCredentialStore();
        Device = SimulatedARDevice.Install(Host.Engine, VirtualRoom.LoadDefault());
        Device.Controller.Enabled = false;
        WebClientManager.DefaultKRSURL = Server.BaseAddress;
        Cache = new FileCacheManager(data);
        AppScenes.RegisterAll(Host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        Host.Engine.Step(1 / 60.0);

        var managerObject = new SceneObject("WebServiceConnectionManager");
        SceneObject.DontDestroyOnLoad(managerObject);
        var connection = managerObject.AddComponent<WebServiceConnectionManager>();
        connection.Initialise();
        connection.EstablishConnectionDefault();
        StepUntil(() => connection.CanSignIn, 10);
        connection.SignIn(EMAIL, password, false);
        StepUntil(() => connection.IsSignedIn && !PreferenceManager.Instance.IsProcessing, 10);
        Assert.True(connection.IsSignedIn, "not signed in");
        Cache.ChangeServerCache(Guid.Parse(config.CacheId!), "127.0.0.1");
    }

    public KrsStandInServer Server { get; }
    public DesktopHost Host { get; }
    public SimulatedARDevice Device { get; }
    public FileCacheManager Cache { get; }

    /// <summary>Steps frames of 1/60 s until the condition holds; fails after the seconds of real time.</summary>
    public void StepUntil(Func<bool> condition, double seconds, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        WindowSteps.StepUntil(Host, condition, seconds, what);

    public void Dispose()
    {
        Cache.Dispose();
        Host.Dispose();
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        WebClientManager.ClearInstance();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
