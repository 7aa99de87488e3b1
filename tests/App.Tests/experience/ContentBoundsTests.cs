/*
 * Builds small experience packages around generated XML, has the matching loader read them, and
 * checks both the data and the logged warnings. The tests go through Read, which writes the
 * package to a temporary file, runs the loader given as a delegate while the log is captured, and
 * hands back data and warnings. AssertRefused then looks for the exact start of the warning. Two
 * outcomes are told apart: a top-level list that is too long is shortened to its bound, while an
 * entry whose own count or inner list is too long is dropped whole.
 */
using System.Text;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Exp.Layout;
using Pelorin.Groups;
using RW_Animation;
using RW_SnapshotSequence;
using XR;
using XR.External;
using XR.GraphicalDataDisplay;

namespace App.Tests.Experiences;

/// <summary>
/// Every count and list length a package or a layout gives, read at its bound and one past it: at the bound the
/// entry is kept; past it that entry alone is refused with a warning naming the file and the field, and the entry
/// beside it is kept.
/// </summary>
public class ContentBoundsTests
{
    /// <summary>
    /// The loaders share no result type here, so the caller passes a delegate that runs one and
    /// returns its success, its error text and its data. Warnings come back through an out
    /// parameter, taken from the log captured around the call.
    /// </summary>
    private static T Read<T>(string entry, string text, Func<string, (bool Ok, string Error, T? Data)> read, out List<string> warnings) where T : class
    {
        // The GUID keeps packages of tests that run at the same time from overwriting each other.
        string path = Path.Combine(Path.GetTempPath(), "bounds-" + Guid.NewGuid().ToString("N") + ".zip");
        File.WriteAllBytes(path, SampleExperiences.Package((entry, text)));
        using var log = new LogCapture();
        try
        {
            var (ok, error, data) = read(path);
            // Loading must succeed even when something was refused: going past a bound is a
            // warning, not an error.
            Assert.True(ok, error);
            warnings = log.At(LogLevel.Warning).ToList();
            return data!;
        }
        finally
        {
            // Runs also when the check above fails, so no package is left in the temporary folder.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Inserts the item count times in one call into a builder that already has the full size, so
    /// it need not grow for long lists. A count of zero gives an empty string.
    /// </summary>
    private static string Repeat(string item, int count) => new StringBuilder(item.Length * count).Insert(0, item, count).ToString();

    private static void AssertRefused(List<string> warnings, bool refused, string file, string field, long count, int bound)
    {
        // Only the start of the warning is compared, up to the semicolon; for a bound of 10 and a
        // count of 11 it reads "file: field is 11, more than 10; ". What follows says what was
        // left out and differs from case to case.
        var matching = warnings.Where(w => w.StartsWith(file + ": " + field + " is " + count + ", more than " + bound + "; ", StringComparison.Ordinal)).ToList();
        // A refusal must be reported exactly once. At the bound the same search must find nothing,
        // so a warning given one too early fails as well.
        Assert.Equal(refused ? 1 : 0, matching.Count);
    }

    // ---- dataDisplay.xml ----

    public static TheoryData<string, int, int> DisplayCases() => new()
    {
        { "NumberOfDialLabels", ContentBounds.DIAL_LABELS, ContentBounds.DIAL_LABELS + 1 },
        { "NumberOfXPoints", ContentBounds.GRAPH_X_POINTS, ContentBounds.GRAPH_X_POINTS + 1 },
        { "NumberOfYPoints", ContentBounds.GRAPH_Y_POINTS, ContentBounds.GRAPH_Y_POINTS + 1 },
        { "RowLabels", ContentBounds.TABLE_ROWS, ContentBounds.TABLE_ROWS + 1 },
        { "ColumnLabels", ContentBounds.TABLE_COLUMNS, ContentBounds.TABLE_COLUMNS + 1 },
        { "NumberOfDialLabels", 0, int.MaxValue },
    };

    /// <summary>
    /// Makes one display titled Probe in which only the named field varies. The other counts and
    /// lists stay small, so a refusal can come from that field alone. The last arm serves
    /// ColumnLabels.
    /// </summary>
    private static string Display(string field, int count) => field switch
    {
        "NumberOfDialLabels" => $"<DialInstance><Title>Probe</Title><NumberOfDialLabels>{count}</NumberOfDialLabels></DialInstance>",
        "NumberOfXPoints" => $"<GraphInstance><Title>Probe</Title><NumberOfXPoints>{count}</NumberOfXPoints><NumberOfYPoints>4</NumberOfYPoints></GraphInstance>",
        "NumberOfYPoints" => $"<GraphInstance><Title>Probe</Title><NumberOfXPoints>4</NumberOfXPoints><NumberOfYPoints>{count}</NumberOfYPoints></GraphInstance>",
        "RowLabels" => $"<TableInstance><Title>Probe</Title><ColumnLabels><Label>c</Label></ColumnLabels><RowLabels>{Repeat("<Label>r</Label>", count)}</RowLabels></TableInstance>",
        _ => $"<TableInstance><Title>Probe</Title><ColumnLabels>{Repeat("<Label>c</Label>", count)}</ColumnLabels><RowLabels><Label>r</Label></RowLabels></TableInstance>",
    };

    [Theory]
    [MemberData(nameof(DisplayCases))]
    public void A_data_display_past_its_bound_is_refused_and_the_others_are_kept(string field, int atBound, int pastBound)
    {
        // A row is read twice, at its bound and past it. The last row of DisplayCases uses 0 and
        // int.MaxValue, the largest 32-bit value, to cover counts far from the bound.
        foreach (int count in new[] { atBound, pastBound })
        {
            // The neighbour comes after the probe, so finding it shows that reading went on past
            // the refused entry.
            string xml = "<DataDisplay><DataDisplayInstances>" + Display(field, count)
                         + "<TextDisplayInstance><Title>Beside</Title></TextDisplayInstance></DataDisplayInstances></DataDisplay>";
            var data = Read(LoadDataDisplayFile.ENTRY_NAME, xml, path =>
            {
                var reader = new LoadDataDisplayFile();
                string error = "";
                return (reader.LoadFromZip(path, ref error), error, reader.DisplayData);
            }, out var warnings);

            bool refused = count == pastBound;
            // The comparison includes order: kept displays stay in the order of the XML.
            Assert.Equal(refused ? new[] { "Beside" } : new[] { "Probe", "Beside" }, data.DataDisplayInstances.Select(d => d.Title));
            // The bound is chosen by field and not taken from atBound, because the row that starts
            // at 0 passes a value that is not the bound the warning names.
            AssertRefused(warnings, refused, LoadDataDisplayFile.ENTRY_NAME, field, count,
                field switch
                {
                    "NumberOfDialLabels" => ContentBounds.DIAL_LABELS, "NumberOfXPoints" => ContentBounds.GRAPH_X_POINTS,
                    "NumberOfYPoints" => ContentBounds.GRAPH_Y_POINTS, "RowLabels" => ContentBounds.TABLE_ROWS, _ => ContentBounds.TABLE_COLUMNS,
                });
            // The warning also says which kind of display was dropped. A field starting with
            // "Number" belongs to a dial if it contains "Dial" and otherwise to a graph, and the
            // label lists belong to a table; NumberOfXPoints therefore expects "the graph".
            if (refused) Assert.EndsWith("the " + (field.StartsWith("Number", StringComparison.Ordinal) ? field.Contains("Dial") ? "dial" : "graph" : "table") + " \"Probe\" is left out.", warnings.Single(w => w.Contains(field)));
        }
    }

    [Theory]
    [InlineData(ContentBounds.DATA_DISPLAYS, false)]
    [InlineData(ContentBounds.DATA_DISPLAYS + 1, true)]
    public void The_list_of_data_displays_keeps_its_bound(int count, bool refused)
    {
        // The entries are plain and identical, so nothing but their number can cause a warning.
        string xml = "<DataDisplay><DataDisplayInstances>" + Repeat("<TextDisplayInstance><Title>t</Title></TextDisplayInstance>", count) + "</DataDisplayInstances></DataDisplay>";
        var data = Read(LoadDataDisplayFile.ENTRY_NAME, xml, path =>
        {
            var reader = new LoadDataDisplayFile();
            string error = "";
            return (reader.LoadFromZip(path, ref error), error, reader.DisplayData);
        }, out var warnings);
        // One entry over the bound leaves exactly the bound: the surplus is cut off and the rest
        // of the list stays.
        Assert.Equal(Math.Min(count, ContentBounds.DATA_DISPLAYS), data.DataDisplayInstances.Count);
        AssertRefused(warnings, refused, LoadDataDisplayFile.ENTRY_NAME, "DataDisplayInstances", count, ContentBounds.DATA_DISPLAYS);
    }

    // ---- animation.xml ----

    private static AnimationDefinition ReadAnimation(string xml, out List<string> warnings) =>
        Read(LoadAnimationFile.ENTRY_NAME, xml, path =>
        {
            var reader = new LoadAnimationFile();
            string error = "";
            return (reader.LoadFromZip(path, ref error), error, reader.AnimationDefinition);
        }, out warnings);

    /// <summary>
    /// One frame used by the frameset cases, alone or repeated, so that its content plays no part
    /// in the outcome.
    /// </summary>
    private const string Frame = "<Frame num=\"0\" location=\"1 0 0 0 1 0 0 0 1 0 0 0\"/>";

    public static TheoryData<string, int, int> FramesetCases() => new()
    {
        { "frame_count", ContentBounds.FRAMES, ContentBounds.FRAMES + 1 },
        { "Frame", ContentBounds.FRAMES, ContentBounds.FRAMES + 1 },
        { "Instance", ContentBounds.ANIMATED_PARTS, ContentBounds.ANIMATED_PARTS + 1 },
    };

    /// <summary>
    /// The declared count and the real number of frames are varied separately. For "frame_count"
    /// the attribute is large while one frame is present; for "Frame" the attribute says 1 while
    /// the list is long. Neither check can therefore stand in for the other. The last arm varies
    /// the instances, which hold no frames.
    /// </summary>
    private static string Frameset(string field, int count) => field switch
    {
        "frame_count" => $"<Frameset name=\"Probe\" frame_count=\"{count}\"><Instance Name=\"A\">{Frame}</Instance></Frameset>",
        "Frame" => $"<Frameset name=\"Probe\" frame_count=\"1\"><Instance Name=\"A\">{Repeat(Frame, count)}</Instance></Frameset>",
        _ => $"<Frameset name=\"Probe\" frame_count=\"1\">{Repeat("<Instance Name=\"A\"/>", count)}</Frameset>",
    };

