using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform.AR;

namespace Brimvale.Platform.ModelTracking;

/// <summary>The state of one tracking anchor in a tracking-states report.</summary>
public enum AnchorTrackingState { NotTracked, Tracked }

/// <summary>One anchor's line of a tracking-states report.</summary>
public readonly record struct AnchorTrackingReport(string Name, AnchorTrackingState State, float Quality);

/// <summary>The anchors' states and qualities, reported every frame while the tracker runs.</summary>
public sealed class TrackingStatesReport
{
    public IReadOnlyList<AnchorTrackingReport> Anchors { get; init; } = Array.Empty<AnchorTrackingReport>();
}

/// <summary>What tracking is started with; every option left unset keeps the tracker's own value.</summary>
public sealed class TrackingStartOptions
{
    /// <summary>Keep the pose in the world with the device's own (SLAM) tracking while the object stays in view.</summary>
    public bool? ExtendTrackingWithSlam { get; init; }
}

/// <summary>
/// The runtime parameters of a tracking anchor: the float parameters with their ranges, and the flag that
/// disables pose estimation. Copied by writing it to JSON and reading that back.
/// </summary>
public sealed class TrackingParameters
{
    public float DetectionThreshold { get; set; } = 0.6f;
    public float TrackingThreshold { get; set; } = 0.3f;
    public float ContourEdgeThreshold { get; set; } = 5f;
    public float CreaseEdgeThreshold { get; set; } = 30f;
    public float ContrastThreshold { get; set; } = 15f;
    /// <summary>How far (metres) the guide may stand from the object for it to be found.</summary>
    public float DetectionRadius { get; set; } = 0.15f;
    /// <summary>How far (metres) a tracked object may move between two frames and stay tracked.</summary>
    public float TrackingRadius { get; set; } = 0.1f;
    public float KeyFrameDistance { get; set; } = 50f;
    public float PoseFilteringSmoothness { get; set; } = 0f;
    public float SensitivityForEdgesInTexture { get; set; } = 0.3f;
    public bool DisablePoseEstimation { get; set; }

    /// <summary>The range of each float parameter by its property name.</summary>
    public static readonly IReadOnlyDictionary<string, (float Min, float Max)> Ranges = new Dictionary<string, (float, float)>
    {
        [nameof(DetectionThreshold)] = (0.01f, 1f),
        [nameof(TrackingThreshold)] = (0.01f, 1f),
        [nameof(ContourEdgeThreshold)] = (0f, 10000f),
        [nameof(CreaseEdgeThreshold)] = (0f, 10000f),
        [nameof(ContrastThreshold)] = (0f, 100f),
        [nameof(DetectionRadius)] = (0.001f, 1f),
        [nameof(TrackingRadius)] = (0.001f, 1f),
        [nameof(KeyFrameDistance)] = (0f, 1000f),
        [nameof(PoseFilteringSmoothness)] = (0f, 1f),
        [nameof(SensitivityForEdgesInTexture)] = (0f, 1f),
    };

    /// <summary>One float parameter with its value and range, by its property name.</summary>
    /// <exception cref="ArgumentException">No float parameter has that name.</exception>
    public FloatParameter Get(string name)
    {
        if (!Ranges.TryGetValue(name, out var range)) throw new ArgumentException($"There is no float parameter {name}.", nameof(name));
        float value = (float)typeof(TrackingParameters).GetProperty(name)!.GetValue(this)!;
        return new FloatParameter(name, value, range.Min, range.Max);
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <exception cref="JsonException">The text is not a parameter set.</exception>
    public static TrackingParameters FromJson(string json) => JsonSerializer.Deserialize<TrackingParameters>(json, Json) ?? throw new JsonException("No parameters.");

    /// <summary>A copy made through JSON.</summary>
    public TrackingParameters Copy() => FromJson(ToJson());
}

/// <summary>A float runtime parameter: its name, value and range.</summary>
public readonly record struct FloatParameter(string Name, float Value, float Min, float Max)
{
    public override string ToString() => Name;
}

/// <summary>
/// A tracking anchor of the model-tracking device: it carries the content placed on the tracked object. The
/// geometry registered under it is what the tracker looks for; once found, the tracker moves the anchor so that
/// the geometry lies on the object, and keeps it there while the object stays in view.
/// </summary>
public sealed class TrackingAnchor : Component
{
    private TrackingParameters _parameters = new();
    private readonly List<SceneObject> _geometry = new();

