using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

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
