using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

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
        Required(_uiManager).Initialise(this);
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
        Required(_uiManager).EnsureCorrectDropdownItem(index);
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