    [Theory]
    [MemberData(nameof(FramesetCases))]
    public void A_frameset_past_its_bound_is_refused_and_the_others_are_kept(string field, int atBound, int pastBound)
    {
        foreach (int count in new[] { atBound, pastBound })
        {
            // Probe comes first and Beside second, so a reader that stopped at the refused
            // frameset would lose the second name too.
            string xml = "<Framesets count=\"2\" type=\"absolute\">" + Frameset(field, count)
                         + "<Frameset name=\"Beside\" frame_count=\"1\"><Instance Name=\"B\">" + Frame + "</Instance></Frameset></Framesets>";
            var definition = ReadAnimation(xml, out var warnings);
            bool refused = count == pastBound;
            Assert.Equal(refused ? new[] { "Beside" } : new[] { "Probe", "Beside" }, definition.GetFramesetNames());
            // Declared and real frames share one bound; only instances have their own.
            AssertRefused(warnings, refused, LoadAnimationFile.ENTRY_NAME, field, count, field == "Instance" ? ContentBounds.ANIMATED_PARTS : ContentBounds.FRAMES);
        }
    }

    [Theory]
    [InlineData(ContentBounds.FRAMESETS, false)]
    [InlineData(ContentBounds.FRAMESETS + 1, true)]
    public void The_framesets_and_their_count_keep_their_bound(int count, bool refused)
    {
        // The attribute and the number of elements rise together, so one document goes past both
        // limits at once.
        string xml = $"<Framesets count=\"{count}\">" + Repeat("<Frameset name=\"f\" frame_count=\"1\"/>", count) + "</Framesets>";
        var definition = ReadAnimation(xml, out var warnings);
        Assert.Equal(Math.Min(count, ContentBounds.FRAMESETS), definition.OfferedFramesets.Count);
        // The declared count is lowered to the bound too, so it still agrees with the number of
        // framesets offered.
        Assert.Equal(Math.Min(count, ContentBounds.FRAMESETS), definition.FramesetCount);
        AssertRefused(warnings, refused, LoadAnimationFile.ENTRY_NAME, "Frameset", count, ContentBounds.FRAMESETS);
        // The two limits are reported under different field names, so one document past the bound
        // gives two warnings, one for each.
        AssertRefused(warnings, refused, LoadAnimationFile.ENTRY_NAME, "count", count, ContentBounds.FRAMESETS);
    }

