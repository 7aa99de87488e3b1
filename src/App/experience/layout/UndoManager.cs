using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>
/// The undo and redo history of layout edits, and the map from instance id (and from a scenery part's path) to the
/// current transform of every placed object, through which the actions find their objects again after they were
/// removed and made anew. One per engine; it starts inactive, and while inactive undo and redo do nothing.
/// </summary>
public sealed class UndoManager
{
    private readonly Stack<IUndoAction> _actionHistory = new();
    private readonly Stack<IUndoAction> _redoActions = new();
    private readonly Dictionary<string, Transform?> _sceneryTransforms = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Transform?> _transforms = new();
    private bool _isActive;
    private IUndoActionListener? _actionListener;
    private bool _isPresenter;

    public static UndoManager Instance => Services.Shared(() => new UndoManager());

    public Action? AdditionalUndoHandlingActions { get; set; }
    public Action? AdditionalRedoHandlingActions { get; set; }
    public Action? OnCompleteHandlingActions { get; set; }
    /// <summary>The reset that undo-all runs; the layout manager installs it.</summary>
    public Func<Task>? UndoAllAction { get; set; }

    public bool IsActive => _isActive;
    public bool IsPresenter => _isPresenter;
    public bool CanUndo => _isActive && _actionHistory.Count > 0;
    public bool CanRedo => _isActive && _redoActions.Count > 0;
    public int HistoryCount => _actionHistory.Count;
    public int RedoCount => _redoActions.Count;
    public IUndoAction? LastAction => _actionHistory.Count > 0 ? _actionHistory.Peek() : null;
    public IUndoAction? LastRedoAction => _redoActions.Count > 0 ? _redoActions.Peek() : null;
    /// <summary>The listener told of each undo, redo and undo-all; set by <see cref="SetActiveState"/>.</summary>
    public IUndoActionListener? ActionListener => _actionListener;

    public void Activate() => _isActive = true;

    /// <summary>Empties both stacks and both transform maps, and makes the history inactive.</summary>
    public void Deactivate()
    {
        _actionHistory.Clear();
        _redoActions.Clear();
        _transforms.Clear();
        _sceneryTransforms.Clear();
        _isActive = false;
    }

    public void SetState(bool isActive) => _isActive = isActive;

    public void SetActiveState(bool isActive)
    {
        if (!isActive || _actionListener == null) _actionListener = isActive ? ApplicationManager.Instance.UndoActionListener : null;
        _isPresenter = isActive;
    }

    /// <summary>Records a done edit; the redo stack empties.</summary>
    public void Add(IUndoAction action)
    {
        _actionHistory.Push(action);
        _redoActions.Clear();
    }

    public void AddToRedo(IUndoAction action) => _redoActions.Push(action);

    public void Undo() => Step(_actionHistory, _redoActions, true);

    public void Redo() => Step(_redoActions, _actionHistory, false);

    private void Step(Stack<IUndoAction> from, Stack<IUndoAction> to, bool undo)
    {
        if (!_isActive || from.Count == 0) return;
        (undo ? AdditionalUndoHandlingActions : AdditionalRedoHandlingActions)?.Invoke();
        var action = from.Pop();
        try
        {
            if (undo) action.Undo();
            else action.Redo();
        }
        catch (Exception ex)
        {
            Log.Error((undo ? "Exception thrown by UndoManager.Undo : + " : "Exception thrown by UndoManager.Redo : + ") + ex.Message);
        }
        to.Push(action);
        OnCompleteHandlingActions?.Invoke();
        if (_actionListener != null)
        {
            if (undo) _actionListener.Undo();
            else _actionListener.Redo();
        }
    }

    public void UndoAll() => _ = UndoAllAsync();

    /// <summary>Moves the whole history onto the redo stack (the oldest edit ends on top) and runs the reset.</summary>
    public async Task UndoAllAsync()
    {
        if (!_isActive || _actionHistory.Count == 0) return;
        AdditionalUndoHandlingActions?.Invoke();
        while (_actionHistory.Count > 0) _redoActions.Push(_actionHistory.Pop());
        if (UndoAllAction != null) await UndoAllAction();
        OnCompleteHandlingActions?.Invoke();
        _actionListener?.UndoAll();
    }

    // ---------------------------------------------------------------- transforms

    public void SetTransform(int instanceId, Transform? transform) => _transforms[instanceId] = transform;

    public void SetTransform(string fullPath, Transform? transform) => _sceneryTransforms[fullPath] = transform;

    public void ForgetTransform(int instanceId) => _transforms[instanceId] = null;

    public Transform? GetTransform(int instanceId)
    {
        if (!_transforms.ContainsKey(instanceId) && BaseComponentManager.Instance?.GetComponentForInstance(instanceId) is { } component)
            _transforms[instanceId] = component.Transform;
        return _transforms.TryGetValue(instanceId, out var t) && t != null && !t.IsDestroyed ? t : null;
    }

    /// <summary>The transform of a scenery part's path: as stored while it exists, else found under the registry by its names.</summary>
    public Transform? GetTransform(string fullPath)
    {
        if (_sceneryTransforms.TryGetValue(fullPath, out var stored))
        {
            if (stored != null && !stored.IsDestroyed) return stored;
            _sceneryTransforms.Remove(fullPath);
        }
        var registry = BaseComponentManager.Instance;
        if (registry == null) return null;
        Transform? current = registry.Transform;
        foreach (var name in fullPath.Split('|'))
        {
            Transform? next = null;
            for (int i = 0; i < current!.ChildCount; i++)
            {
                var child = current.GetChild(i);
                if (!child.IsDestroyed && child.Name == name) { next = child; break; }
            }
            if (next == null) return null;
            current = next;
        }
        _sceneryTransforms[fullPath] = current;
        return current;
    }

