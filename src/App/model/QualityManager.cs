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

/// <summary>The quality levels of a scene and which one is current.</summary>
public class QualityManager : Component
{
    internal QualityLevel[] _qualityLevels = Array.Empty<QualityLevel>();
    internal int _qualityLevel;

    /// <summary>The last quality manager created.</summary>
    public static QualityManager? Instance => Services.Find<QualityManager>();

    protected override void Awake()
    {
        Services.Register(this);
        if (_qualityLevels.Length == 0) _qualityLevels = new[] { QualityLevel.CreateDefault() };
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>Scene data: the levels, at least one.</summary>
    public void SetLevels(params QualityLevel[] levels)
    {
        if (levels == null || levels.Length == 0) throw new ArgumentException("A scene needs at least one quality level.", nameof(levels));
        _qualityLevels = levels.ToArray();
        _qualityLevel = Math.Clamp(_qualityLevel, 0, _qualityLevels.Length - 1);
    }

    /// <summary>Makes a level current; a level outside the list is refused.</summary>
    public virtual void SetQuality(int level)
    {
        if (level < 0 || level >= _qualityLevels.Length)
            throw new ArgumentOutOfRangeException("SetQuality level", level, $"There are {_qualityLevels.Length} quality levels.");
        _qualityLevel = level;
    }

    /// <summary>Whether the material belongs to a quality level of the current manager rather than to a model.</summary>
    public static bool IsQualityMaterial(Material material)
    {
        var manager = Instance;
        if (manager == null) return false;
        foreach (var level in manager._qualityLevels)
            if (level.Owns(material)) return true;
        return false;
    }

    public IReadOnlyList<QualityLevel> Levels => _qualityLevels;
    public int CurrentLevel => _qualityLevel;
    private QualityLevel Current => _qualityLevels[_qualityLevel];

    public Material? OpaqueMaterial => Current.Opaque;
    public Material? TransparentMaterial => Current.Transparent;
    public Material? PointCloudMaterialInstance => Current.PointsInstance;
    public ShadowCastingMode CastShadows => Current.castShadows;
    public bool ReceiveShadows => Current.receiveShadows;
    public LightProbeUsage UseLightProbes => Current.useLightProbes;
    public ReflectionProbeUsage UseReflectionProbes => Current.useReflectionProbes;
}
