using System.Xml.Serialization;

namespace XR.External;

/// <summary>The older form of the folder listing.</summary>
[XmlRoot("Table")]
public class ProjectFolderListLegacy
{
    [XmlElement("FolderName")] public ProjectFolder[]? ProjectFolders;
}
