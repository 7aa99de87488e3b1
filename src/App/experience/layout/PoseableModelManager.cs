using Brimvale.Platform;
using XR.External;

namespace Exp.Layout;

/// <summary>
/// Lists the poseable figures of the layout experience and turns each into a CAD-file record marked as a posed
/// model, which the component listing and the layout treat like any other model.
/// </summary>
public sealed class PoseableModelManager : Component
{
    // Set in scene data: every figure the application offers.
    private PoseableModelDefinition[]? _poseableModelDefinitions;

    /// <summary>Scene data: the application's own figures are made under this object when it wakes.</summary>
    public bool useBuiltInFigures;

    /// <summary>The figure manager created last, while it exists.</summary>
    public static PoseableModelManager? Instance => Services.Find<PoseableModelManager>();

    protected override void Awake()
    {
        Services.Register(this);
        if (useBuiltInFigures && (_poseableModelDefinitions == null || _poseableModelDefinitions.Length == 0))
            _poseableModelDefinitions = PoseableFigures.Definitions(Transform);
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    public void SetSceneData(PoseableModelDefinition[]? poseableModelDefinitions) => _poseableModelDefinitions = poseableModelDefinitions;

    /// <summary>One new record per definition, in order; none when there are no definitions.</summary>
    public CADFile[]? GetPoseableModels()
    {
        var definitions = _poseableModelDefinitions;
        if (definitions == null || definitions.Length == 0) return null;
        return Array.ConvertAll(definitions, GetPoseableCADFileFromDefinition);
    }

    /// <summary>A new, otherwise empty record of the figure: posed, named after it and carrying its template.</summary>
    public CADFile GetPoseableCADFileFromDefinition(PoseableModelDefinition definition) => new()
    {
        IsPosedModel = true,
        Name = definition.Name,
        PosedModelObject = definition.PosedModelTemplate,
    };

    /// <summary>The record of the first definition of exactly that name, or none.</summary>
    public CADFile? GetPoseableModelByName(string? name)
    {
        var definitions = _poseableModelDefinitions;
        if (definitions == null) return null;
        foreach (var definition in definitions)
            if (definition != null && string.Equals(definition.Name, name, StringComparison.Ordinal))
                return GetPoseableCADFileFromDefinition(definition);
        return null;
    }
}