    public AnchorTrackingState State { get; internal set; }
    public float Quality { get; internal set; }
    /// <summary>Whether the tracked edges are drawn over the picture.</summary>
    public bool ShowLineModel { get; set; }
    /// <summary>The registered geometry roots, in order of registration.</summary>
    public IReadOnlyList<SceneObject> TrackingGeometry => _geometry;
    /// <summary>Hard resets so far.</summary>
    public int HardResets { get; private set; }

    /// <summary>The object was found.</summary>
    public event Action? Tracked;
    /// <summary>The object was lost.</summary>
    public event Action? Lost;
    /// <summary>The detection threshold changed (its new value).</summary>
    public event Action<float>? DetectionThresholdChanged;

    /// <summary>A copy of the runtime parameters.</summary>
    public TrackingParameters RuntimeParameters => _parameters.Copy();

    public void SetDetectionThreshold(float v)
    {
        _parameters.DetectionThreshold = Clamp(nameof(TrackingParameters.DetectionThreshold), v);
        DetectionThresholdChanged?.Invoke(_parameters.DetectionThreshold);
    }
    public void SetTrackingThreshold(float v) => _parameters.TrackingThreshold = Clamp(nameof(TrackingParameters.TrackingThreshold), v);
    public void SetContourEdgeThreshold(float v) => _parameters.ContourEdgeThreshold = Clamp(nameof(TrackingParameters.ContourEdgeThreshold), v);
    public void SetCreaseEdgeThreshold(float v) => _parameters.CreaseEdgeThreshold = Clamp(nameof(TrackingParameters.CreaseEdgeThreshold), v);
    public void SetContrastThreshold(float v) => _parameters.ContrastThreshold = Clamp(nameof(TrackingParameters.ContrastThreshold), v);
    public void SetDetectionRadius(float v) => _parameters.DetectionRadius = Clamp(nameof(TrackingParameters.DetectionRadius), v);
    public void SetTrackingRadius(float v) => _parameters.TrackingRadius = Clamp(nameof(TrackingParameters.TrackingRadius), v);

    private static float Clamp(string name, float v)
    {
        var (min, max) = TrackingParameters.Ranges[name];
        return float.IsNaN(v) ? min : Math.Clamp(v, min, max);
    }

    /// <summary>
    /// Sets every runtime parameter from a stored set, as a command the tracker runs in a later frame; a value out
    /// of its range fails the command, which the device's error catcher reports, and nothing is changed.
    /// </summary>
    public void SetParametersAsync(TrackingParameters parameters)
    {
        var copy = parameters.Copy();
        var sdk = ModelTrackingSdk.Of(Engine.Current);
        sdk.Post(() =>
        {
            foreach (var (name, (min, max)) in TrackingParameters.Ranges)
            {
                float v = (float)typeof(TrackingParameters).GetProperty(name)!.GetValue(copy)!;
                if (float.IsNaN(v) || v < min || v > max)
                {
                    sdk.ReportError($"The parameter {name} = {v} is out of its range {min} to {max}.");
                    return;
                }
            }
            float before = _parameters.DetectionThreshold;
            _parameters = copy;
            if (before != copy.DetectionThreshold) DetectionThresholdChanged?.Invoke(copy.DetectionThreshold);
        });
    }

    /// <summary>
    /// Registers the meshes of an object subtree as tracking geometry, giving each mesh a tracking-mesh component.
    /// </summary>
    /// <exception cref="InvalidOperationException">The subtree holds no triangle on an active object.</exception>
    public void RegisterTrackingGeometry(SceneObject root)
    {
        int triangles = 0;
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(false))
        {
            if (filter.SharedMesh is not { } mesh || mesh.Topology != MeshTopology.Triangles) continue;
            triangles += mesh.IndexCount / 3;
            if (filter.SceneObject.GetComponent<TrackingMesh>() == null) filter.SceneObject.AddComponent<TrackingMesh>();
        }
        if (triangles == 0) throw new InvalidOperationException($"The object '{root.Name}' has no triangles to track.");
        if (!_geometry.Contains(root)) _geometry.Add(root);
        // the simulated room's object is a copy of the model the tracker looks for, unless the room names its own
        if (SimulatedARDevice.Current is { } device && device.Room.PhysicalObject is { Model: null }) device.PhysicalObjectModel = root;
    }

