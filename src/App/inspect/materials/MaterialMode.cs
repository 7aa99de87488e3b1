namespace XR.MaterialChange;

/// <summary>How a part is drawn: its own look, see-through, coloured, hidden, or coloured and see-through or hidden.</summary>
public enum MaterialMode
{
    /// <summary>The renderer's own material.</summary>
    Original = 0,
    /// <summary>A see-through copy of the own material at the part's see-through alpha.</summary>
    Occlude = 1,
    /// <summary>The same see-through copy at the group see-through alpha.</summary>
    GroupOcclude = 2,
    /// <summary>The opaque override colour.</summary>
    ColourOverride = 3,
    /// <summary>A see-through copy of the override colour at the part's see-through alpha.</summary>
    ColourOccluded = 4,
    /// <summary>The override colour faded to the hide alpha, or not drawn.</summary>
    ColourHidden = 5,
    /// <summary>The own colour faded to the hide alpha, or not drawn.</summary>
    Hidden = 6,
}
