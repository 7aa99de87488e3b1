/*
 * Holds one move of a component's transforms as two pose lists, undo and redo, for the base class
 * to apply. Targets() looks the transforms up by instance id on each call, and entry i of the
 * lists belongs to transform i. The redo list comes through the longer constructor or a later
 * SetRedoPosition.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>A component and its reversed twin moved together.</summary>
public sealed class MoveMultiAction : BaseMoveAction
{
    private readonly int _instanceId;
    private readonly (Vector3, Quaternion)[] _undo;
    private (Vector3 Position, Quaternion Rotation)[] _redo = Array.Empty<(Vector3, Quaternion)>();

    public MoveMultiAction(int instanceId, Vector3[] undoPositions, Quaternion[] undoRotations)
    {
        _instanceId = instanceId;
        // Zip stops at the shorter array: 2 positions with 1 rotation leave one pose.
        _undo = undoPositions.Zip(undoRotations).ToArray();
    }

    public MoveMultiAction(int instanceId, Vector3[] undoPositions, Quaternion[] undoRotations, Vector3[] redoPositions, Quaternion[] redoRotations)
        : this(instanceId, undoPositions, undoRotations) => SetRedoPosition(redoPositions, redoRotations);

    public int InstanceId => _instanceId;

    public void SetRedoPosition(Vector3[] positions, Quaternion[] rotations)
    {
        _redo = positions.Zip(rotations).ToArray();
        // Until this is set by SetRedoPosition, _redo starts out as an empty array.
        _redoEstablished = true;
    }

    public override void NetworkUndoAction(IUndoActionListener listener) =>
        listener.MoveMulti(_instanceId, _undo.Length, Positions(_undo), Rotations(_undo), Positions(_redo), Rotations(_redo));

    protected override Transform?[] Targets() => UndoManager.Instance.GetTransforms(_instanceId);
    protected override (Vector3 Position, Quaternion Rotation)[] UndoPoses => _undo;
    protected override (Vector3 Position, Quaternion Rotation)[] RedoPoses { get => _redo; set => _redo = value; }
}
