namespace Brimvale.Platform;

/// <summary>
/// A texture that cameras draw into. Its size is known without a backend; its pixels live in the backend and are
/// read back bottom row first (ReadPixels32, or Texture2D.ReadPixels while it is the active one).
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly AsyncLocal<RenderTexture?> _active = new();

    /// <summary>
    /// The render texture that Texture2D.ReadPixels reads; null reads the last finished frame. Set for the code
    /// that sets it and the work it starts, not for other engines in the process.
    /// </summary>
    public static RenderTexture? Active { get => _active.Value; set => _active.Value = value; }

    /// <summary>Bits of the depth buffer (0, 16, 24 or 32).</summary>
    public int Depth { get; }
    public RenderTextureFormat Format { get; }
    /// <summary>Raised when the size changes, so the backend makes a new buffer.</summary>
    internal int Version { get; private set; }

    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
        Depth = depth;
        Format = format;
        Name = "RenderTexture";
    }

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
        World.NoteCurrentChange();
    }

    /// <summary>The pixels, bottom row first; transparent black where nothing was drawn or no backend draws.</summary>
    public Color32[] ReadPixels32()
    {
        var pixels = Graphics.Device?.ReadPixels(this);
        return pixels != null && pixels.Length == Width * Height ? pixels : new Color32[Width * Height];
    }

    /// <summary>A new texture with the pixels of this render texture.</summary>
    public Texture2D ToTexture2D()
    {
        var texture = new Texture2D(Width, Height) { Name = Name };
        texture.SetPixels32(ReadPixels32());
        texture.Apply();
        return texture;
    }

    /// <summary>Frees the backend's buffer; it is made again when a camera next draws into it.</summary>
    public void Release() => base.ReleaseResource();

    internal override void ReleaseResource()
    {
        if (ReferenceEquals(Active, this)) Active = null;
        base.ReleaseResource();
    }
}
