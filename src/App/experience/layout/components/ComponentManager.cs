using Brimvale.Platform;
using XR.CADLoad;

namespace Exp.Layout;

/// <summary>The component registry of a layout experience, on the object under which the layout's models are placed.</summary>
public sealed class ComponentManager : BaseComponentManager
{
    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>Also removes the model's assembly from the loaded assemblies.</summary>
    public override void Remove(int instanceId, SceneObject instance)
    {
        AssemblyDictionary.Instance?.RemoveAssembly(instanceId);
        base.Remove(instanceId, instance);
    }
}
