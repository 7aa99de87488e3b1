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
public sealed class SimulatedARDevice : IEngineSystem
{
    private const ulong DEVICE_ID = 0x5EED;
    private readonly Dictionary<RoomSurface, SimulatedPlane> _tracks = new();
    private readonly List<SimulatedPlane> _detected = new();
    private readonly HashSet<ARSession> _enabledSessions = new();
    private readonly List<ARPlaneManager> _planeManagers = new();
    private readonly List<ARAnchorManager> _anchorManagers = new();
    private readonly List<ARCameraManager> _cameraManagers = new();
    private readonly List<AREnvironmentProbeManager> _probeManagers = new();
    private readonly List<ARTrackedImageManager> _imageManagers = new();
    private Task<ImageSearch>? _imageSearch;
    private (Texture2D Picture, float Width)? _pendingPrint;
    private Texture2D? _filePosterPicture;
    private bool _filePosterPictureRead;
    private readonly List<ARAnchor> _pendingAnchors = new();
    private readonly List<ARAnchor> _anchors = new();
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
    private (CameraView view, int w, int h, float[] depth)? _depthCache;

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

    // ---- planes ----

    internal TrackableId NewId() => new(DEVICE_ID, ++_nextId);

    private void DetectPlanes(float dt)
    {
        var frustum = Camera.FrustumPlanes(Profile.MaxDetectionDistance);
        foreach (var surface in Room.Surfaces)
        {
            var track = _tracks[surface];
            if (Vector3.Dot(Camera.Position - surface.Center, surface.Normal) <= 1e-4f) continue; // seen from behind
            var visible = PolygonMath.Clip(surface.Corners(), frustum);
            if (visible.Count < 3) continue;
            var local = visible.Select(surface.ToLocal).ToList();
            if (PolygonMath.Area(local) < Profile.MinPlaneViewArea) continue;
            var toRegion = Vector3.Normalize(surface.ToWorld(PolygonMath.Centroid(local)) - Camera.Position);
            float elevation = MathF.Asin(Math.Clamp(MathF.Abs(Vector3.Dot(toRegion, surface.Normal)), 0f, 1f)) * MathX.Rad2Deg;
            if (elevation < Profile.MinViewAngle) continue;

            track.SecondsInView += dt;
            bool grew = track.AddSeen(local);
            if (!track.IsDetected)
            {
                if (track.SecondsInView + 1e-6f >= Profile.PlaneDetectionSeconds)
                {
                    track.Detect(NewId());
                    _detected.Add(track);
                }
            }
            else if (grew) track.RefreshBoundary();
        }
    }

    public SimulatedPlane? FindPlane(TrackableId id) => _detected.FirstOrDefault(p => p.TrackableId == id);

