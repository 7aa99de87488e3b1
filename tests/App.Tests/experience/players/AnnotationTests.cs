/*
 * Checks how annotation data falls back between its alternative fields and how labels are built
 * from it. The first two tests use the data classes alone. The others call Labels to set up the
 * annotation player and a scaled model, pass annotations to AnnotationManager.Create, step the
 * host for three frames and inspect the resulting labels. A HeadlessHost must exist before Labels
 * is called, since it creates scene objects.
 */
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Snapshots;
using RW_Annotations;
using XR;
using XR.External;

namespace App.Tests.Experiences.Players;

public class AnnotationTests
{
    /// <summary>
    /// The Size attribute wins over the nested font element, so 18 and 24 give 18. Zero and
    /// negative sizes count as not set, so -3 and 0 fall through to 16. A null leaves the attribute
    /// or element out of the XML.
    /// </summary>
    [Theory]
    [InlineData(null, null, 16)]
    [InlineData("0", null, 16)]
    [InlineData(null, "24", 24)]
    [InlineData("18", "24", 18)]
    [InlineData("-3", "0", 16)]
    public void The_font_size_is_the_size_else_the_font_size_else_16(string? size, string? fontSize, int expected)
    {
        string xml = "<annotation text=\"t\"" + (size != null ? $" Size=\"{size}\"" : "") + ">" + (fontSize != null ? $"<font size=\"{fontSize}\" />" : "") + "</annotation>";
        var annotation = ContentXml.Read<SnapshotAnnotationDocument>("<doc>" + xml + "</doc>", out var error)!.Annotation!;
        Assert.True(annotation != null, error);
        Assert.Equal(expected, annotation.GetFontSize());
    }

    [Fact]
    public void The_anchor_is_the_anchor_attribute_else_the_first_association_with_a_point_and_the_position_prefers_its_new_spelling()
    {
        // The first association has no point and must be passed over; taking it blindly would lose
        // 4,5,6. An empty string counts as missing, for the position as for the anchor.
        var a = new SnapshotAnnotation { Position = "", PositionLegacy = "1,2,3", Anchor = "", Associations = [new AnnotationAssociation(), new AnnotationAssociation { anchor_instance_xyz = "4,5,6" }] };
        Assert.Equal("1,2,3", a.GetPositionValue());
        Assert.Equal("4,5,6", a.GetAnchorPositionValue());
        a.Position = "7,8,9";
        // The origin is a real anchor: 0,0,0 must not be taken for a missing one.
        a.Anchor = "0,0,0";
        Assert.Equal("7,8,9", a.GetPositionValue());
        Assert.Equal("0,0,0", a.GetAnchorPositionValue());
        Assert.Equal("", new SnapshotAnnotation().GetAnchorPositionValue());
    }

    /// <summary>
    /// A pivot y of 1 puts the box's top edge at the label, 0 its bottom edge. An anchor at y 300
    /// over a label at 100 gives 1, so the box keeps clear of the line going up. The third row
    /// differs only in x and counts as level.
    /// </summary>
    [Theory]
    // label position, anchor -> the pivot's y of the label's box
    [InlineData("0,100,0", "0,300,0", 1f)]
    [InlineData("0,100,0", "0,0,0", 0f)]
    [InlineData("0,100,0", "50,100,0", 0f)]
    public void An_anchor_above_hangs_the_box_below_the_label_and_one_below_or_level_stands_it_on_top(string position, string anchor, float pivotY)
    {
        using var host = new HeadlessHost();
        var (manager, root) = Labels();
        manager.Create([new SnapshotAnnotation { Text = "Cover", Position = position, Anchor = anchor }], null);
        host.StepFrames(3);
        var label = Assert.Single(manager.Annotations);
        Assert.Equal(pivotY, label.Box!.Pivot.Y);
        Assert.True(label.Line!.Enabled);
        // The line is drawn in the label's own frame: it starts at the anchor's offset from the
        // label and ends at the label's origin.
        Assert.Equal(anchor.ToLHVector3() - position.ToLHVector3(), label.Line.GetPosition(0));
        Assert.Equal(Vector3.Zero, label.Line.GetPosition(1));
        Assert.Same(root, label.Transform.Parent);
    }

    [Fact]
    public void Labels_come_only_for_anchored_annotations_keep_their_size_whatever_the_model_scale_and_show_markup_as_text()
    {
        using var host = new HeadlessHost();
        var (manager, root) = Labels();
        const string marked = "<color=red>Hot</color> <size=90>!</size>";
        manager.Create([
            new SnapshotAnnotation { Text = marked, Position = "0,1,0", Anchor = "0,0,0" },
            new SnapshotAnnotation { Text = "no anchor" },
            new SnapshotAnnotation { Text = "by association", Associations = [new AnnotationAssociation { anchor_instance_xyz = "1,0,0" }] },
        ], null);
        host.StepFrames(3);
        // Three annotations give two labels, in the order given; the one with neither an anchor
        // nor an association is left out.
        Assert.Equal(new[] { marked, "by association" }, manager.Annotations.Select(l => l.Label!.TextValue));
        var label = manager.Annotations[0];
        // With rich text off, the tags reach the layout as plain characters, so the display text
        // equals the input.
        Assert.False(label.Label!.SupportRichText);
        Assert.Equal(marked, label.Label.Layout.DisplayText);
        // the model is at a thousandth; the label's frame is not
        Assert.Equal(1f, label.Transform.GetChild(0).LossyScale.X, 4);
        manager.Clear();
        host.Step();
        Assert.Empty(manager.Annotations);
        Assert.DoesNotContain(root.Children, c => c.SceneObject.GetComponent<AnnotationViewModel>() != null);
    }

    /// <summary>
    /// BuildPlayer has to run first, because AnnotationManager.Instance is read right after it and
    /// must be set by then. The returned root sits under the scaled model and becomes the parent of
    /// the labels.
    /// </summary>
    private static (AnnotationManager, Transform) Labels()
    {
        var players = new SceneObject("Experience Players");
        SnapshotsSceneBuilder.BuildPlayer(players);
        var model = new SceneObject("Display Model");
        model.Transform.LocalScale = new Vector3(0.001f);
        var root = SceneObject.Create("UNIT", model.Transform).Transform;
        var manager = AnnotationManager.Instance!;
        manager.Initialise(root);
        return (manager, root);
    }
}

/// <summary>One annotation element under a document root, for reading an annotation alone.</summary>
[System.Xml.Serialization.XmlRoot("doc")]
public sealed class SnapshotAnnotationDocument
{
    /// <summary>
    /// Stays null when the document has no annotation element, which the font size test reports
    /// together with the reader's error.
    /// </summary>
    [System.Xml.Serialization.XmlElement("annotation")] public SnapshotAnnotation? Annotation { get; set; }
}
