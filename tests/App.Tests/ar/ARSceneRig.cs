using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;

namespace App.Tests.ar;

/// <summary>
/// The application on a headless host with the simulated AR device: the bootstrap scene's hub, AR screen and
/// scene changer, then the AR scene entered with models, and scripted moves of the device camera.
/// </summary>
internal sealed class ARSceneRig : IDisposable
{
    public HeadlessHost Host { get; }
    public SimulatedARDevice Device { get; }
    public LogCapture Log { get; } = new();

    public ARSceneRig(string profile = "supported", VirtualRoom? room = null, int width = 1080, int height = 1920)
    {
        Host = new HeadlessHost(width: width, height: height);
        Device = SimulatedARDevice.Install(Host.Engine, room ?? VirtualRoom.LoadDefault(), ARDeviceProfile.Named(profile));
        AppScenes.RegisterAll(Host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        Host.Step();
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
        Assert.True(Host.StepUntil(() => ARFSceneManager.Instance != null, 10), "the AR scene did not start");
    }

    public void EnterViewer() => Enter(ARMode.ARFModelViewer, Model("Display Model", new Vector3(0.4f, 0.3f, 0.2f)));

    public bool StepUntilTracking(int maxFrames = 300) => Host.StepUntil(() => Device.State == ARSessionState.SessionTracking, maxFrames);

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
            Host.Step();
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
