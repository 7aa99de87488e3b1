/*
 * Exercises the snapshot player and the reader of its sequences against small models built in
 * code. SnapshotRig makes the node tree and the player in its constructor; Play then packs text
 * entries as a zip, hands it to the player and steps frames until the callback has come and the
 * player is no longer busy. From there a test picks stages with Show, which waits again, and reads
 * the outcome through Shown and MaterialOf. Stage 0 is the home view, so the first stage in the
 * text is stage 1. The last test needs no rig and calls the reader directly.
 */
using System.Numerics;
using App.Tests.Content.Cache;
using App.Tests.AppShell.UI;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.Snapshots;
using RW_Annotations;
using RW_Common;
using RW_SnapshotSequence;
using XR;
using XR.CADLoad;
using XR.External;

namespace App.Tests.Experiences.Players;

/// <summary>
/// A model of named nodes (each leaf with a renderer of its own material) in a display container, and a snapshot
/// package served by the stand-in, fetched through the device cache and read by the snapshot player.
/// </summary>
internal sealed class SnapshotRig : IDisposable
{
    public CacheService Service { get; } = new();
    public HeadlessHost Host => Service.Host;
    public StepRig Steps => Service.Steps;
    public SnapshotPlaybackManager Player { get; }
    public Transform RootNode { get; }
    /// <summary>
    /// Keyed by the bare name, not the path, so a name has to be unique in the whole tree: "C/B1"
    /// after "B/B1" would find the node under B and make no new one. The root and the mesh children
    /// are not entered here.
    /// </summary>
    public Dictionary<string, SceneObject> Nodes { get; } = new();
    /// <summary>
    /// Goes to true with the player's first callback and stays so. A rig is therefore good for one
    /// Play: a second would find the condition it waits for already met.
    /// </summary>
    public bool Completed { get; private set; }

    /// <param name="tree">nodes as "parent/child" paths below the root node</param>
    public SnapshotRig(params string[] tree)
    {
        // Service, and with it the host, is made by its property initialiser before this body
        // runs, so the scene objects below come after it.
        var players = new SceneObject("Experience Players");
        SnapshotsSceneBuilder.BuildPlayer(players);
        Player = players.GetComponent<SnapshotPlaybackManager>()!;
        var container = new SceneObject("Display Model");
        // Lengths inside the model are a thousand times those of the room: a local x of 100 is 0.1
        // in the world while the container is not moved.
        container.Transform.LocalScale = new Vector3(0.001f);
        var root = SceneObject.Create("UNIT", container.Transform);
        root.AddComponent<MeshNodeViewModel>();
        RootNode = root.Transform;
        // Each path is walked from the root and nodes already made are taken again. "A", "B/B1",
        // "B/B2" gives A and one B below the root, with B1 and B2 below B.
        foreach (var path in tree)
        {
            var parent = root;
            foreach (var name in path.Split('/'))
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
        // Only nodes without children get a mesh, on a child object of their own. ToList fixes the
        // set of leaves before the loop hangs children under them and so changes their ChildCount.
        foreach (var leaf in Nodes.Values.Where(n => n.Transform.ChildCount == 0).ToList())
        {
            var mesh = SceneObject.Create(leaf.Name + " mesh", leaf.Transform);
            mesh.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
            // A separate material for each leaf lets a test tell by reference whether a part kept
            // its own.
            mesh.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit) { Name = leaf.Name + " own" };
        }
        AssemblyManager.Instance.ManageAssembly(container.Transform, null);
        Steps.Step();
    }

    /// <summary>A stage of instances (given as instance elements) with optional see-through instances.</summary>
    public static string Stage(string name, string instances, string transparent = "", string more = "") =>
        $"<snapshot name=\"{name}\"><display_instances>{instances}</display_instances>" +
        (transparent.Length > 0 ? $"<transparent_instances>{transparent}</transparent_instances>" : "") + more + "</snapshot>";

    /// <summary>
    /// Eight filler characters stand before the path because the instance key is what follows the
    /// eighth character: "12345678A:" has the key "A:". Levels are split and ended by colons, as in
    /// "B:B1:". The attributes go in as raw XML text.
    /// </summary>
    public static string Instance(string path, string attributes = "") => $"<instance name=\"12345678{path}\" {attributes} />";

