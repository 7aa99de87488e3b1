using Brimvale.Platform;
using XR;
using XR.Inspect;
using XR.Web;

namespace App.Tests.Inspect;

/// <summary>The persistent hub with its AR screen and toolbar, as the bootstrap scene builds it, outside the AR scene.</summary>
internal sealed class ARScreenRig : IDisposable
{
    public HeadlessHost Host { get; }
    public StepRig Steps { get; }
    public LogCapture Log => Steps.Log;

    public ARScreenRig(IReadOnlyDictionary<string, string>? serverPreferences = null, Action<SettingsStore>? stored = null)
    {
        Host = new HeadlessHost();
        Steps = StepRig.For(Host);
        PreferenceManager.Instance.Publish(serverPreferences ?? new Dictionary<string, string>());
        stored?.Invoke(Host.Engine.Settings);
        // the start-up road must not reach a service that would send other preferences, nor leave the bootstrap
        // scene where the tests build their objects
        WebClientManager.DefaultKRSURL = global::App.Tests.Web.StandIn.SilentAddress();
        AppScenes.RegisterAll(Host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        Steps.Step();
    }

    public ARCommonManager Hub => ARCommonManager.Instance!;
    public ARCommonInterfaceManager Screen => Hub.Interface!;
    public ApplicationManager App => ApplicationManager.Instance;
    public SettingsStore Store => Host.Engine.Settings;
    public InteractionMode Mode(string displayName) => Hub.InteractionModes.Single(m => m.ModeDisplayName == displayName);
    public InteractionMode? Current => ModelInteractionManager.Instance!.CurrentInteractionMode;

    public string[] VisibleToggles =>
        Screen.InteractionModeToggles.Where(t => t.SceneObject.ActiveSelf).Select(t => t.ModeName).ToArray();

    public void InitialiseModes(ARMode mode = ARMode.ARFModelViewer)
    {
        App.CurrentARMode = mode;
        Screen.SetInterfaceActive(true); // the AR scene shows the screen before its models are ready
        Hub.InitialiseInteractionModes();
    }

    public void Dispose()
    {
        Host.Dispose();
        Steps.Dispose();
    }
}
