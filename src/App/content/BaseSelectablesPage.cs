using System.Globalization;
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ModelSelect;
using XR.Web;

namespace XR.External;

/// <summary>The XML forms of a page; the root carries the total number of entries of the query.</summary>
public abstract class BaseSelectablesPage
{
    [XmlAttribute("total")] public int Total;

    public abstract List<ModelListingSelectable> GetSelectables();
}

[XmlRoot("ArrayOfCADFile")]
public class ListingPageCADFiles : BaseSelectablesPage
{
    [XmlElement("CADFile")] public List<CADFile> CADFiles = new();

    public override List<ModelListingSelectable> GetSelectables() => CADFiles.Cast<ModelListingSelectable>().ToList();
}

[XmlRoot("ArrayOfExperience")]
public class ListingPageExperiences : BaseSelectablesPage
{
    [XmlElement("Experience")] public List<ExperiencePagedVariant> Experiences = new();

    public override List<ModelListingSelectable> GetSelectables() =>
        Experiences.Select(e => (ModelListingSelectable)e.ConvertToNormalExperience()).ToList();
}