    /// <summary>Plays a package holding these entries and steps until the player calls back.</summary>
    public void Play(params (string Name, string Text)[] entries)
    {
        var model = Service.AddModel();
        // File and Type are set before Service.Record is asked for, since the ExperienceData given
        // to the player is built from that record.
        model.Experiences[0].File = Service.ServiceFile("experiences/" + model.Id + "-snapshots.zip", GroupsRig.Package(entries));
        model.Experiences[0].Type = "Snapshots";
        var record = Service.Record(model);
        // The callback comes for an unreadable package too, as the test of bad packages relies on.
        // Completed thus says that the player has answered, while HasInitialised says whether it
        // has a sequence.
        Player.StartProcessingSnapshot(new ExperienceData(record, record.Experiences![0]), RootNode, null, () => Completed = true);
        Steps.UntilAnswered(() => Completed, "the snapshot player's call back", 20);
        Settle();
    }

    /// <summary>
    /// Joins the stages in the given order under "snapshots.xml" at the top of the zip, the entry
    /// the player looks for. Without arguments the result is an empty but valid sequence.
    /// </summary>
    public void PlaySequence(params string[] stages) => Play(("snapshots.xml", "<snapshots>" + string.Concat(stages) + "</snapshots>"));

    /// <summary>
    /// SetStage may return long before the stage is complete, since the home view can be spread
    /// over several frames; checks on the outcome have to wait for this.
    /// </summary>
    public void Settle() => Steps.Until(() => !Player.IsBusy, "the stage to be shown", 5);

    public void Show(int stage)
    {
        Player.SetStage(stage);
        Settle();
    }

    /// <summary>
    /// True only when the node and all its parents are active, so a part below a hidden parent
    /// counts as hidden whatever its own flag says.
    /// </summary>
    public bool Shown(string node) => Nodes[node].ActiveInHierarchy;
    /// <summary>
    /// The true argument includes inactive objects, so the material of a hidden part can be read as
    /// well.
    /// </summary>
    public Material? MaterialOf(string leaf) => Nodes[leaf].GetComponentInChildren<MeshRenderer>(true)!.SharedMaterial;

    public void Dispose() => Service.Dispose();
}

public class SnapshotTests
{
    [Fact]
    public void A_sequence_without_stages_stays_home_and_next_and_previous_do_nothing()
    {
        using var rig = new SnapshotRig("A");
        rig.PlaySequence();
        // This is what tells an empty sequence from a package that failed to load: both have a
        // StageCount of 0, but after a failure HasInitialised is false.
        Assert.True(rig.Player.HasInitialised);
        Assert.Equal(0, rig.Player.StageCount);
        rig.Player.NextStage();
        rig.Player.PreviousStage();
        rig.Settle();
        Assert.Equal(0, rig.Player.CurrentStage);
        Assert.Null(rig.Player.CurrentSnapshotEntry);
        Assert.True(rig.Shown("A"));
    }

