/*
 * Describes a set of parts by name patterns read from XML and passes look changes on to the
 * members that join it at run time. GroupMember.Initialise adds the members, and SetAlpha and
 * SetOccludingState then forward to each.
 */
using System.Text.RegularExpressions;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.External;

namespace Pelorin.Groups;

/// <summary>One group of the file; at run time its place in the list, its members and its see-through level.</summary>
public sealed class Group
{
    private readonly List<GroupMember> _members = new();
    private float _alpha = 1f;

    [XmlAttribute("name")] public string? Name { get; set; }
    [XmlAttribute("description")] public string? Description { get; set; }
    [XmlArray("Group_List"), XmlArrayItem("instance")] public List<GroupIdentifier> Identifiers { get; set; } = new();

    [XmlIgnore] public int GroupIndex { get; set; } = -1;
    [XmlIgnore] public IReadOnlyList<GroupMember> Members => _members;
    [XmlIgnore] public float Alpha => _alpha;

    public void AddMember(GroupMember member) => _members.Add(member);

    /// <summary>
    /// Only members present now receive the level; AddMember does not pass the stored value to one
    /// added later.
    /// </summary>
    public void SetAlpha(float alpha)
    {
        _alpha = alpha;
        foreach (var m in _members) m.SetAlpha(alpha);
    }

    public void SetOccludingState(bool isOccluding)
    {
        foreach (var m in _members) m.SetOccludingState(isOccluding);
    }
}
