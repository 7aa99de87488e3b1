using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.CADLoad;
using XR.External;

namespace App.Tests.AR;

/// <summary>
/// The application on a headless host with the simulated AR device: the bootstrap scene's hub, AR screen and
/// scene changer, then the AR scene entered with models, and scripted moves of the device camera.
/// </summary>
internal sealed class ARSceneRig : IDisposable
{
    /// <summary>The device camera looking down at the floor left of the table, and the point at the screen centre.</summary>
    public static readonly (Vector3 From, Vector3 At) FloorView = (new(-1.5f, 1.5f, -1f), new(-1.5f, 0, 0));
    /// <summary>The device camera looking at the lower wall right of the poster, with enough of the floor in view to keep tracking.</summary>
    public static readonly (Vector3 From, Vector3 At) WallView = (new(1.5f, 1.0f, 1.5f), new(1.5f, 0.4f, 3.5f));

    private FileCacheManager? _cache;

    public HeadlessHost Host { get; }
    public SimulatedARDevice Device { get; }
    public StepRig Steps { get; }
    public LogCapture Log => Steps.Log;

    public ARSceneRig(string profile = "supported", VirtualRoom? room = null, int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width: width, height: height);
        Steps = StepRig.For(Host, 0.25);
        Steps.Paced = () => XR.Web.WebServiceConnectionManager.Instance?.IsCheckingKRS == true;
        Steps.Where = () => "scene " + SceneManager.ActiveScene.Name + ", session state " + ARSession.State;
        Device = SimulatedARDevice.Install(Host.Engine, room ?? VirtualRoom.LoadDefault(), ARDeviceProfile.Named(profile));
        // no service answers: the start-up road ends in the start-up scene, and the AR scene is entered from there
        XR.Web.WebClientManager.DefaultKRSURL = global::App.Tests.Web.StandIn.ClosedAddress();
        AppScenes.RegisterAll(Host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        Steps.UntilAnswered(() => XR.Startup.StartupManager.Instance != null, "the end of the start-up road");
        Steps.FrameTime = Host.FrameTime;
    }

    public ApplicationManager App => ApplicationManager.Instance;
    public ARFSceneManager Scene => ARFSceneManager.Instance ?? throw new InvalidOperationException("The AR scene is not running.");
    public ARFModelManager Models => ARFModelManager.Instance ?? throw new InvalidOperationException("No model manager.");
    public PlaceOnPlaneBehaviour Placement => Models.PlaceOnPlaneBehaviour!;
    public PlaceOnPlaneInterface Overlay => Scene._placeOnPlaneInterface!;
    public ARFTrackingFeedback Banner => Scene._trackingFeedbackUI!;
    public XR.Inspect.ARCommonInterfaceManager Screen => ARCommonManager.Instance!.Interface!;
    public DeviceCamera Camera => Device.Camera;

    /// <summary>A box of the given size with a renderer, standing for a loaded model.</summary>
    public static SceneObject Model(string name, Vector3 size)
    {
        var obj = new SceneObject(name);
        var part = SceneObject.Create("Part", obj.Transform);
        part.Transform.LocalScale = size;
        var mesh = new Mesh("Box")
        {
            Vertices = new[] { new Vector3(-0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f), new Vector3(-0.5f, 0.5f, 0.5f) },
        };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>();
        return obj;
    }

    /// <summary>Chooses the AR mode, hands the models to the scene changer and steps until the AR scene runs.</summary>
    public void Enter(ARMode mode, SceneObject? display, SceneObject? tracking = null)
    {
        App.CurrentARMode = mode;
        if (display != null) SceneChanger.Instance!.GoToARSceneWithModels(display, tracking);
        else SceneManager.LoadScene(AppScenes.AR);
        Steps.Until(() => ARFSceneManager.Instance != null, "the AR scene to start", 1);
    }

    public void EnterViewer() => Enter(ARMode.ARFModelViewer, Model("Display Model", new Vector3(0.4f, 0.3f, 0.2f)));

    /// <summary>Steps until the session tracks; fails after the seconds of engine time.</summary>
    public void UntilTracking(double seconds = 5) =>
        Steps.Until(() => Device.State == ARSessionState.SessionTracking, "the session to track", seconds);

