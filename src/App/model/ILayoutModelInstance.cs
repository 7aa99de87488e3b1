namespace XR.CADLoad;

/// <summary>
/// The marker on a layout object that ties its built model to an instance id; the registry of loaded assemblies
/// finds a scene object's tree through the nearest one.
/// </summary>
public interface ILayoutModelInstance
{
    int InstanceId { get; }
}

/// <summary>The marker of a layout's scenery model (or its base model), which is found before a placed component's.</summary>
public interface ISceneryModelInstance : ILayoutModelInstance
{
}
