using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>One pose of a figure: a name and the local rotation (Euler degrees) of each named joint.</summary>
public sealed record FigurePose(string Name, IReadOnlyDictionary<string, Vector3> Joints);

/// <summary>
/// The pose of a poseable figure. Each pose of the figure's table sets its joints' rotations; a pose change
/// turns the joints there over a short time, frame by frame, and is written into the figure's layout record.
/// </summary>
public sealed class PoseController : Component
{
    /// <summary>Seconds a pose change takes.</summary>
    public const float POSE_TIME = 0.4f;

    /// <summary>The figure's poses; scene data.</summary>
    public FigurePose[] poses = Array.Empty<FigurePose>();
    /// <summary>The figure's pose panel; scene data, may be none.</summary>
    public PoseableUIManager? _uiManager;

    private readonly Dictionary<string, Transform> _joints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Quaternion From, Quaternion To)> _moves = new(StringComparer.Ordinal);
    private float _moveTime = -1;
    private bool _hasInitialised;
    private int _currentPoseIndex;
    private ILayoutActionListener? _layoutActionListener;
    private LayoutComponentPoseable? _linkedLayoutComponent;
    private ComponentInstance? _componentInstance;

    public int CurrentPose => _currentPoseIndex;
    public bool IsAnimating => _moveTime >= 0;
    public LayoutComponentPoseable? LinkedLayoutComponent => _linkedLayoutComponent;

    /// <summary>The component instance on the figure's object or its nearest ancestor that has one, found once.</summary>
    public ComponentInstance? ComponentInstance =>
        _componentInstance != null ? _componentInstance : (_componentInstance = SceneObject.GetComponentInParent<ComponentInstance>(true));

    public void Initialise(int initialPose)
    {
        if (_hasInitialised)
        {
            Log.Warning("PoseController has already initialised");
            return;
        }
        _uiManager.IfAlive()?.Initialise(this);
        var id = ComponentInstance.IfAlive()?.InstanceId ?? -1;
        _linkedLayoutComponent = Require<ComponentManager>().GetLayoutDataById(id) as LayoutComponentPoseable;
        _layoutActionListener = ApplicationManager.Instance.LayoutActionListener;
        if (initialPose != _currentPoseIndex)
        {
            _currentPoseIndex = initialPose;
            SetPose(initialPose, animate: false);
        }
        _hasInitialised = true;
    }

    /// <summary>Changes to another pose; the pose already shown changes nothing.</summary>
    public void ChangePose(int index)
    {
        if (index == _currentPoseIndex) return;
        _currentPoseIndex = index;
        SetPose(index);
    }

    /// <summary>A pose chosen by the user: changed and recorded for undo.</summary>
    public void ChoosePose(int index)
    {
        if (index == _currentPoseIndex) return;
        int previous = _currentPoseIndex;
        ChangePose(index);
        var id = ComponentInstance.IfAlive()?.InstanceId ?? -1;
        if (id >= 0) UndoManager.Instance.Add(new PoseAction(id, previous, index));
        _layoutActionListener?.PoseablePoseChange(id, index);
    }

    public void SetPose(int index) => SetPose(index, animate: true);

    private void SetPose(int index, bool animate)
    {
        if (_linkedLayoutComponent != null) _linkedLayoutComponent.Pose = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _uiManager.IfAlive()?.EnsureCorrectDropdownItem(index);
        if (index < 0 || index >= poses.Length) return;
        FindJoints();
        _moves.Clear();
        foreach (var (joint, euler) in poses[index].Joints)
        {
            if (!_joints.TryGetValue(joint, out var t)) continue;
            var target = MathX.Euler(euler);
            if (animate && SceneObject.ActiveInHierarchy) _moves[joint] = (t.LocalRotation, target);
            else t.LocalRotation = target;
        }
        _moveTime = _moves.Count > 0 ? 0 : -1;
    }

    protected override void Update()
    {
        if (_moveTime < 0) return;
        _moveTime += Time.DeltaTime;
        float k = MathX.Clamp01(_moveTime / POSE_TIME);
        float eased = k * k * (3 - 2 * k);
        foreach (var (joint, (from, to)) in _moves)
            if (_joints.TryGetValue(joint, out var t) && !t.IsDestroyed) t.LocalRotation = Quaternion.Slerp(from, to, eased);
        if (k >= 1) _moveTime = -1;
    }

    /// <summary>The joint objects of the figure by name: every object below it whose name starts with "joint:".</summary>
    private void FindJoints()
    {
        if (_joints.Count > 0) return;
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.Name.StartsWith(PoseableFigures.JOINT_PREFIX, StringComparison.Ordinal)) _joints[t.Name[PoseableFigures.JOINT_PREFIX.Length..]] = t;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
    }

    /// <summary>The joint of that name, or none.</summary>
    public Transform? Joint(string name)
    {
        FindJoints();
        return _joints.GetValueOrDefault(name);
    }
}

