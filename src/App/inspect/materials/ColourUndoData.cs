using Brimvale.Platform;

namespace XR.MaterialChange;

/// <summary>What a colour action replaced on one changer.</summary>
public readonly record struct ColourUndoData(Color ColourToResetTo, bool IsColourToColourChange);