    /// <summary>Puts the device camera at a place looking at a point, at once.</summary>
    public void Look(Vector3 position, Vector3 target)
    {
        var dir = target - position;
        var up = MathF.Abs(Vector3.Normalize(dir).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Camera.SetPose(position, MathX.LookRotation(dir, up));
    }

    /// <summary>Turns the device camera smoothly to look at a point from where it is, a frame at a time.</summary>
    public void TurnTo(Vector3 target, float seconds)
    {
        var r0 = Camera.Rotation;
        var r1 = MathX.LookRotation(target - Camera.Position, Vector3.UnitY);
        int frames = Math.Max(1, (int)MathF.Round(seconds / (float)Host.FrameTime));
        for (int i = 1; i <= frames; i++)
        {
            Camera.Rotation = Quaternion.Slerp(r0, r1, (float)i / frames);
            Steps.Step();
        }
    }

    /// <summary>
    /// Loads a sample model through the real loader from a device cache, in the bootstrap scene, and gives the
    /// model container that model selection hands to the AR scene.
    /// </summary>
    public SceneObject LoadSample(SampleModel model) => LoadDocument(model.Id, model.Name, SampleContent.Build(model));

    /// <summary>Loads a model document through the real loader from a device cache, as <see cref="LoadSample"/> does.</summary>
    public SceneObject LoadDocument(Guid id, string name, ModelDocument document)
    {
        _cache ??= new FileCacheManager(Host.DataFolder);
        _cache.ChangeServerCache(new Guid("7a1c0f3e-52d4-4b8a-9f61-3e0d2c4b5a69"), "127.0.0.1");
        var app = App;
        var canvas = UIFactory.CreateCanvas("Load Canvas");
        var error = UIFactory.CreateRect("ErrorPanel", canvas.Transform, new Vector2(400, 200));
        error.SceneObject.SetActive(false);
        app.ErrorPanel = error.SceneObject.AddComponent<ErrorPanel>();
        app.ErrorPanel.titleText = SceneObject.Create("Title", app.ErrorPanel.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        app.ErrorPanel.errorText = SceneObject.Create("Message", app.ErrorPanel.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        var progress = UIFactory.CreateRect("ProgressPanel", canvas.Transform, new Vector2(400, 80));
        app.ProgressIndicator = progress.SceneObject.AddComponent<ProgressPanel>();
        var objects = ModelLoadingObjects.Create();
        Steps.Step();

        var date = new DateTime(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);
        var file = new CADFile { Id = id, Name = name, ModifiedDate = date };
        string path = Path.Combine(_cache.CachePath, id.ToString());
        File.WriteAllBytes(path, new ModelFileWriter().Write(document));
        File.SetLastWriteTimeUtc(path, date);
        CADAssembly? tree = null;
        objects.Loader.LoadModel(file, true, null, t => tree = t, null);
        Steps.UntilAnswered(() => tree != null || error.SceneObject.ActiveSelf, "the sample model's load", 30);
        Assert.True(tree != null, "the sample model failed to load: " + objects.LoadManager.Error);
        Steps.Frames(2);
        return objects.Container;
    }

    /// <summary>A finger down and up again a frame later at a screen point (pixels, y up from the bottom-left).</summary>
    public void Tap(Vector2 screenPoint)
    {
        Host.Touches.Down(9, screenPoint);
        Steps.Step();
        Host.Touches.Up(9);
        Steps.Step();
    }

    public Vector2 ScreenCentre => new(Brimvale.Platform.Screen.Width / 2f, Brimvale.Platform.Screen.Height / 2f);

    /// <summary>
    /// Looks from a place at a point and steps until centre-view placement has a plane under the centre; fails
    /// after the seconds of engine time.
    /// </summary>
    public void AimAtPlane((Vector3 From, Vector3 At) view, double seconds = 5)
    {
        Look(view.From, view.At);
        Steps.Until(() => Placement.Enabled && Placement.CentreViewPlanePlacementValid, "a plane under the centre", seconds);
    }

    public void Dispose()
    {
        _cache?.Dispose();
        Host.Dispose();
        Steps.Dispose();
    }
}
