using System.Numerics;

namespace Exp.Layout;

/// <summary>The poses of one component in a move of several: one entry per transform of the instance.</summary>
public readonly record struct UndoRedoModelStruct(int _instanceID, Vector3[] _undoPositions, Quaternion[] _undoRotations, Vector3[] _redoPositions, Quaternion[] _redoRotations);
