namespace Brimvale.Platform;

/// <summary>
/// The stencil test of a pass: the pixel's stencil value is compared with the reference (the comparison says
/// when the pass draws), and a pixel drawn takes the operation. Each camera starts with every value at 0.
/// </summary>
public sealed record StencilState(int Reference, CompareFunction Compare, StencilOp Pass);
