using System.Numerics;

namespace XR.Experience;

/// <summary>
/// An outside party told of changes to the layout undo history. No implementation exists in this application;
/// whoever reports a change calls it only when the application holds one.
/// </summary>
public interface IUndoActionListener
{
    void SetActionHandler(Exp.Layout.UndoManager handler);
    void Add(int instanceID, Guid modelGuid, Vector3 position, Quaternion rotation, bool isComponent, List<Guid>? additiveExperiences);
    void AddPosed(int instanceID, string poseableName, Vector3 position, Quaternion rotation, bool isComponent);
    void Delete(int instanceID, Guid modelGuid, Vector3 position, Quaternion rotation, bool isComponent, List<Guid>? additiveExperiences);
    void DeletePosed(int instanceID, string poseableName, Vector3 position, Quaternion rotation, bool isComponent);
    void Lock(int instanceID);
    void Unlock(int instanceID);
    void Group(int instanceID, int previousGroupIndex, int newGroupIndex);
    void Ungroup(int instanceID, string nodeName);
    void Move(int instanceID, Vector3 undoPosition, Quaternion undoRotation, Vector3 redoPosition, Quaternion redoRotation);
    void MoveMulti(int instanceID, int count, Vector3[] undoPositions, Quaternion[] undoRotations, Vector3[] redoPositions, Quaternion[] redoRotations);
    void MoveScenery(string sceneryPath, Vector3 undoPosition, Quaternion undoRotation, Vector3 redoPosition, Quaternion redoRotation);
    void MultiModelMove(int count, int[] instanceIDs, Vector3[] undoPositions, Quaternion[] undoRotations, Vector3[] redoPositions, Quaternion[] redoRotations);
    void Undo();
    void Redo();
    void UndoAll();
}
