using System.Text.RegularExpressions;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.External;

namespace Pelorin.Groups;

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
