using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

/// <summary>
/// The simulated AR device: a virtual room seen through a device camera that keys, mouse or a test script move.
/// It runs the AR session's state machine (availability, install, initialising, tracking and the reasons it is
/// lost), finds the room's surfaces as planes while they are in view, keeps anchors, and measures light and depth
/// from the room. It decides everything from the room's geometry as the camera sees it. Its frame work runs at the
/// start of each frame, so its events arrive before the scene's updates.
/// </summary>
public sealed partial class SimulatedARDevice : IEngineSystem
{
    private const ulong DEVICE_ID = 0x5EED;
    private readonly HashSet<ARSession> _enabledSessions = new();
    private readonly List<ARPlaneManager> _planeManagers = new();
    private readonly List<ARAnchorManager> _anchorManagers = new();
    private readonly List<ARCameraManager> _cameraManagers = new();
    private readonly List<AREnvironmentProbeManager> _probeManagers = new();
    private readonly List<ARTrackedImageManager> _imageManagers = new();
    private ulong _nextId;
    private int _checkFramesLeft, _installFramesLeft;
    private bool _installed;
    private bool _trackedThisRun;
    private float _goodSeconds;
    private Vector3 _lastPosition;
    private Quaternion _lastRotation;
    private bool _hasLastPose;
    private int _frame;
    private double _time;

    public SimulatedARDevice(VirtualRoom room, ARDeviceProfile? profile = null)
    {
        Room = room;
        Profile = profile ?? new ARDeviceProfile();
        Camera = new DeviceCamera { VerticalFieldOfView = room.CameraStart.VerticalFieldOfView };
        Camera.SetPose(room.CameraStart.Position, room.CameraStart.Rotation);
        foreach (var s in room.Surfaces) _tracks[s] = new SimulatedPlane(s);
    }

    /// <summary>The device of the current engine, if one is installed.</summary>
    public static SimulatedARDevice? Current => Engine.HasCurrent ? Engine.Current.GetSystem<SimulatedARDevice>() : null;

    public static SimulatedARDevice Require() =>
        Current ?? throw new InvalidOperationException("No AR device is installed in this engine.");

    /// <summary>Adds a device to an engine (after its input, so the controller reads this frame's keys).</summary>
    public static SimulatedARDevice Install(Engine engine, VirtualRoom room, ARDeviceProfile? profile = null)
    {
        if (engine.GetSystem<SimulatedARDevice>() != null) throw new InvalidOperationException("An AR device is already installed.");
        var device = new SimulatedARDevice(room, profile);
        device.Controller.Enabled = !engine.IsHeadless;
        engine.AddSystem(device);
        return device;
    }

    public VirtualRoom Room { get; }
    public ARDeviceProfile Profile { get; }
    public DeviceCamera Camera { get; }
    public DeviceCameraController Controller { get; } = new();

    public ARSessionState State { get; private set; } = ARSessionState.None;
    public NotTrackingReason NotTrackingReason { get; private set; } = NotTrackingReason.None;
    public event Action<ARSessionStateChangedEventArgs>? StateChanged;

    /// <summary>True while an enabled session component asks for the session to run.</summary>
    public bool SessionEnabled => _enabledSessions.Count > 0;
    public bool IsSessionRunning => State is ARSessionState.SessionInitializing or ARSessionState.SessionTracking;
    public bool PlaneDetectionRequested => _planeManagers.Any(m => m.IsActiveAndEnabled);

    /// <summary>Camera speed over the last frame, metres a second and degrees a second.</summary>
    public float LinearSpeed { get; private set; }
    public float AngularSpeed { get; private set; }
    /// <summary>Mean brightness of the picture (0 to 1) and its share of detail (0 to 1), measured each running frame.</summary>
    public float MeasuredBrightness { get; private set; }
    public float MeasuredFeatures { get; private set; }

    /// <summary>The found planes, in the order they were found.</summary>
    public IReadOnlyList<SimulatedPlane> DetectedPlanes => _detected;
    /// <summary>Every surface's finder state, found or not (the simulator's truth, for overlays).</summary>
    public IReadOnlyCollection<SimulatedPlane> SurfaceTracks => _tracks.Values;
    public IReadOnlyList<ARAnchor> Anchors => _anchors;

