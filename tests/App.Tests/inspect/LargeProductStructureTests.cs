/*
 * Loads a generated assembly of about a hundred thousand nodes into the product structure panel
 * and checks that expanding, scrolling and searching change the list of entries while the number
 * of row objects stays within what the view can hold.
 */
using XR.Inspect;

namespace App.Tests.Inspect;

public class LargeProductStructureTests
{
    [Fact]
    public void A_tree_of_a_hundred_thousand_nodes_keeps_only_the_rows_that_fit_the_view()
    {
        using var rig = new ARScreenRig();
        rig.InitialiseModes();
        var info = rig.Hub.InteractionModes.OfType<InteractionModelInfo>().Single();
        info.ToggleProductStructurePanel();
        var panel = info.ProductStructure!;
        var tree = panel.Overlay!;
        var contents = XR.CADLoad.ModelFile.Read(new Brimvale.KrsStandIn.Samples.ModelFileWriter().Write(Brimvale.KrsStandIn.Samples.LargeTree.Build()), Guid.NewGuid());
        var assembly = contents.Assembly.Assembly;
        // One top node, 10 groups and 10 times 10,000 parts make 100,011. The counts below follow
        // from this: 11 entries at first, and 10,011 with one group open.
        Assert.Equal(100_011, assembly.Nodes.Count);
        panel.ShowInfoForAssembly(assembly);
        rig.Host.Step();
        // Rows needed to cover the view's height, rounded up for a partly visible one, plus the
        // overlay's spare rows.
        int fit = (int)MathF.Ceiling(((Brimvale.Platform.UI.RectTransform)tree._scrollRect!.Transform).Rect.Height / tree.RowHeight) + ProductStructureOverlay.SPARE_ROWS;
        Assert.Equal(11, tree.Entries.Count);

        var group = assembly.TopNode.Children[3];
        tree.ExpandNode(group);
        Assert.Equal(10_011, tree.Entries.Count);
        rig.Host.Step();
        Assert.True(tree.Rows.Count <= fit, $"{tree.Rows.Count} rows for {fit} places");
        // scrolled to the middle of the group: the rows show the nodes at their places
        int middle = tree.Entries.ToList().IndexOf(group) + 5_000;
        tree.ScrollToIndex(middle);
        rig.Host.Step();
        Assert.Contains(tree.ShownRows, r => ReferenceEquals(r.PairedNode, tree.Entries[middle]));
        Assert.True(tree.Rows.Count <= fit);

        tree.SearchNodes("group");
        Assert.Equal(10, tree.Entries.Count);
        // A search also finds parts in collapsed groups.
        tree.SearchNodes("part");
        Assert.Equal(100_000, tree.Entries.Count);
        rig.Host.Step();
        Assert.True(tree.Rows.Count <= fit);
        tree.ClearSearch();
        tree.CollapseNode(group);
        Assert.Equal(11, tree.Entries.Count);
    }
}
