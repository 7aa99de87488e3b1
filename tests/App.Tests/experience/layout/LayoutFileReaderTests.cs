/*
 * Checks how LoadLayoutFile turns a zip package into a Layout, and which error text it gives when
 * it refuses one. Package writes small zips into a temporary folder that lives as long as the test
 * object, and each test sets LayoutType first, because that decides which entry name is looked
 * for. For the format itself, Everything builds a full document, ReadEverything sends it through
 * the package writer and the reader, and Fields picks out the value that a theory row compares as
 * text. Other tests hand the reader raw XML to reach refusals, defaults and skipped elements.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Brimvale.KrsStandIn.Samples;
using Exp.Layout;
using XR;

namespace App.Tests.Experiences.Layouts;

/// <summary>The layout reader on packages written for each case.</summary>
public sealed class LayoutFileReaderTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test object a folder of its own, so tests running side by side
    /// do not meet in it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "layout-reader-" + Guid.NewGuid().ToString("N"));

    public LayoutFileReaderTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Deletes recursively, as the packages are still in the folder. An archive left open could
    /// make this fail on Windows, hence the using declarations in Package.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Writes the entries in the given order and returns the path of the zip. Names go in
    /// unchanged, so a test can ask for a subfolder or for the same name twice.
    /// </summary>
    private string Package(params (string Name, string Text)[] entries)
    {
        string path = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".zip");
        // Disposing the archive writes its central directory. That happens as the method returns,
        // so the caller receives the path of a complete file.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            // An archive in Create mode allows one open entry at a time, so this stream has to be
            // closed before the next pass creates another.
            using var stream = zip.CreateEntry(name).Open();
            stream.Write(Encoding.UTF8.GetBytes(text));
        }
        return path;
    }

    /// <summary>
    /// Each row holds the layout type, the entry name, the entry text and the start of the expected
    /// error. The first is refused for its type although layout.xml is present. The next three hold
    /// no entry of the name the type asks for; sub/layout.xml shows that a subfolder does not
    /// count. The last three have the right entry but a wrong root, unfinished XML or a document
    /// type declaration, and their messages end in a line break followed by a cause that varies.
    /// </summary>
    public static TheoryData<LayoutExperienceType, string, string, string> Failures => new()
    {
        { LayoutExperienceType.Undefined, "layout.xml", "<layout/>", "Undefined Layout type, set LayoutType to FactoryLayout or DesignReview" },
        { LayoutExperienceType.FactoryLayout, "review.xml", "<layout/>", "The experience definition data could not be found!" },
        { LayoutExperienceType.DesignReview, "layout.xml", "<layout/>", "The experience definition data could not be found!" },
        { LayoutExperienceType.FactoryLayout, "sub/layout.xml", "<layout/>", "The experience definition data could not be found!" },
        { LayoutExperienceType.FactoryLayout, "layout.xml", "<review/>", "Failed to process the Factory Layouts data:\n" },
        { LayoutExperienceType.DesignReview, "review.xml", "<layout><name>", "Failed to process the Design Review data:\n" },
        { LayoutExperienceType.FactoryLayout, "layout.xml", "<!DOCTYPE layout [<!ENTITY x \"y\">]><layout><name>&x;</name></layout>", "Failed to process the Factory Layouts data:\n" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_package_that_holds_no_readable_layout_is_refused_with_its_message(LayoutExperienceType type, string entry, string text, string errorStart)
    {
        var reader = new LoadLayoutFile { LayoutType = type };
        string error = "";
        Assert.False(reader.LoadFromZip(Package((entry, text)), ref error));
        Assert.StartsWith(errorStart, error);
        // After a refusal no partly read definition may be left for a caller to use.
        Assert.Null(reader.LayoutDefinition);
    }

    [Fact]
    public void A_missing_package_is_refused()
    {
        var reader = new LoadLayoutFile { LayoutType = LayoutExperienceType.FactoryLayout };
        string error = "";
        Assert.False(reader.LoadFromZip(Path.Combine(_folder, "none.zip"), ref error));
        Assert.Equal("The experience package file could not be found!", error);
    }

    /// <summary>
    /// The source text is matched without regard to letter case, and both an unknown text and a
    /// missing element give UnknownSource instead of a refusal.
    /// </summary>
    [Theory]
    [InlineData("XR_CLIENT_SAVE", LayoutSourceType.XRClientSave)]
    [InlineData("extract_top_level_utility", LayoutSourceType.ExtractTopLevelUtility)]
    [InlineData("something else", LayoutSourceType.UnknownSource)]
    [InlineData(null, LayoutSourceType.UnknownSource)]
    public void A_layout_reads_its_fields_and_its_source_ignoring_case(string? source, LayoutSourceType expected)
    {
        // A null source leaves the element out altogether, which is a different case from an empty
        // element.
        string sourceElement = source == null ? "" : "<source>" + source + "</source>";
        var reader = new LoadLayoutFile { LayoutType = LayoutExperienceType.DesignReview };
        // The text set here must be gone after the read: a success clears an old error.
        string error = "x";
        Assert.True(reader.LoadFromZip(Package(("review.xml", "<layout><name>Cell 4</name>" + sourceElement + "<Component><Name>Robot</Name></Component></layout>")), ref error));
        Assert.Equal("", error);
        Assert.Equal("Cell 4", reader.LayoutDefinition!.name);
        Assert.Equal(expected, reader.LayoutDefinition.GetLayoutSourceType);
    }

    // ---------------------------------------------------------------- every element of the format

    private static readonly Guid RobotId = new("11111111-2222-3333-4444-555555555555");
    private static readonly Guid FenceId = new("22222222-2222-3333-4444-555555555555");
    private static readonly Guid TableId = new("33333333-2222-3333-4444-555555555555");
    /// <summary>
    /// Stands in the robot's list of additive experiences, the one list of GUIDs in the document.
    /// </summary>
    private static readonly Guid AdditiveId = new("66666666-7777-8888-9999-000000000000");

    /// <summary>A layout that uses every element and attribute of the format once.</summary>
    private static LayoutDocument Everything() => new()
    {
        Name = "Line A",
        Description = "test layout",
        Source = "XR_CLIENT_SAVE",
        Image = "thumb.png",
        BaseDisassembledParts = new[] { new LayoutPart("<default>|Base_FixedOrigin|Base|Base|Cover", 100, new Vector3(0.1f, 0, 0), 0) },
        Components = new[]
        {
            new LayoutEntry
            {
                // Yaw is written as a rotation and comes back as the Euler angles 0,90,0. This
                // entry fills most of the fields; the later ones leave some out so that their
                // defaults can be checked.
                Name = "Robot", InstanceID = 7, Type = "Movable", Class = "Handling", Position = new Vector3(1.5f, 0, 2), Yaw = 90,
                Status = "Unchanged", Station = "Cell1", GUID = RobotId, UniqueOccurrenceID = "occ-7", AdditiveExperiences = new[] { AdditiveId },
            },
            new LayoutEntry
            {
                Name = "Fence", Type = "Scenery", GUID = FenceId,
                DisassembledSceneryParts = new[] { new LayoutPart("<default>|Fence_FixedOrigin|Fence|FenceRoot|Gate", 101, new Vector3(0, 0, 0.5f), 180) },
            },
            new LayoutEntry { Name = "Table", InstanceID = 8, Type = "Locked", GlobalPosition = "1000,0,250", GUID = TableId },
            new LayoutEntry { Name = "Figure1", InstanceID = 9, Type = "Movable", Position = new Vector3(0, 0, 1), Status = "Unchanged", PoseableType = "Pelorin", Pose = "3" },
        },
    };

    /// <summary>
    /// Writes and reads the whole document anew on each call, so no theory row depends on another.
    /// The read must succeed before any field is looked at.
    /// </summary>
    private Layout ReadEverything()
    {
        var reader = new LoadLayoutFile { LayoutType = LayoutExperienceType.FactoryLayout };
        string error = "";
        Assert.True(reader.LoadFromZip(Package(("layout.xml", LayoutPackageWriter.ToXml(Everything()))), ref error), error);
        // An element that the writer produces and the reader does not know would be listed here,
        // so this fails when the two drift apart.
        Assert.Empty(reader.UnknownElements);
        return reader.LayoutDefinition!;
    }

    /// <summary>
    /// Brings each kind of value to one text form for comparison. The invariant culture keeps
    /// numbers the same on every machine, enumerations come out as their member names, and a null
    /// shows as (none), so it cannot be mistaken for an empty text.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "(none)",
        Guid g => g.ToString("D"),
        Vector3 v => v.ToFullString(),
        IEnumerable<Guid> list => string.Join(";", list.Select(g => g.ToString("D"))),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Maps a row's key to the value it checks; a key that is missing here makes the row fail with
    /// a KeyNotFoundException. Components are addressed by their place in Everything: 0 is the
    /// robot, 1 the fence, 2 the table and 3 the figure. Keys ending in "missing" check what a
    /// field holds when its element is absent. The two pose rows cast to LayoutComponentPoseable
    /// and so fail if the figure was read as a plain component.
    /// </summary>
    private static readonly Dictionary<string, Func<Layout, object?>> Fields = new()
    {
        ["layout/name"] = l => l.name,
        ["layout/description"] = l => l.description,
        ["layout/source"] = l => l.source + " = " + l.GetLayoutSourceType,
        ["layout/image"] = l => l.image,
        ["layout/BaseDisassembledParts"] = l => l.BaseDisassembledParts!.Count,
        ["BaseDisassembledParts/DisassembledSceneryStruct/Name"] = l => l.BaseDisassembledParts![0].Name,
        ["BaseDisassembledParts/DisassembledSceneryStruct/InstanceID"] = l => l.BaseDisassembledParts![0].InstanceID,
        ["BaseDisassembledParts/DisassembledSceneryStruct/Position"] = l => l.BaseDisassembledParts![0].Position.ToVector3(),
        ["BaseDisassembledParts/DisassembledSceneryStruct/Orientation"] = l => l.BaseDisassembledParts![0].Orientation.ToEuler(),
        ["layout/Component"] = l => string.Join(",", l.Components.Select(c => c.GetType().Name)),
        ["Component/Name"] = l => l.Components[0].Name,
        ["Component/InstanceID"] = l => l.Components[0].InstanceID,
        ["Component/InstanceID missing"] = l => l.Components[1].InstanceID,
        ["Component/Type"] = l => l.Components[0].Type,
        ["Component/Type missing"] = l => l.Components[3].Type + "," + new LayoutComponent().Type,
        ["Component/Class"] = l => l.Components[0].Class,
        ["Component/GlobalPosition"] = l => l.Components[2].GlobalPosition,
        ["Component/Position"] = l => l.Components[0].Position.ToVector3(),
        ["Component/Orientation"] = l => l.Components[0].Orientation.ToEuler(),
        ["Component/Status"] = l => l.Components[0].Status,
        ["Component/Status missing"] = l => l.Components[1].Status,
        ["Component/Station"] = l => l.Components[0].Station,
        ["Component/GUID"] = l => l.Components[0].GUID,
        ["Component/GUID missing"] = l => l.Components[3].GUID,
        ["Component/UniqueOccurrenceID"] = l => l.Components[0].UniqueOccurrenceID,
        ["Component/AdditiveExperiences/guid"] = l => l.Components[0].AdditiveExperiences,
        ["Component/DisassembledSceneryParts/DisassembledSceneryStruct"] = l =>
            l.Components[1].DisassembledSceneryParts![0].Name + " " + l.Components[1].DisassembledSceneryParts![0].InstanceID + " " +
            l.Components[1].DisassembledSceneryParts![0].Position + " " + l.Components[1].DisassembledSceneryParts![0].Orientation.ToEuler().ToFullString(),
        ["Component/PoseableType"] = l => ((LayoutComponentPoseable)l.Components[3]).PoseableType,
        ["Component/Pose"] = l => ((LayoutComponentPoseable)l.Components[3]).Pose + " = " + ((LayoutComponentPoseable)l.Components[3]).PoseIndex,
    };

    /// <summary>
    /// The expected texts follow from Everything. The fence has no instance id and no status,
    /// giving 0 and New, and the figure has no GUID, giving the empty one. For "Component/Type
    /// missing" the first word is the figure's written type, and the second, Scenery, is the
    /// default of a fresh component.
    /// </summary>
    [Theory]
    [InlineData("layout/name", "Line A")]
    [InlineData("layout/description", "test layout")]
    [InlineData("layout/source", "XR_CLIENT_SAVE = XRClientSave")]
    [InlineData("layout/image", "thumb.png")]
    [InlineData("layout/BaseDisassembledParts", "1")]
    [InlineData("BaseDisassembledParts/DisassembledSceneryStruct/Name", "<default>|Base_FixedOrigin|Base|Base|Cover")]
    [InlineData("BaseDisassembledParts/DisassembledSceneryStruct/InstanceID", "100")]
    [InlineData("BaseDisassembledParts/DisassembledSceneryStruct/Position", "0.1,0,0")]
    [InlineData("BaseDisassembledParts/DisassembledSceneryStruct/Orientation", "0,0,0")]
    [InlineData("layout/Component", "LayoutComponent,LayoutComponent,LayoutComponent,LayoutComponentPoseable")]
    [InlineData("Component/Name", "Robot")]
    [InlineData("Component/InstanceID", "7")]
    [InlineData("Component/InstanceID missing", "0")]
    [InlineData("Component/Type", "Movable")]
    [InlineData("Component/Type missing", "Movable,Scenery")]
    [InlineData("Component/Class", "Handling")]
    [InlineData("Component/GlobalPosition", "1000,0,250")]
    [InlineData("Component/Position", "1.5,0,2")]
    [InlineData("Component/Orientation", "0,90,0")]
    [InlineData("Component/Status", "Unchanged")]
    [InlineData("Component/Status missing", "New")]
    [InlineData("Component/Station", "Cell1")]
    [InlineData("Component/GUID", "11111111-2222-3333-4444-555555555555")]
    [InlineData("Component/GUID missing", "00000000-0000-0000-0000-000000000000")]
    [InlineData("Component/UniqueOccurrenceID", "occ-7")]
    [InlineData("Component/AdditiveExperiences/guid", "66666666-7777-8888-9999-000000000000")]
    [InlineData("Component/DisassembledSceneryParts/DisassembledSceneryStruct", "<default>|Fence_FixedOrigin|Fence|FenceRoot|Gate 101 0,0,0.5 0,180,0")]
    [InlineData("Component/PoseableType", "Pelorin")]
    [InlineData("Component/Pose", "3 = 3")]
    public void Every_element_of_the_format_reads_into_its_field(string element, string expected)
    {
        Assert.Equal(expected, Text(Fields[element](ReadEverything())));
    }

    /// <summary>
    /// Uses the sample documents themselves as the expectation, so the check follows when a sample
    /// changes. Both layout types are covered, each with its own entry name.
    /// </summary>
    [Fact]
    public void The_sample_packages_read_into_exactly_the_records_written()
    {
        foreach (var (type, entry, document) in new[]
        {
            (LayoutExperienceType.FactoryLayout, "layout.xml", SampleLayouts.FactoryLayout()),
            (LayoutExperienceType.DesignReview, "review.xml", SampleLayouts.DesignReview()),
        })
        {
            var reader = new LoadLayoutFile { LayoutType = type };
            string error = "";
            Assert.True(reader.LoadFromZip(Package((entry, LayoutPackageWriter.ToXml(document))), ref error), error);
            var layout = reader.LayoutDefinition!;
            Assert.Equal(document.Name, layout.name);
            // With equal counts, the loop below can use one index for both lists.
            Assert.Equal(document.Components.Count, layout.Components.Length);
            for (int i = 0; i < layout.Components.Length; i++)
            {
                var written = document.Components[i];
                var read = layout.Components[i];
                Assert.Equal(written.Name, read.Name);
                // A record without an instance id reads as 0, the same value that an explicit 0
                // would give.
                Assert.Equal(written.InstanceID ?? 0, read.InstanceID);
                // The written type is text and the read one an enumeration, so they are compared
                // by name; an entry without a type reads as Scenery.
                Assert.Equal(written.Type ?? "Scenery", read.Type.ToString());
                Assert.Equal(written.GUID ?? Guid.Empty, read.GUID);
                Assert.Equal(written.Station, read.Station);
                // Positions are compared as text, and an entry written without one must read back
                // as null, not as zeros.
                Assert.Equal(written.Position?.ToFullString(), read.Position);
                var yaw = read.Orientation.ToEuler().Y;
                // The angle has passed through a rotation and back, so a small rounding error is
                // allowed. The difference is not wrapped, so 270 against -90 would fail; sample
                // yaws must lie in the range that ToEuler returns.
                Assert.True(MathF.Abs(yaw - (written.Yaw ?? 0)) < 1e-3f, $"{read.Name}: yaw {yaw}");
            }
        }
    }

    /// <summary>
    /// Each fragment is well-formed XML with one value that cannot be converted. The lower-case
    /// "movable" shows that enumeration names are case-sensitive, unlike the source text of a
    /// layout.
    /// </summary>
    public static TheoryData<string, string> RefusedValues => new()
    {
        { "an enumeration text that names no member", "<Component><Type>Floating</Type></Component>" },
        { "an enumeration name in the wrong letter case", "<Component><Type>movable</Type></Component>" },
        { "an integer that does not parse", "<Component><InstanceID>seven</InstanceID></Component>" },
        { "a GUID that does not parse", "<Component><GUID>not-a-guid</GUID></Component>" },
        { "an unknown derived type", "<Component xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:type=\"Forklift\"/>" },
    };

    /// <summary>
    /// One bad value refuses the file as a whole, even though the name before it is readable. The
    /// first parameter just labels the row in failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void A_value_that_does_not_parse_refuses_the_whole_file_with_the_cause(string why, string component)
    {
        var reader = new LoadLayoutFile { LayoutType = LayoutExperienceType.FactoryLayout };
        string error = "";
        Assert.False(reader.LoadFromZip(Package(("layout.xml", "<layout><name>A</name>" + component + "</layout>")), ref error), why);
        Assert.StartsWith("Failed to process the Factory Layouts data:\n", error);
        // The fixed start alone would not tell a user what is wrong, so more than ten characters
        // of cause have to follow it.
        Assert.True(error.Length > "Failed to process the Factory Layouts data:\n".Length + 10, why + ": " + error);
        Assert.Null(reader.LayoutDefinition);
    }

    [Fact]
    public void Unknown_elements_are_skipped_and_listed_and_the_rest_is_read()
    {
        var reader = new LoadLayoutFile { LayoutType = LayoutExperienceType.FactoryLayout };
        string error = "";
        Assert.True(reader.LoadFromZip(Package(("layout.xml",
            "<layout><name>A</name><Checklist><Step/></Checklist><Component><Name>Robot</Name><Colour>red</Colour><InstanceID>4</InstanceID></Component></layout>")), ref error), error);
        // Names are listed in document order. Step is not among them, because an unknown element
        // is skipped together with its content. The instance id after Colour is still read, so
        // skipping stops at the right place.
        Assert.Equal(new[] { "Checklist", "Colour" }, reader.UnknownElements);
        Assert.Equal("Robot", reader.LayoutDefinition!.Components.Single().Name);
        Assert.Equal(4, reader.LayoutDefinition.Components[0].InstanceID);
    }

    [Fact]
    public void An_entry_above_the_size_bound_and_an_empty_entry_are_refused()
    {
        // The text is 130 bytes long, 14 before the run of x, 100 in it and 16 after it, and so
        // exceeds the bound of 64.
        var big = new LoadLayoutFile { LayoutType = LayoutExperienceType.FactoryLayout, MaxEntryBytes = 64 };
        string error = "";
        Assert.False(big.LoadFromZip(Package(("layout.xml", "<layout><name>" + new string('x', 100) + "</name></layout>")), ref error));
        Assert.StartsWith("Failed to process the Factory Layouts data:\n", error);
        Assert.Contains("larger than the limit", error);

        var empty = new LoadLayoutFile { LayoutType = LayoutExperienceType.FactoryLayout };
        // The error variable still holds the size message from the call above, so the check below
        // also shows that it gets replaced.
        Assert.False(empty.LoadFromZip(Package(("layout.xml", "")), ref error));
        // An entry of zero length is reported as not found, not as XML that failed to parse.
        Assert.Equal("The experience definition data could not be found!", error);
    }

    [Fact]
    public void The_first_entry_of_the_name_is_read()
    {
        var reader = new LoadLayoutFile { LayoutType = LayoutExperienceType.FactoryLayout };
        string error = "";
        // A zip may hold two entries of the same name; the reader must take the earlier one
        // instead of refusing the package or merging them.
        Assert.True(reader.LoadFromZip(Package(("layout.xml", "<layout><name>first</name></layout>"), ("layout.xml", "<layout><name>second</name></layout>")), ref error), error);
        Assert.Equal("first", reader.LayoutDefinition!.name);
    }

    /// <summary>
    /// The text holds nine numbers. The first row has eight and gives the identity, as empty and
    /// null texts do, so an incomplete rotation does not throw.
    /// </summary>
    [Theory]
    [InlineData("1,0,0,0,1,0,0,0", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("0,0,1,0,1,0,-1,0,0", false)]
    public void A_record_rotation_is_the_one_its_text_holds_or_the_identity(string? orientation, bool identity)
    {
        var rotation = new LayoutComponent { Orientation = orientation }.Rotation();
        if (identity)
        {
            Assert.Equal(Quaternion.Identity, rotation);
            return;
        }
        // The columns are the images of the axes: x goes to -z, z to +x (a quarter turn about y).
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        // Taken row by row, the nine numbers have 0,0,-1 as first column and 1,0,0 as third. A
        // transposed reading would turn the other way and send z to -x.
        var z = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.True(Vector3.Distance(x, -Vector3.UnitZ) < 1e-4f, x.ToString());
        Assert.True(Vector3.Distance(z, Vector3.UnitX) < 1e-4f, z.ToString());
    }
}