    /// <summary>Tracking state of planes and anchors: tracking with the session, limited while it is lost.</summary>
    public TrackingState TrackableState => State == ARSessionState.SessionTracking ? TrackingState.Tracking
        : State == ARSessionState.SessionInitializing ? TrackingState.Limited : TrackingState.None;

    /// <summary>Known once the session has tracked; null before.</summary>
    public AROcclusionDescriptor? OcclusionDescriptor { get; private set; }

    /// <summary>Draws the camera picture; without one the picture is plain grey.</summary>
    public CameraImageRenderer? CameraImageRenderer { get; set; }

    /// <summary>
    /// The model whose physical copy stands at the room's object slot when the room file names none: the tracking
    /// geometry the model tracker was given last. Null until one is given, and again once it is taken back.
    /// </summary>
    public SceneObject? PhysicalObjectModel { get; internal set; }

    /// <summary>Seconds of the device clock (unscaled frame time).</summary>
    public double Time => _time;
    public int FrameCount => _frame;
    /// <summary>How many times the session was reset.</summary>
    public int ResetCount { get; private set; }

    // ---- availability and install ----

    /// <summary>Starts the availability check when the state is not known yet.</summary>
    public void BeginAvailabilityCheck()
    {
        if (State != ARSessionState.None) return;
        _checkFramesLeft = Math.Max(1, Profile.AvailabilityCheckFrames);
        SetState(ARSessionState.CheckingAvailability, NotTrackingReason.None);
    }

    /// <summary>Routine: checks availability and waits until the check ends.</summary>
    public IEnumerator CheckAvailabilityRoutine()
    {
        BeginAvailabilityCheck();
        while (State == ARSessionState.CheckingAvailability) yield return null;
    }

    /// <summary>Starts installing the AR software when it is needed; other states are left as they are.</summary>
    public void BeginInstall()
    {
        if (State != ARSessionState.NeedsInstall) return;
        _installFramesLeft = Math.Max(1, Profile.InstallFrames);
        SetState(ARSessionState.Installing, NotTrackingReason.None);
    }

    /// <summary>Routine: installs the AR software and waits until the install succeeds or is declined.</summary>
    public IEnumerator InstallRoutine()
    {
        BeginInstall();
        while (State == ARSessionState.Installing) yield return null;
    }

    // ---- session ----

    internal void SetSessionEnabled(ARSession session, bool enabled)
    {
        if (enabled) _enabledSessions.Add(session); else _enabledSessions.Remove(session);
    }

    /// <summary>Forgets every plane and anchor and starts initialising again (when the session runs).</summary>
    public void ResetSession()
    {
        ResetCount++;
        foreach (var t in _tracks.Values.ToList()) _tracks[t.Surface] = new SimulatedPlane(t.Surface);
        _detected.Clear();
        foreach (var a in _anchors.Concat(_pendingAnchors))
        {
            a.TrackingState = TrackingState.None;
            a.IsRemoved = true;
        }
        _anchors.Clear();
        _pendingAnchors.Clear();
        if (IsSessionRunning)
        {
            _trackedThisRun = false;
            _goodSeconds = 0;
            SetState(ARSessionState.SessionInitializing, NotTrackingReason.Initializing);
        }
    }

    private void SetState(ARSessionState state, NotTrackingReason reason)
    {
        NotTrackingReason = reason;
        if (State == state) return;
        State = state;
        var handler = StateChanged;
        if (handler == null) return;
        try { handler(new ARSessionStateChangedEventArgs(state)); }
        catch (Exception ex) { Log.Exception(ex, "An AR session state handler failed"); }
    }

    // ---- the frame ----

