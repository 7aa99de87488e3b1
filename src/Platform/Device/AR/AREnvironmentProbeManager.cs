/*
 * Keeps at most one probe, in step with the device's session. Sync first drops the probe of a
 * stopped or reset session, then places a new one if the device is tracking, so a single call can
 * do both. Losing tracking or disabling the component only blocks new probes; one already placed
 * stays.
 */
namespace Brimvale.Platform.AR;

/// <summary>Environment probes: while enabled and the session tracks, one probe stands in the middle of the room; a reset removes it.</summary>
public sealed class AREnvironmentProbeManager : Component
{
    private readonly List<AREnvironmentProbe> _probes = new();
    private int _resetCount;

    public IReadOnlyList<AREnvironmentProbe> Trackables => _probes;

    protected override void Awake()
    {
        var device = SimulatedARDevice.Current;
        if (device == null) Log.Warning("AREnvironmentProbeManager: no AR device is installed.");
        else device.Register(this);
    }

    protected override void OnDestroy()
    {
        SimulatedARDevice.Current?.Unregister(this);
        Clear();
    }

    private void Clear()
    {
        foreach (var p in _probes) if (p) Destroy(p.SceneObject);
        _probes.Clear();
    }

    internal void Sync(SimulatedARDevice device)
    {
        // Runs before the enabled test, so a disabled component still drops its probe. Storing the
        // count makes each new reset value clear only once while the session runs.
        if (!device.IsSessionRunning || device.ResetCount != _resetCount) { Clear(); _resetCount = device.ResetCount; }
        if (_probes.Count > 0 || !IsActiveAndEnabled || device.State != ARSessionState.SessionTracking) return;
        var bounds = device.RoomBounds();
        var obj = SceneObject.Create("Environment Probe", Transform);
        obj.Transform.Position = bounds.Center;
        var probe = obj.AddComponent<AREnvironmentProbe>();
        probe.TrackableId = device.NewId();
        probe.Bounds = bounds;
        _probes.Add(probe);
    }
}
