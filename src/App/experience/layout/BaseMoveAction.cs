using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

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
