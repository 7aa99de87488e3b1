/*
 * Checks how a data display package is read into typed display entries, and what comes back when
 * it can't be. Most tests go through one helper, which builds a package from named text entries,
 * writes it to a temporary file, loads it with a new LoadDataDisplayFile and hands back the result
 * flag, the error text and the data. The two exceptions are the panel offset test, which works on
 * an entry built in memory, and the missing package test, which needs a path with no file behind
 * it. The tests share no state, as each load has its own reader and path.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using XR.GraphicalDataDisplay;

namespace App.Tests.Experiences.Players;

public class DataDisplayFileTests
{
    /// <summary>
    /// The new Guid gives each call its own file name, so tests running at the same time can't
    /// overwrite one another's package. The caller owns the file and has to delete it.
    /// </summary>
    private static string WritePackage(byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), "data-display-" + Guid.NewGuid().ToString("N") + ".zip");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static (bool Ok, string Error, DataDisplayData? Data) Read(params (string Name, string Text)[] entries)
    {
        // The package is written before the try block, so the finally block has a path to delete
        // whether the load succeeds, fails or throws.
        string path = WritePackage(SampleExperiences.Package(entries));
        try
        {
            var reader = new LoadDataDisplayFile();
            string error = "";
            bool ok = reader.LoadFromZip(path, ref error);
            // DisplayData is read only after LoadFromZip has returned. It is null after a failed
            // load, which is why Data is nullable and callers check Ok first.
            return (ok, error, reader.DisplayData);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_sample_pump_package_reads_into_exactly_the_displays_written()
    {
        var (ok, error, data) = Read((LoadDataDisplayFile.ENTRY_NAME, SampleExperiences.PUMP_DATA_DISPLAY_XML));
        // Passing the error as the assertion message makes a failed load print its reason instead
        // of only "expected true".
        Assert.True(ok, error);
        Assert.False(data!.ShouldOccludeModel);
        // Assert.Collection runs one inspector per element in order and fails if the counts
        // differ, so this pins both the number of entries, four, and their order in the file.
        Assert.Collection(data.DataDisplayInstances,
            d =>
            {
                var dial = Assert.IsType<DialDataInstance>(d);
                Assert.Equal(("Casing Pressure (bar)", "CASING-ASSY_1:"), (dial.Title, dial.TargetComponent));
                Assert.Equal(new Vector3(0.1f, 0.2f, -0.2f), dial.ModelOffsetVector);
                Assert.Equal(new Vector3(0.7f, 0.3f, -0.3f), dial.DataOffsetVector);
                // The minimum angle is the larger number: the dial goes from 135 down to -135, a
                // span of 270 degrees for values 0 to 16. Swapping the two would reverse the dial.
                Assert.Equal((0f, 16f, 5, 135f, -135f), (dial.MinValue, dial.MaxValue, dial.NumberOfDialLabels, dial.MinDialAngle, dial.MaxDialAngle));
            },
            d =>
            {
                var graph = Assert.IsType<GraphDataInstance>(d);
                Assert.Equal(("Discharge Flow", "DISCHARGE-PIPE_1:"), (graph.Title, graph.TargetComponent));
                Assert.Equal(new Vector3(0, 0.15f, 0), graph.ModelOffsetVector);
                Assert.Equal(new Vector3(0, 0.45f, -0.3f), graph.DataOffsetVector);
                // The space in front of "l/s" belongs to the label and has to survive reading.
                // With YLabelBeforeValue false the label goes after the number, so trimming it
                // would run the two together.
                Assert.Equal((8, 4, "t", " l/s", false), (graph.NumberOfXPoints, graph.NumberOfYPoints, graph.XAxisLabel, graph.YAxisLabel, graph.YLabelBeforeValue));
            },
            d =>
            {
                var table = Assert.IsType<TableDataInstance>(d);
                Assert.Equal(("Motor Windings (°C)", "MOTOR-ASSY_1:"), (table.Title, table.TargetComponent));
                Assert.Equal(new Vector3(0, 0.2f, -0.1f), table.ModelOffsetVector);
                Assert.Equal(new Vector3(-0.3f, 0.55f, -0.3f), table.DataOffsetVector);
                Assert.Equal(new[] { "Now", "Max" }, table.ColumnLabels);
                Assert.Equal(new[] { "U", "V", "W" }, table.RowLabels);
            },
            d =>
            {
                var text = Assert.IsType<TextDisplayDataInstance>(d);
                Assert.Equal(("Coupling", "COUPLING-ASSY_1:"), (text.Title, text.TargetComponent));
                Assert.Equal(new Vector3(0, 0, -0.15f), text.ModelOffsetVector);
                Assert.Equal(new Vector3(0.3f, 0.05f, -0.6f), text.DataOffsetVector);
                Assert.Equal(("Flexible jaw coupling between the motor and the pump shaft", "Online"), (text.Description, text.PartStatus));
            });
    }

    /// <summary>
    /// Neither entry has an offset and the second has no title either. The title stays null, while
    /// the missing offset reads as a zero vector, so code using entries must allow for a null title
    /// but not for a missing vector.
    /// </summary>
    [Fact]
    public void A_plain_entry_reads_as_the_base_kind_with_its_absent_fields_left_empty()
    {
        var (ok, error, data) = Read((LoadDataDisplayFile.ENTRY_NAME, """
            <DataDisplay><ShouldOccludeModel>true</ShouldOccludeModel><DataDisplayInstances>
              <Instance><Title>Plain</Title><TargetComponent>A:</TargetComponent></Instance>
              <TextDisplayInstance><TargetComponent>Nope:</TargetComponent></TextDisplayInstance>
            </DataDisplayInstances></DataDisplay>
            """));
        Assert.True(ok, error);
        Assert.True(data!.ShouldOccludeModel);
        // Compares the exact type, because a check that accepts derived types would also pass for
        // a text, dial, graph or table entry.
        Assert.Equal(typeof(DataDisplayInstance), data.DataDisplayInstances[0].GetType());
        Assert.Equal(GraphicalDataDisplayManager.DataDisplayType.TextDisplay, GraphicalDataDisplayManager.CalculateDisplayType(data.DataDisplayInstances[0]));
        Assert.Null(data.DataDisplayInstances[1].Title);
        Assert.Equal(Vector3.Zero, data.DataDisplayInstances[1].ModelOffsetVector);
    }

    /// <summary>
    /// The sum of the components decides, not whether each one is zero. "1,-1,0" adds up to 0 and
    /// is replaced by (0, 0.25, 0), while "0,0,-0.4" adds up to -0.4 and is kept. "1,2" lacks a
    /// third component and also ends at the default; were its two numbers used, the sum would be 3
    /// and they would be kept.
    /// </summary>
    [Theory]
    [InlineData("0,0,0", 0f, 0.25f, 0f)]
    [InlineData("1,-1,0", 0f, 0.25f, 0f)]
    [InlineData("0.2,0.3,0", 0.2f, 0.3f, 0f)]
    [InlineData("0,0,-0.4", 0f, 0f, -0.4f)]
    [InlineData("1,2", 0f, 0.25f, 0f)]
    [InlineData("", 0f, 0.25f, 0f)]
    public void A_panel_offset_whose_components_sum_to_zero_becomes_a_quarter_metre_up(string text, float x, float y, float z)
    {
        var entry = new DataDisplayInstance { DataOffsetString = text };
        Assert.Equal(new Vector3(x, y, z), DataDisplayInstance.PanelOffset(entry.DataOffsetVector));
    }

    /// <summary>
    /// The entry has to sit at the root of the archive, so the same file name under "sub/" counts
    /// as not found. The later rows have the right name but content that is refused: another root
    /// element, "yes" where XML allows true, false, 1 or 0, a word where a number belongs, and a
    /// document type declaration. One bad field in one instance fails the whole file, and no
    /// partial data is handed out.
    /// </summary>
    [Theory]
    [InlineData("other.xml", "<DataDisplay />", LoadDataDisplayFile.ENTRY_NOT_FOUND)]
    [InlineData("sub/dataDisplay.xml", "<DataDisplay />", LoadDataDisplayFile.ENTRY_NOT_FOUND)]
    [InlineData("dataDisplay.xml", "", LoadDataDisplayFile.ENTRY_NOT_FOUND)]
    [InlineData("dataDisplay.xml", "<Groups />", "The data display data could not be processed.\n")]
    [InlineData("dataDisplay.xml", "<DataDisplay><ShouldOccludeModel>yes</ShouldOccludeModel></DataDisplay>", "The data display data could not be processed.\n")]
    [InlineData("dataDisplay.xml", "<DataDisplay><DataDisplayInstances><DialInstance><MinValue>low</MinValue></DialInstance></DataDisplayInstances></DataDisplay>", "The data display data could not be processed.\n")]
    [InlineData("dataDisplay.xml", "<!DOCTYPE DataDisplay [<!ENTITY e \"x\">]><DataDisplay />", "The data display data could not be processed.\n")]
    public void A_package_without_a_readable_file_gives_no_data_and_says_why(string entry, string text, string errorStart)
    {
        var (ok, error, data) = Read((entry, text));
        Assert.False(ok);
        Assert.Null(data);
        // Only the start is compared, since the processing message ends in a line break and may be
        // followed by detail that differs from case to case.
        Assert.StartsWith(errorStart, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_package_says_so()
    {
        // Calls the reader directly because the Read helper always creates the package it loads.
        var reader = new LoadDataDisplayFile();
        string error = "";
        Assert.False(reader.LoadFromZip(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".zip"), ref error));
        Assert.Equal(LoadDataDisplayFile.PACKAGE_NOT_FOUND, error);
    }
}
