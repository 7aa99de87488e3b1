using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// Draws something with a list of materials while it is enabled and its object is active. The object's layer
/// decides which cameras see it. Shadow and probe settings are kept for the renderers that ask for them; the
/// backend casts no shadows and uses no probes.
/// </summary>
public abstract class Renderer : Component
{
    private Material[] _materials = Array.Empty<Material>();
    private Material? _ownedMaterial;

    public ShadowCastingMode ShadowCastingMode { get; set; } = ShadowCastingMode.On;
    public bool ReceiveShadows { get; set; } = true;
    public LightProbeUsage LightProbeUsage { get; set; } = LightProbeUsage.BlendProbes;
    public ReflectionProbeUsage ReflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;

    /// <summary>The materials in drawing order (a copy of the list); each draws the whole geometry once.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set => _materials = value == null ? Array.Empty<Material>() : value.Where(m => m is not null).ToArray();
    }

    /// <summary>The first material; setting it replaces the first (or only) entry.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null) { _materials = _materials.Length > 1 ? _materials[1..] : Array.Empty<Material>(); return; }
            if (_materials.Length == 0) _materials = new[] { value };
            else { _materials = (Material[])_materials.Clone(); _materials[0] = value; }
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use (named "... (Instance)") so that
    /// changing it changes no other renderer. Setting it sets the shared material.
    /// </summary>
    public Material? Material
    {
        get
        {
            var shared = SharedMaterial;
            if (shared is null) return null;
            if (ReferenceEquals(shared, _ownedMaterial)) return shared;
            _ownedMaterial = new Material(shared) { Name = shared.Name + " (Instance)" };
            SharedMaterial = _ownedMaterial;
            return _ownedMaterial;
        }
        set => SharedMaterial = value;
    }

    public int MaterialCount => _materials.Length;
    internal Material[] MaterialList => _materials;

    /// <summary>The geometry's box in the object's own coordinates.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world-space box around the drawn geometry.</summary>
    public virtual Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    protected override void OnEnable() => RenderWorld.Current.Renderers.Add(this);
    protected override void OnDisable() => RenderWorld.Current.Renderers.Remove(this);
}
