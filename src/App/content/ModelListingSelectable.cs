using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

public enum ModelListingSelectableType
{
    None = 0,
    ProjectFolder = 1,
    CADFile = 2,
    Guide = 3,
    Panoramic = 4,
    Experience = 5,
    Output = 6,
}

/// <summary>The base of every entry a listing shows: folders, models, experiences and outputs.</summary>
public abstract class ModelListingSelectable
{
    [XmlIgnore] public virtual ModelListingSelectableType SelectableType => ModelListingSelectableType.None;
    [XmlIgnore] public abstract Guid SelectableGUID { get; }
    [XmlIgnore] public abstract string DisplayName { get; }
    [XmlIgnore] public abstract bool HasImage { get; }
    [XmlIgnore] public abstract Sprite? ImageSprite { get; }
    [XmlIgnore] public abstract string SizeDisplayString { get; }
}
