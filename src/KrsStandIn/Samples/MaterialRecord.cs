using System.Numerics;

namespace Brimvale.KrsStandIn.Samples;

public sealed class MaterialRecord
{
    public Vector3? Diffuse { get; set; }
    public float? Alpha { get; set; }
    public Vector3? Specular { get; set; }
    /// <summary>Specular intensity in thousandths; written after the specular colour.</summary>
    public short SpecularIntensity { get; set; } = 1000;
    public Vector3? Emission { get; set; }
    public Vector3? Ambient { get; set; }
    public float? Shininess { get; set; }
    /// <summary>Image maps; a list (even empty) sets the map-files bit. Versions 0 and 1 write the bit only.</summary>
    public List<MapFileRecord>? MapFiles { get; set; }
    /// <summary>The properties byte to write instead of the one derived from the values present.</summary>
    public byte? Properties { get; set; }
}