    public void FrameStart(Engine engine)
    {
        float dt = (float)engine.TimeState.UnscaledDeltaTime;
        _frame++;
        _time += dt;
        Controller.Update(engine.GetSystem<InputDevices>(), Camera, dt, Room);
        if (Camera.FollowsScreen) Camera.SetSizeInternal(engine.Display.Width, engine.Display.Height);
        MeasureMotion(dt);
        AdvanceAvailability();
        AdvanceSession(dt);
        if (State == ARSessionState.SessionTracking && PlaneDetectionRequested) DetectPlanes(dt);
        PickUpAnchors();

        foreach (var m in _planeManagers.ToArray()) m.Sync(this);
        foreach (var m in _anchorManagers.ToArray()) m.Sync(this);
        foreach (var m in _probeManagers.ToArray()) m.Sync(this);
        foreach (var m in _cameraManagers.ToArray()) m.Sync(this);
        ApplyPendingPrint();
        SearchImages();
    }

    private void MeasureMotion(float dt)
    {
        if (_hasLastPose && dt > 0)
        {
            LinearSpeed = Vector3.Distance(Camera.Position, _lastPosition) / dt;
            AngularSpeed = MathX.Angle(Camera.Rotation, _lastRotation) / dt;
        }
        _lastPosition = Camera.Position;
        _lastRotation = Camera.Rotation;
        _hasLastPose = true;
    }

    private void AdvanceAvailability()
    {
        if (State == ARSessionState.None && SessionEnabled) BeginAvailabilityCheck();
        if (State == ARSessionState.CheckingAvailability && --_checkFramesLeft <= 0)
        {
            var next = Profile.Availability switch
            {
                ARAvailability.Unsupported => ARSessionState.Unsupported,
                ARAvailability.Supported => ARSessionState.Ready,
                _ => _installed ? ARSessionState.Ready : ARSessionState.NeedsInstall,
            };
            SetState(next, next == ARSessionState.Unsupported ? NotTrackingReason.Unsupported : NotTrackingReason.None);
        }
        if (State == ARSessionState.Installing && --_installFramesLeft <= 0)
        {
            if (Profile.Availability == ARAvailability.NeedsInstall)
            {
                _installed = true;
                SetState(ARSessionState.Ready, NotTrackingReason.None);
            }
            else SetState(ARSessionState.NeedsInstall, NotTrackingReason.None);
        }
    }

    private void AdvanceSession(float dt)
    {
        if (!SessionEnabled)
        {
            if (IsSessionRunning) SetState(ARSessionState.Ready, NotTrackingReason.None);
            return;
        }
        if (State == ARSessionState.Ready)
        {
            _trackedThisRun = false;
            _goodSeconds = 0;
            SetState(ARSessionState.SessionInitializing, NotTrackingReason.Initializing);
            MeasureView();
            return;
        }
        if (!IsSessionRunning) return;

        MeasureView();
        var cause = NotTrackingReason.None;
        if (LinearSpeed > Profile.MaxLinearSpeed || AngularSpeed > Profile.MaxAngularSpeed) cause = NotTrackingReason.ExcessiveMotion;
        else if (MeasuredBrightness < Profile.MinBrightness) cause = NotTrackingReason.InsufficientLight;
        else if (MeasuredFeatures < Profile.MinFeatures) cause = NotTrackingReason.InsufficientFeatures;

        if (State == ARSessionState.SessionTracking)
        {
            if (cause == NotTrackingReason.None) return;
            _goodSeconds = 0;
            SetState(ARSessionState.SessionInitializing, cause);
            return;
        }

        if (cause != NotTrackingReason.None)
        {
            _goodSeconds = 0;
            SetState(ARSessionState.SessionInitializing, cause);
            return;
        }
        _goodSeconds += dt;
        float needed = _trackedThisRun ? Profile.RelocalizingSeconds : Profile.InitializingSeconds;
        if (_goodSeconds + 1e-6f >= needed)
        {
            _trackedThisRun = true;
            OcclusionDescriptor ??= new AROcclusionDescriptor(
                Profile.EnvironmentDepthSupported ? SupportState.Supported : SupportState.Unsupported,
                Profile.HumanSegmentationSupported ? SupportState.Supported : SupportState.Unsupported);
            SetState(ARSessionState.SessionTracking, NotTrackingReason.None);
        }
        else SetState(ARSessionState.SessionInitializing, _trackedThisRun ? NotTrackingReason.Relocalizing : NotTrackingReason.Initializing);
    }

