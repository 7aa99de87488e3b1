namespace Brimvale.Platform;

/// <summary>Face culling of a pass; the values are those of the "_Cull" property.</summary>
public enum CullMode { Off = 0, Front = 1, Back = 2 }
