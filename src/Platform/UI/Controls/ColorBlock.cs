/*
 * Groups the colours of a control's states with a multiplier and a fade time.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Colours of a control's states, multiplied into its target graphic.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Builds a new value at each read. Use it rather than default(ColorBlock), whose colours and
    /// multiplier are all zero. The grey levels are 245/255 and 200/255.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = new Color(1, 1, 1, 1),
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        PressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
        DisabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5f),
        ColorMultiplier = 1,
        FadeDuration = 0.1f,
    };
}
