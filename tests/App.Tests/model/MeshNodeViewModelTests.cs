/*
 * Checks how a mesh node view model holds its tree link, bounds, scale and parent. Tests of plain
 * values open a HeadlessHost and make bare nodes with the Node helper, while those that need a
 * registered tree or the builder's unit scale load a small document through LoadScene. Each test
 * opens its host or scene before creating nodes and disposes it at the end.
 */
using System.Numerics;
using Brimvale.Platform;
using XR.CADLoad;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

public class MeshNodeViewModelTests
{
    private static MeshNodeViewModel Node(string name = "node", Transform? parent = null)
    {
        var obj = SceneObject.Create(name, parent);
        return obj.AddComponent<MeshNodeViewModel>();
    }

    [Fact]
    public void The_tree_is_set_once()
    {
        using var scene = new LoadScene();
        var log = scene.Steps.Log;
        var first = scene.LoadToEnd(ModelLoaderTests.Small());
        // Reading the same document again gives a separate tree with like content, so only a
        // reference comparison can tell which of the two the node kept.
        var other = Read(ModelLoaderTests.Small()).Assembly.Assembly;
        var node = Node();
        node.SetAssembly(first);
        node.SetAssembly(other);
        Assert.Same(first, node.Assembly);
        Assert.Contains("Did you mean to do this?", log.At(LogLevel.Error));
    }

