using System.Globalization;
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ModelSelect;
using XR.Web;

namespace XR.External;

[XmlRoot("ArrayOfExperience")]
public class ListingPageExperiences : BaseSelectablesPage
{
    [XmlElement("Experience")] public List<ExperiencePagedVariant> Experiences = new();

    public override List<ModelListingSelectable> GetSelectables() =>
        Experiences.Select(e => (ModelListingSelectable)e.ConvertToNormalExperience()).ToList();
}
