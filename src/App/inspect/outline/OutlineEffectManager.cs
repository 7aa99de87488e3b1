/*
 * Registers itself as a service so that each OutlineExt can take its own material pair on waking;
 * without a manager, OutlineExt builds the pair from the shaders.
 */
using Brimvale.Platform;

namespace LQ_Outlines;

/// <summary>Holds the two template materials of the outline effect and hands out copies of them.</summary>
public sealed class OutlineEffectManager : Component
{
    // ---- scene data ----
    internal Material? _maskMaterial;
    internal Material? _fillMaterial;
    private bool _hasInitialised;

    public static OutlineEffectManager? Instance => Services.Find<OutlineEffectManager>();

    protected override void Awake() => Initialise();

    private void Initialise()
    {
        // Awake and both getters come through here, so only the first call registers.
        if (_hasInitialised) return;
        _hasInitialised = true;
        Services.Register(this);
        // A material already set is kept as the template.
        _maskMaterial ??= new Material(OutlineShaders.Mask) { Name = "OutlineMask" };
        _fillMaterial ??= new Material(OutlineShaders.Fill) { Name = "OutlineFill" };
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    public Material GetMaskMaterialInstance()
    {
        Initialise();
        return new Material(_maskMaterial!);
    }

    public Material GetFillMaterialInstance()
    {
        Initialise();
        // OutlineExt recolours and later destroys what it receives, so it must get a copy.
        return new Material(_fillMaterial!);
    }
}
