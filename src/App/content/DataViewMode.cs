namespace XR.ModelSelect;

/// <summary>What the model selection listing shows; the paged listing takes its endpoint, page form and search form from it.</summary>
public enum DataViewMode
{
    None = 0,
    CADFiles = 1,
    Guides = 2,
    Panoramics = 3,
    Experiences = 4,
    Libraries = 5,
    Loaded = 6,
    Recent = 7,
    Scenery = 8,
    Points = 9,
    Posed = 10,
    Manikins = 11,
    Cintoo = 12,
}
