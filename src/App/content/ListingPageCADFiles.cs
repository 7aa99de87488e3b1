using System.Globalization;
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ModelSelect;
using XR.Web;

namespace XR.External;

[XmlRoot("ArrayOfCADFile")]
public class ListingPageCADFiles : BaseSelectablesPage
{
    [XmlElement("CADFile")] public List<CADFile> CADFiles = new();

    public override List<ModelListingSelectable> GetSelectables() => CADFiles.Cast<ModelListingSelectable>().ToList();
}
