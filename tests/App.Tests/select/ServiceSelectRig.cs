using System.Runtime.CompilerServices;
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;
using XR.External;
using XR.ModelSelect;
using XR.Web;

namespace App.Tests.Select;

/// <summary>
/// The application on a headless host against the stand-in service: the bootstrap scene, a connection to the
/// service and a sign-in through the connection manager, then the model selection scene, which lists what the
/// service offers.
/// </summary>
internal sealed class ServiceSelectRig : IDisposable
{
    public ServiceSelectRig(Action<ContentCatalogue>? content = null, bool paged = false, Action<StandInConfig>? configure = null,
        bool openScene = true)
    {
        Host = new HeadlessHost(width: 1080, height: 1920);
        Steps = StepRig.For(Host);
        Steps.Paced = () => WebServiceConnectionManager.Instance?.IsCheckingKRS == true;
        Host.Engine.Credentials = new InMemoryCredentialStore();
        Device = SimulatedARDevice.Install(Host.Engine, VirtualRoom.LoadDefault(), ARDeviceProfile.Named("supported"));
        StandIn = StandIn.Start(c =>
        {
            if (paged) c.ClientPreferences.Add(new PreferenceConfig { ClientType = "PelorinARAndroid", Name = PreferenceManager.USE_PAGED_MODEL_LISTING, Value = "True" });
            configure?.Invoke(c);
        }, inProcessFor: Host);
        content?.Invoke(StandIn.Server.Content);
        WebClientManager.DefaultKRSURL = StandIn.BaseAddress;
        Cache = new FileCacheManager(Host.DataFolder);

        AppScenes.RegisterAll(Host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        Steps.Step();

        var managerObject = new SceneObject("WebServiceConnectionManager");
        SceneObject.DontDestroyOnLoad(managerObject);
        Connection = managerObject.AddComponent<WebServiceConnectionManager>();
        Connection.Initialise();
        Connection.EstablishConnectionDefault();
        Run(() => Connection.CanSignIn, 30, "a connection to the stand-in");
        Connection.SignIn(StandIn.EMAIL, StandIn.PASSWORD, false);
        Run(() => Connection.CurrentSignInState is SignInState.SignedIn or SignInState.SignInFailed, 30, "the sign-in's end");
        Assert.True(Connection.IsSignedIn, "the sign-in failed");
        Run(() => !PreferenceManager.Instance.IsProcessing, 30, "the preferences");
        // The device cache of the service in use holds the fetched lists.
        if (Cache.CurrentServerCache == null) Cache.ChangeServerCache(Guid.Parse(StandIn.CACHE_ID), "127.0.0.1");
        if (openScene) OpenScene();
    }

    public HeadlessHost Host { get; }
    public StepRig Steps { get; }
    public SimulatedARDevice Device { get; }
    public StandIn StandIn { get; }
    public FileCacheManager Cache { get; }
    public WebServiceConnectionManager Connection { get; }
    public ContentCatalogue Catalogue => StandIn.Server.Content;

    public void OpenScene()
    {
        SceneManager.LoadScene(AppScenes.SelectModel);
        Steps.Frames(3);
    }

    public SelectModelPanelManager Panel => SelectModelPanelManager.Instance ?? throw new InvalidOperationException("The model selection scene is not running.");

    public IEnumerable<string> ShownNames => Panel.Buttons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.NameText);

    public ErrorPanel ErrorPanel => ApplicationManager.Instance.ErrorPanel!;

    /// <summary>Requests the service received whose path ends with this text (any letter case).</summary>
    public List<RequestRecord> RequestsTo(string pathEnd) =>
        StandIn.Requests.Where(r => r.RawPath.EndsWith(pathEnd, StringComparison.OrdinalIgnoreCase)).ToList();

    /// <summary>Steps on a real clock (loaders run on workers) until the condition holds; fails after the seconds.</summary>
    public void Run(Func<bool> condition, double seconds = 30, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Steps.UntilAnswered(condition, what, seconds);

    /// <summary>Lets the jobs, the service and the dispatcher run until nothing is on its way, and the main thread a few frames after.</summary>
    public void Settle() => Steps.UntilQuiet();

    public void Dispose()
    {
        Cache.Dispose();
        StandIn.Dispose();
        Host.Dispose();
        Steps.Dispose();
    }
}