    public void UnregisterTrackingGeometry(SceneObject root)
    {
        _geometry.Remove(root);
        if (SimulatedARDevice.Current is { } device && ReferenceEquals(device.PhysicalObjectModel, root)) device.PhysicalObjectModel = null;
        foreach (var mesh in root.GetComponentsInChildren<TrackingMesh>(true)) Destroy(mesh);
    }

    /// <summary>Forgets what was tracked: a tracked object is lost and has to be found again.</summary>
    public void HardReset()
    {
        HardResets++;
        ModelTrackingSdk.Of(Engine.Current).ResetAnchor(this);
    }

    protected override void OnEnable() => ModelTrackingSdk.Of(Engine.Current).Enlist(this, true);
    protected override void OnDisable() => ModelTrackingSdk.Of(Engine.Current).Enlist(this, false);

    internal void RaiseTracked() => Tracked?.Invoke();
    internal void RaiseLost() => Lost?.Invoke();
    internal TrackingParameters Parameters => _parameters;
    /// <summary>The local pose the anchor had when the tracker took it over, given back when the object is lost.</summary>
    internal (Vector3 position, Quaternion rotation)? HeldLocalPose;
}

/// <summary>Marks a mesh the tracker uses; whether the mesh's texture is used for tracking.</summary>
public sealed class TrackingMesh : Component
{
    public bool UseTextureForTracking { get; set; } = true;
}

/// <summary>Starts the tracker.</summary>
public sealed class TrackingConfiguration : Component
{
    public void StartTracking(TrackingStartOptions? options = null) => ModelTrackingSdk.Of(Engine.Current).Start(options ?? new TrackingStartOptions());
}

/// <summary>Stops the tracker and tells whether one runs.</summary>
public sealed class TrackingManager : Component
{
    public void StopTracking() => ModelTrackingSdk.Of(Engine.Current).Stop();
    public bool TrackerRunning => ModelTrackingSdk.Of(Engine.Current).Running;
}

/// <summary>
/// The tracker's debug picture on the screen; it shows the stream its filter names, or nothing. The debug stream
/// of the simulated device is its tracking report: each anchor's name, state and quality, written into the
/// element's text every frame the tracker runs.
/// </summary>
public sealed class DebugImage : Component
{
    public const string DEBUG_STREAM = "debugImage";
    private ModelTrackingSdk? _sdk;

    /// <summary>The stream shown; null shows none.</summary>
    public string? StreamFilter { get; set; }
    /// <summary>Where the stream is written.</summary>
    public UI.Text? Output { get; set; }

    protected override void OnEnable()
    {
        _sdk = ModelTrackingSdk.Of(Engine.Current);
        _sdk.TrackingStates += OnTrackingStates;
    }

    protected override void OnDisable()
    {
        if (_sdk != null) _sdk.TrackingStates -= OnTrackingStates;
        _sdk = null;
    }

    private void OnTrackingStates(TrackingStatesReport report)
    {
        if (Output == null) return;
        if (StreamFilter != DEBUG_STREAM)
        {
            Output.TextValue = "";
            return;
        }
        var lines = report.Anchors.Select(a => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1} {2:0.00}", a.Name, a.State, a.Quality));
        Output.TextValue = "Model tracking\n" + string.Join("\n", lines);
    }
}

/// <summary>Shows an object only while the anchor it is linked to tracks (render mode "always" shows it always).</summary>
public sealed class RenderedObject : Component
{
    public TrackingAnchor? Anchor { get; set; }
    public bool RenderAlways { get; set; }
}

/// <summary>
/// The simulated model-tracking device. The room hides a physical copy of the tracking model at its physical
/// object slot, standing on the surface below the slot. While the tracker runs it compares, each frame after the
/// scene's updates, every anchor's registered geometry with that copy. The guide is shown from a fixed viewpoint,
/// the frame of the anchor's parent (the guide camera's view); the copy is seen from the device camera. When the
/// copy stands, seen from the device camera, within the detection radius and at a small angle of where the guide
/// stands in its view, with a quality from that alignment error at or above the detection threshold, the anchor
/// is tracked, and the tracker moves it so that the geometry lies on the copy in the room. With the SLAM extension the pose then stays put in the room as the camera moves;
/// the object is lost when it leaves the camera's view (its visible share falls below the tracking threshold).
/// </summary>
public sealed class ModelTrackingSdk : IEngineSystem
{
    /// <summary>The largest angle between guide and object at which the object is found, in degrees.</summary>
    public const float DETECTION_ANGLE = 25f;