/// <summary>
/// The figure's own panel: the pose dropdown, which keeps showing the figure's pose, minimise and maximise, and
/// delete.
/// </summary>
public sealed class PoseableUIManager : Component
{
    public Brimvale.Platform.UI.Dropdown? _posesDropdown;
    public SceneObject? poseableUI;
    public SceneObject? maximizedPoseableUI;
    public SceneObject? minimizedPoseableUI;
    private PoseController? _poseController;
    private bool _isHost;
    private bool _ownsPanel;

    public bool IsHost => _isHost;
    public PoseController? Controller => _poseController;
    /// <summary>The panel is opened (the pose choice shown), not minimised.</summary>
    public bool IsMaximised => maximizedPoseableUI is { ActiveSelf: true };

    /// <summary>Links the controller; a figure whose panel is not made yet gets it on the AR screen's figure layer.</summary>
    public void Initialise(PoseController poseController)
    {
        _poseController = poseController;
        if (poseableUI == null && PoseablePanelLayer.Instance is { } layer)
        {
            layer.BuildPanel(this, poseController);
            _ownsPanel = true;
        }
        if (poseableUI != null) poseableUI.SetActive(true);
        HostChanged(true);
    }

    /// <summary>A panel made for the figure goes with it.</summary>
    protected override void OnDestroy()
    {
        if (_ownsPanel && poseableUI != null && !poseableUI.IsDestroyed) Destroy(poseableUI);
    }

    public void EnsureCorrectDropdownItem(int index)
    {
        if (_posesDropdown != null && _posesDropdown.Value != index) _posesDropdown.Value = index;
    }

    public void OnPoseDropdownValueChanged(int poseIndex)
    {
        if (_poseController != null && poseIndex != _poseController.CurrentPose) _poseController.ChoosePose(poseIndex);
    }

    public void SetUIVisibilityState(bool maximize)
    {
        if (minimizedPoseableUI != null) minimizedPoseableUI.SetActive(!maximize);
        if (maximizedPoseableUI != null) maximizedPoseableUI.SetActive(maximize);
    }

    public void DeletePoseableModel()
    {
        var instance = _poseController.IfAlive()?.ComponentInstance;
        if (instance != null) Require<LayoutBehaviour>().DeleteComponentByInstance(instance, true);
    }

    public void HostChanged(bool isHost)
    {
        _isHost = isHost;
        if (poseableUI != null) poseableUI.SetActive(isHost);
    }
}

/// <summary>
/// The poseable figures the application offers: simple human figures made of boxes around a tree of joints, each
/// with a table of poses (joint rotations).
/// </summary>
public static class PoseableFigures
{
    public const string JOINT_PREFIX = "joint:";
    public const string WORKER = "Worker";
    public const string ENGINEER = "Engineer";

    private static Vector3 E(float x, float y, float z) => new(x, y, z);

    /// <summary>Standing, reaching up, kneeling, sitting and pointing.</summary>
    public static FigurePose[] Poses { get; } =
    {
        new("Standing", new Dictionary<string, Vector3>
        {
            ["hips"] = E(0, 0, 0), ["spine"] = E(0, 0, 0), ["shoulder.L"] = E(0, 0, 8), ["shoulder.R"] = E(0, 0, 352),
            ["elbow.L"] = E(0, 0, 0), ["elbow.R"] = E(0, 0, 0), ["hip.L"] = E(0, 0, 0), ["hip.R"] = E(0, 0, 0), ["knee.L"] = E(0, 0, 0), ["knee.R"] = E(0, 0, 0),
        }),
        new("Reaching up", new Dictionary<string, Vector3>
        {
            ["hips"] = E(0, 0, 0), ["spine"] = E(355, 0, 0), ["shoulder.L"] = E(0, 0, 170), ["shoulder.R"] = E(0, 0, 190),
            ["elbow.L"] = E(0, 0, 10), ["elbow.R"] = E(0, 0, 350), ["hip.L"] = E(0, 0, 0), ["hip.R"] = E(0, 0, 0), ["knee.L"] = E(0, 0, 0), ["knee.R"] = E(0, 0, 0),
        }),
        new("Kneeling", new Dictionary<string, Vector3>
        {
            ["hips"] = E(0, 0, 0), ["spine"] = E(15, 0, 0), ["shoulder.L"] = E(300, 0, 10), ["shoulder.R"] = E(300, 0, 350),
            ["elbow.L"] = E(330, 0, 0), ["elbow.R"] = E(330, 0, 0), ["hip.L"] = E(270, 0, 0), ["hip.R"] = E(0, 0, 0), ["knee.L"] = E(90, 0, 0), ["knee.R"] = E(90, 0, 0),
        }),
        new("Sitting", new Dictionary<string, Vector3>
        {
            ["hips"] = E(0, 0, 0), ["spine"] = E(350, 0, 0), ["shoulder.L"] = E(330, 0, 8), ["shoulder.R"] = E(330, 0, 352),
            ["elbow.L"] = E(300, 0, 0), ["elbow.R"] = E(300, 0, 0), ["hip.L"] = E(270, 0, 0), ["hip.R"] = E(270, 0, 0), ["knee.L"] = E(90, 0, 0), ["knee.R"] = E(90, 0, 0),
        }),
        new("Pointing", new Dictionary<string, Vector3>
        {
            ["hips"] = E(0, 20, 0), ["spine"] = E(0, 340, 0), ["shoulder.L"] = E(0, 0, 8), ["shoulder.R"] = E(270, 0, 0),
            ["elbow.L"] = E(0, 0, 0), ["elbow.R"] = E(0, 0, 0), ["hip.L"] = E(0, 0, 0), ["hip.R"] = E(0, 0, 0), ["knee.L"] = E(0, 0, 0), ["knee.R"] = E(0, 0, 0),
        }),
    };

