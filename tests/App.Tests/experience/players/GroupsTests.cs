using System.IO.Compression;
using System.Text;
using App.Tests.Content.Cache;
using Brimvale.Platform;
using Pelorin.Groups;
using XR.CADLoad;
using XR.External;
using XR.MaterialChange;

namespace App.Tests.Experiences.Players;

/// <summary>
/// A model of named nodes and a groups package served by the stand-in, fetched through the device cache and
/// played by the groups player.
/// </summary>
internal sealed class GroupsRig : IDisposable
{
    public CacheService Service { get; } = new();
    public HeadlessHost Host => Service.Host;
    public StepRig Steps => Service.Steps;
    public SceneObject Root { get; }
    public GroupsManager Groups { get; }
    public Dictionary<string, SceneObject> Nodes { get; } = new();
    public bool Completed { get; private set; }

    /// <param name="tree">nodes as "parent/child" paths below the root node; each gets a renderer when it is a leaf</param>
    public GroupsRig(params string[] tree)
    {
        var materials = new SceneObject("Materials").AddComponent<MaterialChangeManager>();
        (materials._occlusionMaterial, materials._colourOverrideMaterial, materials._transparentOverrideMaterial) = MaterialChangeManager.CreateTemplates();
        materials.Initialise();
        Groups = new SceneObject("Players").AddComponent<GroupsManager>();
        Root = new SceneObject("Model Manager");
        var rootNode = SceneObject.Create("PUMP-UNIT", Root.Transform);
        rootNode.AddComponent<MeshNodeViewModel>();
        Nodes["PUMP-UNIT"] = rootNode;
        foreach (var path in tree)
        {
            var names = path.Split('/');
            var parent = rootNode;
            foreach (var name in names)
            {
                if (!Nodes.TryGetValue(name, out var node))
                {
                    node = SceneObject.Create(name, parent.Transform);
                    node.AddComponent<MeshNodeViewModel>();
                    Nodes[name] = node;
                }
                parent = node;
            }
        }
        foreach (var leaf in Nodes.Values.Where(n => n.Transform.Children.Count == 0))
        {
            var mesh = SceneObject.Create(leaf.Name + " mesh", leaf.Transform);
            mesh.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
            mesh.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit) { Name = leaf.Name + " own" };
        }
        Steps.Step();
    }

    public static byte[] Package(params (string Name, string Text)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in entries)
            {
                using var writer = new StreamWriter(zip.CreateEntry(name).Open(), Encoding.UTF8);
                writer.Write(text);
            }
        return buffer.ToArray();
    }

    /// <summary>Plays a package holding these entries and steps until the player calls back.</summary>
    public void Play(params (string Name, string Text)[] entries)
    {
        var model = Service.AddModel();
        model.Experiences[0].File = Service.ServiceFile("experiences/" + model.Id + "-groups.zip", Package(entries));
        model.Experiences[0].Type = "Groups";
        var record = Service.Record(model);
        Groups.StartProcessingGroups(new ExperienceData(record, record.Experiences![0]), Root.Transform, null, () => Completed = true);
        Steps.UntilAnswered(() => Completed, "the groups player's call back", 20);
    }

    public string? GroupOf(string node) => Nodes[node].GetComponent<GroupMember>()?.Group?.Name;
    public MaterialMode Mode(string node) => Nodes[node].GetComponent<MaterialChanger>()?.CurrentMaterialMode ?? MaterialMode.Original;

    public void Dispose() => Service.Dispose();
}

public class GroupsTests
{
    private const string PUMP_GROUPS = """
        <Groups title="Pump groups">
          <Group name="Drive" description="Motor and coupling">
            <Group_List><instance name="MOTOR-*" /><instance name="COUPLING?ASSY_1" /></Group_List>
          </Group>
          <Group name="Pipework"><Group_List><instance name="PIPE/FLANGE_?" /></Group_List></Group>
          <Group name="Motors again"><Group_List><instance name="MOTOR-ASSY_1" /></Group_List></Group>
        </Groups>
        """;

