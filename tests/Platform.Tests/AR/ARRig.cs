using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

/// <summary>
/// A headless host with the simulated AR device and the AR components on one object, plus camera moves; it steps
/// and waits through its step rig (the device runs on the main thread, so its waits count engine time).
/// </summary>
internal sealed class ARRig : IDisposable
{
    public HeadlessHost Host { get; }
    public StepRig Steps { get; }
    public SimulatedARDevice Device { get; }
    public SceneObject Root { get; }
    public ARSession Session { get; }
    public ARPlaneManager Planes { get; }
    public ARRaycastManager Raycasts { get; }
    public ARAnchorManager Anchors { get; }
    public ARCameraManager CameraManager { get; }
    public AROcclusionManager Occlusion { get; }
    public List<ARPlanesChangedEventArgs> PlaneChanges { get; } = new();
    public List<ARAnchorsChangedEventArgs> AnchorChanges { get; } = new();
    public List<ARSessionState> States { get; } = new();

    public ARRig(VirtualRoom? room = null, ARDeviceProfile? profile = null, bool sessionEnabled = true, int width = 1280, int height = 720)
    {
        Host = new HeadlessHost(width: width, height: height);
        Steps = StepRig.For(Host);
        Device = SimulatedARDevice.Install(Host.Engine, room ?? VirtualRoom.LoadDefault(), profile);
        Device.StateChanged += e => States.Add(e.State);
        Steps.Where = () => "session state " + Device.State;
        Root = new SceneObject("AR Session");
        Session = Root.AddComponent<ARSession>();
        Session.Enabled = sessionEnabled;
        Planes = Root.AddComponent<ARPlaneManager>();
        Planes.PlanesChanged += PlaneChanges.Add;
        Raycasts = Root.AddComponent<ARRaycastManager>();
        Anchors = Root.AddComponent<ARAnchorManager>();
        Anchors.AnchorsChanged += AnchorChanges.Add;
        Occlusion = Root.AddComponent<AROcclusionManager>();
        var cam = SceneObject.Create("AR Camera", Root.Transform);
        CameraManager = cam.AddComponent<ARCameraManager>();
    }

    public DeviceCamera Camera => Device.Camera;

    /// <summary>Puts the camera somewhere at once (only sensible before the session tracks).</summary>
    public void Place(Vector3 position, Vector3 target)
    {
        var dir = target - position;
        var up = MathF.Abs(Vector3.Normalize(dir).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Camera.SetPose(position, MathX.LookRotation(dir, up));
    }

    public static Quaternion Looking(Vector3 position, Vector3 target)
    {
        var dir = target - position;
        var up = MathF.Abs(Vector3.Normalize(dir).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return MathX.LookRotation(dir, up);
    }

    /// <summary>Moves the camera smoothly to a pose over the given seconds, a frame at a time.</summary>
    public void Move(Vector3 position, Quaternion rotation, float seconds)
    {
        var p0 = Camera.Position;
        var r0 = Camera.Rotation;
        int frames = Math.Max(1, (int)MathF.Round(seconds / (float)Host.FrameTime));
        for (int i = 1; i <= frames; i++)
        {
            float t = (float)i / frames;
            Camera.SetPose(Vector3.Lerp(p0, position, t), Quaternion.Slerp(r0, rotation, t));
            Steps.Step();
        }
    }

    public void MoveLooking(Vector3 position, Vector3 target, float seconds) => Move(position, Looking(position, target), seconds);

    /// <summary>Steps until the session tracks; fails after the seconds of engine time.</summary>
    public void UntilTracking(double seconds = 5) =>
        Steps.Until(() => Device.State == ARSessionState.SessionTracking, "the session to track", seconds);

    public void Dispose()
    {
        Host.Dispose();
        Steps.Dispose();
    }
}
