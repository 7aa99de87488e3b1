namespace Brimvale.Platform;

/// <summary>Colour formats a render texture accepts; the backend stores 8 bits per channel whatever is asked.</summary>
public enum RenderTextureFormat { ARGB32, ARGBHalf, Default }
