using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>A component added to the layout: undone by removing it, redone by loading it again at its pose.</summary>
public sealed class AddAction(int instanceId, Guid modelId, Vector3 position, Quaternion rotation, bool isComponent, List<Guid>? additiveExperiences) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentAdded(instanceId, modelId, isComponent, position, rotation, additiveExperiences);
}

/// <summary>A poseable figure added to the layout.</summary>
public sealed class AddPosedAction(int instanceId, string poseableName, Vector3 position, Quaternion rotation, bool isComponent) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
    public void Redo() => Services.Require<LayoutBehaviour>(this).PosedComponentAdded(instanceId, poseableName, position, rotation);
}

/// <summary>A component deleted from the layout: undone by loading it again at the pose it had.</summary>
public sealed class DeleteAction(int instanceId, Guid modelId, Vector3 position, Quaternion rotation, bool isComponent, List<Guid>? additiveExperiences) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentAdded(instanceId, modelId, isComponent, position, rotation, additiveExperiences);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
}

/// <summary>A poseable figure deleted from the layout.</summary>
public sealed class DeletePosedAction(int instanceId, string poseableName, Vector3 position, Quaternion rotation, bool isComponent) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).PosedComponentAdded(instanceId, poseableName, position, rotation);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
}

public sealed class LockAction(int instanceId) : IUndoAction
{
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentUnlocked(instanceId);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentLocked(instanceId);
}

public sealed class UnlockAction(int instanceId) : IUndoAction
{
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentLocked(instanceId);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentUnlocked(instanceId);
}

/// <summary>A figure's pose changed: undone and redone by setting the pose it had and the pose it got.</summary>
public sealed class PoseAction(int instanceId, int previousPose, int newPose) : IUndoAction
{
    public void Undo() => Controller().IfAlive()?.ChangePose(previousPose);
    public void Redo() => Controller().IfAlive()?.ChangePose(newPose);

    private PoseController? Controller() =>
        UndoManager.Instance.GetTransform(instanceId).IfAlive()?.SceneObject.GetComponentInChildren<PoseController>(true);
}

/// <summary>A component moved from one group to another (-1: no group).</summary>
public sealed class GroupingAction(GroupingManager? grouping, ComponentInstance? component, int instanceId, int previousGroupIndex, int newGroupIndex) : IUndoAction
{
    public void Undo() => Move(newGroupIndex, previousGroupIndex);
    public void Redo() => Move(previousGroupIndex, newGroupIndex);

    public void NetworkUndoAction(IUndoActionListener listener) => listener.Group(instanceId, previousGroupIndex, newGroupIndex);

    private void Move(int from, int to)
    {
        var manager = grouping ?? GroupingManager.Instance;
        var instance = UndoManager.Instance.GetTransform(instanceId).IfAlive()?.SceneObject.GetComponent<ComponentInstance>() ?? component;
        if (manager == null || instance == null || instance.IsDestroyed) return;
        var grouped = instance.SceneObject.GetComponent<GroupedComponent>();
        var listener = ApplicationManager.Instance.LayoutActionListener;
        if (from == -1)
        {
            if (to == -1) return;
            manager.SetupGroupedComponent(to, instance.SceneObject, instance.Bounds);
        }
        else if (to == -1)
        {
            if (grouped != null) EngineObject.Destroy(grouped);
            listener?.GroupComponent(instanceId, -1, Vector3.One);
            return;
        }
        else if (grouped != null)
        {
            manager.ChangeGroupedCollection(grouped, to);
        }
        grouped = instance.SceneObject.GetComponent<GroupedComponent>();
        var colour = grouped != null ? grouped.GetCurrentMaterialColour() : Color.White;
        listener?.GroupComponent(instanceId, to, new Vector3(colour.R, colour.G, colour.B));
    }
}

/// <summary>
/// The base of the moves: each keeps the local poses to go back to and, once known, the poses to return to. An
/// undo before the redo poses are known first takes them from where the objects stand.
/// </summary>
public abstract class BaseMoveAction : IUndoAction
{
    protected bool _redoEstablished;

    /// <summary>The objects the move acts on, in the order of its poses; none for one that is gone.</summary>
    protected abstract Transform?[] Targets();
    protected abstract (Vector3 Position, Quaternion Rotation)[] UndoPoses { get; }
    protected abstract (Vector3 Position, Quaternion Rotation)[] RedoPoses { get; set; }

    public bool IsRedoEstablished => _redoEstablished;

    public virtual void Undo()
    {
        if (!_redoEstablished) SetRedoPosition();
        Apply(UndoPoses);
    }

    public virtual void Redo() => Apply(RedoPoses);

    /// <summary>Reports the move, with its undo and redo poses, to an outside listener.</summary>
    public abstract void NetworkUndoAction(IUndoActionListener listener);

    protected static Vector3[] Positions((Vector3 Position, Quaternion Rotation)[] poses) => poses.Select(p => p.Position).ToArray();
    protected static Quaternion[] Rotations((Vector3 Position, Quaternion Rotation)[] poses) => poses.Select(p => p.Rotation).ToArray();
    protected static (Vector3 Position, Quaternion Rotation) First((Vector3 Position, Quaternion Rotation)[] poses) =>
        poses.Length > 0 ? poses[0] : (Vector3.Zero, Quaternion.Identity);

