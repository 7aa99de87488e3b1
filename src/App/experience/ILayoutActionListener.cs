/*
 * Carries one-way notices of layout and checklist edits, which name components by integer instance
 * id and never pass scene objects. Only ProcessingState returns a value, so a caller learns
 * nothing of how a notice was handled.
 */
using System.Numerics;

namespace XR.Experience;

/// <summary>
/// An outside party told of layout edits. No implementation exists in this application; whoever reports an edit
/// calls it only when the application holds one.
/// </summary>
public interface ILayoutActionListener
{
    void SetActionHandler(ILayoutActionHandler handler);
    void TableView(bool isOn);
    void ComponentAdd(int instanceId, Guid modelId, bool isComponent, List<Guid>? additiveExperiences);
    void SceneryComponentAdd(int sceneryInstance, int componentInstance, string path);
    void SubComponentAdd(int sceneryInstance, int componentInstance, string path);
    void ComponentRemove(int instanceId, bool isComponent);
    void ComponentTransform(int instanceId, Vector3 position, Vector3 rotation);
    void ComponentLock(int instanceId);
    void ComponentUnlock(int instanceId);
    void SealerGunLine(int instanceId, Vector3[] points);
    void EraseSealerLines(int instanceId);
    /// <summary>
    /// Takes an index and an on/off flag where the handler's AutoDimension takes a properties
    /// vector, so a call can't be passed straight from one to the other.
    /// </summary>
    void AutoDimension(int instanceId, int index, bool isOn, Vector3 pointA, Vector3 pointB);
    void MissingComponentBounds(int instanceId, Vector3 bounds);
    void UngroupComponent(int instanceId, string nodeName);
    void UngroupComponentUndo(int instanceId, string nodeName);
    void PosedComponentAdd(int instanceId, string posedModelName);
    void PoseablePoseChange(int instanceId, int poseIndex);
    void ChecklistLoad(bool isInstanceLoad, string checklistID);
    void ChecklistStepChanged(int stepIndex);
    void ChecklistStepModify(int stepIndex, int modificationType, string modificationContent);
    /// <summary>
    /// GroupingAction sends groupId -1 with colour (1, 1, 1) when a component leaves its group,
    /// otherwise the target group's index with red, green and blue as X, Y and Z.
    /// </summary>
    void GroupComponent(int instanceId, int groupId, Vector3 colour);
    void UpdateLayoutSaveInfo(string experienceName, string lastModifiedDateTime, bool hasBeenSaved);
    bool ProcessingState();
}
