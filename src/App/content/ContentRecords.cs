using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>A name/value property of a linked file.</summary>
[XmlType("Properties")]
public class NonProcFileProperties
{
    [XmlAttribute] public Guid Id;
    [XmlAttribute] public string? Name;
    [XmlAttribute] public string? Value;
}

/// <summary>The service's list of linked files: the items directly under the root.</summary>
[XmlRoot("ArrayOfNonProcFile")]
public class NonProcFileArray
{
    [XmlElement("NonProcFile")] public NonProcFile[]? NonProcFiles;
}