    /// <summary>Takes the redo poses from where the objects stand now.</summary>
    public virtual void SetRedoPosition()
    {
        var targets = Targets();
        var poses = new (Vector3, Quaternion)[targets.Length];
        for (int i = 0; i < targets.Length; i++)
            poses[i] = targets[i] is { IsDestroyed: false } t ? (t.LocalPosition, t.LocalRotation) : (i < UndoPoses.Length ? UndoPoses[i] : (Vector3.Zero, Quaternion.Identity));
        RedoPoses = poses;
        _redoEstablished = true;
    }

    private void Apply((Vector3 Position, Quaternion Rotation)[] poses)
    {
        var targets = Targets();
        for (int i = 0; i < targets.Length && i < poses.Length; i++)
        {
            var t = targets[i];
            if (t == null || t.IsDestroyed) continue;
            t.LocalPosition = poses[i].Position;
            t.LocalRotation = poses[i].Rotation;
            t.SceneObject.GetComponent<ComponentInstance>().IfAlive()?.UpdateTransform();
        }
    }
}

/// <summary>A component moved or turned (one transform).</summary>
public sealed class MoveAction : BaseMoveAction
{
    private readonly int _instanceId;
    private readonly (Vector3, Quaternion)[] _undo;
    private (Vector3 Position, Quaternion Rotation)[] _redo = Array.Empty<(Vector3, Quaternion)>();

    public MoveAction(int instanceId, Vector3 undoPosition, Quaternion undoRotation)
    {
        _instanceId = instanceId;
        _undo = new[] { (undoPosition, undoRotation) };
    }

    public MoveAction(int instanceId, Vector3 undoPosition, Quaternion undoRotation, Vector3 redoPosition, Quaternion redoRotation)
        : this(instanceId, undoPosition, undoRotation) => SetRedoPosition(redoPosition, redoRotation);

    public int InstanceId => _instanceId;
    protected override Transform?[] Targets() => new[] { UndoManager.Instance.GetTransform(_instanceId) };
    protected override (Vector3 Position, Quaternion Rotation)[] UndoPoses => _undo;
    protected override (Vector3 Position, Quaternion Rotation)[] RedoPoses { get => _redo; set => _redo = value; }

    public void SetRedoPosition(Vector3 position, Quaternion rotation)
    {
        _redo = new[] { (position, rotation) };
        _redoEstablished = true;
    }

    public override void NetworkUndoAction(IUndoActionListener listener)
    {
        var (undoPosition, undoRotation) = First(_undo);
        var (redoPosition, redoRotation) = First(_redo);
        listener.Move(_instanceId, undoPosition, undoRotation, redoPosition, redoRotation);
    }
}

/// <summary>A component and its reversed twin moved together.</summary>
public sealed class MoveMultiAction : BaseMoveAction
{
    private readonly int _instanceId;
    private readonly (Vector3, Quaternion)[] _undo;
    private (Vector3 Position, Quaternion Rotation)[] _redo = Array.Empty<(Vector3, Quaternion)>();

    public MoveMultiAction(int instanceId, Vector3[] undoPositions, Quaternion[] undoRotations)
    {
        _instanceId = instanceId;
        _undo = undoPositions.Zip(undoRotations).ToArray();
    }

    public MoveMultiAction(int instanceId, Vector3[] undoPositions, Quaternion[] undoRotations, Vector3[] redoPositions, Quaternion[] redoRotations)
        : this(instanceId, undoPositions, undoRotations) => SetRedoPosition(redoPositions, redoRotations);

    public int InstanceId => _instanceId;

    public void SetRedoPosition(Vector3[] positions, Quaternion[] rotations)
    {
        _redo = positions.Zip(rotations).ToArray();
        _redoEstablished = true;
    }

    public override void NetworkUndoAction(IUndoActionListener listener) =>
        listener.MoveMulti(_instanceId, _undo.Length, Positions(_undo), Rotations(_undo), Positions(_redo), Rotations(_redo));

    protected override Transform?[] Targets() => UndoManager.Instance.GetTransforms(_instanceId);
    protected override (Vector3 Position, Quaternion Rotation)[] UndoPoses => _undo;
    protected override (Vector3 Position, Quaternion Rotation)[] RedoPoses { get => _redo; set => _redo = value; }
}

/// <summary>A part of a scenery model moved, found by its path (with its reversed twin under double-sided display).</summary>
public sealed class MoveSceneryAction : BaseMoveAction
{
    private readonly string _path;
    private readonly bool _isDouble;
    private readonly (Vector3, Quaternion)[] _undo;
    private (Vector3 Position, Quaternion Rotation)[] _redo = Array.Empty<(Vector3, Quaternion)>();

    public MoveSceneryAction(string path, Vector3 undoPosition, Quaternion undoRotation)
    {
        _path = path;
        var part = UndoManager.Instance.GetTransform(path);
        _isDouble = ApplicationManager.Instance.IsDoubleSided && part != null && UndoManager.ReversedTwin(part) != null;
        _undo = _isDouble ? new[] { (undoPosition, undoRotation), (undoPosition, undoRotation) } : new[] { (undoPosition, undoRotation) };
    }

