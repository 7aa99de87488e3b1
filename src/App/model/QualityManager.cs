using Brimvale.Platform;

namespace XR.CADLoad;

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
