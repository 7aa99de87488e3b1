using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

[XmlRoot("ArrayOfLibraryComponentCategory")]
public class LibraryComponentCategoryPage
{
    [XmlElement("LibraryComponentCategory")] public List<LibraryComponentCategory> LibraryComponentCategories { get; set; } = new();
}
