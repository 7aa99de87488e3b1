using System.Numerics;

namespace XR.Experience;

/// <summary>
/// The operations through which an outside party could drive a placed layout. The layout behaviour carries out
/// only the transform; every other operation fails with a not-implemented error and changes nothing.
/// </summary>
public interface ILayoutActionHandler
{
    void SetActiveState(bool isActive);
    void HandleActionTableMode(bool isOn);
    Task<bool> ComponentAdd(int instance, Guid modelId, bool isComponent, List<Guid>? additiveExperiences);
    void SceneryComponentAdd(int sceneryInstance, int componentInstance, string meshName);
    void SubComponentAdd(int rootInstance, int componentInstance, string meshName);
    void ComponentRemove(int instance, bool isComponent);
    void ComponentTransform(int instance, Vector3 position, Vector3 rotation);
    void SealerGunLine(int instanceId, Vector3[] points);
    void EraseSealerLines(int instance);
    void EraseSealerLine(int instance);
    void ComponentLock(int instance);
    void ComponentUnlock(int instance);
    void AutoDimension(int instance, Vector3 properties, Vector3 pointA, Vector3 pointB);
    void MissingComponentBounds(int instance, Vector3 value);
    void UngroupComponent(int instance, string nodeName);
    void UngroupComponentUndo(int instance, string nodeName);
    void PoseableComponentAdd(int instance, string poseableModelName);
    void PoseablePoseChange(int instance, int poseIndex);
    void GroupingComponent(int instance, int groupIndex, Vector3 colour);
}
