/*
 * Reads a page of experiences in element form and offers them as regular Experience objects,
 * converted anew on each GetSelectables call.
 */
using System.Xml.Serialization;

namespace XR.External;

[XmlRoot("ArrayOfExperience")]
public class ListingPageExperiences : BaseSelectablesPage
{
    [XmlElement("Experience")] public List<ExperiencePagedVariant> Experiences = new();

    public override List<ModelListingSelectable> GetSelectables() =>
        Experiences.Select(e => (ModelListingSelectable)e.ConvertToNormalExperience()).ToList();
}
