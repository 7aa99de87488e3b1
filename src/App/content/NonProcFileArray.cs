using System.Xml.Serialization;

namespace XR.External;

/// <summary>The service's list of linked files: the items directly under the root.</summary>
[XmlRoot("ArrayOfNonProcFile")]
public class NonProcFileArray
{
    [XmlElement("NonProcFile")] public NonProcFile[]? NonProcFiles;
}
