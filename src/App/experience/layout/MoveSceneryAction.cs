/*
 * Holds one move of a scenery part, which is looked up by path each time the transforms are
 * needed. The constructor decides once whether a reversed twin moves too, and that choice fixes
 * the length of the undo poses, the redo poses and Targets() at one or two. Slot 0 is the part and
 * slot 1 its twin.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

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
        // Needs the part to be findable now; if it is missing, the action stays single even if the
        // part and a twin appear later.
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
        // Uses the stored _isDouble, not the current display setting, so the redo list matches
        // _undo in length.
        _redo = _isDouble ? new[] { (position, rotation), (position, rotation) } : new[] { (position, rotation) };
        _redoEstablished = true;
    }

    public override void NetworkUndoAction(IUndoActionListener listener)
    {
        // Only the part's own pose is sent, without the twin's entry.
        var (undoPosition, undoRotation) = First(_undo);
        var (redoPosition, redoRotation) = First(_redo);
        listener.MoveScenery(_path, undoPosition, undoRotation, redoPosition, redoRotation);
    }

    protected override Transform?[] Targets()
    {
        var part = UndoManager.Instance.GetTransform(_path);
        // A missing part or twin leaves a null in its slot, so the pose indexes still line up.
        return _isDouble ? new[] { part, part != null ? UndoManager.ReversedTwin(part) : null } : new[] { part };
    }

    protected override (Vector3 Position, Quaternion Rotation)[] UndoPoses => _undo;
    protected override (Vector3 Position, Quaternion Rotation)[] RedoPoses { get => _redo; set => _redo = value; }
}
