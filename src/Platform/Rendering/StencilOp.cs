namespace Brimvale.Platform;

/// <summary>What a pass does to the stencil value of a pixel that passes its tests.</summary>
public enum StencilOp { Keep = 0, Zero = 1, Replace = 2 }
