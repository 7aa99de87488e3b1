using System.Runtime.CompilerServices;
using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace App.Tests.Web;

/// <summary>
/// A headless host with a connection manager on its own object, the stand-in service as the default service, and
/// a log of the manager's announcements in the order they came (the device cache's changes too, when one is made).
/// </summary>
public sealed class ConnectionRig : IDisposable
{
    private readonly List<string> _events = new();
    private readonly List<(string Text, double Time)> _times = new();
    private FileCacheManager? _cache;
    private readonly bool _ownsService;

    /// <param name="service">A service that outlives this rig; none starts one when startService is set.</param>
    public ConnectionRig(bool startService = true, string? dataFolder = null, ICredentialStore? credentials = null,
        Action<HeadlessHost>? beforeManager = null, StandIn? service = null)
    {
        Host = new HeadlessHost(dataFolder);
        Steps = StepRig.For(Host, 0.25);
        Steps.Where = () => "the manager's announcements: " + string.Join(" | ", Events);
        if (credentials != null) Host.Engine.Credentials = credentials;
        if (service != null || startService)
        {
            _ownsService = service == null;
            StandIn = service ?? StandIn.Start();
            WebClientManager.DefaultKRSURL = StandIn.BaseAddress;
        }
        beforeManager?.Invoke(Host);
        Manager = new SceneObject("WebServiceConnectionManager").AddComponent<WebServiceConnectionManager>();
        Manager.Initialise();
        Manager.ProgressStateChanged += s => Add("Progress(" + s + ")");
        Manager.ConnectionAttemptComplete += (ok, reason) => Add("AttemptComplete(" + ok + "," + reason + ")");
        Manager.CanSignInStatusChanged += can => Add("CanSignIn(" + can + ")");
        Manager.SignInStateChanged += (state, reason) => Add("SignInState(" + state + ")" + (reason.Length > 0 ? ":" + reason : ""));
        Manager.KRSConnectionChanged += () => Add("KRSConnectionChanged");
    }

    public HeadlessHost Host { get; }
    public StepRig Steps { get; }
    public StandIn? StandIn { get; }
    public WebServiceConnectionManager Manager { get; }
    public SettingsStore Settings => Host.Engine.Settings;

    public FileCacheManager Cache
    {
        get
        {
            if (_cache == null)
            {
                _cache = new FileCacheManager(Host.DataFolder);
                _cache.CacheChanged += () => Add("CacheChanged");
            }
            return _cache;
        }
    }

    public IReadOnlyList<string> Events { get { lock (_events) return _events.ToList(); } }

    public void Add(string text)
    {
        lock (_events)
        {
            _events.Add(text);
            _times.Add((text, Time.UnscaledTimeAsDouble));
        }
    }

    public void ClearEvents()
    {
        lock (_events)
        {
            _events.Clear();
            _times.Clear();
        }
    }

    /// <summary>
    /// Steps the host, letting workers and the service run, until the attempt has announced its end. While the
    /// validation's worker runs the clock stands (<see cref="StepRig.Still"/>), so that the validation deadline
    /// passes only for a validation whose job the test holds or whose answer it holds back; with fixedFrames every
    /// step is frameTime long whatever the worker does.
    /// </summary>
    public void WaitForAttempt(double frameTime = 0.25, bool fixedFrames = false, int seconds = 30) =>
        StepUntil(() => Events.Contains("KRSConnectionChanged"), frameTime, fixedFrames, seconds, "the end of the attempt");

    public void StepUntil(Func<bool> condition, double frameTime = 0.25, bool fixedFrames = false, int seconds = 30,
        [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        Steps.FrameTime = frameTime;
        Steps.Still = fixedFrames ? null : () => Manager.IsCheckingKRS;
        Steps.UntilAnswered(condition, what, seconds);
    }

    /// <summary>The unscaled time of each announcement of this text, in order.</summary>
    public IReadOnlyList<double> TimesOf(string text) { lock (_events) return _times.Where(t => t.Text == text).Select(t => t.Time).ToList(); }

    public void WaitForSignIn()
    {
        Steps.FrameTime = HeadlessHost.DefaultFrameTime;
        Steps.UntilAnswered(() => Manager.CurrentSignInState is SignInState.SignedIn or SignInState.SignInFailed, "the sign-in's end");
    }

    public void Dispose()
    {
        _cache?.Dispose();
        if (_ownsService) StandIn?.Dispose();
        Host.Dispose();
        Steps.Dispose();
    }
}