    /// <summary>Samples a 5 x 5 grid of the picture for its brightness and detail.</summary>
    private void MeasureView()
    {
        const int N = 5;
        var light = Room.Light;
        float brightness = 0, features = 0;
        for (int j = 0; j < N; j++)
        for (int i = 0; i < N; i++)
        {
            var ray = Camera.ViewportPointToRay(new Vector2((i + 0.5f) / N, (j + 0.5f) / N));
            if (Room.Raycast(ray, out var hit, Profile.MaxDepth))
            {
                var n = hit.Surface.Normal;
                if (Vector3.Dot(n, ray.Direction) > 0) n = -n;
                brightness += light.Intensity * light.Lambert(n);
                var poster = Room.Poster;
                features += poster != null && poster.Surface == hit.Surface && poster.ContainsLocal(hit.Local) ? POSTER_FEATURES : hit.Surface.Features;
            }
            else
            {
                brightness += light.Intensity * (light.Ambient + (1 - light.Ambient) * 0.5f);
                features += Room.BackgroundFeatures;
            }
        }
        MeasuredBrightness = MathX.Clamp01(brightness / (N * N));
        MeasuredFeatures = MathF.Max(features / (N * N), PosterDetail());
    }

    /// <summary>Share of the picture's height a print must span for its corners alone to keep the session tracking.</summary>
    public const float POSTER_DETAIL_SPAN = 0.2f;

    /// <summary>
    /// The detail a print in view gives the picture: a print is rich in corners however little of the view it fills,
    /// which a coarse grid of samples misses when the print is small. It counts in proportion to its size on the
    /// picture up to a fifth of the picture's height, and not at all when it is out of view, hidden or seen from
    /// behind.
    /// </summary>
    private float PosterDetail()
    {
        if (Room.Poster == null) return 0;
        var sighting = ObservePoster();
        if (sighting is not { } s || s.CornersInView < 4 || !s.FacesCamera || s.Occluded) return 0;
        float span = s.ProjectedSizePixels / Math.Max(1, Camera.ImageHeight);
        return POSTER_FEATURES * MathX.Clamp01(span / POSTER_DETAIL_SPAN);
    }

    /// <summary>The detail of a print's surface, as a room surface's features are given.</summary>
    private const float POSTER_FEATURES = 0.9f;

    // ---- component registry ----

    internal void Register(ARPlaneManager m) { if (!_planeManagers.Contains(m)) _planeManagers.Add(m); }
    internal void Unregister(ARPlaneManager m) => _planeManagers.Remove(m);
    internal void Register(ARAnchorManager m) { if (!_anchorManagers.Contains(m)) _anchorManagers.Add(m); }
    internal void Unregister(ARAnchorManager m) => _anchorManagers.Remove(m);
    internal void Register(ARCameraManager m) { if (!_cameraManagers.Contains(m)) _cameraManagers.Add(m); }
    internal void Unregister(ARCameraManager m) => _cameraManagers.Remove(m);
    internal void Register(AREnvironmentProbeManager m) { if (!_probeManagers.Contains(m)) _probeManagers.Add(m); }
    internal void Unregister(AREnvironmentProbeManager m) => _probeManagers.Remove(m);
    internal void Register(ARTrackedImageManager m) { if (!_imageManagers.Contains(m)) _imageManagers.Add(m); }
    internal void Unregister(ARTrackedImageManager m) => _imageManagers.Remove(m);

    /// <summary>The middle of the room's surfaces, where the environment probe sits.</summary>
    internal Bounds RoomBounds()
    {
        var corners = Room.Surfaces.SelectMany(s => s.Corners()).ToList();
        if (corners.Count == 0) return new Bounds(Camera.Position, Vector3.Zero);
        var b = new Bounds(corners[0], Vector3.Zero);
        foreach (var c in corners) b.Encapsulate(c);
        return b;
    }
}
