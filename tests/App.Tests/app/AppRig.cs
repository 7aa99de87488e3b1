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
/// stand-in service as its default service or, with a closed address, with no service answering. Frames move the
/// clock by a tenth of a second, but no faster than the wall clock while a validation of the service is in flight,
/// so that its deadline passes only when the service has had as long to answer as on a device; waits count wall
/// seconds, since they wait for the service's answers.
/// </summary>
internal sealed class AppRig : IDisposable
{
    public HeadlessHost Host { get; }
    public StandIn? Service { get; }
    public InMemoryCredentialStore Secrets { get; }
    public StepRig Steps { get; }
    public LogCapture Log => Steps.Log;
    public string ServiceAddress { get; }
    private readonly bool _ownsService;

    /// <param name="service">A running service to use; with none, one is started unless noService is set.</param>
    /// <param name="beforeStart">Seeds the settings, secrets or cache before the bootstrap scene loads.</param>
    /// <param name="afterBootstrapLoad">Runs once the bootstrap scene's services exist, before its road starts.</param>
    /// <param name="args">The command line the application starts with.</param>
    public AppRig(StandIn? service = null, bool noService = false, string? dataFolder = null, InMemoryCredentialStore? secrets = null,
        Action<AppRig>? beforeStart = null, Action<AppRig>? afterBootstrapLoad = null, Func<AppRig, string[]>? args = null)
    {
        Host = new HeadlessHost(dataFolder);
        Steps = StepRig.For(Host, 0.1);
        Steps.Paced = () => WebServiceConnectionManager.Instance?.IsCheckingKRS == true;
        Steps.Where = () => "scene " + Scene;
        Secrets = secrets ?? new InMemoryCredentialStore();
        Host.Engine.Credentials = Secrets;
        if (!noService)
        {
            _ownsService = service == null;
            Service = service ?? StandIn.Start(inProcessFor: Host);
        }
        ServiceAddress = Service?.BaseAddress ?? StandIn.ClosedAddress();
        WebClientManager.DefaultKRSURL = ServiceAddress;
        beforeStart?.Invoke(this);
        XR.AppStartup.Start(Host.Engine, args?.Invoke(this) ?? Array.Empty<string>(), null);
        Steps.Step();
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
    public void RunUntil(Func<bool> condition, string what, double seconds = 30) => Steps.UntilAnswered(condition, what, seconds);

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
        Steps.Frames(frames);
    }

    /// <summary>Types into a form field as a user would after selecting it.</summary>
    public static void Type(AnimatedInputField field, string text) => field.InputField!.Text = text;

    public void Dispose()
    {
        Steps.Dispose();
        Host.Dispose();
        if (_ownsService) Service?.Dispose();
    }
}
