namespace Brimvale.Platform;

/// <summary>Pixel layout of a texture; RGB24 has no alpha (every pixel reads as opaque).</summary>
public enum TextureFormat { RGBA32, ARGB32, RGB24 }
