using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform.AR;

namespace Brimvale.Platform.ModelTracking;

/// <summary>The state of one tracking anchor in a tracking-states report.</summary>
public enum AnchorTrackingState { NotTracked, Tracked }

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
        var device = SimulatedARDevice.Current;
        var reports = new List<AnchorTrackingReport>();
        foreach (var anchor in Anchors())
        {
            var geometry = anchor.TrackingGeometry.FirstOrDefault(g => g && g.ActiveInHierarchy);
            if (Running)
            {
                if (device?.Room.PhysicalObject is { } slot && geometry != null) Track(anchor, geometry, slot, device);
                reports.Add(new AnchorTrackingReport(anchor.SceneObject.Name, anchor.State, anchor.Quality));
            }
            anchor.LineModel.Update(anchor, geometry, Running && anchor.ShowLineModel);
        }
        if (Running) TrackingStates?.Invoke(new TrackingStatesReport { Anchors = reports });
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
