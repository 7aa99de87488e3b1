using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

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
