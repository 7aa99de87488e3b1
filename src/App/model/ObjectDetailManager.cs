/*
 * Keeps the meshes and materials built for a model, fills the materials from their definitions,
 * and destroys it all when the model goes. Meshes are filed under an object name and then a mesh
 * object name, materials under their own name. SetMaterials works on what SetMaterial has
 * registered by then: Apply sets colours and numbers, and DecodeMap turns image bytes into
 * textures. ClearMemory ends the cycle and leaves the registry empty for reuse.
 */
using Brimvale.Platform;

namespace XR.CADLoad;

// The registry of the meshes and materials built from the details section.
public sealed partial class ObjectDetailManager
{
    /// <summary>Map types in the order they are applied, with the material texture each fills.</summary>
    public static readonly IReadOnlyList<(string MapType, string Property)> MapProperties = new[]
    {
        (TEX_TYPE_KEY_MAIN_TEXTURE, "_MainTex"),
        (TEX_TYPE_KEY_BUMP_NORMAL, "_BumpMap"),
        ("HeightMap", "_ParallaxMap"),
        (TEX_TYPE_KEY_EMISSION, "_EmissionMap"),
        ("MetallicMap", "_MetallicGlossMap"),
        ("OcclusionMap", "_OcclusionMap"),
        ("DetailTexture", "_DetailAlbedoMap"),
        ("DetailBump", "_DetailNormalMap"),
        ("DetailMask", "_DetailMask"),
    };

    /// <summary>
    /// Keys compare ordinally, so names that differ only in case are separate entries.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, Mesh>> _meshes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    /// <summary>
    /// DestroyTextures finds the decoded textures through this list, so a texture left out of it
    /// would not be released there.
    /// </summary>
    private readonly List<Texture2D> _textures = new();

    /// <summary>Registers a built mesh of an object's mesh object; a name already registered keeps its first mesh.</summary>
    public void AddMesh(string name, string modelObjectName, Mesh mesh)
    {
        if (!_meshes.TryGetValue(name, out var table))
        {
            // HasModel is asked only when a name gets its first mesh; a mesh for a name it refuses
            // is dropped without an error.
            if (!HasModel(name)) return;
            table = new Dictionary<string, Mesh>(StringComparer.Ordinal);
            _meshes[name] = table;
        }
        table.TryAdd(modelObjectName, mesh);
    }

    public Mesh? GetMesh(string name, string modelObjectName) =>
        _meshes.TryGetValue(name, out var table) && table.TryGetValue(modelObjectName, out var mesh) ? mesh : null;

    public Material? GetMaterial(string materialName) => _materials.TryGetValue(materialName, out var m) ? m : null;

    /// <summary>
    /// The last call for a name wins, unlike AddMesh, where the first does.
    /// </summary>
    public void SetMaterial(string materialName, Material material) => _materials[materialName] = material;

    /// <summary>The registered materials by name.</summary>
    public IReadOnlyDictionary<string, Material> Materials => _materials;

    /// <summary>Fills each registered material from its definition: colours, shininess, emission and image maps.</summary>
    public void SetMaterials()
    {
        foreach (var (name, definition) in _materialDefs)
        {
            // A definition whose material is not registered yet is passed over, so SetMaterial has
            // to come before SetMaterials.
            if (!_materials.TryGetValue(name, out var material) || material == null) continue;
            Apply(definition, material);
        }
    }

    private void Apply(MaterialDefinition definition, Material material)
    {
        material.Color = definition.Diffuse;
        if (definition.HasShininess)
        {
            // Shaders differ in the property they offer; _Shininess is preferred and _Glossiness
            // is the fallback.
            if (material.HasProperty("_Shininess")) material.SetFloat("_Shininess", definition.Shininess);
            else if (material.HasProperty("_Glossiness")) material.SetFloat("_Glossiness", definition.Shininess);
        }
        if (definition.HasSpecular && material.HasProperty("_SpecColor")) material.SetColor("_SpecColor", definition.Specular);
        if (definition.HasEmissive)
        {
            material.SetColor(material.HasProperty("_Emission") ? "_Emission" : "_EmissionColor", definition.Emissive);
            material.EnableKeyword("_EMISSION");
        }
        if (!definition.HasMapFiles) return;
        if (definition.HasMapFileType(TEX_TYPE_KEY_MAIN_TEXTURE))
        {
            // This must follow the shininess step, because it overrides it: with a main texture, a
            // _Glossiness of 0.7 set above ends as 0. The presence of the map decides, even if its
            // image then fails to decode.
            if (material.HasProperty("_Metallic")) material.SetFloat("_Metallic", 0f);
            if (material.HasProperty("_Glossiness")) material.SetFloat("_Glossiness", 0f);
        }
        foreach (var (mapType, property) in MapProperties)
        {
            // The property test comes before decoding, so no texture is made that the shader could
            // not show.
            if (!definition.HasMapFileType(mapType) || !material.HasProperty(property)) continue;
            var texture = DecodeMap(definition, mapType);
            // One undecodable map leaves its slot unchanged and the remaining maps still load.
            if (texture == null) continue;
            material.SetTexture(property, texture);
            if (mapType == TEX_TYPE_KEY_BUMP_NORMAL) material.EnableKeyword("_NORMALMAP");
        }
    }

    /// <summary>
    /// Returns null when the image cannot be decoded. For the main texture, a separate alpha map,
    /// if present, is merged into the fourth byte of each pixel.
    /// </summary>
    private Texture2D? DecodeMap(MaterialDefinition definition, string mapType)
    {
        var image = ImageConversion.Decode(definition.GetMapFileTypeBytes(mapType));
        if (image == null) return null;
        var rgba = image.RgbaTopDown;
        if (mapType == TEX_TYPE_KEY_MAIN_TEXTURE && definition.HasMapFileType(TEX_TYPE_KEY_ALPA))
        {
            var alpha = ImageConversion.Decode(definition.GetMapFileTypeBytes(TEX_TYPE_KEY_ALPA));
            if (alpha != null && alpha.Width * alpha.Height == image.Width * image.Height)
            {
                // The copy keeps the decoded image's own bytes unchanged.
                rgba = (byte[])rgba.Clone();
                // Pixels take four bytes, and the alpha image's first channel supplies the
                // opacity: for i = 2, byte 8 of the alpha image goes to byte 11 of the result.
                for (int i = 0; i < image.Width * image.Height; i++) rgba[i * 4 + 3] = alpha.RgbaTopDown[i * 4];
            }
            else
            {
                Log.Error("Albedo Texture and Alpha Texture are different dimensions - ignoring alpha");
            }
        }
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, mipChain: true)
        {
            Name = definition.GetMapFileTypeName(mapType) ?? mapType,
        };
        texture.LoadRgbaTopDown(image.Width, image.Height, rgba);
        _textures.Add(texture);
        return texture;
    }

    /// <summary>Destroys the textures decoded for the materials.</summary>
    internal void DestroyTextures()
    {
        foreach (var texture in _textures) EngineObject.Destroy(texture);
        _textures.Clear();
    }

    /// <summary>Destroys every registered mesh and material, and the textures decoded for them.</summary>
    public void ClearMemory()
    {
        foreach (var table in _meshes.Values)
            foreach (var mesh in table.Values) EngineObject.Destroy(mesh);
        _meshes.Clear();
        // Quality level templates and their point copy are shared and outlive the model, so they
        // are only dropped from the table here.
        foreach (var material in _materials.Values)
            if (!QualityManager.IsQualityMaterial(material)) EngineObject.Destroy(material);
        _materials.Clear();
        DestroyTextures();
    }
}
