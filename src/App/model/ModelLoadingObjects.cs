using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// The objects of a scene that loads models, as scene data sets them up: the build queue, the builder, the
/// quality levels, the loader and its front end, the registry of loaded assemblies, and the model container.
/// </summary>
public sealed class ModelLoadingObjects
{
    public const string SERVICES_NAME = "Model Loading";
    public const string CONTAINER_NAME = "CAD Model";

    private ModelLoadingObjects(SceneObject services, SceneObject container)
    {
        Services = services;
        Container = container;
        ProcessManager = services.AddComponent<ProcessManager>();
        QualityManager = services.AddComponent<QualityManager>();
        Builder = services.AddComponent<ModelBuilder>();
        Builder.modelContainerTransform = container.Transform;
        Registry = services.AddComponent<AssemblyDictionary>();
        ModelVM = container.AddComponent<CADModelViewModel>();
        LoadManager = services.AddComponent<LoadManager>();
        Loader = services.AddComponent<ModelLoader>();
        Loader.SetModelContainer(ModelVM);
    }

    public SceneObject Services { get; }
    public SceneObject Container { get; }
    public ProcessManager ProcessManager { get; }
    public QualityManager QualityManager { get; }
    public ModelBuilder Builder { get; }
    public AssemblyDictionary Registry { get; }
    public CADModelViewModel ModelVM { get; }
    public LoadManager LoadManager { get; }
    public ModelLoader Loader { get; }

    /// <summary>Makes the objects in the scene being built (or the active scene).</summary>
    public static ModelLoadingObjects Create()
    {
        var services = new SceneObject(SERVICES_NAME);
        var container = new SceneObject(CONTAINER_NAME);
        return new ModelLoadingObjects(services, container);
    }
}
