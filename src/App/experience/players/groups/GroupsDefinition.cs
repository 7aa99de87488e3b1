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

/// <summary>A wildcard pattern on part names ("*" any run, "?" one character; the whole name must match).</summary>
public sealed class GroupIdentifier
{
    [XmlAttribute("name")] public string? Identifier { get; set; }
    [XmlIgnore] public string Regex { get; set; } = "";

    /// <summary>A "/" of the pattern stands for the "_" that part names carry in its place.</summary>
    public void Prepare()
    {
        Identifier = (Identifier ?? "").Replace("/", "_", StringComparison.Ordinal);
        Regex = Helpers.WildcardToRegex(Identifier);
    }

    public bool Matches(string name) => Regex.Length > 0 && System.Text.RegularExpressions.Regex.IsMatch(name, Regex, RegexOptions.None, TimeSpan.FromSeconds(1));
}

/// <summary>Reads "Groups.xml" out of an experience package with the system's safe XML reading.</summary>
public sealed class LoadGroupsFile : IExperienceFileLoader
{
    public const string ENTRY_NAME = "Groups.xml";

    public GroupsDefinition? GroupsDefinition { get; private set; }

    public bool LoadFromZip(string zipFile, ref string error)
    {
        error = "";
        GroupsDefinition = null;
        try
        {
            using var stream = ZipUtilities.GetZipFile(zipFile, ENTRY_NAME) ?? throw new InvalidDataException("The package holds no " + ENTRY_NAME + ".");
            GroupsDefinition = ContentXml.Read<GroupsDefinition>(stream, out var xmlError) ?? throw new InvalidDataException(xmlError);
            GroupsDefinition.GroupDefinitions = WithinBounds(GroupsDefinition.GroupDefinitions);
        }
        catch (Exception ex)
        {
            error = "Failed to process the groups data:\n" + ex.Message;
            GroupsDefinition = null;
            return false;
        }
        return GroupsDefinition != null;
    }

    /// <summary>At most the bound of groups, without a group of more patterns than its bound; each refusal is logged.</summary>
    public static List<Group> WithinBounds(List<Group>? groups) =>
        ContentBounds.Bounded(groups, ContentBounds.GROUPS, ENTRY_NAME, "Group")
            .Where(g => g != null && ContentBounds.Within((g.Identifiers ??= new()).Count, ContentBounds.GROUP_PATTERNS, ENTRY_NAME, "Group_List",
                "the group \"" + OutsideText.Clean(g.Name) + "\""))
            .ToList();
}
