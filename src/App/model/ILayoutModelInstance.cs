namespace XR.CADLoad;

/// <summary>
/// The marker on a layout object that ties its built model to an instance id; the registry of loaded assemblies
/// finds a scene object's tree through the nearest one.
/// </summary>
public interface ILayoutModelInstance
{
    int InstanceId { get; }
}
