using System.Text.RegularExpressions;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.External;

namespace Pelorin.Groups;

/// <summary>The groups file "Groups.xml": named groups of parts, each matched by wildcard patterns on part names.</summary>
[XmlRoot("Groups")]
public sealed class GroupsDefinition
{
    [XmlAttribute("title")] public string? ExperienceTitle { get; set; }
    [XmlElement("Group")] public List<Group> GroupDefinitions { get; set; } = new();
}
