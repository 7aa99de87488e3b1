using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>The build steps a load queues on the main thread, one task each: the model builder's and the component builder's.</summary>
public interface IModelBuildTarget
{
    void AllocateMeshes(int count);
    void AllocateMaterials(int count);
    void AllocateInstances(int count);
    bool BuildAssembly(AssemblyDefinition assembly, out string error);
    void CreateObjectMesh(string objectName, int index);
    bool PopulateObject(string objectName, out bool objectContainsPoints, out string error);
    bool PopulateAndScaleRoot(float units, out string error);
    IEnumerable<Transform> GetMeshTransforms(string name);
    void ShowMesh(Transform mesh);
}
