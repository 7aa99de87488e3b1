/*
 * Maps the category elements directly under the XML root to a list.
 */
using System.Xml.Serialization;

namespace XR.External;

[XmlRoot("ArrayOfLibraryComponentCategory")]
public class LibraryComponentCategoryPage
{
    /// <summary>
    /// Starts empty, so a document without categories gives an empty list.
    /// </summary>
    [XmlElement("LibraryComponentCategory")] public List<LibraryComponentCategory> LibraryComponentCategories { get; set; } = new();
}
