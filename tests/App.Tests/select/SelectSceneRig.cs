using System.Runtime.CompilerServices;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.External;
using XR.ModelSelect;
using XR.Web;
using App.Tests.Model;

namespace App.Tests.Select;

/// <summary>
/// The application on a headless host with the simulated AR device and a device cache that holds the sample
/// models: the bootstrap scene, then the model selection scene with the sample listing.
/// </summary>
internal sealed class SelectSceneRig : IDisposable
{
    public static readonly Guid ServerId = new("7a1c0f3e-52d4-4b8a-9f61-3e0d2c4b5a69");
    public static readonly Guid SamplesFolderId = new("3c0b2d7e-1f4a-4b8e-9a6d-2e5f7c9b1a03");
    public static readonly DateTime Date = new(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);

    public HeadlessHost Host { get; }
    public StepRig Steps { get; }
    public FileCacheManager Cache { get; }
    public List<CADFile> Files { get; } = new();

    /// <param name="arProfile">The simulated AR device's profile: "supported", "unsupported", "needs-install"...</param>
    /// <param name="prepare">Runs on each model record before it is cached (experiences, linked files...).</param>
    public SelectSceneRig(IEnumerable<SampleModel>? models = null, string arProfile = "supported", Action<SelectSceneRig, CADFile>? prepare = null)
    {
        Host = new HeadlessHost(width: 1080, height: 1920);
        Steps = StepRig.For(Host);
        SimulatedARDevice.Install(Host.Engine, VirtualRoom.LoadDefault(), ARDeviceProfile.Named(arProfile));
        Cache = new FileCacheManager(Host.DataFolder);
        Cache.ChangeServerCache(ServerId, "127.0.0.1");
        foreach (var model in models ?? SampleContent.Models)
        {
            var file = new CADFile
            {
                Id = model.Id, Name = model.Name, ModifiedDate = Date, FileSize = 1000 + Files.Count,
                Folder = "Samples", FolderId = SamplesFolderId,
            };
            prepare?.Invoke(this, file);
            string path = Path.Combine(Cache.CachePath, file.Id.ToString());
            File.WriteAllBytes(path, ModelFixtures.Bytes(SampleContent.Build(model)));
            File.SetLastWriteTimeUtc(path, Date);
            Cache.CacheModelFile(file, path);
            Files.Add(file);
        }
        // the start works offline from this cache and reaches the start-up scene
        Host.Engine.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, (int)WebServiceType.Offline);
        Host.Engine.Settings.SetString(WebServiceConnectionManager.PREFKEY_LAST_OFFLINE_KRS_ID, ServerId.ToString());
        AppScenes.RegisterAll(Host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        Steps.UntilAnswered(() => SceneManager.ActiveScene.Name == AppScenes.Startup, "the end of the start-up road");
        // the listings as the refresh would fill them, after the connection's change has emptied them
        var listing = ListingManager.Instance;
        listing.ResetListingManagerState();
        listing.ClearData();
        listing.SetProjects(new[] { new ProjectFolder { Id = SamplesFolderId, Name = "Samples", Type = "Project" } });
        listing.SetModelFiles(Files.ToArray());
        SceneManager.LoadScene(AppScenes.SelectModel);
        Steps.Frames(3);
    }

    public SelectModelPanelManager Panel => SelectModelPanelManager.Instance ?? throw new InvalidOperationException("The model selection scene is not running.");
    public ModelSelectedOverlay Overlay => Panel.Overlay!;

    public SelectModelButton ButtonFor(string name) =>
        Panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == name);

    public IEnumerable<string> ShownNames => Panel.Buttons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.NameText);

    /// <summary>A finger down and up on the centre of a control, through the touch feed.</summary>
    public void Click(Component control)
    {
        HeadlessTouches.ReachUI(Host.Engine);
        var centre = ((RectTransform)control.Transform).WorldRect.Center;
        Host.Touches.Down(5, centre);
        Host.Step();
        Host.Touches.Up(5);
        Host.Step();
    }

    /// <summary>Steps on a real clock (the model parser runs on a worker) until the condition holds; fails after the seconds.</summary>
    public void Run(Func<bool> condition, double seconds = 30, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Steps.UntilAnswered(condition, what, seconds);

    public void Dispose()
    {
        Cache.Dispose();
        Host.Dispose();
        Steps.Dispose();
    }
}
