using XR.CADLoad;
using XR.External;

namespace Exp.Layout;

/// <summary>Marks the base model and each scenery model of a layout (the fixed assemblies).</summary>
public sealed class SceneryAssembly : LayoutModelInstance, ISceneryModelInstance
{
    public CADFile? CadFile { get; private set; }
    public string? ModelName { get; private set; }

    public void Initialise(CADFile? cadFile, int instanceId, string? modelName)
    {
        CadFile = cadFile;
        InstanceId = instanceId;
        ModelName = modelName;
    }
}
