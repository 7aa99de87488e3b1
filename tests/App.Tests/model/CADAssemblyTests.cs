/*
 * Pins down the node tree built from a model document: node order and paths, sibling rings,
 * visibility that travels between levels, kinship, text dumps and links to scene objects. Tree()
 * turns a document into the tree under test. Small documents such as Shared() and Line() allow
 * exact expected lists, while the sample pump serves for rules that must hold across a larger
 * tree. The visibility tests change node state in place, so the order of their steps matters.
 */
using XR;
using System.Globalization;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.CADLoad;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

public class CADAssemblyTests
{
    private static CADAssembly Tree(ModelDocument d) => Read(d).Assembly.Assembly;

    /// <summary>
    /// Built on first use and shared by several tests. A test that changes visibility here must set
    /// it back, as the others expect an untouched tree.
    /// </summary>
    private static readonly Lazy<CADAssembly> Pump = new(() => Tree(SampleContent.BuildPump()));

    [Fact]
    public void Nodes_list_each_node_followed_by_its_subtree_with_paths_from_the_top()
    {
        var tree = Tree(Shared());
        // ROOT places A1, A2 and B1, and both uses of A place C1 and C2, which gives 1 + 3 + 2 * 2
        // = 8 nodes. Each number after the leading 0 is an index among the parent's children:
        // "0,1,1" is the second child of A2, the second child of the top.
        Assert.Equal(new[] { "0", "0,0", "0,0,0", "0,0,1", "0,1", "0,1,0", "0,1,1", "0,2" }, tree.Nodes.Select(n => n.NodeRefString));
        // CADName is the instance's name and DisplayName the name of the object it places. Neither
        // is unique, as C1 and C2 occur under both A1 and A2; only the path identifies a node.
        Assert.Equal(new[] { "ROOT", "A1", "C1", "C2", "A2", "C1", "C2", "B1" }, tree.Nodes.Select(n => n.CADName));
        Assert.Equal(new[] { "ROOT", "A", "C", "C", "A", "C", "C", "B" }, tree.Nodes.Select(n => n.DisplayName));
        Assert.All(tree.Nodes, n => Assert.Equal(CADNode.NodeType.Part, n.Type));
        Assert.All(tree.Nodes, n => Assert.Equal(CADNode.VisStates.Visible, n.VisibilityState));
        Assert.All(tree.Nodes, n => Assert.Same(tree, n.Assembly));
        Assert.Equal(new[] { 0, 1, 1 }, tree.Nodes[6].NodeRef);
        Assert.Same(tree.Nodes[4], tree.Nodes[6].Parent);
        Assert.Null(tree.TopNode.Parent);
        Assert.Same(tree.Nodes[0], tree.TopNode);
        // The leaf parents: nodes whose object places nothing, in tree order.
        Assert.Equal(new[] { "0,0,0", "0,0,1", "0,1,0", "0,1,1", "0,2" }, tree.LeafNodeParents.Select(n => n.NodeRefString));
    }