    // ---- snapshots.xml ----

    [Theory]
    [InlineData(ContentBounds.SNAPSHOT_STAGES, false)]
    [InlineData(ContentBounds.SNAPSHOT_STAGES + 1, true)]
    public void The_snapshot_stages_keep_their_bound(int count, bool refused)
    {
        string xml = "<snapshots title=\"t\">" + Repeat("<snapshot name=\"s\"/>", count) + "</snapshots>";
        var data = Read(LoadSnapshotSequenceFile.ENTRY_NAME, xml, path =>
        {
            var reader = new LoadSnapshotSequenceFile();
            string error = "";
            return (reader.LoadFromZip(path, ref error), error, reader.Snapshots);
        }, out var warnings);
        Assert.Equal(Math.Min(count, ContentBounds.SNAPSHOT_STAGES), data.snapshots.Length);
        // The title sits on the element whose list was shortened, and it must survive the
        // shortening.
        Assert.Equal("t", data.title);
        AssertRefused(warnings, refused, LoadSnapshotSequenceFile.ENTRY_NAME, "snapshot", count, ContentBounds.SNAPSHOT_STAGES);
    }

    // ---- Groups.xml ----

    private static GroupsDefinition ReadGroups(string xml, out List<string> warnings) =>
        Read(LoadGroupsFile.ENTRY_NAME, xml, path =>
        {
            var reader = new LoadGroupsFile();
            string error = "";
            return (reader.LoadFromZip(path, ref error), error, reader.GroupsDefinition);
        }, out warnings);

