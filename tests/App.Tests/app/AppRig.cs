using System.Numerics;
using App.Tests.Web;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.ModelSelect;
using XR.Startup;
using XR.Web;

namespace App.Tests.AppShell;

/// <summary>
/// The whole application on a headless host, started as the desktop starts it (bootstrap scene first), with the
/// stand-in service as its default service or, with a closed address, with no service answering. The clock moves
/// a tenth of a second per frame while the real workers (validation, sign-in) run.
/// </summary>
internal sealed class AppRig : IDisposable
{
    public HeadlessHost Host { get; }
    public StandIn? Service { get; }
    public InMemoryCredentialStore Secrets { get; }
    public LogCapture Log { get; } = new();
    public string ServiceAddress { get; }
    private readonly bool _ownsService;

    /// <param name="service">A running service to use; with none, one is started unless noService is set.</param>
    /// <param name="beforeStart">Seeds the settings, secrets or cache before the bootstrap scene loads.</param>
    /// <param name="afterBootstrapLoad">Runs once the bootstrap scene's services exist, before its road starts.</param>
    /// <param name="args">The command line the application starts with.</param>
    public AppRig(StandIn? service = null, bool noService = false, string? dataFolder = null, InMemoryCredentialStore? secrets = null,
        Action<AppRig>? beforeStart = null, Action<AppRig>? afterBootstrapLoad = null, Func<AppRig, string[]>? args = null)
    {
        Brimvale.Platform.Log.WriteToConsole = false;
        Host = new HeadlessHost(dataFolder);
        Secrets = secrets ?? new InMemoryCredentialStore();
        Host.Engine.Credentials = Secrets;
        if (!noService)
        {
            _ownsService = service == null;
            Service = service ?? StandIn.Start();
        }
        ServiceAddress = Service?.BaseAddress ?? StandIn.ClosedAddress();
        WebClientManager.DefaultKRSURL = ServiceAddress;
        beforeStart?.Invoke(this);
        XR.AppStartup.Start(Host.Engine, args?.Invoke(this) ?? Array.Empty<string>(), null);
        Host.Step();
        // the bootstrap scene is built and its services are initialised; its road starts with the next frame
        afterBootstrapLoad?.Invoke(this);
    }

    public SettingsStore Settings => Host.Engine.Settings;
    public ApplicationManager App => ApplicationManager.Instance;
    public WebServiceConnectionManager Connection => WebServiceConnectionManager.Instance ?? throw new InvalidOperationException("No connection manager.");
    public string Scene => SceneManager.ActiveScene.Name;
    public StartupManager Startup => StartupManager.Instance ?? throw new InvalidOperationException("The start-up scene is not running.");
    public SignInPanelManager SignIn => Startup.SignInPanel!;
    public WebServiceViewModel WebService => Startup.UIManager!.WebServiceView!;
    public SettingsPanelManager SettingsPanel => Startup.SettingsPanel!;
    public ErrorPanel SharedErrorPanel => ARCommonManager.Instance!.Interface!._errorPanel!;
    public FileCacheManager Cache => FileCacheManager.Instance ?? throw new InvalidOperationException("No device cache.");

    /// <summary>Remembered credentials as an earlier run with "remember me" left them, bound to a service.</summary>
    public void Remember(string user, string password, string server)
    {
        Settings.SetString(WebServiceConnectionManager.PREFKEY_USERNAME, user);
        Secrets.Put(WebServiceConnectionManager.PREFKEY_PASSWORD, password);
        Settings.SetString(WebServiceConnectionManager.PREFKEY_CREDENTIALS_SERVER, WebServiceConnectionManager.ServerOf(server));
        Settings.SetString(WebServiceConnectionManager.PREFKEY_AUTO_SIGN_IN, "True");
    }

    /// <summary>Steps until the condition holds, letting workers and the service run; fails the test on time-out.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "timed out waiting for " + what + " in scene " + Scene + ":\n" +
                                               string.Join("\n", Log.Lines.TakeLast(40).Select(l => l.Level + " " + l.Message)));
            Host.Step(0.1);
            Thread.Sleep(1);
        }
    }

    public void RunUntilScene(string scene) => RunUntil(() => Scene == scene && SceneStarted(scene), "scene " + scene);

    private static bool SceneStarted(string scene) => scene switch
    {
        AppScenes.Startup => StartupManager.Instance != null,
        AppScenes.SelectModel => SelectModelPanelManager.Instance != null && SelectModelPanelManager.Instance.SceneObject.ActiveInHierarchy,
        _ => true,
    };

    /// <summary>Runs a few frames so that layout, tweens and loads settle.</summary>
    public void Settle(int frames = 5)
    {
        for (int i = 0; i < frames; i++) Host.Step(0.1);
    }

    /// <summary>Types into a form field as a user would after selecting it.</summary>
    public static void Type(AnimatedInputField field, string text) => field.InputField!.Text = text;

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        if (_ownsService) Service?.Dispose();
    }
}
