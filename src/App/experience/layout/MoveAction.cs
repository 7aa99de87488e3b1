/*
 * Records one component's pose before and after a move, each as a one-element array matching the
 * single transform that Targets returns. The base class reaches all three through the overridden
 * members, while the network path passes both poses to a listener with the instance id.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>A component moved or turned (one transform).</summary>
public sealed class MoveAction : BaseMoveAction
{
    private readonly int _instanceId;
    private readonly (Vector3, Quaternion)[] _undo;
    /// <summary>
    /// Empty until SetRedoPosition or the RedoPoses setter supplies the end pose.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation)[] _redo = Array.Empty<(Vector3, Quaternion)>();

    public MoveAction(int instanceId, Vector3 undoPosition, Quaternion undoRotation)
    {
        _instanceId = instanceId;
        _undo = new[] { (undoPosition, undoRotation) };
    }

    public MoveAction(int instanceId, Vector3 undoPosition, Quaternion undoRotation, Vector3 redoPosition, Quaternion redoRotation)
        : this(instanceId, undoPosition, undoRotation) => SetRedoPosition(redoPosition, redoRotation);

    public int InstanceId => _instanceId;
    /// <summary>
    /// Looked up by id on each call instead of keeping a reference; the element may be null.
    /// </summary>
    protected override Transform?[] Targets() => new[] { UndoManager.Instance.GetTransform(_instanceId) };
    protected override (Vector3 Position, Quaternion Rotation)[] UndoPoses => _undo;
    protected override (Vector3 Position, Quaternion Rotation)[] RedoPoses { get => _redo; set => _redo = value; }

    /// <summary>
    /// Replaces the end pose and sets the inherited flag with it, so the two stay in step.
    /// </summary>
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