    private readonly List<Action> _commands = new();

    public static ModelTrackingSdk Of(Engine engine)
    {
        var sdk = engine.GetSystem<ModelTrackingSdk>();
        if (sdk == null)
        {
            sdk = new ModelTrackingSdk();
            engine.AddSystem(sdk);
        }
        return sdk;
    }

    public bool Running { get; private set; }
    public bool ExtendWithSlam { get; private set; }
    /// <summary>Starts so far.</summary>
    public int Starts { get; private set; }

    /// <summary>Every frame while running: each anchor's state and quality.</summary>
    public event Action<TrackingStatesReport>? TrackingStates;
    /// <summary>The device's error catcher: failed commands.</summary>
    public event Action<string>? ErrorReported;

    internal void Post(Action command) => _commands.Add(command);
    internal void ReportError(string message)
    {
        Log.Warning("Model tracking: " + message);
        ErrorReported?.Invoke(message);
    }

    public void Start(TrackingStartOptions options)
    {
        Running = true;
        Starts++;
        if (options.ExtendTrackingWithSlam is { } slam) ExtendWithSlam = slam;
    }

    public void Stop()
    {
        Running = false;
        foreach (var anchor in Anchors()) ResetAnchor(anchor);
    }

    internal void ResetAnchor(TrackingAnchor anchor)
    {
        bool was = anchor.State == AnchorTrackingState.Tracked;
        anchor.State = AnchorTrackingState.NotTracked;
        anchor.Quality = 0;
        RestoreHeldPose(anchor);
        if (was) anchor.RaiseLost();
    }

    private readonly List<TrackingAnchor> _anchors = new();

    /// <summary>The enabled anchors of active objects.</summary>
    internal void Enlist(TrackingAnchor anchor, bool enabled)
    {
        if (enabled) { if (!_anchors.Contains(anchor)) _anchors.Add(anchor); }
        else _anchors.Remove(anchor);
    }

    private List<TrackingAnchor> Anchors() => _anchors.Where(a => a && a.IsActiveAndEnabled).ToList();

    public void BeforeRender(Engine engine)
    {
        if (_commands.Count > 0)
        {
            var commands = _commands.ToArray();
            _commands.Clear();
            foreach (var c in commands) c();
        }
        if (!Running) return;
        var device = SimulatedARDevice.Current;
        var reports = new List<AnchorTrackingReport>();
        foreach (var anchor in Anchors())
        {
            if (device?.Room.PhysicalObject is { } slot && anchor.TrackingGeometry.FirstOrDefault(g => g && g.ActiveInHierarchy) is { } geometry)
                Track(anchor, geometry, slot, device);
            reports.Add(new AnchorTrackingReport(anchor.SceneObject.Name, anchor.State, anchor.Quality));
        }
        TrackingStates?.Invoke(new TrackingStatesReport { Anchors = reports });
    }

    private void Track(TrackingAnchor anchor, SceneObject geometry, PhysicalObjectSlot slot, SimulatedARDevice device)
    {
        var p = anchor.Parameters;
        var root = geometry.Transform;
        var objectPose = ObjectPose(geometry, slot);
        if (anchor.State == AnchorTrackingState.NotTracked)
        {
            var (guidePosition, guideRotation) = GuideInView(anchor, root);
            var camera = device.Camera;
            var toCamera = Quaternion.Inverse(camera.Rotation);
            var objectPosition = Vector3.Transform(objectPose.Position - camera.Position, toCamera);
            var objectRotation = toCamera * objectPose.Rotation;
            float distance = Vector3.Distance(guidePosition, objectPosition);
            float angle = AngleBetween(guideRotation, objectRotation);
            float quality = Math.Clamp(1 - distance / p.DetectionRadius, 0, 1) * Math.Clamp(1 - angle / DETECTION_ANGLE, 0, 1);
            anchor.Quality = quality;
            if (quality < p.DetectionThreshold || VisibleShare(geometry, objectPose, device) < p.TrackingThreshold) return;
            anchor.HeldLocalPose = (anchor.Transform.LocalPosition, anchor.Transform.LocalRotation);
            anchor.State = AnchorTrackingState.Tracked;
            PlaceOn(anchor, root, objectPose);
            anchor.Quality = Math.Max(quality, VisibleShare(geometry, objectPose, device));
            anchor.RaiseTracked();
            return;
        }
        // tracked: the geometry stays on the object in the room (the device's own tracking keeps the pose)
        if (ExtendWithSlam) PlaceOn(anchor, root, objectPose);
        float share = VisibleShare(geometry, objectPose, device);
        anchor.Quality = share;
        if (share >= p.TrackingThreshold) return;
        anchor.State = AnchorTrackingState.NotTracked;
        anchor.Quality = 0;
        RestoreHeldPose(anchor);
        anchor.RaiseLost();
    }