    /// <summary>The id's transform and its reversed twin (none when it has none); empty when the id has no transform.</summary>
    public Transform?[] GetTransforms(int instanceId)
    {
        var t = GetTransform(instanceId);
        if (t == null) return Array.Empty<Transform?>();
        return new[] { t, ReversedTwin(t) };
    }

    internal static Transform? ReversedTwin(Transform t)
    {
        var parent = t.Parent;
        if (parent == null) return null;
        string name = t.Name + ComponentBuilder.REVERSED_POSTFIX;
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).Name == name && !parent.GetChild(i).IsDestroyed) return parent.GetChild(i);
        return null;
    }

    // ---------------------------------------------------------------- recording edits made elsewhere

    private void Record(IUndoAction action, bool isRedoAction)
    {
        if (isRedoAction) AddToRedo(action);
        else Add(action);
    }

    public void NetworkedAdd(int instanceID, Guid modelGuid, Vector3 position, Quaternion rotation, bool isComponent, List<Guid>? additiveExperiences, bool isRedoAction) =>
        Record(new AddAction(instanceID, modelGuid, position, rotation, isComponent, additiveExperiences), isRedoAction);

    public void NetworkedAddPosed(int instanceID, string poseableName, Vector3 position, Quaternion rotation, bool isComponent, bool isRedoAction) =>
        Record(new AddPosedAction(instanceID, poseableName, position, rotation, isComponent), isRedoAction);

    public void NetworkedDelete(int instanceID, Guid modelGuid, Vector3 position, Quaternion rotation, bool isComponent, List<Guid>? additiveExperiences, bool isRedoAction) =>
        Record(new DeleteAction(instanceID, modelGuid, position, rotation, isComponent, additiveExperiences), isRedoAction);

    public void NetworkedDeletePosed(int instanceID, string poseableName, Vector3 position, Quaternion rotation, bool isComponent, bool isRedoAction) =>
        Record(new DeletePosedAction(instanceID, poseableName, position, rotation, isComponent), isRedoAction);

    public void NetworkedLock(int instanceID, bool isRedoAction) => Record(new LockAction(instanceID), isRedoAction);

    public void NetworkedUnlock(int instanceID, bool isRedoAction) => Record(new UnlockAction(instanceID), isRedoAction);

    public void NetworkedGroup(int instanceID, int previousGroupIndex, int newGroupIndex, bool isRedoAction)
    {
        var component = BaseComponentManager.Instance?.GetComponentForInstance(instanceID);
        Record(new GroupingAction(GroupingManager.Instance, component, instanceID, previousGroupIndex, newGroupIndex), isRedoAction);
    }

    public void NetworkedUngroup(int instanceID, string nodeName, bool isRedoAction) { }

    public void NetworkedMove(int instanceID, bool isRedoAction, Vector3 undoPosition, Quaternion undoRotation, Vector3 redoPosition, Quaternion redoRotation) =>
        Record(new MoveAction(instanceID, undoPosition, undoRotation, redoPosition, redoRotation), isRedoAction);

    /// <summary>A component and its reversed twin moved; the array lengths give the poses, the count is not read.</summary>
    public void NetworkedMoveMulti(int instanceID, int count, Vector3[] undoPositions, Quaternion[] undoRotations, Vector3[] redoPositions, Quaternion[] redoRotations, bool isRedoAction) =>
        Record(new MoveMultiAction(instanceID, undoPositions, undoRotations, redoPositions, redoRotations), isRedoAction);

    public void NetworkedMoveScenery(string sceneryPath, bool isRedoAction, Vector3 undoPosition, Quaternion undoRotation, Vector3 redoPosition, Quaternion redoRotation) =>
        Record(new MoveSceneryAction(sceneryPath, undoPosition, undoRotation, redoPosition, redoRotation), isRedoAction);

    /// <summary>Several components moved together: structure i holds instance i with its one undo and redo pose.</summary>
    public void NetworkedMultiModelMove(int count, int[] instanceIDs, Vector3[] undoPositions, Quaternion[] undoRotations, Vector3[] redoPositions, Quaternion[] redoRotations, bool isRedoAction)
    {
        // the count comes from outside: it never reaches past any of the arrays
        count = Math.Max(0, Math.Min(count, Math.Min(Math.Min(instanceIDs.Length, undoPositions.Length), Math.Min(Math.Min(undoRotations.Length, redoPositions.Length), redoRotations.Length))));
        var models = new UndoRedoModelStruct[count];
        for (int i = 0; i < count; i++)
            models[i] = new UndoRedoModelStruct(instanceIDs[i], new[] { undoPositions[i] }, new[] { undoRotations[i] }, new[] { redoPositions[i] }, new[] { redoRotations[i] });
        Record(new MultiModelMoveAction(models, true, BaseComponentManager.Instance), isRedoAction);
    }

    public void NetworkedUndo()
    {
        if (_actionHistory.Count > 0) _redoActions.Push(_actionHistory.Pop());
    }

    public void NetworkedRedo()
    {
        if (_redoActions.Count > 0) _actionHistory.Push(_redoActions.Pop());
    }

    public void NetworkedUndoAll()
    {
        while (_actionHistory.Count > 0) _redoActions.Push(_actionHistory.Pop());
    }
}
