using System.Xml.Serialization;

namespace XR.External;

/// <summary>The folder listing: the folders directly under the root.</summary>
[XmlRoot("ArrayOfFolder")]
public class ProjectFolderList
{
    [XmlElement("Folder")] public ProjectFolder[]? ProjectFolders;
}
