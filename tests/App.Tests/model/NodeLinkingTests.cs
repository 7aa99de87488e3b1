/*
 * Checks how the nodes of an assembly tree are tied to scene objects and to each other. Some tests
 * let LoadScene do the linking during a full load; others read only the tree and call
 * AssignNodeComponents themselves, with a root transform or with pairs of key and component. Nodes
 * are addressed by refs such as "0,0,1", the child indexes on the way down from the top node "0".
 * Siblings, transforms and the assembly id are then checked from both sides, node to object and
 * object to node.
 */
using XR;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.CADLoad;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

public class NodeLinkingTests
{
    /// <summary>ROOT places P1 of PART, whose model has the mesh objects a and b.</summary>
    private static ModelDocument TwoMeshes()
    {
        // The refs that follow from this document are "0" for ROOT, "0,0" for P1, and "0,0,0" and
        // "0,0,1" for the meshes a and b.
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", "P1");
        d.AddObject("PART");
        d.AddInstance("P1", new InstanceRecord("PART"));
        d.AddModel("PART", Triangle("a", "mat"), Triangle("b", "mat"));
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(1, 1, 1) });
        return d;
    }

    [Fact]
    public void Double_sided_leaves_count_only_the_front_children_and_relink_after_a_move()
    {
        using var scene = new LoadScene();
        // Set before the load, because the load is what builds the reversed meshes.
        ApplicationManager.Instance.SetDoubleSided(true);
        var log = scene.Steps.Log;
        var tree = scene.LoadToEnd(TwoMeshes());
        var part = scene.Root.Find("P1")!;
        Assert.Equal(new[] { "MESH_a", "MESH_a_reversed", "MESH_b", "MESH_b_reversed" }, part.Children.Select(c => c.Name));
        var leaf0 = tree.GetNode("0,0,0")!;
        // MESH_b is the third child in the scene, at index 2, but its ref ends in 1, since the
        // reversed copy before it is not counted.
        var leaf1 = tree.GetNode("0,0,1")!;
        Assert.Equal(CADNode.NodeType.Leaf, leaf1.Type);
        Assert.Same(part.Find("MESH_b"), leaf1.Transform);
        // Two leaves of one parent form a ring; the nodes list them right after their parent.
        Assert.Same(leaf1, leaf0.NextSibling);
        Assert.Same(leaf0, leaf1.PreviousSibling);
        Assert.Equal(new[] { "0", "0,0", "0,0,0", "0,0,1" }, tree.Nodes.Select(n => n.NodeRefString));

        // The model is copied elsewhere and the tree re-linked by counting children again.
        var moved = SceneObject.Instantiate(scene.Root.SceneObject);
        foreach (var vm in moved.GetComponentsInChildren<MeshNodeViewModel>(true))
        {
            // Each copied component is detached first and then given to the node its own NodeRef
            // names. Only when all of them are in place can the transforms be linked again, as the
            // leaves are found by counting below those objects.
            vm.SetAssemblyNode(null);
            tree.GetNode(CADNode.NodeRefText(vm.NodeRef!))!.SetNodeVM(vm);
        }
        tree.ReestablishTransformLinks();
        var movedPart = moved.Transform.Find("P1")!;
        Assert.Same(leaf1, tree.GetNode(movedPart.Find("MESH_b")!));
        Assert.Same(tree.GetNode("0,0"), tree.GetNode(movedPart));
        // A reversed copy has no node of its own, so looking it up gives null and not the node of
        // its front mesh.
        Assert.Null(tree.GetNode(movedPart.Find("MESH_b_reversed")!));
        // The message reports success although it is logged as a warning.
        Assert.Contains("CADAssembly ReestablishTransformLinks complete", log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_single_leaf_has_no_siblings()
    {
        using var scene = new LoadScene();
        var tree = scene.LoadToEnd(ModelLoaderTests.Small());
        var leaf = tree.GetNode("0,0,0")!;
        Assert.Equal("MESH_tri", leaf.CADName);
        // A lone leaf gives null on both sides, whereas a lone part node gives itself, so code
        // that walks siblings must handle both endings.
        Assert.Null(leaf.NextSibling);
        Assert.Null(leaf.PreviousSibling);
        // The part node it belongs to is its own ring.
        Assert.Same(tree.GetNode("0,0"), tree.GetNode("0,0")!.NextSibling);
    }

    [Fact]
    public void Linking_by_root_object_registers_the_tree_under_the_given_id_which_the_components_record()
    {
        using var scene = new LoadScene();
        var tree = Read(TwoMeshes()).Assembly.Assembly;
        // The objects of the model as an experience's component loader places them, under a holder of its own.
        var holder = new SceneObject("component 7");
        var root = SceneObject.Create("ROOT", holder.Transform);
        root.AddComponent<MeshNodeViewModel>();
        var p1 = SceneObject.Create("P1", root.Transform);
        p1.AddComponent<MeshNodeViewModel>();
        foreach (var name in new[] { "MESH_a", "MESH_b" })
        {
            // The meshes get no MeshNodeViewModel, unlike ROOT and P1. They carry only their name
            // and the CADModel layer, and the leaves must still be linked to them.
            var mesh = new SceneObject(name) { Layer = LayersManager.Instance!.CADModel };
            mesh.Transform.SetParent(p1.Transform, false);
        }

        // The holder is passed, not ROOT; the linking has to find the top object below it, as the
        // last assertion confirms.
        tree.AssignNodeComponents(holder.Transform, null, 7);

        Assert.Equal(7, tree.InstanceId);
        Assert.True(tree.HasInitialised);
        Assert.Same(tree, AssemblyDictionary.Instance!.GetAssembly(7));
        Assert.All(holder.GetComponentsInChildren<MeshNodeViewModel>(), vm =>
        {
            Assert.Equal(7, vm.AssemblyId);
            Assert.Same(tree, vm.Assembly);
        });
        Assert.Same(p1.GetComponent<MeshNodeViewModel>(), tree.GetNode("0,0")!.MeshNode);
        Assert.Equal("MESH_b", tree.GetNode("0,0,1")!.CADName);
        Assert.Same(root.Transform, tree.TopNodeObject);
    }

    [Fact]
    public void Linking_without_components_or_with_an_unknown_node_ref_logs_it()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var tree = Read(TwoMeshes()).Assembly.Assembly;
        // With no components there is no top one, so the tree stays uninitialised and can be
        // linked again further down.
        tree.AssignNodeComponents(Array.Empty<KeyValuePair<string, MeshNodeViewModel>>(), null);
        Assert.Contains("Top MNVM not found!", log.At(LogLevel.Error));
        Assert.False(tree.HasInitialised);

        var root = new SceneObject("ROOT");
        var top = root.AddComponent<MeshNodeViewModel>();
        var stray = SceneObject.Create("STRAY", root.Transform).AddComponent<MeshNodeViewModel>();
        SceneObject.Create("STRAY2", root.Transform).AddComponent<MeshNodeViewModel>();
        // The empty key stands for the top node. Child 1 of the root is STRAY2, which would be
        // node "0,1", but ROOT has the single child P1 and so only "0,0" exists. The stray is
        // logged and the top is linked all the same.
        tree.AssignNodeComponents(new[] { KeyValuePair.Create("", top), KeyValuePair.Create("STRAY2:", stray.Transform.Parent!.GetChild(1).SceneObject.GetComponent<MeshNodeViewModel>()!) }, null);
        Assert.Contains("Noderef 0,1 not found!", log.At(LogLevel.Error));
        Assert.Same(top, tree.TopNode.MeshNode);
    }
}
