namespace Brimvale.Platform;

/// <summary>Base of the images a material can sample: CPU textures and render textures.</summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Raised when a texture is destroyed, so that backends free their copy.</summary>
    internal static event Action<Texture>? Released;

    internal override void ReleaseResource() => Released?.Invoke(this);
}