    /// <summary>Casts a ray against the found planes; hits nearest first. The list is cleared first.</summary>
    public bool RaycastPlanes(Ray ray, List<ARRaycastHit> hits, TrackableType types = TrackableType.PlaneWithinPolygon)
    {
        hits.Clear();
        if ((types & TrackableType.Planes) == 0) return false;
        foreach (var plane in _detected)
        {
            var n = plane.Normal;
            float denom = Vector3.Dot(ray.Direction, n);
            if (MathF.Abs(denom) < 1e-9f) continue;
            float t = Vector3.Dot(plane.Pose.Position - ray.Origin, n) / denom;
            if (t <= 0) continue;
            var point = ray.GetPoint(t);
            var local = plane.ToPlaneLocal(point);
            TrackableType hitType;
            if ((types & TrackableType.PlaneWithinPolygon) != 0 && PolygonMath.Contains(plane.Boundary, local)) hitType = TrackableType.PlaneWithinPolygon;
            else if ((types & TrackableType.PlaneWithinBounds) != 0 && InBounds(plane.Boundary, local)) hitType = TrackableType.PlaneWithinBounds;
            else if ((types & TrackableType.PlaneWithinInfinity) != 0) hitType = TrackableType.PlaneWithinInfinity;
            else continue;
            hits.Add(new ARRaycastHit { Pose = new Pose(point, plane.Pose.Rotation), TrackableId = plane.TrackableId, Distance = t, HitType = hitType });
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private static bool InBounds(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        if (polygon.Count == 0) return false;
        var min = polygon[0]; var max = polygon[0];
        foreach (var v in polygon) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        return p.X >= min.X - 1e-5f && p.X <= max.X + 1e-5f && p.Y >= min.Y - 1e-5f && p.Y <= max.Y + 1e-5f;
    }

    // ---- anchors ----

    internal void QueueAnchor(ARAnchor anchor)
    {
        if (!_pendingAnchors.Contains(anchor) && !_anchors.Contains(anchor)) _pendingAnchors.Add(anchor);
    }

    internal void RemoveAnchor(ARAnchor anchor)
    {
        _pendingAnchors.Remove(anchor);
        if (_anchors.Remove(anchor)) anchor.TrackingState = TrackingState.None;
    }

    private void PickUpAnchors()
    {
        foreach (var a in _pendingAnchors)
        {
            if (a.IsDestroyed) continue;
            a.TrackableId = NewId();
            a.Pose = new Pose(a.Transform.Position, a.Transform.Rotation);
            _anchors.Add(a);
        }
        _pendingAnchors.Clear();
        var state = TrackableState;
        foreach (var a in _anchors) a.TrackingState = state;
    }

    // ---- light ----

    /// <summary>This frame's light estimate with the requested kinds; empty while the session does not track.</summary>
    public ARLightEstimationData EstimateLight(LightEstimation requested)
    {
        if (State != ARSessionState.SessionTracking) return default;
        var light = Room.Light;
        bool colour = (requested & LightEstimation.AmbientColor) != 0;
        return new ARLightEstimationData
        {
            AverageBrightness = (requested & LightEstimation.AmbientIntensity) != 0 ? MeasuredBrightness : null,
            AverageColourTemperature = colour ? light.ColourTemperature : null,
            ColourCorrection = colour ? new Color(light.Colour.R, light.Colour.G, light.Colour.B, 1f) : null,
            MainLightDirection = (requested & LightEstimation.MainLightDirection) != 0 ? light.Direction : null,
        };
    }

    // ---- depth ----

    /// <summary>Depth of the room along the view direction through a viewport point; false when nothing is in range.</summary>
    public bool TryMeasureDepth(Vector2 viewport, out float depth)
    {
        var ray = Camera.ViewportPointToRay(viewport);
        depth = 0;
        if (!Room.Raycast(ray, out var hit, Profile.MaxDepth)) return false;
        depth = hit.Distance * Vector3.Dot(ray.Direction, Camera.Forward);
        return depth > 0;
    }

    /// <summary>
    /// A depth picture of the room, row 0 at the bottom; 0 where nothing is in range. The room stands still, so the
    /// picture is measured again only when the camera's view changes.
    /// </summary>
    public float[] RenderDepth(int width, int height)
    {
        var view = CameraView.Of(Camera);
        if (_depthCache is { } c && c.view == view && c.w == width && c.h == height) return c.depth;
        var depth = new float[width * height];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            depth[y * width + x] = TryMeasureDepth(new Vector2((x + 0.5f) / width, (y + 0.5f) / height), out float d) ? d : 0f;
        _depthCache = (view, width, height, depth);
        return depth;
    }

    // ---- camera picture ----

    internal ARCpuImage AcquireCameraImage() => new(this, new CameraImageRequest
    {
        Width = Camera.ImageWidth,
        Height = Camera.ImageHeight,
        CameraPose = Camera.Pose,
        VerticalFieldOfView = Camera.VerticalFieldOfView,
        Room = Room,
        Timestamp = _time,
    });

    internal void FillCameraImage(in CameraImageRequest request, Span<byte> rgba)
    {
        var renderer = CameraImageRenderer;
        if (renderer != null)
        {
            try { renderer(request, rgba); return; }
            catch (Exception ex) { Log.Exception(ex, "The camera picture could not be drawn"); }
        }
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 128; rgba[i + 1] = 128; rgba[i + 2] = 128; rgba[i + 3] = 255;
        }
    }

    // ---- poster ----

    /// <summary>How the camera sees the room's poster now; null when the room has none.</summary>
    public PosterSighting? ObservePoster()
    {
        var slot = Room.Poster;
        if (slot == null) return null;
        var pose = slot.Pose;
        var corners = slot.Corners();
        var screen = corners.Select(Camera.WorldToScreenPoint).ToArray();
        int inView = screen.Count(s => s.Z > Camera.NearClip && s.X >= 0 && s.Y >= 0 && s.X <= Camera.ImageWidth && s.Y <= Camera.ImageHeight);
        float size = 0;
        if (screen.All(s => s.Z > Camera.NearClip))
            for (int i = 0; i < 4; i++)
            {
                var a = screen[i]; var b = screen[(i + 1) % 4];
                size = MathF.Max(size, Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
            }
        var toCamera = Camera.Position - pose.Position;
        float distance = toCamera.Length();
        var normal = slot.Surface.Normal;
        bool occluded = false;
        if (distance > 1e-4f && Room.Raycast(new Ray(Camera.Position, -toCamera), out var hit, distance - 0.01f))
            occluded = hit.Surface != slot.Surface;
        return new PosterSighting
        {
            Slot = slot,
            Pose = pose,
            CornersInView = inView,
            ProjectedSizePixels = size,
            ViewAngle = MathX.Angle(normal, toCamera),
            FacesCamera = Vector3.Dot(normal, toCamera) > 0,
            Occluded = occluded,
            Distance = distance,
        };
    }

    // ---- image recognition ----

    /// <summary>One search of the camera picture for a manager's library images, run on a worker.</summary>
    private ImageTracker? _imageTracker;

    private sealed record ImageSearch(ARTrackedImageManager Manager, MutableRuntimeReferenceImageLibrary Library, IReadOnlyList<XRReferenceImage> Images,
        IReadOnlyList<(Pose Pose, TrackingState State)?> Found);

    /// <summary>The poster's picture as the camera sees it: the one printed at run time, else the room file's.</summary>
    public Texture2D? PosterPicture
    {
        get
        {
            if (Room.Poster?.PrintedPicture is { } printed) return printed;
            if (!_filePosterPictureRead)
            {
                _filePosterPicture = RoomAppearance.LoadPosterPicture(Room);
                _filePosterPictureRead = true;
            }
            return _filePosterPicture;
        }
    }

    /// <summary>Prints an image added to a reference library on the room's poster slot, at the next frame's start.</summary>
    internal void PrintPoster(Texture2D picture, float widthMetres)
    {
        lock (_imageManagers) _pendingPrint = (picture, widthMetres);
    }

    private void ApplyPendingPrint()
    {
        (Texture2D Picture, float Width)? print;
        lock (_imageManagers)
        {
            print = _pendingPrint;
            _pendingPrint = null;
        }
        if (print is { } p && Room.Poster != null && Room.Poster.Print(p.Picture, p.Width))
            Log.Info($"The room's poster now shows the marker image, {p.Width:0.###} m wide.");
    }

    /// <summary>
    /// Image recognition runs one search at a time: a new one starts on the latest camera picture while a manager
    /// is enabled with a library and the session runs, and the finished one is given to its manager while the
    /// session tracks. So the search goes on while the session finds itself again (a print coming into view is
    /// what lets it), and what it found is reported as soon as the session tracks; a search that ends while the
    /// session does not track reports nothing, but the print it found is followed into the next picture.
    /// </summary>
    private void SearchImages()
    {
        if (_imageSearch is { IsCompleted: true } done)
        {
            _imageSearch = null;
            if (done.IsCompletedSuccessfully)
            {
                var result = done.Result;
                if (State == ARSessionState.SessionTracking && !result.Manager.IsDestroyed && result.Manager.IsActiveAndEnabled
                    && ReferenceEquals(result.Manager.ReferenceLibrary, result.Library))
                    result.Manager.Apply(result.Images, result.Found);
            }
            else Log.Warning("The image search failed: " + done.Exception?.GetBaseException().Message);
        }
        if (_imageSearch != null) return;
        var manager = IsSessionRunning
            ? _imageManagers.FirstOrDefault(m => m.IsActiveAndEnabled && m.ReferenceLibrary is { Count: > 0 })
            : null;
        if (manager == null)
        {
            // a pause in the search: what was followed before it is no guide to the next picture
            _imageTracker?.Forget();
            return;
        }
        var library = manager.ReferenceLibrary!;
        var images = library.Snapshot();
        var (trackerWidth, trackerHeight) = TrackerPictureSize(Camera.ImageWidth, Camera.ImageHeight);
        var request = new CameraImageRequest
        {
            Width = trackerWidth,
            Height = trackerHeight,
            CameraPose = Camera.Pose,
            VerticalFieldOfView = Camera.VerticalFieldOfView,
            Room = Room,
            Timestamp = _time,
        };
        var picture = PosterPicture;
        var tracker = TrackerFor(images);
        _imageSearch = Jobs.Run(() => new ImageSearch(manager, library, images, FindImages(request, picture, images, tracker)));
    }

    /// <summary>
    /// The tracker that follows these images from picture to picture: the one of the last search while the images
    /// are the same, a new one when they changed. Only called while no search runs.
    /// </summary>
    private ImageTracker TrackerFor(IReadOnlyList<XRReferenceImage> images)
    {
        if (_imageTracker == null || !_imageTracker.References.SequenceEqual(images.Select(i => i.Features)))
        {
            _imageTracker?.Dispose();
            _imageTracker = new ImageTracker(images.Select(i => i.Features).ToList());
        }
        return _imageTracker;
    }

    /// <summary>Rows of the picture the image search films: the device camera's own resolution, whatever the window's size.</summary>
    public const int TRACKER_PICTURE_HEIGHT = 1440;

    /// <summary>
    /// The size of the picture the image search is given: as a device camera films it, a fixed number of rows over
    /// the camera's field of view with the shape of the view, so that a print is found at the same distances in a
    /// small window as in a large one.
    /// </summary>
    public static (int Width, int Height) TrackerPictureSize(int viewWidth, int viewHeight)
    {
        float aspect = viewHeight > 0 ? (float)viewWidth / viewHeight : 1f;
        return (Math.Max(1, (int)MathF.Round(TRACKER_PICTURE_HEIGHT * aspect)), TRACKER_PICTURE_HEIGHT);
    }

    /// <summary>The device camera's picture of the room for the request, 4 bytes (R, G, B, A) a pixel, top row first.</summary>
    internal static void Film(in CameraImageRequest request, Texture2D? posterPicture, byte[] rgba) =>
        RoomAppearance.Render(request, posterPicture, rgba);

    /// <summary>Films the room from the request's camera on the processor and looks for the images in the picture.</summary>
    internal static IReadOnlyList<(Pose Pose, TrackingState State)?> FindImages(in CameraImageRequest request, Texture2D? posterPicture,
        IReadOnlyList<XRReferenceImage> images, ImageTracker? tracker = null)
    {
        var rgba = new byte[request.Width * request.Height * 4];
        Film(request, posterPicture, rgba);
        var grey = ImageFeatureTracker.ToGrey(rgba, request.Width, request.Height);
        var detections = tracker != null
            ? tracker.Process(grey, request.Width, request.Height, request.VerticalFieldOfView)
            : ImageFeatureTracker.Detect(grey, request.Width, request.Height, request.VerticalFieldOfView, images.Select(i => i.Features).ToList());
        var camera = request.CameraPose;
        var found = new (Pose Pose, TrackingState State)?[images.Count];
        for (int i = 0; i < images.Count; i++)
        {
            if (detections[i] is not { } d) continue;
            var pose = new Pose(camera.Position + Vector3.Transform(d.Position, camera.Rotation), Quaternion.Normalize(camera.Rotation * d.Rotation));
            var state = d.Inliers >= ImageFeatureTracker.MIN_INLIERS_TRACKING ? TrackingState.Tracking : TrackingState.Limited;
            found[i] = (pose, state);
        }
        return found;
    }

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