    [Fact]
    public void Clone_copies_the_values_and_scales_the_bounds_and_world_scale()
    {
        using var host = new HeadlessHost();
        var source = Node();
        source.CentreR = new Vector3(1, 2, 3);
        source.InstanceName = "A:B:";
        source.ViewRotation = new Vector3(0, 90, 0);
        source.GlobalScale = new Vector3(2, 2, 2);
        source.MeshBounds = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6));
        source.RendererBounds = new Bounds(new Vector3(0, 1, 0), new Vector3(1, 1, 1));
        var copy = Node("copy");
        // The factor applies to both parts of each box and to the world scale: 2 * 0.5 gives 1,
        // and a size of (2, 4, 6) gives (1, 2, 3). CentreR and the rotation are copied unscaled.
        copy.Clone(source, 0.5f);
        Assert.Equal(source.CentreR, copy.CentreR);
        Assert.Equal("A:B:", copy.InstanceName);
        Assert.Equal(source.ViewRotation, copy.ViewRotation);
        Assert.Equal(Vector3.One, copy.GlobalScale);
        Assert.Equal(new Bounds(new Vector3(0.5f, 0, 0), new Vector3(1, 2, 3)), copy.MeshBounds);
        Assert.Equal(new Bounds(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f)), copy.RendererBounds);
    }

    [Fact]
    public void Bounds_made_from_the_renderers_of_the_subtree_mark_a_manikin()
    {
        using var host = new HeadlessHost();
        var node = Node();
        foreach (var x in new[] { -1f, 3f })
        {
            var part = SceneObject.Create("part", node.Transform);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<MeshFilter>().SharedMesh = new Mesh { Vertices = new[] { Vector3.Zero, Vector3.One, Vector3.UnitX } };
            part.AddComponent<MeshRenderer>();
        }
        node.SelfGenerateBounds();
        Assert.True(node.IsManikin);
        // Each part's mesh spans 0 to 1 on every axis. Placed at x = -1 and x = 3 they cover -1..0
        // and 3..4, so the union runs from -1 to 4.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, 0, 0), new Vector3(4, 1, 1)), node.RendererBounds);
        Assert.Equal(node.RendererBounds, node.MeshBounds);
        Assert.Null(node.AssemblyNode);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_values_with_the_world_scale(bool isWorldSpace)
    {
        using var host = new HeadlessHost();
        var holder = SceneObject.Create("holder", null).Transform;
        holder.LocalScale = new Vector3(3);
        var node = Node("node", holder);
        node.Transform.LocalPosition = new Vector3(1, 0, 0);
        var parent = SceneObject.Create("parent", null).Transform;
        parent.Position = new Vector3(0, 10, 0);
        node.SetParent(parent, isWorldSpace);
        Assert.Same(parent, node.Transform.Parent);
        Assert.Same(parent, node.ScaleParent);
        if (isWorldSpace)
        {
            // The holder's scale of 3 puts local x = 1 at world x = 3, and that position survives
            // the move to the new parent.
            Assert.Equal(new Vector3(3, 0, 0), node.Transform.Position);
        }
        else
        {
            // Here the local position is kept as it was, while the local scale takes over the 3
            // that came from the old holder.
            Assert.Equal(new Vector3(1, 0, 0), node.Transform.LocalPosition);
            Assert.Equal(new Vector3(3), node.Transform.LocalScale);
        }
    }

    [Fact]
    public void The_fit_operations_scale_the_parent_at_once_or_over_half_a_second()
    {
        using var host = new HeadlessHost();
        var parent = SceneObject.Create("parent", null).Transform;
        var node = Node("node");
        node.SetParent(parent, false);
        node.MeshBounds = new Bounds(Vector3.Zero, new Vector3(2, 0, 0)); // size length 2
        node.GlobalScale = Vector3.One;

        // With false the change is immediate: the parent's scale becomes 1 divided by the box's
        // size length, 1 / 2 = 0.5.
        node.FitBoundingBox(false);
        Assert.Equal(new Vector3(0.5f), parent.LocalScale);
        Assert.Equal(0.5f, node.Scale);

        node.FitToOriginalScale(2f);
        // Without the argument the scale moves over time from 0.5 to 2. The wide range accepts any
        // easing, but rejects both a jump to the end and no movement.
        host.StepSeconds(0.25);
        float halfway = parent.LocalScale.X;
        Assert.InRange(halfway, 0.6f, 1.9f);
        // The two steps add up to 0.55 seconds, just past the half second, so the target must be
        // reached exactly.
        host.StepSeconds(0.3);
        Assert.Equal(new Vector3(2f), parent.LocalScale);

        // A box of no size changes nothing.
        node.MeshBounds = default;
        // Both boxes are emptied so that neither can supply a size; the parent must then keep the
        // 2 from the step before.
        node.RendererBounds = default;
        node.FitBoundingBox(false);
        Assert.Equal(new Vector3(2f), parent.LocalScale);
    }

    [Fact]
    public void FullScale_sets_the_parent_to_the_model_unit_scale()
    {
        using var scene = new LoadScene();
        // The load is needed only to give the builder a unit scale; the node under test is not
        // part of the loaded tree.
        scene.LoadToEnd(ModelLoaderTests.Small());
        var parent = SceneObject.Create("parent", null).Transform;
        var node = Node("node");
        node.SetParent(parent, false);
        node.FullScale();
        Assert.Equal(new Vector3(scene.Builder.UnitScale), parent.LocalScale);
    }

    [Fact]
    public void A_copied_node_relinks_to_the_registered_tree_by_its_id_and_node_ref()
    {
        using var scene = new LoadScene();
        var tree = scene.LoadToEnd(ModelLoaderTests.Small());
        var original = tree.GetNode("0,0")!.MeshNode!;
        Assert.Equal(new[] { 0, 0 }, original.NodeRef);
        Assert.Equal(0, original.AssemblyId);
        Assert.True(original.HasAssemblyData);
        Assert.Same(tree.GetNode("0,0"), original.AssemblyNode);

        // Capturing starts after the load, so an error found below can only come from the copying
        // or relinking.
        using var log = new LogCapture();
        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<MeshNodeViewModel>()!;
        // The direct link is cleared first, which leaves the assembly id and node ref as the way
        // back to the tree node. Relinking also works the other way: the tree node now points to
        // the copy instead of the original.
        copy.SetAssemblyNode(null);
        copy.RelinkAssembly();
        Assert.Empty(log.At(LogLevel.Error));
        Assert.Same(copy, tree.GetNode("0,0")!.MeshNode);
        Assert.Same(copy.Transform, tree.GetNode("0,0")!.Transform);
        Assert.Same(tree.GetNode("0,0"), copy.AssemblyNode);
    }

    [Fact]
    public void The_bounds_centre_is_taken_in_the_object_frame()
    {
        using var host = new HeadlessHost();
        var node = Node();
        node.Transform.Position = new Vector3(10, 0, 0);
        node.Transform.LocalScale = new Vector3(2);
        node.RendererBounds = new Bounds(new Vector3(1, 1, 0), Vector3.One);
        // The centre is scaled and then moved with the object: x is 10 + 2 * 1 = 12 and y is 2 * 1
        // = 2.
        Assert.Equal(new Vector3(12, 2, 0), node.GetBoundsWorldCentre());
    }
}