    /// <summary>The definitions of the built-in figures, their templates made under the parent (inactive).</summary>
    public static PoseableModelDefinition[] Definitions(Transform parent) => new[]
    {
        new PoseableModelDefinition { Name = WORKER, PosedModelTemplate = Build(WORKER, parent, new Color(0.1f, 0.35f, 0.75f, 1f)) },
        new PoseableModelDefinition { Name = ENGINEER, PosedModelTemplate = Build(ENGINEER, parent, new Color(0.9f, 0.45f, 0.1f, 1f)) },
    };

    /// <summary>A figure about 1.75 m tall standing on its origin, facing +z, with a pose controller.</summary>
    public static SceneObject Build(string name, Transform parent, Color colour)
    {
        var figure = SceneObject.Create(name, parent);
        figure.SetActive(false);
        var skin = new Color(0.85f, 0.68f, 0.55f, 1f);
        var dark = new Color(0.2f, 0.2f, 0.22f, 1f);
        var hips = Joint("hips", figure.Transform, E(0, 0.95f, 0));
        Part("pelvis", hips, E(0, 0, 0), E(0.34f, 0.16f, 0.2f), dark);
        var spine = Joint("spine", hips, E(0, 0.08f, 0));
        Part("torso", spine, E(0, 0.27f, 0), E(0.4f, 0.5f, 0.22f), colour);
        Part("head", spine, E(0, 0.66f, 0), E(0.2f, 0.24f, 0.22f), skin);
        foreach (var (side, x) in new[] { ("L", -1f), ("R", 1f) })
        {
            var shoulder = Joint("shoulder." + side, spine, E(0.25f * x, 0.48f, 0));
            Part("upper arm." + side, shoulder, E(0, -0.15f, 0), E(0.1f, 0.3f, 0.1f), colour);
            var elbow = Joint("elbow." + side, shoulder, E(0, -0.3f, 0));
            Part("forearm." + side, elbow, E(0, -0.14f, 0), E(0.08f, 0.28f, 0.08f), skin);
            var hip = Joint("hip." + side, hips, E(0.1f * x, -0.06f, 0));
            Part("thigh." + side, hip, E(0, -0.22f, 0), E(0.14f, 0.44f, 0.14f), dark);
            var knee = Joint("knee." + side, hip, E(0, -0.44f, 0));
            Part("shin." + side, knee, E(0, -0.2f, 0), E(0.12f, 0.4f, 0.12f), dark);
            Part("foot." + side, knee, E(0, -0.42f, 0.05f), E(0.11f, 0.06f, 0.24f), dark);
        }
        var controller = figure.AddComponent<PoseController>();
        controller.poses = Poses;
        controller._uiManager = figure.AddComponent<PoseableUIManager>();
        return figure;
    }

    private static Transform Joint(string name, Transform parent, Vector3 at)
    {
        var joint = SceneObject.Create(JOINT_PREFIX + name, parent).Transform;
        joint.LocalPosition = at;
        return joint;
    }

    private static void Part(string name, Transform parent, Vector3 centre, Vector3 size, Color colour)
    {
        var part = SceneObject.Create(name, parent);
        part.Transform.LocalPosition = centre;
        part.Transform.LocalScale = size;
        var mesh = MeshPrimitives.Cube(name);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = part.AddComponent<MeshRenderer>();
        var template = XR.CADLoad.QualityManager.Instance?.OpaqueMaterial;
        if (template != null) renderer.SharedMaterial = new Material(template) { Color = colour };
        var collider = part.AddComponent<BoxCollider>();
        collider.Size = Vector3.One;
    }
}
