using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// One quality level: the template materials that model materials are copied from and the settings that new
/// renderers take.
/// </summary>
public sealed class QualityLevel
{
    public string Name = "";
    internal Material? _opaque;
    internal Material? _transparent;
    internal Material? _points;
    public ShadowCastingMode castShadows = ShadowCastingMode.On;
    public bool receiveShadows = true;
    public LightProbeUsage useLightProbes = LightProbeUsage.BlendProbes;
    public ReflectionProbeUsage useReflectionProbes = ReflectionProbeUsage.BlendProbes;
    public string qualityName = "Default";
    private Material? _pointsInstance;

    public QualityLevel() { }

    public QualityLevel(string name, Material opaque, Material transparent, Material points)
    {
        Name = name;
        _opaque = opaque;
        _transparent = transparent;
        _points = points;
    }

    /// <summary>The level the scenes use: lit opaque and see-through surfaces and round points.</summary>
    public static QualityLevel CreateDefault() => new(
        "Default",
        new Material(BuiltinShaders.Lit) { Name = "CAD Opaque" },
        new Material(BuiltinShaders.Transparent) { Name = "CAD Transparent" },
        new Material(BuiltinShaders.Points) { Name = "CAD Points" });

    public Material? Opaque => _opaque;
    public Material? Transparent => _transparent;
    public Material? Points => _points;

    /// <summary>Whether the material is one of this level's templates or its point copy, which outlive every model.</summary>
    public bool Owns(Material material) =>
        ReferenceEquals(material, _opaque) || ReferenceEquals(material, _transparent) || ReferenceEquals(material, _points)
        || ReferenceEquals(material, _pointsInstance);

    /// <summary>The run-time copy of the point template, made on first use and shared from then on.</summary>
    public Material? PointsInstance
    {
        get
        {
            if (_pointsInstance == null && _points != null) _pointsInstance = new Material(_points) { Name = _points.Name };
            return _pointsInstance;
        }
    }
}
