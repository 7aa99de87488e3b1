namespace Brimvale.Platform.AR;

/// <summary>Why a picture cannot serve as a reference image.</summary>
public enum ReferenceImageProblem
{
    None,
    TooSmall,
    /// <summary>Too few corners and edges to be found again (a plain card, a soft gradient).</summary>
    TooFewFeatures,
    Unreadable,
    /// <summary>Its detail is one pattern repeated (a chessboard, a grid, stripes): its parts cannot be told apart.</summary>
    Repetitive,
    /// <summary>Its detail sits in a small part of it: the rest gives nothing to hold on to.</summary>
    BadlySpread,
}