    /// <summary>Where the guide stands in its view: the geometry root's pose in the frame of the anchor's parent.</summary>
    public static (Vector3 position, Quaternion rotation) GuideInView(TrackingAnchor anchor, Transform root)
    {
        var view = anchor.Transform.Parent;
        if (view == null) return (root.Position, root.Rotation);
        var toView = Quaternion.Inverse(view.Rotation);
        return (Vector3.Transform(root.Position - view.Position, toView), Quaternion.Normalize(toView * root.Rotation));
    }

    private static void RestoreHeldPose(TrackingAnchor anchor)
    {
        if (anchor.HeldLocalPose is not { } held) return;
        anchor.Transform.LocalPosition = held.position;
        anchor.Transform.LocalRotation = held.rotation;
        anchor.HeldLocalPose = null;
    }

    /// <summary>Where the registered geometry's root stands when the geometry lies on the physical copy: the slot, lifted so that the lowest point rests on it.</summary>
    public static Pose ObjectPose(SceneObject geometry, PhysicalObjectSlot slot)
    {
        var root = geometry.Transform;
        var local = LocalBounds(geometry);
        float scale = root.LossyScale.Y;
        float lift = local.HasValue ? -local.Value.Min.Y * scale : 0;
        return new Pose(slot.Position + Vector3.UnitY * lift, slot.Rotation);
    }

    /// <summary>The box of the geometry's meshes in the root's own frame.</summary>
    private static Bounds? LocalBounds(SceneObject geometry)
    {
        var root = geometry.Transform;
        var toRoot = root.WorldToLocal;
        Bounds? box = null;
        foreach (var filter in geometry.GetComponentsInChildren<MeshFilter>(false))
        {
            if (filter.SharedMesh is not { } mesh || mesh.VertexCount == 0) continue;
            var m = filter.Transform.LocalToWorld * toRoot;
            var b = mesh.Bounds;
            foreach (var corner in Corners(b))
            {
                var c = Vector3.Transform(corner, m);
                if (box is { } x) { x.Encapsulate(c); box = x; }
                else box = new Bounds(c, Vector3.Zero);
            }
        }
        return box;
    }

    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }

    /// <summary>The share of the physical copy's box corners (and its centre) the device camera sees.</summary>
    private static float VisibleShare(SceneObject geometry, Pose objectPose, SimulatedARDevice device)
    {
        var local = LocalBounds(geometry);
        if (local is not { } box) return 0;
        float scale = geometry.Transform.LossyScale.X;
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(objectPose.Rotation) * Matrix4x4.CreateTranslation(objectPose.Position);
        var camera = device.Camera;
        int seen = 0, count = 0;
        foreach (var point in Corners(box).Append(box.Center))
        {
            count++;
            var v = camera.WorldToViewportPoint(Vector3.Transform(point, world));
            if (v.Z > camera.NearClip && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1) seen++;
        }
        return seen / (float)count;
    }

    /// <summary>Moves the anchor (keeping its scale) so that the geometry root lands on the object's pose.</summary>
    private static void PlaceOn(TrackingAnchor anchor, Transform root, Pose objectPose)
    {
        var a = anchor.Transform;
        // the root's pose relative to the anchor stays; the anchor takes the rest
        var relRotation = Quaternion.Inverse(a.Rotation) * root.Rotation;
        var relPosition = a.InverseTransformPoint(root.Position);
        var rotation = objectPose.Rotation * Quaternion.Inverse(relRotation);
        a.Rotation = Quaternion.Normalize(rotation);
        var offset = a.TransformPoint(relPosition) - a.Position;
        a.Position = objectPose.Position - offset;
    }

    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }
}
