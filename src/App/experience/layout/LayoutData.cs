using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>The icon of one component library, as scene data pairs them.</summary>
public sealed class LibrarySprite
{
    public string libName = "";
    public Sprite? libSprite;
}

/// <summary>
/// Scene data of the layout experience: the icons of the component libraries, and the image and colour shown for
/// a library without an icon of its own.
/// </summary>
public sealed class LayoutData : Component
{
    public static LayoutData? Instance => Services.Find<LayoutData>();

    // ---- scene data ----
    public LibrarySprite[] librarySprites = Array.Empty<LibrarySprite>();
    public Sprite? fallbackSprite;
    public Color fallbackColour = new(1f, 1f, 1f, 1f);

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>
    /// The icon of a library folder: the sprite of the first entry whose name equals the library's name exactly,
    /// in white; else the fallback image in the fallback colour.
    /// </summary>
    public Sprite? GetSpriteForLibrary(string? libName, out Color colour)
    {
        foreach (var entry in librarySprites ?? Array.Empty<LibrarySprite>())
        {
            if (entry != null && string.Equals(entry.libName, libName, StringComparison.Ordinal))
            {
                colour = Color.White;
                return entry.libSprite;
            }
        }
        colour = fallbackColour;
        return fallbackSprite;
    }
}