    [Fact]
    public void The_diagnostic_dumps_write_the_node_list_and_the_object_table_under_their_names()
    {
        var tree = Tree(Shared());
        string folder = Path.Combine(Path.GetTempPath(), "brimvale-dump-" + Guid.NewGuid().ToString("N")[..12]);
        using var culture = new App.Tests.CultureScope("de-DE");
        try
        {
            // The folder doesn't exist yet, so the dump has to create it.
            string nodes = tree.WriteNodeListDump(folder);
            string objects = tree.WriteObjectDefinitionDump(folder);

            Assert.Equal(Path.Combine(folder, "AssemblyNavigatorOutput.txt"), nodes);
            Assert.Equal(Path.Combine(folder, "AssemblyNavigatorObjectDefinitionOutput.txt"), objects);
            var nodeLines = File.ReadAllLines(nodes);
            Assert.Equal("Assembly ROOT, instance 0, 8 nodes", nodeLines[0]);
            Assert.Equal("0\tPart\tROOT\tROOT\tVisible\tunlinked", nodeLines[1]);
            Assert.Equal("    0,1,1\tPart\tC2\tC\tVisible\tunlinked", nodeLines[7]);
            Assert.Equal(9, nodeLines.Length);
            var objectLines = File.ReadAllLines(objects);
            Assert.Equal("Assembly ROOT, 4 objects, 5 instances", objectLines[0]);
            Assert.Equal("ROOT (3 children)", objectLines[1]);
            Assert.StartsWith("  A2 -> A position (10, 0, 0) rotation (0, 0, 0, 1) scale (1, 1, 1)", objectLines[3]);
            Assert.Equal("B (0 children)", objectLines[8]);
        }
        finally
        {
            // A failure before the first dump would leave no folder, and deleting a missing one
            // would throw and hide the real error.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Every_node_of_the_pump_is_found_by_its_node_ref_text()
    {
        var tree = Pump.Value;
        Assert.All(tree.Nodes, n =>
        {
            Assert.Same(n, tree.GetNode(n.NodeRefString));
            Assert.Equal(n.NodeRef, CADAssembly.GetNodeRefFromString(n.NodeRefString));
            // A node's path is its parent's path plus its index among the siblings. The top has no
            // parent and is left out of this check.
            if (n.Parent is not null)
                Assert.Equal(n.Parent.NodeRef.Append(n.Parent.Children.IndexOf(n)), n.NodeRef);
        });
        Assert.Equal(tree.Nodes.Count, tree.Nodes.Select(n => n.NodeRefString).Distinct().Count());
    }

    [Fact]
    public void A_node_ref_that_is_not_in_the_tree_gives_null_and_a_warning()
    {
        using var log = new LogCapture();
        var tree = Tree(Shared());
        // Well formed but out of range: the top has three children, so its last child is "0,2".
        Assert.Null(tree.GetNode("0,7"));
        // The node "0,1" exists, but the added space makes the text miss it; the look-up does not
        // normalise its input.
        Assert.Null(tree.GetNode("0, 1"));
        Assert.Contains("Failed to find noderef '0,7' in the assembly.", log.At(LogLevel.Warning));
    }

    [Fact]
    public void Node_ref_text_has_no_spaces_and_reads_back_under_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German number format uses the comma as decimal separator, the same character that
            // divides the parts of a node ref.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("0,2,1", CADNode.NodeRefText(new[] { 0, 2, 1 }));
            Assert.Equal(new[] { 0, 12, 1001 }, CADAssembly.GetNodeRefFromString("0,12,1001"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Children_form_sibling_rings_and_a_single_child_is_its_own_ring()
    {
        var tree = Pump.Value;
        // The top belongs to no ring, so its siblings are null, whereas a single child points to
        // itself.
        Assert.Null(tree.TopNode.NextSibling);
        Assert.Null(tree.TopNode.PreviousSibling);
        int rings = 0;
        foreach (var parent in tree.Nodes.Where(n => n.Children.Count > 0))
        {
            var c = parent.Children;
            int n = c.Count;
            for (int i = 0; i < n; i++)
            {
                Assert.Same(c[(i + 1) % n], c[i].NextSibling);
                // Adding n before the remainder keeps the index from going negative: for i = 0 and
                // n = 3 it gives 2, the last child, where -1 % 3 would give -1.
                Assert.Same(c[(i - 1 + n) % n], c[i].PreviousSibling);
            }
            rings++;
        }
        // Guards against passing without having checked anything, should the sample contain hardly
        // any parents.
        Assert.True(rings > 10);

        var single = Tree(Flat(3, "ONLY")).Nodes[1];
        Assert.Same(single, single.NextSibling);
        Assert.Same(single, single.PreviousSibling);
    }

    [Fact]
    public void Children_is_a_copy()
    {
        var top = Tree(Shared()).TopNode;
        // Empties only the returned list. The tree can't be changed through this property, and
        // each read gives a new list.
        top.Children.Clear();
        Assert.Equal(3, top.Children.Count);
    }

    /// <summary>ROOT places P; P places Q; Q places X and Y.</summary>
    private static CADAssembly Line()
    {
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", "P");
        // Objects carry the names OP, OQ and LEAF, instances the names P, Q, X and Y. CADName
        // shows the instance name, so the two leaves stay distinct although both place LEAF.
        d.AddObject("OP", "Q");
        d.AddObject("OQ", "X", "Y");
        d.AddObject("LEAF");
        d.AddInstance("P", new InstanceRecord("OP"));
        d.AddInstance("Q", new InstanceRecord("OQ"));
        d.AddInstance("X", new InstanceRecord("LEAF"));
        d.AddInstance("Y", new InstanceRecord("LEAF"));
        return Tree(d);
    }

    /// <summary>
    /// Writes the whole tree as one line in node order, with H for hidden, S for some children
    /// visible and V for the remaining state, so that one comparison also catches nodes that
    /// changed unexpectedly.
    /// </summary>
    private static string States(CADAssembly tree) =>
        string.Join(" ", tree.Nodes.Select(n => n.CADName + "=" + n.VisibilityState switch
        {
            CADNode.VisStates.Hidden => "H",
            CADNode.VisStates.SomeChildrenVisible => "S",
            _ => "V",
        }));

    [Fact]
    public void Hiding_children_travels_up_to_the_top_and_showing_a_node_shows_its_whole_subtree()
    {
        var tree = Line();
        // Single throws on a repeated name, so this works only because Line() gives each node a
        // different one.
        CADNode N(string name) => tree.Nodes.Single(n => n.CADName == name);

        // Q now has one hidden and one visible child and becomes S. P and ROOT each have a single
        // child in state S and take over that state.
        N("X").SetComponentHideState(true, true);
        Assert.Equal("ROOT=S P=S Q=S X=H Y=V", States(tree));
        // With both leaves hidden Q has nothing left to show and becomes H, which then passes
        // through P to ROOT.
        N("Y").SetComponentHideState(true, true);
        Assert.Equal("ROOT=H P=H Q=H X=H Y=H", States(tree));

        // Showing the top shows everything below it.
        tree.TopNode.SetComponentHideState(false, true);
        Assert.Equal("ROOT=V P=V Q=V X=V Y=V", States(tree));

        // Hiding a node leaves its descendants as they were; without updateParents the ancestors stay too.
        N("Q").SetComponentHideState(true, false);
        Assert.Equal("ROOT=V P=V Q=H X=V Y=V", States(tree));
        // Recomputes P from its children and carries on upwards: its only child Q is hidden, so P
        // and then ROOT become hidden. This is the step that the false above left out.
        N("P").ChildsVisibilityStateChanged();
        Assert.Equal("ROOT=H P=H Q=H X=V Y=V", States(tree));
        // X and Y are already visible, so nothing changes; Q itself stays hidden, and so do its
        // ancestors.
        N("Q").ShowChildren();
        Assert.Equal("ROOT=H P=H Q=H X=V Y=V", States(tree));
    }

    [Fact]
    public void A_child_with_some_children_visible_makes_every_ancestor_so()
    {
        var tree = Pump.Value;
        var bolt = tree.Nodes.First(n => n.DisplayName == "BOLT-ASSY-M12" && n.Parent!.DisplayName == "CASING-ASSY");
        try
        {
            bolt.Children[0].SetComponentHideState(true, true);
            Assert.Equal(CADNode.VisStates.SomeChildrenVisible, bolt.VisibilityState);
            Assert.All(bolt.Ancestors, a => Assert.Equal(CADNode.VisStates.SomeChildrenVisible, a.VisibilityState));
            // Each call updates the parents, but the bolt assembly turns Hidden only once its last
            // visible child is gone. CASING-ASSY still has other visible content and stays at
            // SomeChildrenVisible.
            foreach (var c in bolt.Children) c.SetComponentHideState(true, true);
            Assert.Equal(CADNode.VisStates.Hidden, bolt.VisibilityState);
            Assert.Equal(CADNode.VisStates.SomeChildrenVisible, bolt.Parent!.VisibilityState);
        }
        finally
        {
            // Puts the shared pump back even when an assertion above fails.
            tree.TopNode.SetComponentHideState(false, true);
        }
        Assert.All(tree.Nodes, n => Assert.Equal(CADNode.VisStates.Visible, n.VisibilityState));
    }

    [Fact]
    public void Kinship_follows_the_paths_to_the_top()
    {
        var tree = Tree(Shared());
        CADNode At(string r) => tree.GetNode(r)!;
        var top = tree.TopNode;
        Assert.True(At("0,0").IsAncestorOf(At("0,0,1")));
        Assert.False(At("0,0").IsAncestorOf(At("0,1,1")));
        Assert.False(At("0,0,1").IsAncestorOf(At("0,0")));
        // Both relations are strict: a node is neither its own ancestor nor its own descendant.
        Assert.False(At("0,0").IsAncestorOf(At("0,0")));
        Assert.True(top.IsAncestorOf(At("0,1,1")));
        Assert.False(top.IsAncestorOf(top));

        Assert.True(At("0,0,1").IsDescendantOf(At("0,0")));
        Assert.False(At("0,0,1").IsDescendantOf(At("0,1")));
        Assert.True(At("0,0,1").IsDescendantOf(top));
        Assert.False(top.IsDescendantOf(At("0,1")));
        // Ancestors run from the nearest parent up to the top and leave out the node itself.
        Assert.Equal(new[] { At("0,1"), top }, At("0,1,0").Ancestors);
        Assert.Empty(top.Ancestors);
    }

    [Fact]
    public void The_top_node_is_the_root_object_even_when_the_object_table_lists_it_later()
    {
        var d = Shared();
        var root = d.Objects[0];
        // Moves ROOT behind the objects it refers to, so the top has to be chosen by RootName and
        // not by position.
        d.Objects.RemoveAt(0);
        d.Objects.Add(root);
        var tree = Tree(d);
        Assert.Equal("ROOT", tree.TopNode.CADName);
        Assert.Equal(8, tree.Nodes.Count);

        // A root name that names no object: the first key of the table.
        d.RootName = "NOT-AN-OBJECT";
        // With ROOT moved to the end, A is the first object of the table, so the tree starts
        // there.
        Assert.Equal("A", Tree(d).TopNode.CADName);
    }

    [Fact]
    public void A_root_without_child_instances_is_both_the_top_node_and_a_leaf_parent()
    {
        var tree = Tree(Flat(3));
        Assert.Same(tree.TopNode, Assert.Single(tree.Nodes));
        Assert.Same(tree.TopNode, Assert.Single(tree.LeafNodeParents));
        Assert.Same(tree.TopNode, tree.GetNode("0"));
    }

    [Fact]
    public void Scene_objects_are_only_found_once_linked()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var tree = Tree(Shared());
        var obj = new SceneObject("instance_1");
        Assert.Null(tree.GetNode(obj.Transform));
        Assert.Contains("Failed to find transform 'instance_1' in the assembly.", log.At(LogLevel.Warning));

        // SetTransform warns but still makes the link, so the node's transform can be found both
        // as the top object and by its path.
        tree.TopNode.SetTransform(obj.Transform);
        Assert.Contains("Use SetNodeVM rather than SetTransform here.", log.At(LogLevel.Warning));
        Assert.Same(obj.Transform, tree.TopNodeObject);
        Assert.Same(obj.Transform, tree.GetNodeTransform("0"));
    }
}
