/*
 * Decodes one material record in its constructor, front to back. The leading byte of bits says
 * which fields follow; each read advances the shared reader, so the order of the reads is the file
 * layout and a changed or skipped read would shift everything after it. Fields whose bit is clear
 * keep their initial values. Image maps come last, because their types can still alter the
 * emissive colour and the answers about alpha and emission.
 */
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// One material of a model file: colours, shininess and, from version 2, the image maps it carries.
/// </summary>
public sealed class MaterialDefinition
{
    /// <summary>
    /// Fields follow in ascending bit order. A byte of 5 means diffuse then specular: 12 bytes of
    /// colour, then 12 bytes and an int16, 27 bytes with the flag byte.
    /// </summary>
    [Flags]
    public enum Properties : byte
    {
        None = 0,
        HasDiffuse = 1,
        HasAlpha = 2,
        HasSpecular = 4,
        HasEmission = 8,
        HasAmbient = 16,
        HasShininess = 32,
        HasMapFiles = 64,
    }

    /// <summary>Smallest record: the properties byte.</summary>
    internal const int MIN_BYTES = 1;
    /// <summary>Alpha values below this are raised to it.</summary>
    public const float MIN_ALPHA = 0.1f;

    private readonly Properties _properties;
    private readonly Color _colour = Color.White;
    private readonly Color _ambient = Color.Clear;
    private readonly Color _emissive = Color.Clear;
    private readonly Color _specular = Color.Clear;
    private readonly float _shininess;
    private readonly List<MapFile> _mapFiles = new();
    private readonly bool _alphaTextureMapPresent;
    private readonly bool _emissionTextureMapPresent;

    public MaterialDefinition(ModelByteReader reader, byte version)
    {
        _properties = (Properties)reader.ReadByte();
        if (Has(Properties.HasDiffuse)) _colour = ReadColour(reader);
        if (Has(Properties.HasAlpha))
        {
            float alpha = reader.ReadSingle();
            // Runs after the diffuse read, which sets alpha to 1 and would overwrite this. A
            // stored 0.02 becomes 0.1; without a diffuse colour the alpha applies to white.
            _colour.A = alpha < MIN_ALPHA ? MIN_ALPHA : alpha;
        }
        if (Has(Properties.HasSpecular))
        {
            var rgb = ReadColour(reader);
            // Stored in thousandths: 500 gives 0.5, which scales the three channels and is kept as
            // the alpha. Colour and intensity are read even when the option discards them, so the
            // reader stays aligned.
            float intensity = reader.ReadInt16() / 1000f;
            _specular = reader.Options.IgnoreMaterialSpecular
                ? new Color(0, 0, 0, 1)
                : new Color(rgb.R * intensity, rgb.G * intensity, rgb.B * intensity, intensity);
        }
        if (Has(Properties.HasEmission)) _emissive = ReadColour(reader);
        if (Has(Properties.HasAmbient)) _ambient = ReadColour(reader);
        if (Has(Properties.HasShininess)) _shininess = reader.ReadSingle();
        // Versions 0 and 1 carry the bit without any map data.
        if (Has(Properties.HasMapFiles) && version >= 2)
        {
            int count = reader.ReadByte();
            // Rejects an impossible count before any map is read: with 40 bytes left at most 40 /
            // 16 = 2 maps fit, so 3 is refused. The reported position steps back over the count
            // byte.
            if (count > reader.Remaining / MapFile.MIN_BYTES)
                throw new ModelFormatException($"The map file count {count} at byte {reader.Position - 1} exceeds the {reader.Remaining} bytes left.");
            for (int i = 0; i < count; i++)
            {
                string type = reader.ReadText();
                string fileName = reader.ReadText();
                long length = reader.ReadInt64();
                var map = new MapFile(type, fileName, reader.ReadBytes(length, "map file"));
                _mapFiles.Add(map);
                if (type == ObjectDetailManager.TEX_TYPE_KEY_ALPA) _alphaTextureMapPresent = true;
                if (type == ObjectDetailManager.TEX_TYPE_KEY_EMISSION)
                {
                    _emissionTextureMapPresent = true;
                    // Replaces any emission colour read earlier, so a map of this type leaves
                    // white whether or not the emission bit is set.
                    _emissive = new Color(1, 1, 1, 1);
                }
            }
        }
    }

    private bool Has(Properties bit) => (_properties & bit) != 0;

    private static Color ReadColour(ModelByteReader reader)
    {
        float r = reader.ReadSingle(), g = reader.ReadSingle(), b = reader.ReadSingle();
        return new Color(r, g, b, 1f);
    }

    public Properties Flags => _properties;
    public Color Diffuse => _colour;
    public Color Specular => _specular;
    public Color Emissive => _emissive;
    public Color Ambient => _ambient;
    public float Shininess => _shininess;
    /// <summary>The alpha bit, or an alpha map.</summary>
    public bool HasAlpha => Has(Properties.HasAlpha) || _alphaTextureMapPresent;
    /// <summary>The emission bit, or an emission map.</summary>
    public bool HasEmissive => Has(Properties.HasEmission) || _emissionTextureMapPresent;
    public bool HasSpecular => Has(Properties.HasSpecular);
    public bool HasAmbient => Has(Properties.HasAmbient);
    public bool HasShininess => Has(Properties.HasShininess);
    /// <summary>
    /// Reports the bit alone: a version 1 record can answer true while its map list is empty.
    /// </summary>
    public bool HasMapFiles => Has(Properties.HasMapFiles);
    /// <summary>The map files in file order.</summary>
    public IReadOnlyList<MapFile> MapFiles => _mapFiles;

    public bool HasMapFileType(string type) => FirstMap(type) is not null;
    /// <summary>The bytes of the first map of the type, or null.</summary>
    public byte[]? GetMapFileTypeBytes(string type) => FirstMap(type)?.Bytes;
    /// <summary>The file name of the first map of the type, or null.</summary>
    public string? GetMapFileTypeName(string type) => FirstMap(type)?.Filename;

    /// <summary>
    /// Types are compared exactly, including case; of duplicates, the earliest in the file wins.
    /// </summary>
    private MapFile? FirstMap(string type)
    {
        foreach (var map in _mapFiles)
            if (map.Type == type) return map;
        return null;
    }
}
