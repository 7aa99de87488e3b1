using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform.AR;

namespace Brimvale.Platform.ModelTracking;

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
    /// <summary>Whether the tracker's line model (the edges it matches) is drawn over the geometry while the tracker runs.</summary>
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
    internal LineModel LineModel { get; } = new();
    /// <summary>The local pose the anchor had when the tracker took it over, given back when the object is lost.</summary>
    internal (Vector3 position, Quaternion rotation)? HeldLocalPose;
}