    private static GroupsRig PumpRig() => new(
        "MOTOR-ASSY_1/MOTOR-FRAME_1", "MOTOR-ASSY_1/FAN-COVER_1", "COUPLING-ASSY_1", "COUPLINGXASSY_12",
        "PIPE_FLANGE_1", "PIPEXFLANGE_1", "BASEPLATE_1", "HOUSING_1/BEARING_1", "HOUSING_1/HOUSING-CAP_1");

    [Fact]
    public void Parts_join_the_first_group_whose_pattern_matches_their_whole_name_and_the_rest_fall_to_Everything_Else()
    {
        using var rig = PumpRig();
        rig.Play(("Groups.xml", PUMP_GROUPS));
        Assert.True(rig.Groups.HasInitialised);
        Assert.Equal(new[] { "Drive", "Pipework", "Motors again", GroupsManager.EVERYTHING_ELSE_NAME }, rig.Groups.GetGroupNamesAsList());

        // a matched assembly joins whole; its children are not visited
        Assert.Equal("Drive", rig.GroupOf("MOTOR-ASSY_1"));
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
        Assert.Empty(rig.Groups.GroupList[2].Members);
        Assert.All(rig.Groups.GroupList, g => Assert.Equal(1f, g.Alpha));
    }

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
        identifier.Prepare();
        Assert.Equal(matches, identifier.Matches(name));
    }

    [Fact]
    public void A_root_node_without_child_nodes_is_itself_Everything_Else()
    {
        using var rig = new GroupsRig();
        rig.Play(("Groups.xml", PUMP_GROUPS));
        Assert.Equal(GroupsManager.EVERYTHING_ELSE_NAME, rig.GroupOf("PUMP-UNIT"));
    }

    [Fact]
    public void Below_full_opacity_a_group_is_drawn_see_through_at_its_alpha_and_at_full_opacity_it_is_back_to_its_own_look()
    {
        using var rig = PumpRig();
        rig.Play(("Groups.xml", PUMP_GROUPS));
        rig.Groups.SetGroupAlpha(0, 0.25f);
        rig.Groups.SetGroupOccludingState(0, true);
        Assert.Equal(0.25f, rig.Groups.GetGroupAlpha(0));
        Assert.Equal(MaterialMode.GroupOcclude, rig.Mode("MOTOR-ASSY_1"));
        Assert.Equal(MaterialMode.GroupOcclude, rig.Mode("COUPLING-ASSY_1"));
        Assert.Equal(0.25f, rig.Nodes["MOTOR-ASSY_1"].GetComponent<MaterialChanger>()!.CurrentGroupOcclusionAlpha);
        Assert.Equal(MaterialMode.Original, rig.Mode("BASEPLATE_1"));

        rig.Groups.SetGroupAlpha(0, 1f);
        rig.Groups.SetGroupOccludingState(0, false);
        Assert.Equal(MaterialMode.Original, rig.Mode("MOTOR-ASSY_1"));
        Assert.Equal(1f, rig.Groups.GetGroupAlpha(0));
    }

    [Theory]
    [InlineData("Other.xml", "<Groups />")]
    [InlineData("Groups.xml", "<Groups><Group name=\"x\"")]
    [InlineData("Groups.xml", "<!DOCTYPE Groups [<!ENTITY e \"boom\">]><Groups title=\"&e;\" />")]
    public void A_package_without_a_readable_groups_file_offers_no_groups(string entry, string text)
    {
        using var rig = PumpRig();
        rig.Play((entry, text));
        Assert.False(rig.Groups.HasInitialised);
        Assert.Null(rig.Groups.GroupsDefinition);
        Assert.Contains(rig.Steps.Log.At(LogLevel.Error), l => l.StartsWith("Groups Processing Error: Failed to process the groups data:\n", StringComparison.Ordinal));
        Assert.Null(rig.GroupOf("MOTOR-ASSY_1"));
    }

    [Fact]
    public void The_reader_takes_the_first_entry_of_the_name()
    {
        string path = Path.Combine(Path.GetTempPath(), "groups-" + Guid.NewGuid().ToString("N") + ".zip");
        try
        {
            File.WriteAllBytes(path, GroupsRig.Package(("Groups.xml", "<Groups title=\"first\" />"), ("Groups.xml", "<Groups title=\"second\" />")));
            var reader = new LoadGroupsFile();
            string error = "";
            Assert.True(reader.LoadFromZip(path, ref error), error);
            Assert.Equal("first", reader.GroupsDefinition!.ExperienceTitle);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

public class GroupsModeTests
{
    [Fact]
    public void The_sample_pump_offers_its_groups_and_the_slider_makes_the_chosen_group_see_through()
    {
        using var standIn = App.Tests.Web.StandIn.Start();
        standIn.Server.Content.AddSamples();
        using var rig = new App.Tests.AR.ARSceneRig();
        var client = standIn.Connect();
        var signIn = client.SignIn(App.Tests.Web.StandIn.EMAIL, App.Tests.Web.StandIn.PASSWORD);
        rig.Steps.UntilAnswered(() => signIn.IsCompleted, "the sign-in", 20);
        var record = client.GetCADFile(Brimvale.KrsStandIn.Samples.SampleContent.Pump.Id, false, false, out string error);
        Assert.True(record != null, "no pump record: " + error);
        var groupsExperience = record!.Experiences!.Single(e => e.Name == Brimvale.KrsStandIn.Samples.SampleExperiences.PUMP_GROUPS_NAME);

        var container = rig.LoadSample(Brimvale.KrsStandIn.Samples.SampleContent.Pump);
        rig.App.DefaultDisplayExperienceData = new ExperienceData(record, groupsExperience);
        rig.App.SetCurrentDisplayCADFile(record);
        rig.Enter(XR.ARMode.ARFModelViewer, container);
        var mode = XR.ARCommonManager.Instance!.InteractionModes.OfType<InteractionGroups>().Single();
        rig.Steps.UntilAnswered(() => mode.GroupsDropdown!.Options.Count > 0, "the groups' load", 30);
        Assert.True(mode.IsAvailable);
        Assert.Equal(new[] { "Drive", "Pump End", "Baseplate", GroupsManager.EVERYTHING_ELSE_NAME }, mode.GroupsDropdown!.Options.Select(o => o.Text));
        Assert.True(mode.AlphaSlider!.SceneObject.ActiveSelf);
        Assert.Equal(mode.AlphaSlider.MaxValue, mode.AlphaSlider.Value);
        Assert.False(mode.ResetButton!.SceneObject.ActiveSelf);

        var members = Brimvale.Platform.SceneObject.FindObjectsOfType<GroupMember>(true);
        var motor = members.SingleOrDefault(m => m.SceneObject.Name == "MOTOR-ASSY_1");
        Assert.True(motor != null, "the motor is in no group: " + string.Join(", ", members.Select(m => m.SceneObject.Name + "=" + m.Group!.Name)));
        // the shaft is matched by no pattern and has no child nodes
        Assert.Equal(GroupsManager.EVERYTHING_ELSE_NAME, members.Single(m => m.SceneObject.Name == "PUMP-SHAFT_1").Group!.Name);
        Assert.Equal("Drive", motor.Group!.Name);
        mode.AlphaSlider.Value = 30;
        Assert.Equal(MaterialMode.GroupOcclude, motor.MaterialChanger!.CurrentMaterialMode);
        Assert.Equal(0.3f, motor.MaterialChanger.CurrentGroupOcclusionAlpha, 3);
        Assert.True(mode.ResetButton.SceneObject.ActiveSelf);

        // another group keeps its own level; the first keeps its see-through state
        mode.GroupsDropdown.Value = 2;
        Assert.Equal(mode.AlphaSlider.MaxValue, mode.AlphaSlider.Value);
        Assert.Equal(MaterialMode.GroupOcclude, motor.MaterialChanger.CurrentMaterialMode);
        mode.GroupsDropdown.Value = 0;
        Assert.Equal(30, mode.AlphaSlider.Value, 3);
        mode.OnResetButtonPressed();
        Assert.Equal(MaterialMode.Original, motor.MaterialChanger.CurrentMaterialMode);
        Assert.False(mode.ResetButton.SceneObject.ActiveSelf);
    }
}
