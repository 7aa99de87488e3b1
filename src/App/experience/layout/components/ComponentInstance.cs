using System.Numerics;
using Brimvale.Platform;
using XR.External;

namespace Exp.Layout;

/// <summary>
/// Marks a placed library component (or a scenery part made movable): its instance id, the model it was loaded
/// from and the pose it had when it was created.
/// </summary>
public sealed class ComponentInstance : LayoutModelInstance
{
    private Guid _modelId;
    private CADFile? _cadFile;
    private Vector3 _originalPosition;
    private Quaternion _originalRotation = Quaternion.Identity;
    private bool _created;

    public Guid ModelId => _modelId;
    public CADFile? CADFile => _cadFile;
    public Vector3 OriginalPosition => _originalPosition;

    /// <summary>The local rotation at creation; the registry replaces it by the model's axis rotation for components it places.</summary>
    public Quaternion OriginalRotation
    {
        get => _originalRotation;
        set
        {
            Create();
            _originalRotation = value;
        }
    }

    /// <summary>The transform of the model root this object belongs to.</summary>
    public Transform? RootTransform { get; set; }
    /// <summary>The parent when the instance was set up: the station for placed components.</summary>
    public Transform? OriginalParentTransform { get; set; }

    protected override void Awake() => Create();

    /// <summary>
    /// Remembers the pose at creation, once: when the object wakes, or earlier when the registry sets the instance
    /// up on an object that is not active yet (so a later wake does not undo what the registry set).
    /// </summary>
    private void Create()
    {
        if (_created) return;
        _created = true;
        _originalPosition = Transform.LocalPosition;
        _originalRotation = Transform.LocalRotation;
    }

    /// <summary>Sets the id and the model once, while no id is assigned, and registers this instance with the registry.</summary>
    public void SetReferences(int instanceId, Guid modelId, CADFile? cadFile)
    {
        if (InstanceId != -1) return;
        Create();
        InstanceId = instanceId;
        _modelId = modelId;
        _cadFile = cadFile;
        BaseComponentManager.Instance?.AddComponent(instanceId, this);
    }

    /// <summary>Marks this object's layout record as moved when it was unchanged.</summary>
    public void UpdateTransform()
    {
        var record = BaseComponentManager.Instance?.GetLayoutData(SceneObject);
        if (record != null && record.Status == LayoutComponent.ComponentStatus.Unchanged)
            record.Status = LayoutComponent.ComponentStatus.Moved;
    }
}