    [Fact]
    public void Parts_the_model_lacks_and_names_of_eight_characters_or_fewer_are_skipped_with_one_warning_for_the_stage()
    {
        using var rig = new SnapshotRig("A", "B/B1", "B/B2");
        var log = rig.Steps.Log;
        // Of the first stage's four names only "B:B1:" leads to a node. Two others name parts the
        // model lacks, and "short" has five characters and so no key. All three must end up in a
        // single warning, the one from the see-through list included.
        rig.PlaySequence(
            SnapshotRig.Stage("Skips unknown parts", SnapshotRig.Instance("NO-SUCH-PART:") + "<instance name=\"short\" />" + SnapshotRig.Instance("B:B1:"),
                SnapshotRig.Instance("GONE:")),
            SnapshotRig.Stage("Only known parts", SnapshotRig.Instance("A:")));
        // Looked at before any stage is shown: the warning is already in the log once the sequence
        // has been taken in.
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("Skips unknown parts")).ToList();
        Assert.Single(warnings);
        Assert.Contains("12345678NO-SUCH-PART:", warnings[0].Message);
        Assert.Contains("short", warnings[0].Message);
        Assert.Contains("12345678GONE:", warnings[0].Message);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("Only known parts"));

        rig.Show(1);
        Assert.Equal(1, rig.Player.CurrentStage);
        // B was not listed, yet it has to be active because B1 could not be seen below an inactive
        // parent. Its other child, B2, stays hidden.
        Assert.True(rig.Shown("B1"));
        Assert.True(rig.Shown("B"));
        Assert.False(rig.Shown("B2"));
        Assert.False(rig.Shown("A"));
        // shown again: no further warning
        rig.Show(2);
        rig.Show(1);
        Assert.Single(log.Lines, l => l.Message.Contains("Skips unknown parts"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void See_through_parts_get_the_see_through_material_or_with_transparency_off_have_their_children_hidden(bool transparencyOff)
    {
        using var rig = new SnapshotRig("A", "B/B1", "B/B2");
        ApplicationManager.Instance.IsSnapshotTransparencyOff = transparencyOff;
        // B is in both lists. With transparency on, B1 and B2 stay visible and take
        // TransparentMaterial; with it off, B itself stays active while its children are hidden
        // and keep their own material.
        rig.PlaySequence(SnapshotRig.Stage("See through", SnapshotRig.Instance("A:") + SnapshotRig.Instance("B:"), SnapshotRig.Instance("B:")));
        // Noted before the stage is shown, to have the instance that the home view must give back.
        var own = rig.MaterialOf("B1");
        rig.Show(1);
        Assert.True(rig.Shown("B"));
        Assert.Equal(transparencyOff, !rig.Shown("B1"));
        Assert.Equal(transparencyOff, !rig.Shown("B2"));
        Assert.Same(transparencyOff ? own : rig.Player.TransparentMaterial, rig.MaterialOf("B1"));
        Assert.Same(rig.MaterialOf("A"), rig.Nodes["A"].GetComponentInChildren<MeshRenderer>()!.SharedMaterial);

        // Going home has to undo either case: the swapped material in one, the hidden children in
        // the other.
        rig.Player.ShowHome();
        rig.Settle();
        Assert.Same(own, rig.MaterialOf("B1"));
        Assert.True(rig.Shown("B1"));
    }

    /// <summary>
    /// The three rows without a colour have a Kd that is absent, holds something that is not a
    /// number, or has two numbers instead of three. Only the Glass row has a d below 1 and reaches
    /// the blending checks. Block gives no d, which the reader turns into 0, and must still come
    /// out with alpha 1.
    /// </summary>
    public static TheoryData<string, string?> OverrideMaterials => new()
    {
        // attributes of the instance -> the colour its part gets (none: the part keeps its own material)
        { "material=\"Red\" Kd=\"1 0 0\" Ks=\"1 1 1\" Ns=\"500\" Ps=\"40\" d=\"1\"", "1 0 0 1" },
        { "material=\"Glass\" Kd=\"0 0 1\" Ks=\"1 1 1\" Ns=\"1000\" Ps=\"90\" d=\"0.4\"", "0 0 1 0.4" },
        { "material=\"Block\" Kd=\"0 1 0\"", "0 1 0 1" },
        { "material=\"NoDiffuse\" Ks=\"1 1 1\" d=\"1\"", null },
        { "material=\"BadDiffuse\" Kd=\"1 x 0\" Ks=\"1 1 1\" d=\"1\"", null },
        { "material=\"ShortDiffuse\" Kd=\"1 0\" d=\"1\"", null },
    };

    [Theory]
    [MemberData(nameof(OverrideMaterials))]
    public void An_override_material_is_made_from_the_instance_colours_and_a_bad_diffuse_colour_leaves_the_part_as_it_was(string attributes, string? colour)
    {
        using var rig = new SnapshotRig("A", "B");
        var log = rig.Steps.Log;
        rig.PlaySequence(SnapshotRig.Stage("Materials", SnapshotRig.Instance("A:", attributes) + SnapshotRig.Instance("B:")));
        var own = rig.MaterialOf("A");
        var ownB = rig.MaterialOf("B");
        rig.Show(1);
        var material = rig.MaterialOf("A")!;
        if (colour == null)
        {
            // The part must hold the very same material, not a copy of it. The checks further down
            // concern a newly made material, so this case ends here.
            Assert.Same(own, material);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Incorrectly defined material found, ignoring this material override");
            return;
        }
        // The rows write a decimal point, so "0.4" has to be parsed the same way on a machine
        // whose culture uses a comma.
        var c = colour.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(new Color(c[0], c[1], c[2], c[3]), material.Color);
        // An alpha below 1 decides between the two kinds: a blended material gets render queue
        // 3000 and the keyword, an opaque one keeps the queue of its shader.
        bool blended = c[3] < 1;
        Assert.Equal(blended ? 3000 : material.Shader.RenderQueue, material.RenderQueue);
        Assert.Equal(blended, material.IsKeywordEnabled("_ALPHABLEND_ON"));
        if (blended)
        {
            Assert.Equal(5, material.GetInt("_SrcBlend"));
            Assert.Equal(10, material.GetInt("_DstBlend"));
            Assert.Equal(0, material.GetInt("_ZWrite"));
            Assert.Equal(0.9f, material.GetFloat("_Metallic"), 5);
            Assert.Equal(new Color(1, 1, 1, 1), material.GetColor("_SpecColor"));
        }
        // B is shown in the same stage without an override, so the one for A must not reach it.
        Assert.Same(ownB, rig.MaterialOf("B"));
    }

    [Fact]
    public void A_registered_override_is_taken_again_by_name_and_a_block_colour_is_not()
    {
        using var rig = new SnapshotRig("A", "B");
        // Both names come back in the second stage with another colour. Paint is kept under its
        // name, so A stays red and the blue of the second stage is ignored. Block is not looked up
        // by name, so B goes from red to blue.
        rig.PlaySequence(
            SnapshotRig.Stage("First", SnapshotRig.Instance("A:", "material=\"Paint\" Kd=\"1 0 0\" Ks=\"1 1 1\" d=\"1\"")
                                       + SnapshotRig.Instance("B:", "material=\"Block\" Kd=\"1 0 0\"")),
            SnapshotRig.Stage("Second", SnapshotRig.Instance("A:", "material=\"Paint\" Kd=\"0 0 1\" Ks=\"1 1 1\" d=\"1\"")
                                        + SnapshotRig.Instance("B:", "material=\"Block\" Kd=\"0 0 1\"")));
        rig.Show(1);
        var paint = rig.MaterialOf("A");
        rig.Show(2);
        Assert.Same(paint, rig.MaterialOf("A"));
        Assert.Equal(new Color(1, 0, 0, 1), rig.MaterialOf("A")!.Color);
        Assert.Equal(new Color(0, 0, 1, 1), rig.MaterialOf("B")!.Color);
        // shown again, the block colour is the same material, not a new copy
        var block = rig.MaterialOf("B");
        rig.Show(1);
        rig.Show(2);
        Assert.Same(block, rig.MaterialOf("B"));
    }

    [Fact]
    public void A_part_is_turned_about_the_model_origin_and_then_moved_in_model_units_wherever_the_model_stands()
    {
        using var rig = new SnapshotRig("A");
        // Away from the origin, the turn changes the part's place and not only its direction,
        // which shows about which point it was turned.
        rig.Nodes["A"].Transform.LocalPosition = new Vector3(100, 0, 0);
        // the model placed in the room, turned and away from the origin
        var display = rig.RootNode.Parent!;
        display.Position = new Vector3(2, 0.5f, -1);
        display.Rotation = MathX.Euler(0, 30, 0);
        AssemblyManager.Instance.ManageAssembly(display, null);
        // a quarter turn about y, and 50 units along the model's x
        rig.PlaySequence(SnapshotRig.Stage("Turn", SnapshotRig.Instance("A:", "orientation=\"0,0,1,0,1,0,-1,0,0\" translation=\"50,0,0\"")));
        // Read from the same nine numbers as the stage, so the test is about how the turn is
        // applied and not about how its text is parsed.
        var turn = EngineHelpers.Matrix3x3StringToQuaternion("0,0,1,0,1,0,-1,0,0");
        var rootPlace = (rig.RootNode.Position, rig.RootNode.Rotation);
        rig.Player.SetStage(1);
        // Stepped frame by frame instead of through Show, because the root must stand still during
        // the move as well. A root that was shifted and put back at the end would pass a check
        // made only afterwards.
        for (int i = 0; i < 6; i++)
        {
            rig.Host.Step();
            Assert.Equal(rootPlace, (rig.RootNode.Position, rig.RootNode.Rotation));
        }
        rig.Settle();
        var a = rig.Nodes["A"].Transform;
        // Turn first, then move: (100,0,0) goes to a point 100 away on the z axis, and the move
        // adds 50 on x. In the other order (150,0,0) would be turned and x would end at 0. The 50
        // is added unscaled, since both sides are in the root's local units.
        var expected = Vector3.Transform(new Vector3(100, 0, 0), turn) + new Vector3(50, 0, 0);
        Assert.True(Vector3.Distance(expected, a.LocalPosition) < 1e-3f, $"{a.LocalPosition} != {expected}");
        // A quaternion and its negative are the same rotation, hence the absolute value; 1 would
        // be a perfect match.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, a.LocalRotation)) > 0.9999f);
        Assert.Same(rig.RootNode, a.Parent);
        rig.Player.ShowHome();
        rig.Settle();
        // Compared without a tolerance: the part must get its starting values back exactly, and
        // turning it back by calculation could leave rounding errors.
        Assert.Equal(new Vector3(100, 0, 0), a.LocalPosition);
        Assert.Equal(Quaternion.Identity, a.LocalRotation);
    }

    /// <summary>Takes time of the host's clock whenever its part is shown, as a heavy part does; notes the frame.</summary>
    private sealed class SlowToShow : Component
    {
        public ManualClock? Clock;
        public double Milliseconds;
        public List<int>? ShownAt;

        protected override void OnEnable()
        {
            // Covers an OnEnable that comes before the test has filled the three fields, when
            // there is no list to write to either.
            if (Clock == null) return;
            ShownAt!.Add(Time.FrameCount);
            // Only the host's manual clock moves, in seconds, and no real time is spent, so the
            // slices do not depend on the speed of the machine.
            Clock.Advance(Milliseconds / 1000);
        }
    }

    /// <summary>
    /// Nine parts are hidden in each row. At 4 ms the clock stands at 4, 8 and 12 after the first
    /// three, and the walk yields after the third; at 11 ms it yields after the first. The rows
    /// thus hold for a slice of at least 8 and less than 11 ms.
    /// </summary>
    [Theory]
    [InlineData(0, "9")]                  // parts that take no time show in one frame
    [InlineData(4, "3,3,3")]              // the walk yields once more than its slice of the host's clock is used
    [InlineData(11, "1,1,1,1,1,1,1,1,1")] // a part longer than a slice still shows, one a frame
    public void The_home_view_shows_hidden_parts_in_slices_of_the_host_clock(double milliseconds, string perFrame)
    {
        var parts = "BCDEFGHIJ".Select(c => c.ToString()).ToArray();
        using var rig = new SnapshotRig(parts.Prepend("A").ToArray());
        rig.PlaySequence(SnapshotRig.Stage("Only A", SnapshotRig.Instance("A:")));
        rig.Show(1);
        Assert.All(parts, p => Assert.False(rig.Shown(p)));
        var shownAt = new List<int>();
        // Added after stage 1 has hidden these parts, so the showings that get noted are those of
        // the walk home. A is left out because it is visible throughout.
        foreach (var part in parts)
        {
            var slow = rig.Nodes[part].AddComponent<SlowToShow>();
            (slow.Clock, slow.Milliseconds, slow.ShownAt) = (rig.Host.Clock, milliseconds, shownAt);
        }

        rig.Show(0);
        Assert.All(parts, p => Assert.True(rig.Shown(p)));
        // GroupBy keeps the groups in order of first appearance, so the counts read in frame
        // order: frames 7,7,7,8,8,8,9,9,9 give "3,3,3".
        Assert.Equal(perFrame, string.Join(",", shownAt.GroupBy(frame => frame).Select(g => g.Count())));
        // one slice a frame: the frames follow one another
        var frames = shownAt.Distinct().ToList();
        Assert.Equal(Enumerable.Range(frames[0], frames.Count), frames);
    }

    /// <summary>
    /// In the first two rows the entry is not found, since it has another name or lies in a folder.
    /// In the others it is found but not readable: text that breaks off, a d that is not a number,
    /// a document type with an entity, and a different root element.
    /// </summary>
    [Theory]
    [InlineData("Other.xml", "<snapshots />", "The experience definition data could not be found!")]
    [InlineData("sub/snapshots.xml", "<snapshots />", "The experience definition data could not be found!")]
    [InlineData("snapshots.xml", "<snapshots><snapshot name=\"x\"", "Failed to process the Snapshots data:\n")]
    [InlineData("snapshots.xml", "<snapshots><snapshot><display_instances><instance name=\"12345678A:\" d=\"half\" /></display_instances></snapshot></snapshots>", "Failed to process the Snapshots data:\n")]
    [InlineData("snapshots.xml", "<!DOCTYPE snapshots [<!ENTITY e \"boom\">]><snapshots title=\"&e;\" />", "Failed to process the Snapshots data:\n")]
    [InlineData("snapshots.xml", "<layout />", "Failed to process the Snapshots data:\n")]
    public void A_package_without_a_readable_sequence_gives_its_error_and_the_player_shows_no_stages(string entry, string text, string error)
    {
        using var rig = new SnapshotRig("A");
        var log = rig.Steps.Log;
        rig.Play((entry, text));
        Assert.False(rig.Player.HasInitialised);
        Assert.Equal(0, rig.Player.StageCount);
        // Only the beginning is compared, as details of the failure may follow the line break.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(SnapshotPlaybackManager.ERROR_PREFIX + error, StringComparison.Ordinal));
    }

    [Fact]
    public void The_reader_tells_a_missing_package_and_reads_absent_and_empty_texts_apart()
    {
        var reader = new LoadSnapshotSequenceFile();
        string error = "";
        Assert.False(reader.LoadFromZip(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".zip"), ref error));
        Assert.Equal("The experience package file could not be found!", error);

        var data = ContentXml.Read<SnapshotData>("""
            <snapshots title="t">
              <snapshot name="s">
                <display_instances>
                  <instance name="12345678A:" material="" />
                  <instance name="12345678" />
                  <instance name="123456789" translation="1,2,3" />
                </display_instances>
                <annotation text="old" Position="0,1,0" />
              </snapshot>
              <snapshot><annotations><annotation text="new" /></annotations><annotation text="old" /></snapshot>
            </snapshots>
            """, out var xmlError)!;
        // Assert.True is used for its message: when reading fails, the reader's own error text
        // shows in the test result.
        Assert.True(data != null, xmlError);
        var instances = data.snapshots[0].instances!;
        // An attribute that is present but empty gives "", an absent one gives null. A number has
        // no such difference: an absent d reads as 0.
        Assert.Equal("", instances[0].material);
        Assert.Equal(0f, instances[0].d);
        Assert.Null(instances[1].material);
        // Exactly eight characters leave nothing for the key, which is then null and not empty;
        // the ninth character of the next instance is its whole key.
        Assert.Null(instances[1].InstanceKey);
        Assert.Equal("9", instances[2].InstanceKey);
        // The z value changes its sign on reading: "1,2,3" becomes (1, 2, -3).
        Assert.Equal(new Vector3(1, 2, -3), instances[2].Translation);
        Assert.Null(data.snapshots[0].description);
        // the annotations list when it holds any, else the older direct elements
        Assert.Equal("old", Assert.Single(data.snapshots[0].GetAnnotations()).Text);
        Assert.Equal("new", Assert.Single(data.snapshots[1].GetAnnotations()).Text);
        // An annotation that gives no size reads as -1, which keeps it apart from a size of 0.
        Assert.Equal(-1, data.snapshots[0].GetAnnotations()[0].Size);
    }
}
