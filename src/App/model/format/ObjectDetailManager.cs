namespace XR.CADLoad;

/// <summary>
/// The details section of a model file: the geometry of each object (its model record) and the material
/// definitions. The registry of built meshes and materials grows beside the reading part.
/// </summary>
public sealed partial class ObjectDetailManager
{
    public const string TEX_TYPE_KEY_MAIN_TEXTURE = "Texture";
    public const string TEX_TYPE_KEY_ALPA = "TextureAlpha";
    public const string TEX_TYPE_KEY_BUMP_NORMAL = "BumpMap";
    public const string TEX_TYPE_KEY_EMISSION = "TextureSpecularExponent";

    private readonly OrderedDictionary<string, ModelData> _models = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, MaterialDefinition> _materialDefs = new(StringComparer.Ordinal);
    private readonly int _totalMeshes;

    public ObjectDetailManager(ModelByteReader reader, byte version)
    {
        var flags = ObjectDetPropsHelpers.Read(reader, version);
        bool doubleSided = reader.Options.IsDoubleSided;
        IsDoubleSided = doubleSided;
        if ((flags & ObjectDetProps.HasModels) != 0)
        {
            int count = reader.ReadCount(4 + ModelData.MIN_BYTES, "model");
            for (int i = 0; i < count; i++)
            {
                string key = reader.ReadText();
                var model = new ModelData(reader, version);
                if (!_models.TryAdd(key, model))
                    throw new ModelFormatException($"The object key '{key}' occurs twice in the model table.");
                _totalMeshes = checked(_totalMeshes + model.ObjectCount * (doubleSided ? 2 : 1));
            }
        }
        if ((flags & ObjectDetProps.HasMaterials) != 0)
        {
            int count = reader.ReadCount(4 + MaterialDefinition.MIN_BYTES, "material");
            for (int i = 0; i < count; i++)
            {
                string name = reader.ReadText();
                var material = new MaterialDefinition(reader, version);
                if (!_materialDefs.TryAdd(name, material))
                    throw new ModelFormatException($"The material name '{name}' occurs twice in the material table.");
            }
        }
    }

    /// <summary>The same model records and material definitions, with an empty registry of built meshes and materials.</summary>
    private ObjectDetailManager(ObjectDetailManager read)
    {
        _models = read._models;
        _materialDefs = read._materialDefs;
        _totalMeshes = read._totalMeshes;
        IsDoubleSided = read.IsDoubleSided;
    }

    /// <summary>
    /// A detail set over the same records for a further build of a model file that was read once; it registers
    /// its own meshes and materials, so releasing one build leaves the others alone.
    /// </summary>
    public ObjectDetailManager CopyForNewLoad() => new(this);

    /// <summary>
    /// Prepares every mesh object's geometry for building (see <see cref="ModelObject.Prepare"/>); run by the load
    /// worker. False when <paramref name="cancelled"/> turned true between two objects.
    /// </summary>
    public bool PrepareGeometry(Func<bool> cancelled)
    {
        foreach (var model in _models.Values)
            foreach (var meshObject in model.Objects)
            {
                if (cancelled()) return false;
                meshObject.Prepare(IsDoubleSided);
            }
        return true;
    }

    /// <summary>Whether the details were read for double-sided building; the builder makes the reversed meshes by it.</summary>
    public bool IsDoubleSided { get; }

    /// <summary>Mesh objects of all models; each counts twice when read double-sided.</summary>
    public int TotalMeshes => _totalMeshes;
    public int TotalMaterials => _materialDefs.Count;
    /// <summary>Object keys of the model table, in file order.</summary>
    public IReadOnlyList<string> ModelNames => _models.Keys;
    public IReadOnlyDictionary<string, MaterialDefinition> MaterialDefinitions => _materialDefs;

    public bool HasModel(string name) => _models.ContainsKey(name);

    /// <summary>The model record of an object; the object must have one.</summary>
    public ModelData GetModel(string name) =>
        _models.TryGetValue(name, out var m) ? m : throw new KeyNotFoundException($"No model for object '{name}'.");

    /// <summary>The definition of a material, or null.</summary>
    public MaterialDefinition? GetMaterialDefinition(string name) => _materialDefs.TryGetValue(name, out var m) ? m : null;

    /// <summary>True when the material has the alpha bit or an alpha map.</summary>
    public bool IsMaterialTransparent(string name) => _materialDefs.TryGetValue(name, out var m) && m.HasAlpha;
}
