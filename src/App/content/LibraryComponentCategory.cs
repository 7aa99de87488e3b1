/*
 * Carries one library category from the service's XML and converts it to a ProjectFolder marked
 * with the library type.
 */
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>A category of the layout component library; it becomes a folder.</summary>
[XmlType("LibraryComponentCategory")]
public class LibraryComponentCategory
{
    [XmlElement("Name")] public string? Name { get; set; }
    [XmlElement("ContentCounts")] public ProjectFolderContentCounts? ContentCounts { get; set; }

    /// <summary>
    /// Makes a new folder on each call; a missing name or count is handed on as it is.
    /// </summary>
    public ProjectFolder ToProjectFolder() => new()
    {
        Name = Name,
        Type = ProjectFolder.LIBRARY_TYPE,
        ContentCounts = ContentCounts,
    };
}
