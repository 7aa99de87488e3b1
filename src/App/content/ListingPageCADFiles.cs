/*
 * Reads a page of models from XML and offers the same objects, in document order, as a new list of
 * selectables.
 */
using System.Xml.Serialization;

namespace XR.External;

[XmlRoot("ArrayOfCADFile")]
public class ListingPageCADFiles : BaseSelectablesPage
{
    [XmlElement("CADFile")] public List<CADFile> CADFiles = new();

    public override List<ModelListingSelectable> GetSelectables() => CADFiles.Cast<ModelListingSelectable>().ToList();
}