    [Theory]
    [InlineData(ContentBounds.GROUPS, false)]
    [InlineData(ContentBounds.GROUPS + 1, true)]
    public void The_groups_keep_their_bound(int count, bool refused)
    {
        var groups = ReadGroups("<Groups>" + Repeat("<Group name=\"g\"/>", count) + "</Groups>", out var warnings);
        // Groups past the bound are cut from the end of the count, and the definition itself is
        // still returned.
        Assert.Equal(Math.Min(count, ContentBounds.GROUPS), groups.GroupDefinitions.Count);
        AssertRefused(warnings, refused, LoadGroupsFile.ENTRY_NAME, "Group", count, ContentBounds.GROUPS);
    }

    [Theory]
    [InlineData(ContentBounds.GROUP_PATTERNS, false)]
    [InlineData(ContentBounds.GROUP_PATTERNS + 1, true)]
    public void A_group_of_more_patterns_than_its_bound_is_refused_and_the_others_are_kept(int count, bool refused)
    {
        // Here the long list lies inside one group. That group goes as a whole and is not kept
        // with fewer patterns, while the group after it is read as usual.
        var groups = ReadGroups("<Groups><Group name=\"Probe\"><Group_List>" + Repeat("<instance name=\"P*\"/>", count) + "</Group_List></Group>"
                                + "<Group name=\"Beside\"><Group_List><instance name=\"B*\"/></Group_List></Group></Groups>", out var warnings);
        Assert.Equal(refused ? new[] { "Beside" } : new[] { "Probe", "Beside" }, groups.GroupDefinitions.Select(g => g.Name));
        AssertRefused(warnings, refused, LoadGroupsFile.ENTRY_NAME, "Group_List", count, ContentBounds.GROUP_PATTERNS);
    }