    public MoveSceneryAction(string path, Vector3 undoPosition, Quaternion undoRotation, Vector3 redoPosition, Quaternion redoRotation)
        : this(path, undoPosition, undoRotation) => SetRedoPosition(redoPosition, redoRotation);

    public string Path => _path;
    public bool IsDouble => _isDouble;

    /// <summary>The pose to return to; under double-sided display the reversed twin returns to it too.</summary>
    public void SetRedoPosition(Vector3 position, Quaternion rotation)
    {
        _redo = _isDouble ? new[] { (position, rotation), (position, rotation) } : new[] { (position, rotation) };
        _redoEstablished = true;
    }

    public override void NetworkUndoAction(IUndoActionListener listener)
    {
        var (undoPosition, undoRotation) = First(_undo);
        var (redoPosition, redoRotation) = First(_redo);
        listener.MoveScenery(_path, undoPosition, undoRotation, redoPosition, redoRotation);
    }

    protected override Transform?[] Targets()
    {
        var part = UndoManager.Instance.GetTransform(_path);
        return _isDouble ? new[] { part, part != null ? UndoManager.ReversedTwin(part) : null } : new[] { part };
    }

    protected override (Vector3 Position, Quaternion Rotation)[] UndoPoses => _undo;
    protected override (Vector3 Position, Quaternion Rotation)[] RedoPoses { get => _redo; set => _redo = value; }
}

/// <summary>The poses of one component in a move of several: one entry per transform of the instance.</summary>
public readonly record struct UndoRedoModelStruct(int _instanceID, Vector3[] _undoPositions, Quaternion[] _undoRotations, Vector3[] _redoPositions, Quaternion[] _redoRotations);

/// <summary>Several components moved together, each with its reversed twin.</summary>
public sealed class MultiModelMoveAction : BaseMoveAction
{
    private UndoRedoModelStruct[] _models;

    /// <summary>The registry's components of the structures' ids are remembered as the transforms the move acts on.</summary>
    public MultiModelMoveAction(UndoRedoModelStruct[] models, bool redoEstablished, ComponentManager? registry)
    {
        _models = models;
        _redoEstablished = redoEstablished;
        if (registry == null) return;
        foreach (var model in models)
            if (registry.GetComponentForInstance(model._instanceID) is { } component)
                UndoManager.Instance.SetTransform(model._instanceID, component.Transform);
    }

    public IReadOnlyList<UndoRedoModelStruct> Models => _models;

    /// <summary>
    /// Every transform of every structure's instance, one per undo pose of the structure (none where the instance
    /// has no such transform), so that the transforms and the poses stay side by side.
    /// </summary>
    protected override Transform?[] Targets() => _models.SelectMany(m =>
    {
        var transforms = UndoManager.Instance.GetTransforms(m._instanceID);
        return Enumerable.Range(0, Count(m)).Select(j => j < transforms.Length ? transforms[j] : null);
    }).ToArray();

    private static int Count(UndoRedoModelStruct model) => model._undoPositions.Length;

    protected override (Vector3 Position, Quaternion Rotation)[] UndoPoses =>
        _models.SelectMany(m => PosesOf(m, m._undoPositions, m._undoRotations)).ToArray();

    protected override (Vector3 Position, Quaternion Rotation)[] RedoPoses
    {
        get => _models.SelectMany(m => PosesOf(m, m._redoPositions, m._redoRotations)).ToArray();
        set
        {
            int k = 0;
            for (int i = 0; i < _models.Length; i++)
            {
                int n = Count(_models[i]);
                var taken = value.Skip(k).Take(n).ToArray();
                k += n;
                _models[i] = _models[i] with { _redoPositions = Positions(taken), _redoRotations = Rotations(taken) };
            }
        }
    }

    /// <summary>The structure's poses, one per undo pose (redo poses are all there once established).</summary>
    private static IEnumerable<(Vector3, Quaternion)> PosesOf(UndoRedoModelStruct model, Vector3[] positions, Quaternion[] rotations)
    {
        for (int j = 0; j < Count(model); j++)
            yield return j < positions.Length && j < rotations.Length ? (positions[j], rotations[j]) : (Vector3.Zero, Quaternion.Identity);
    }

    public void SetRedoPosition(UndoRedoModelStruct[] models)
    {
        _models = models;
        _redoEstablished = true;
    }

    public override void NetworkUndoAction(IUndoActionListener listener)
    {
        var ids = _models.Select(m => m._instanceID).ToArray();
        listener.MultiModelMove(_models.Length, ids,
            _models.Select(m => m._undoPositions.FirstOrDefault()).ToArray(),
            _models.Select(m => m._undoRotations.Length > 0 ? m._undoRotations[0] : Quaternion.Identity).ToArray(),
            _models.Select(m => m._redoPositions.FirstOrDefault()).ToArray(),
            _models.Select(m => m._redoRotations.Length > 0 ? m._redoRotations[0] : Quaternion.Identity).ToArray());
    }
}
