using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>The older form of the folder listing.</summary>
[XmlRoot("Table")]
public class ProjectFolderListLegacy
{
    [XmlElement("FolderName")] public ProjectFolder[]? ProjectFolders;
}
