/*
 * Checks the dial, graph, table and text displays by the objects they draw. DisplayRig builds the
 * templates, Make instantiates one and returns its controller, and the test initialises that
 * controller and reads back labels, positions, sizes and colours. Large displays are built over
 * several frames, and StepThroughSlices steps those until IsBuilding ends while limiting the work
 * of each frame. Some controllers also change their values as time passes, so those tests step the
 * host by seconds and check ranges or allowed sets.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.GraphicalDataDisplay;

namespace App.Tests.Experiences.Players;

/// <summary>The scene's display templates on a bare engine, with a display made from one of them.</summary>
internal sealed class DisplayRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public StepRig Steps { get; }
    public GraphicalDataDisplayManager Manager { get; }

    public DisplayRig()
    {
        Steps = StepRig.For(Host);
        var players = new SceneObject("Players");
        Manager = players.AddComponent<GraphicalDataDisplayManager>();
        DataDisplayTemplates.Build(Manager, players.Transform);
        // One step passes before the first display is made, so a test starts with the manager and
        // its templates already updated once.
        Steps.Step();
    }

    public T Make<T>(GraphicalDataDisplayManager.DataDisplayType type) where T : BaseDataDisplayUIController
    {
        var display = Manager.InstantiateDataDisplay(type);
        Steps.Step();
        // IsType accepts the exact type only, so a template with another controller, even a
        // derived one, fails here.
        return Assert.IsType<T>(display.Controller);
    }

    public void Dispose()
    {
        Host.Dispose();
        Steps.Dispose();
    }
}

public class DataDisplayControllerTests
{
    /// <summary>
    /// The expected angle is minAngle + (value - min) / (max - min) * (maxAngle - minAngle). For 25
    /// on -50 to 50 that is 135 + 0.75 * -270 = -67.5; for 0 on -20 to 80 it is 135 + 0.2 * -270 =
    /// 81. When min equals max the division has no result, and minAngle is expected.
    /// </summary>
    [Theory]
    // a dial from -50 to 50 over 135° to -135°
    [InlineData(-50f, 50f, 135f, -135f, 0f, 0f)]
    [InlineData(-50f, 50f, 135f, -135f, -50f, 135f)]
    [InlineData(-50f, 50f, 135f, -135f, 50f, -135f)]
    [InlineData(-50f, 50f, 135f, -135f, 25f, -67.5f)]
    // a range below zero that is not symmetric still draws one straight line
    [InlineData(-20f, 80f, 135f, -135f, -20f, 135f)]
    [InlineData(-20f, 80f, 135f, -135f, 0f, 81f)]
    [InlineData(-20f, 80f, 135f, -135f, 80f, -135f)]
    // from zero
    [InlineData(0f, 100f, 135f, -135f, 50f, 0f)]
    [InlineData(0f, 100f, 90f, -90f, 100f, -90f)]
    // wholly above zero
    [InlineData(10f, 20f, 135f, -135f, 10f, 135f)]
    [InlineData(10f, 20f, 135f, -135f, 15f, 0f)]
    [InlineData(10f, 20f, 135f, -135f, 20f, -135f)]
    // a dial without a range keeps its needle at the start instead of turning it to no angle
    [InlineData(5f, 5f, 135f, -135f, 5f, 135f)]
    [InlineData(0f, 0f, 135f, -135f, 0f, 135f)]
    public void The_needle_angle_lies_on_the_line_through_the_ends_of_the_dial(float min, float max, float minAngle, float maxAngle, float value, float angle)
    {
        using var rig = new DisplayRig();
        var dial = rig.Make<DialController>(GraphicalDataDisplayManager.DataDisplayType.DialDisplay);
        // A label count of 0 keeps value labels out of this test; the angle does not depend on
        // them.
        dial.Initialise(min, max, 0, minAngle, maxAngle);
        Assert.Equal(angle, dial.CalculateValueRotation(value), 3);
    }

    /// <summary>
    /// Label i of n stands for min + i * (max - min) / (n - 1), and its angle is spread the same
    /// way. With five labels from 135 to -135 the step is -67.5, so the fourth is at -67.5, read
    /// back as 292.5. A single label would divide by zero and is placed at the minimum instead.
    /// </summary>
    [Theory]
    [InlineData(-50f, 50f, 5, new[] { "-50", "-25", "0", "25", "50" }, new[] { 135f, 67.5f, 0f, 292.5f, 225f })]
    // the middle label's value 2.5 rounds to the even 2
    [InlineData(0f, 5f, 3, new[] { "0", "2", "5" }, new[] { 135f, 0f, 225f })]
    // one label marks the minimum
    [InlineData(0f, 16f, 1, new[] { "0" }, new[] { 135f })]
    [InlineData(0f, 16f, 0, new string[0], new float[0])]
    public void The_value_labels_spread_evenly_over_the_dial(float min, float max, int count, string[] texts, float[] angles)
    {
        using var rig = new DisplayRig();
        var dial = rig.Make<DialController>(GraphicalDataDisplayManager.DataDisplayType.DialDisplay);
        dial.Initialise(min, max, count, 135, -135);
        Assert.Equal(texts, dial.Labels.Select(l => l.Text));
        // Angles read back from a rotation lie between 0 and 360 and carry small float errors,
        // hence the rounding to one decimal.
        Assert.Equal(angles, dial.Labels.Select(l => MathF.Round(MathX.ToEuler(l.GetLabelTransform()!.LocalRotation).Z, 1)));
        // the needle is drawn over the labels
        var face = dial.SceneObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.SceneObject.Name == "Dial Face");
        Assert.Equal("Needle", face.Children.Last().SceneObject.Name);
    }

    /// <summary>Steps a frame at a time until the build has ended; every frame's new objects stay within the slice.</summary>
    private static int StepThroughSlices(DisplayRig rig, BaseDataDisplayUIController display, Func<int> made)
    {
        int frames = 0;
        while (display.IsBuilding)
        {
            int before = made();
            rig.Host.Step();
            // The lower bound of 0 also demands that the count does not fall while a build is
            // running.
            Assert.InRange(made() - before, 0, BaseDataDisplayUIController.OBJECTS_PER_FRAME + 3);
            // Turns a build that never finishes into a failed test instead of an endless loop.
            Assert.True(++frames < 1000, "the build never ended");
        }
        return frames;
    }

    [Fact]
    public void The_most_dial_labels_a_file_may_ask_for_are_made_a_slice_a_frame_with_the_needle_over_them()
    {
        using var rig = new DisplayRig();
        var dial = rig.Make<DialController>(GraphicalDataDisplayManager.DataDisplayType.DialDisplay);
        dial.Initialise(0, 1000, XR.External.ContentBounds.DIAL_LABELS, 135, -135);
        // The first slice is made inside Initialise, so some labels exist before any frame is
        // stepped, but no more than one slice of them.
        Assert.InRange(dial.Labels.Count, 1, BaseDataDisplayUIController.OBJECTS_PER_FRAME);
        Assert.True(dial.IsBuilding);
        int frames = StepThroughSlices(rig, dial, () => dial.Labels.Count);
        // The 1 taken off is the slice made in Initialise. With 100 labels and slices of 20, for
        // example, four more frames would be needed: 100 / 20 - 1.
        Assert.True(frames >= XR.External.ContentBounds.DIAL_LABELS / BaseDataDisplayUIController.OBJECTS_PER_FRAME - 1);
        Assert.Equal(XR.External.ContentBounds.DIAL_LABELS, dial.Labels.Count);
        Assert.Equal("1000", dial.Labels[^1].Text);
        // Labels added in later frames must not end up after the needle, or they would be drawn
        // over it.
        var face = dial.SceneObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.SceneObject.Name == "Dial Face");
        Assert.Equal("Needle", face.Children.Last().SceneObject.Name);
    }

    [Fact]
    public void The_most_graph_points_and_table_cells_a_file_may_ask_for_are_drawn_a_slice_a_frame()
    {
        using var rig = new DisplayRig();
        var graph = rig.Make<GraphController>(GraphicalDataDisplayManager.DataDisplayType.GraphDisplay);
        graph.Intialise(XR.External.ContentBounds.GRAPH_X_POINTS, XR.External.ContentBounds.GRAPH_Y_POINTS, "t", "%", false);
        Assert.True(graph.IsBuilding);
        StepThroughSlices(rig, graph, () => graph.Nodes.Count + graph.Labels.Count + graph.GridLines.Count);
        Assert.Equal(XR.External.ContentBounds.GRAPH_X_POINTS, graph.Nodes.Count);
        // There is one label for each point along x and one for each step along y.
        Assert.Equal(XR.External.ContentBounds.GRAPH_X_POINTS + XR.External.ContentBounds.GRAPH_Y_POINTS, graph.Labels.Count);
        // a redraw reuses what the first one made, again in slices
        int made = graph.CreatedObjectCount;
        graph.GenerateNewGraph();
        Assert.True(graph.IsBuilding);
        StepThroughSlices(rig, graph, () => graph.Nodes.Count + graph.Labels.Count + graph.GridLines.Count);
        Assert.Equal(made, graph.CreatedObjectCount);

        // Rows are capped at one less than a slice, so a column with its top field fits into
        // OBJECTS_PER_FRAME fields. The section count is the value columns plus the column of row
        // labels.
        var table = rig.Make<TableController>(GraphicalDataDisplayManager.DataDisplayType.TableDisplay);
        table.Initialise(Enumerable.Range(0, XR.External.ContentBounds.TABLE_COLUMNS).Select(i => "c" + i),
            Enumerable.Range(0, Math.Min(XR.External.ContentBounds.TABLE_ROWS, BaseDataDisplayUIController.OBJECTS_PER_FRAME - 1)).Select(i => "r" + i));
        Assert.True(table.IsBuilding);
        StepThroughSlices(rig, table, () => table.Sections.Sum(x => x.Fields.Count));
        Assert.Equal(XR.External.ContentBounds.TABLE_COLUMNS + 1, table.Sections.Count);
    }

    /// <summary>
    /// The text turns over just above 90° and turns back somewhere between 210° and 220°, so the
    /// turned range is not symmetric about 180°.
    /// </summary>
    [Theory]
    [InlineData(90f, false)]
    [InlineData(91f, true)]
    [InlineData(200f, true)]
    [InlineData(210f, true)]
    [InlineData(220f, false)]
    [InlineData(0f, false)]
    public void A_dial_label_turned_upside_down_turns_its_text_over(float angle, bool flipped)
    {
        using var rig = new DisplayRig();
        var dial = rig.Make<DialController>(GraphicalDataDisplayManager.DataDisplayType.DialDisplay);
        // Equal start and end angles leave both labels at 0°, so the turn set below is the only
        // one that counts.
        dial.Initialise(0, 10, 2, 0, 0);
        var label = dial.Labels[0];
        label.SetLabelPositionAndRotation(Vector2.Zero, MathX.Euler(0, 0, angle), new Vector2(0.5f));
        Assert.Equal(flipped, label.IsFlipped);
    }

    [Fact]
    public void The_needle_moves_to_each_new_value_over_a_second_and_rests_for_one()
    {
        using var rig = new DisplayRig();
        var dial = rig.Make<DialController>(GraphicalDataDisplayManager.DataDisplayType.DialDisplay);
        dial.Initialise(-50, 50, 5, 135, -135);
        // the first new value comes at once, from the minimum
        Assert.Equal(-50f, dial.ValueBeforeUpdate);
        Assert.InRange(dial.Value, -50f, 50f);
        float target = dial.Value;
        rig.Host.StepSeconds(0.5);
        // After half a second the needle should be halfway, give or take 5% of the distance. For a
        // target of 30 the way is 80 long, so the shown value lies between about -14 and -6. The
        // extra 0.01 keeps the range open when the target is the minimum itself.
        Assert.InRange(dial.ShownValue, -50f + (target + 50f) * 0.45f - 0.01f, -50f + (target + 50f) * 0.55f + 0.01f);
        // This brings the time to 1.1 s, just past the one second of movement, so the needle rests
        // on its target.
        rig.Host.StepSeconds(0.6);
        Assert.Equal(target, dial.ShownValue, 3);
        var needle = dial.SceneObject.GetComponentsInChildren<RectTransform>(true).Single(r => r.SceneObject.Name == "Needle");
        // Brings a negative angle into the range that ToEuler returns: -67.5 becomes 292.5.
        float expected = (dial.CalculateValueRotation(target) + 360f) % 360f;
        Assert.Equal(expected, MathX.ToEuler(needle.LocalRotation).Z, 1);
        Assert.StartsWith(DialController.VALUE_PREFIX, dial.SceneObject.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.Name == "Value").TextValue);
        // two seconds after the first, the next value starts from where the needle rests
        rig.Host.StepSeconds(1.0);
        Assert.Equal(target, dial.ValueBeforeUpdate);
    }

    /// <summary>
    /// The graph is initialised with six points along x; tests then call CreateGraph to replace the
    /// generated values with their own.
    /// </summary>
    private static GraphController Graph(DisplayRig rig, int yPoints, string symbol = "%", bool before = false)
    {
        var graph = rig.Make<GraphController>(GraphicalDataDisplayManager.DataDisplayType.GraphDisplay);
        graph.Intialise(6, yPoints, "t", symbol, before);
        return graph;
    }

    [Fact]
    public void Equal_values_are_drawn_at_half_height_with_labels_at_quarters_below_the_top()
    {
        using var rig = new DisplayRig();
        var graph = Graph(rig, 4);
        // The second argument is how many of the last values to show; -1 shows the whole list.
        graph.CreateGraph(new[] { 7, 7, 7 }, -1);
        var area = (RectTransform)graph.Nodes[0].Transform.Parent!;
        float w = area.Size.X, h = area.Size.Y;
        // Point i of n lies at (i + 1) * w / (n + 1), which leaves a gap at both sides; three
        // points fall on the quarters.
        Assert.Equal(new[] { w / 4, w / 2, 3 * w / 4 }, graph.Nodes.Select(n => n.GetNodePosition().X));
        // Equal values have no spread to scale by, so the range is widened by 1 each way, and 7
        // lies midway between 6 and 8.
        Assert.All(graph.Nodes, n => Assert.Equal(h / 2, n.GetNodePosition().Y, 3));
        // Labels of both axes share one list. Those of the y axis are told apart by their fixed x
        // position.
        var yLabels = graph.Labels.Where(l => l.GetLabelTransform()!.AnchoredPosition.X == GraphController.Y_LABEL_X).ToList();
        // Label i of four sits at i * h / 4, so the top of the range has no label. The values
        // there are 6, 6.5, 7 and 7.5.
        Assert.Equal(new[] { 0, h / 4, h / 2, 3 * h / 4 }, yLabels.Select(l => l.GetLabelTransform()!.AnchoredPosition.Y));
        // pad 1 around 7: from 6 to 8, the quarter values rounded to the even whole number
        Assert.Equal(new[] { "6%", "6%", "7%", "8%" }, yLabels.Select(l => l.Text));
        Assert.Equal(new[] { "t 0", "t 1", "t 2" }, graph.Labels.Except(yLabels).Select(l => l.Text));
        // The x labels are turned a quarter clockwise; -90° reads back as 270°.
        Assert.All(graph.Labels.Except(yLabels), l => Assert.Equal(270f, MathX.ToEuler(l.GetLabelTransform()!.LocalRotation).Z, 1));
        // three vertical lines, one per point, and three horizontal ones above the bottom
        Assert.Equal(3, graph.GridLines.Count(g => g.SizeDelta == new Vector2(GraphController.GRID_LINE_WIDTH, h)));
        Assert.Equal(new[] { h / 4, h / 2, 3 * h / 4 }, graph.GridLines.Where(g => g.SizeDelta == new Vector2(w, GraphController.GRID_LINE_WIDTH)).Select(g => g.AnchoredPosition.Y));
    }

    [Fact]
    public void Each_point_joins_the_previous_one_and_only_the_last_values_are_shown()
    {
        using var rig = new DisplayRig();
        var graph = Graph(rig, 2);
        // The limit of 3 drops 100 and -100 before the range is worked out; with -100 included the
        // lower end would be different.
        graph.CreateGraph(new[] { 100, -100, 0, 100, 300 }, 3);
        var area = (RectTransform)graph.Nodes[0].Transform.Parent!;
        float w = area.Size.X, h = area.Size.Y;
        // shown: 0, 100, 300; pad 60 from -60 to 360
        Assert.Equal(new[] { w / 4, w / 2, 3 * w / 4 }, graph.Nodes.Select(n => n.GetNodePosition().X));
        // The shown values span 300 and the pad is a fifth of that, 60, at each end. The range is
        // 420 high, so 0 lies at 60/420, 100 at 160/420 and 300 at 360/420.
        Assert.Equal(new[] { h * 60 / 420, h * 160 / 420, h * 360 / 420 }, graph.Nodes.Select(n => n.GetNodePosition().Y), new FloatEqual(0.01f));
        // The labels keep the index in the full list, so the shown values start at t 2.
        Assert.Equal(new[] { "t 2", "t 3", "t 4" }, graph.Labels.Where(l => l.Text.StartsWith("t ", StringComparison.Ordinal)).Select(l => l.Text));
        // Two y labels stand at the bottom and at half height: -60 and -60 + 420 / 2 = 150.
        Assert.Equal(new[] { "-60%", "150%" }, graph.Labels.Where(l => l.Text.EndsWith('%')).Select(l => l.Text));
        for (int k = 0; k < 3; k++)
        {
            var p = graph.Nodes[k].GetNodePosition();
            // The first shown point has no predecessor, so its segment comes from the area's
            // origin.
            var previous = k == 0 ? Vector2.Zero : graph.Nodes[k - 1].GetNodePosition();
            var segment = graph.Nodes[k].Segment!;
            float d = Vector2.Distance(p, previous);
            Assert.Equal(d, segment.SizeDelta.X, 2);
            // the segment's middle lies halfway back to the previous point
            Assert.Equal((previous - p) / 2, segment.AnchoredPosition, new VectorEqual(0.01f));
            // The segment is a flat bar as long as the distance, turned by the direction from the
            // previous point to this one.
            float angle = MathF.Atan2(p.Y - previous.Y, p.X - previous.X) * 180 / MathF.PI;
            Assert.Equal((angle + 360) % 360, MathX.ToEuler(segment.LocalRotation).Z, 1);
        }
    }

    [Fact]
    public void A_redraw_reuses_the_objects_of_the_last_one()
    {
        using var rig = new DisplayRig();
        var graph = Graph(rig, 4);
        graph.CreateGraph(new[] { 1, 2, 3, 4, 5, 6 }, -1);
        int made = graph.CreatedObjectCount;
        graph.CreateGraph(new[] { 6, 5, 4, 3, 2, 1 }, -1);
        Assert.Equal(made, graph.CreatedObjectCount);
        Assert.Equal(6, graph.Nodes.Count);
        // Fewer points than before need no new objects, and Nodes then lists only the two in use,
        // not the six from the earlier draw.
        graph.CreateGraph(new[] { 1, 2 }, -1);
        Assert.Equal(made, graph.CreatedObjectCount);
        Assert.Equal(2, graph.Nodes.Count(n => n.SceneObject.ActiveSelf));
        Assert.Equal(2, graph.Nodes.Count);
    }

    /// <summary>
    /// Halves round to the even number: 12.5 gives 12, 13.5 gives 14 and -1.5 gives -2. A float of
    /// -0.5 rounds to negative zero, which must be shown as 0 without a minus sign.
    /// </summary>
    [Theory]
    [InlineData(12.5f, "%", false, "12%")]
    [InlineData(13.5f, "%", false, "14%")]
    [InlineData(12.4f, "$", true, "$12")]
    [InlineData(-0.5f, " l/s", false, "0 l/s")]
    [InlineData(-1.5f, "", false, "-2")]
    public void A_y_label_is_the_whole_value_with_the_symbol_before_or_after(float value, string symbol, bool before, string text)
    {
        using var rig = new DisplayRig();
        Assert.Equal(text, Graph(rig, 4, symbol, before).GetAxisLabelY(value));
    }

    [Fact]
    public void A_table_has_a_column_of_row_labels_then_a_column_of_values_per_label_over_a_card_of_its_size()
    {
        using var rig = new DisplayRig();
        var table = rig.Make<TableController>(GraphicalDataDisplayManager.DataDisplayType.TableDisplay);
        table.Initialise(new[] { "A", "B" }, new[] { "1", "2", "3" });
        // Two column labels give three sections, because the row labels take a column of their
        // own.
        Assert.Equal(3, table.Sections.Count);
        var labels = table.Sections[0].Fields;
        // The first field of that column is the blank corner; it keeps the row labels level with
        // their values below the headers.
        Assert.Equal(new[] { "", "1", "2", "3" }, labels.Select(f => f.Text));
        Assert.All(labels, f => Assert.Equal(table._tableLabelColour.R, f.Background!.Color.R));
        Assert.Equal(table._tableHeaderLabelWidth, labels[1].GetLabelTransform()!.SizeDelta.X);
        for (int c = 0; c < 2; c++)
        {
            // Section 0 holds the row labels, so value column c is section c + 1, and its first
            // field is the header. Data is indexed by column first and holds no header, hence the
            // Skip(1).
            var fields = table.Sections[c + 1].Fields;
            Assert.Equal(new[] { "A", "B" }[c], fields[0].Text);
            Assert.Equal(1f, fields[0].Background!.Color.A);
            Assert.Equal(table.Data[c], fields.Skip(1).Select(f => f.Text));
            Assert.All(fields.Skip(1), f => Assert.InRange(int.Parse(f.Text, System.Globalization.CultureInfo.InvariantCulture), -10, 199));
            // Rows alternate between the two colours, starting with the primary one, so the third
            // row has the first row's colour again. Only the green channel is compared.
            Assert.Equal(new[] { table._tablePrimaryColour.G, table._tableSecondaryColour.G, table._tablePrimaryColour.G }, fields.Skip(1).Select(f => f.Background!.Color.G));
            Assert.All(fields.Skip(1), f => Assert.Equal(new Vector2(table._tableSectionWidth, table._tableSectionHeight), f.GetLabelTransform()!.SizeDelta));
        }
        // The header row has its own height, and the three value rows share one.
        float rowsHeight = table._tableHeaderLabelHeight + table._tableSectionHeight * 3;
        Assert.Equal(-rowsHeight - 0.5f * table._yPadding, table._attachPoint!.LocalPosition.Y, 3);
        var card = table._backingCard!.LocalScale;
        // The card spans padding on both sides, the row label column and two value columns; its
        // height adds the title to the rows. SCALE_MULTIPLIER turns those sizes into the card's
        // scale.
        Assert.Equal((2 * table._xPadding + table._tableHeaderLabelWidth + 2 * table._tableSectionWidth) / TableController.SCALE_MULTIPLIER, card.X, 5);
        Assert.Equal((2 * table._yPadding + rowsHeight + TableController.TITLE_HEIGHT) / TableController.SCALE_MULTIPLIER, card.Y, 5);

        // the next tables reuse the sections and their fields
        int sections = table.CreatedSectionCount, fieldsMade = table.Sections.Sum(s => s.CreatedFieldCount);
        rig.Host.StepSeconds(4.1);
        Assert.Equal(sections, table.CreatedSectionCount);
        Assert.Equal(fieldsMade, table.Sections.Sum(s => s.CreatedFieldCount));
    }

    [Fact]
    public void A_blank_corner_left_visible_has_no_background_when_switched_off()
    {
        using var rig = new DisplayRig();
        var table = rig.Make<TableController>(GraphicalDataDisplayManager.DataDisplayType.TableDisplay);
        // Set before Initialise, because the fields get their backgrounds while the table is being
        // built.
        table._hideBlankCorner = false;
        table.Initialise(new[] { "A" }, new[] { "1" });
        Assert.Equal(0f, table.Sections[0].Fields[0].Background!.Color.A);
        // The row label below the corner keeps its background, so only the corner is affected.
        Assert.Equal(1f, table.Sections[0].Fields[1].Background!.Color.A);
    }

    [Fact]
    public void The_status_text_replaces_the_file_status_at_once_and_changes_every_five_seconds()
    {
        using var rig = new DisplayRig();
        var text = rig.Make<TextDisplayController>(GraphicalDataDisplayManager.DataDisplayType.TextDisplay);
        text.Initialise("Unknown", "Main valve");
        var allowed = TextDisplayController.Statuses.Select(s => TextDisplayController.STATUS + s).ToList();
        // The given Unknown is already replaced when Initialise returns, while the description
        // stays as given.
        Assert.Contains(text.StatusText, allowed);
        Assert.Equal("Main valve", text.DescriptionText);
        var seen = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            rig.Host.StepSeconds(5);
            Assert.Contains(text.StatusText, allowed);
            seen.Add(text.StatusText);
        }
        // A status may repeat from one change to the next, so the test asks only for more than one
        // distinct text over 20 intervals.
        Assert.True(seen.Count > 1, "the status never changed");
    }

    private sealed class FloatEqual(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code. No rounding
        /// ensures that for every close pair, so the hash is constant.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    private sealed class VectorEqual(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Constant for the same reason: two vectors closer than the tolerance must not differ in
        /// their hash.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
