/*
 * Checks how parts of a model are sorted into groups by name patterns, how a group is made
 * see-through, and what happens when the groups file is missing or unreadable. Most tests play a
 * package through GroupsRig and then ask the rig for a node's group or material mode. Pattern
 * matching and the choice between duplicate zip entries are tested directly on GroupIdentifier and
 * LoadGroupsFile, with no scene.
 */
using System.IO.Compression;
using System.Text;
using App.Tests.Content.Cache;
using Brimvale.Platform;
using Pelorin.Groups;
using XR.CADLoad;
using XR.External;
using XR.MaterialChange;

namespace App.Tests.Experiences.Players;

public class GroupsTests
{
    /// <summary>
    /// The third group names a part that "Drive" already matches, which makes the order of the
    /// groups visible. The other patterns cover the star, the question mark and the slash.
    /// </summary>
    private const string PUMP_GROUPS = """
        <Groups title="Pump groups">
          <Group name="Drive" description="Motor and coupling">
            <Group_List><instance name="MOTOR-*" /><instance name="COUPLING?ASSY_1" /></Group_List>
          </Group>
          <Group name="Pipework"><Group_List><instance name="PIPE/FLANGE_?" /></Group_List></Group>
          <Group name="Motors again"><Group_List><instance name="MOTOR-ASSY_1" /></Group_List></Group>
        </Groups>
        """;

    /// <summary>
    /// Holds near misses beside the real matches: COUPLINGXASSY_12 has one character too many and
    /// PIPEXFLANGE_1 has an X where the pattern demands an underscore.
    /// </summary>
    private static GroupsRig PumpRig() => new(
        "MOTOR-ASSY_1/MOTOR-FRAME_1", "MOTOR-ASSY_1/FAN-COVER_1", "COUPLING-ASSY_1", "COUPLINGXASSY_12",
        "PIPE_FLANGE_1", "PIPEXFLANGE_1", "BASEPLATE_1", "HOUSING_1/BEARING_1", "HOUSING_1/HOUSING-CAP_1");

    [Fact]
    public void Parts_join_the_first_group_whose_pattern_matches_their_whole_name_and_the_rest_fall_to_Everything_Else()
    {
        using var rig = PumpRig();
        rig.Play(("Groups.xml", PUMP_GROUPS));
        Assert.True(rig.Groups.HasInitialised);
        // The catch-all group is not in the XML; it is added after the groups that are.
        Assert.Equal(new[] { "Drive", "Pipework", "Motors again", GroupsManager.EVERYTHING_ELSE_NAME }, rig.Groups.GetGroupNamesAsList());

        // a matched assembly joins whole; its children are not visited
        Assert.Equal("Drive", rig.GroupOf("MOTOR-ASSY_1"));
        // Being no member itself, the frame is covered only through its parent assembly.
        Assert.Null(rig.GroupOf("MOTOR-FRAME_1"));
        Assert.Equal("Drive", rig.GroupOf("COUPLING-ASSY_1"));
        // "?" is one character and the whole name must match
        Assert.Equal(GroupsManager.EVERYTHING_ELSE_NAME, rig.GroupOf("COUPLINGXASSY_12"));
        // "/" in a pattern stands for "_" in the name, literally
        Assert.Equal("Pipework", rig.GroupOf("PIPE_FLANGE_1"));
        Assert.Equal(GroupsManager.EVERYTHING_ELSE_NAME, rig.GroupOf("PIPEXFLANGE_1"));
        // unmatched assemblies are searched down to their leaves
        Assert.Null(rig.GroupOf("HOUSING_1"));
        Assert.Equal(GroupsManager.EVERYTHING_ELSE_NAME, rig.GroupOf("BEARING_1"));
        Assert.Equal(GroupsManager.EVERYTHING_ELSE_NAME, rig.GroupOf("HOUSING-CAP_1"));
        Assert.Equal(GroupsManager.EVERYTHING_ELSE_NAME, rig.GroupOf("BASEPLATE_1"));
        // "Motors again" stays in the list but empty, since MOTOR-ASSY_1 went to "Drive", the
        // first match.
        Assert.Empty(rig.Groups.GroupList[2].Members);
        Assert.All(rig.Groups.GroupList, g => Assert.Equal(1f, g.Alpha));
    }

