/*
 * Checks when ProductStructureOverlay offers to expand a node, by hanging children of chosen kinds
 * under a top node and asking the overlay about it.
 */
using XR.CADLoad;
using XR.Inspect;
using XR.Web;

namespace App.Tests.Inspect;

public class ExpandButtonTests
{
    /// <summary>
    /// One leaf among parts is enough to hide the button without the detailed structure, in
    /// whichever place it stands: PL and LP are both false.
    /// </summary>
    [Theory]
    // children, detailed structure asked for, expand button shown
    [InlineData("", false, false)]
    [InlineData("", true, false)]
    [InlineData("PP", false, true)]
    [InlineData("PP", true, true)]
    [InlineData("LL", false, false)]
    [InlineData("LL", true, true)]
    [InlineData("PL", false, false)]
    [InlineData("LP", false, false)]
    [InlineData("PL", true, true)]
    public void The_expand_button_shows_for_part_children_and_for_leaves_only_with_the_detailed_structure(string children, bool detailed, bool shown)
    {
        using var scene = new App.Tests.Model.ComponentHost();
        PreferenceManager.Instance.Publish(new Dictionary<string, string> { [PreferenceManager.DETAILED_PRODUCT_STRUCTURE] = detailed ? "True" : "False" });
        var contents = App.Tests.Model.ModelFixtures.Read(App.Tests.Model.ModelFixtures.Shared());
        var tree = contents.Assembly.Assembly;
        var definition = tree.AssemblyDefinition;
        var top = new CADNode(definition, "T", new[] { 0 }, null, tree, CADNode.NodeType.Part);
        // Makes one child per letter: "PL" gives the part C0 at 0,0 and the leaf C1 at 0,1. The
        // new node is discarded because top is passed to its constructor.
        for (int i = 0; i < children.Length; i++)
            _ = new CADNode(definition, "C" + i, new[] { 0, i }, top, tree, children[i] == 'L' ? CADNode.NodeType.Leaf : CADNode.NodeType.Part);
        var overlay = scene.Add<ProductStructureOverlay>("Tree");
        Assert.Equal(shown, overlay.ShowExpandButton(top));
    }
}
