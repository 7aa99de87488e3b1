/*
 * Shows one colour in either of two containers, chosen by its alpha, and reads it back from the
 * full-colour image. SetColor does the work, and setting the color property goes through it.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>A colour swatch: one opaque patch, or for a translucent colour a patch half opaque and half translucent.</summary>
public class ColorDisplay : Component
{
    private SceneObject? _fullColourContainer;
    private Image? _fullColourImage;
    private SceneObject? _alphaDisplayContainer;
    private Image? _alphaOpaqueColourImage;
    private Image? _alphaFadeColourImage;

    // scene data
    public SceneObject? FullColourContainer { get => _fullColourContainer; set => _fullColourContainer = value; }
    public Image? FullColourImage { get => _fullColourImage; set => _fullColourImage = value; }
    [OptionalSceneData("a display of opaque colours has no alpha part")]
    public SceneObject? AlphaDisplayContainer { get => _alphaDisplayContainer; set => _alphaDisplayContainer = value; }
    [OptionalSceneData("a display of opaque colours has no alpha part")]
    public Image? AlphaOpaqueColourImage { get => _alphaOpaqueColourImage; set => _alphaOpaqueColourImage = value; }
    [OptionalSceneData("a display of opaque colours has no alpha part")]
    public Image? AlphaFadeColourImage { get => _alphaFadeColourImage; set => _alphaFadeColourImage = value; }

    public Color color
    {
        get => _fullColourImage.IfAlive()?.Color ?? Color.Clear;
        set => SetColor(value);
    }

    public void SetColor(Color colour)
    {
        // The two containers are never on together: alpha 1 or more picks the full patch, while
        // 0.4 picks the split one, with its images at alpha 1 and 0.4.
        bool opaque = colour.A >= 1f;
        Required(_fullColourContainer).SetActive(opaque);
        _alphaDisplayContainer.IfAlive()?.SetActive(colour.A < 1f);
        // Written even while its container is hidden, because the color getter takes the current
        // colour, alpha included, from this image.
        Required(_fullColourImage).Color = colour;
        if (_alphaOpaqueColourImage != null) _alphaOpaqueColourImage.Color = colour.WithAlpha(1f);
        if (_alphaFadeColourImage != null) _alphaFadeColourImage.Color = colour;
    }
}