    /// <summary>
    /// Each case gives a pattern, a name and the expected answer. Matching is anchored at both
    /// ends: "BASEPLATE_1" refuses "BASEPLATE_12", and "MOTOR-*" refuses a leading X. A slash
    /// matches an underscore but not a slash, dots and brackets are plain characters, and an empty
    /// pattern does not match "anything".
    /// </summary>
    [Theory]
    [InlineData("MOTOR-*", "MOTOR-ASSY_1", true)]
    [InlineData("MOTOR-*", "XMOTOR-ASSY_1", false)]
    [InlineData("BASEPLATE_1", "BASEPLATE_1", true)]
    [InlineData("BASEPLATE_1", "BASEPLATE_12", false)]
    [InlineData("BASE?LATE_1", "BASEPLATE_1", true)]
    [InlineData("PIPE/FLANGE", "PIPE_FLANGE", true)]
    [InlineData("PIPE/FLANGE", "PIPE/FLANGE", false)]
    [InlineData("A.B(1)", "A.B(1)", true)]
    [InlineData("A.B(1)", "AxB(1)", false)]
    [InlineData("", "anything", false)]
    public void A_pattern_matches_the_whole_name_with_only_star_and_question_mark_special(string pattern, string name, bool matches)
    {
        var identifier = new GroupIdentifier { Identifier = pattern };
        // Prepare comes after the pattern is set and before Matches is asked.
        identifier.Prepare();
        Assert.Equal(matches, identifier.Matches(name));
    }

    [Fact]
    public void A_root_node_without_child_nodes_is_itself_Everything_Else()
    {
        // No paths are given, so the tree is just the PUMP-UNIT node with its mesh.
        using var rig = new GroupsRig();
        rig.Play(("Groups.xml", PUMP_GROUPS));
        Assert.Equal(GroupsManager.EVERYTHING_ELSE_NAME, rig.GroupOf("PUMP-UNIT"));
    }

    [Fact]
    public void Below_full_opacity_a_group_is_drawn_see_through_at_its_alpha_and_at_full_opacity_it_is_back_to_its_own_look()
    {
        using var rig = PumpRig();
        rig.Play(("Groups.xml", PUMP_GROUPS));
        // Alpha and the see-through state are two separate settings, so a caller has to change
        // both, here and on the way back to full opacity.
        rig.Groups.SetGroupAlpha(0, 0.25f);
        rig.Groups.SetGroupOccludingState(0, true);
        Assert.Equal(0.25f, rig.Groups.GetGroupAlpha(0));
        Assert.Equal(MaterialMode.GroupOcclude, rig.Mode("MOTOR-ASSY_1"));
        Assert.Equal(MaterialMode.GroupOcclude, rig.Mode("COUPLING-ASSY_1"));
        Assert.Equal(0.25f, rig.Nodes["MOTOR-ASSY_1"].GetComponent<MaterialChanger>()!.CurrentGroupOcclusionAlpha);
        // The baseplate is in another group and must not be touched.
        Assert.Equal(MaterialMode.Original, rig.Mode("BASEPLATE_1"));

        rig.Groups.SetGroupAlpha(0, 1f);
        rig.Groups.SetGroupOccludingState(0, false);
        Assert.Equal(MaterialMode.Original, rig.Mode("MOTOR-ASSY_1"));
        Assert.Equal(1f, rig.Groups.GetGroupAlpha(0));
    }

    /// <summary>
    /// Three ways to fail: no entry called Groups.xml, XML that breaks off inside a tag, and a
    /// document type declaration with an entity, which is refused although it is well formed.
    /// </summary>
    [Theory]
    [InlineData("Other.xml", "<Groups />")]
    [InlineData("Groups.xml", "<Groups><Group name=\"x\"")]
    [InlineData("Groups.xml", "<!DOCTYPE Groups [<!ENTITY e \"boom\">]><Groups title=\"&e;\" />")]
    public void A_package_without_a_readable_groups_file_offers_no_groups(string entry, string text)
    {
        using var rig = PumpRig();
        rig.Play((entry, text));
        // Play has returned, so the player did call back; the failure shows only in the missing
        // definition and the logged error.
        Assert.False(rig.Groups.HasInitialised);
        Assert.Null(rig.Groups.GroupsDefinition);
        Assert.Contains(rig.Steps.Log.At(LogLevel.Error), l => l.StartsWith("Groups Processing Error: Failed to process the groups data:\n", StringComparison.Ordinal));
        // The catch-all group is not applied either, so the motor is in no group at all.
        Assert.Null(rig.GroupOf("MOTOR-ASSY_1"));
    }

    [Fact]
    public void The_reader_takes_the_first_entry_of_the_name()
    {
        string path = Path.Combine(Path.GetTempPath(), "groups-" + Guid.NewGuid().ToString("N") + ".zip");
        try
        {
            // A zip may hold two entries of one name; the differing titles tell which one was
            // read.
            File.WriteAllBytes(path, GroupsRig.Package(("Groups.xml", "<Groups title=\"first\" />"), ("Groups.xml", "<Groups title=\"second\" />")));
            var reader = new LoadGroupsFile();
            string error = "";
            // The error text is passed as the assertion message, so a failed load says why.
            Assert.True(reader.LoadFromZip(path, ref error), error);
            Assert.Equal("first", reader.GroupsDefinition!.ExperienceTitle);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