    // ---- layout.xml ----

    private static Layout ReadLayout(string xml, out List<string> warnings) =>
        Read(LoadLayoutFile.FACTORY_LAYOUT_ENTRY, xml, path =>
        {
            // LayoutType is set before loading and matches the entry name under which the package
            // stores the XML.
            var reader = new LoadLayoutFile { LayoutType = LayoutExperienceType.FactoryLayout };
            string error = "";
            return (reader.LoadFromZip(path, ref error), error, reader.LayoutDefinition);
        }, out warnings);

    [Theory]
    [InlineData(ContentBounds.LAYOUT_COMPONENTS, false)]
    [InlineData(ContentBounds.LAYOUT_COMPONENTS + 1, true)]
    public void The_layout_components_keep_their_bound(int count, bool refused)
    {
        var layout = ReadLayout("<layout><name>Hall</name>" + Repeat("<Component><Name>c</Name></Component>", count) + "</layout>", out var warnings);
        Assert.Equal(Math.Min(count, ContentBounds.LAYOUT_COMPONENTS), layout.Components.Length);
        // The layout keeps its name although its component list was shortened.
        Assert.Equal("Hall", layout.name);
        AssertRefused(warnings, refused, LoadLayoutFile.FACTORY_LAYOUT_ENTRY, "Component", count, ContentBounds.LAYOUT_COMPONENTS);
    }

    [Theory]
    [InlineData(ContentBounds.DISASSEMBLED_PARTS, false)]
    [InlineData(ContentBounds.DISASSEMBLED_PARTS + 1, true)]
    public void Moved_parts_past_their_bound_refuse_their_component_and_the_base_list_keeps_its_bound(int count, bool refused)
    {
        // The same number of parts goes into two places: a component's own list here and the
        // layout's base list on the next line.
        string parts = "<DisassembledSceneryParts>" + Repeat("<DisassembledSceneryStruct/>", count) + "</DisassembledSceneryParts>";
        string baseParts = "<BaseDisassembledParts>" + Repeat("<DisassembledSceneryStruct/>", count) + "</BaseDisassembledParts>";
        var layout = ReadLayout("<layout>" + baseParts + "<Component><Name>Probe</Name>" + parts + "</Component><Component><Name>Beside</Name></Component></layout>",
            out var warnings);
        // The part list inside a component costs that component its place, so only Beside is left.
        Assert.Equal(refused ? new[] { "Beside" } : new[] { "Probe", "Beside" }, layout.Components.Select(c => c.Name));
        // The base list belongs to the layout itself, so it is shortened to the bound and the
        // layout is kept.
        Assert.Equal(Math.Min(count, ContentBounds.DISASSEMBLED_PARTS), layout.BaseDisassembledParts!.Count);
        AssertRefused(warnings, refused, LoadLayoutFile.FACTORY_LAYOUT_ENTRY, "DisassembledSceneryParts", count, ContentBounds.DISASSEMBLED_PARTS);
        // Both limits are passed in one document, and the field name in the warning tells the
        // component's list from the base list.
        AssertRefused(warnings, refused, LoadLayoutFile.FACTORY_LAYOUT_ENTRY, "BaseDisassembledParts", count, ContentBounds.DISASSEMBLED_PARTS);
    }
}
