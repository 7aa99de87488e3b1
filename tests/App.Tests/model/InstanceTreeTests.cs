using XR;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.CADLoad;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

public class InstanceTreeTests
{
    /// <summary>ROOT places A1 (of A, which places B1 of B) and C1 (of C); every part has a triangle.</summary>
    private static ModelDocument Nested(params string[] rootChildren)
    {
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", rootChildren.Length > 0 ? rootChildren : new[] { "A1", "C1" });
        d.AddObject("A", "B1");
        d.AddObject("B");
        d.AddObject("C");
        d.AddInstance("A1", new InstanceRecord("A").At(new Vector3(1, 0, 0)));
        d.AddInstance("B1", new InstanceRecord("B").At(new Vector3(0, 2, 0)).Rotated(MathX.Euler(0, 90, 0)));
        d.AddInstance("C1", new InstanceRecord("C").At(new Vector3(0, 0, 3)).Scaled(2f));
        d.AddModel("B", Triangle("b", "mat"));
        d.AddModel("C", Triangle("c", "mat"));
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(1, 1, 1) });
        return d;
    }

    [Fact]
    public void Entries_are_addressed_by_instance_paths_and_the_origin_marker_has_none()
    {
        using var scene = new LoadScene();
        scene.LoadToEnd(Nested());
        var manager = AssemblyManager.Instance;

        Assert.Same(scene.Root, manager.Root);
        Assert.Equal("", manager.Tree!.InstanceName);
        Assert.Equal(new[] { "A1:", "A1:B1:", "C1:" }, manager.GetAllInstances().Keys);
        Assert.Equal(new[] { "", "A1:", "A1:B1:", "C1:" }, manager.GetAllComponents().Keys);
        Assert.All(manager.GetAllComponents(), kv => Assert.Equal(kv.Key, kv.Value.InstanceName));
        Assert.DoesNotContain(manager.Tree.Children!, c => c.Mesh!.Name == CADModelUtilities.ORIGIN);
        Assert.NotNull(scene.Root.Find(CADModelUtilities.ORIGIN));
        // A leaf parent's entry has no children: its mesh children are not instances.
        Assert.False(manager.GetAllInstances()["C1:"].HasChildren);
        Assert.Equal("A1 (A)", manager.GetLabel("A1"));
        Assert.Equal("nothing", manager.GetLabel("nothing"));
        Assert.Same(manager.GetAllInstances()["A1:B1:"], manager.GetInstance("B"));
        Assert.Same(manager.GetAllInstances()["C1:"], manager.GetChild("C"));
        Assert.Equal("ROOT", manager.Name);
        Assert.Equal(0.001f, manager.Scale);
        var children = manager.GetAllChildInstances(out string rootName);
        Assert.Equal("A1:", rootName);
        Assert.Equal(new[] { "A1:", "A1:B1:" }, children.Keys);
    }

    [Fact]
    public void A_second_sibling_of_the_same_name_is_left_out_with_its_subtree()
    {
        using var scene = new LoadScene();
        var log = scene.Steps.Log;
        scene.LoadToEnd(Nested("A1", "A1", "C1"));
        Assert.Equal(new[] { "A1:", "A1:B1:", "C1:" }, AssemblyManager.Instance.GetAllInstances().Keys);
        Assert.Contains("Duplicate instance name: A1:", log.At(LogLevel.Warning));
    }

    [Fact]
    public void Resetting_puts_moved_and_reparented_objects_back_with_their_built_pose()
    {
        using var scene = new LoadScene();
        scene.LoadToEnd(Nested());
        var manager = AssemblyManager.Instance;
        var a = scene.Root.Find("A1")!;
        var b = a.Find("B1")!;
        var c = scene.Root.Find("C1")!;
        var (bPosition, bRotation, cScale) = (b.LocalPosition, b.LocalRotation, c.LocalScale);

        b.SetParent(c, true);
        b.LocalPosition = new Vector3(9, 9, 9);
        b.LocalRotation = Quaternion.Identity;
        c.LocalScale = Vector3.One * 7;
        a.LocalPosition = Vector3.Zero;

        manager.Top();
        Assert.Same(a, b.Parent);
        Assert.Equal(bPosition, b.LocalPosition);
        Assert.Equal(bRotation, b.LocalRotation);
        Assert.Equal(cScale, c.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), a.LocalPosition);
        Assert.Null(manager.ActiveParent);
    }

    [Fact]
    public void Navigation_walks_down_and_up_the_levels()
    {
        using var scene = new LoadScene();
        scene.LoadToEnd(Nested());
        var manager = AssemblyManager.Instance;
        var a = scene.Root.Find("A1")!;
        var c = scene.Root.Find("C1")!;

        Assert.Same(manager.Tree, manager.ActiveParent);
        Assert.Equal(new[] { a, c }, manager.GetChildren());
        Assert.True(manager.CanExplodeChild(a));
        Assert.False(manager.CanExplodeChild(c));
        Assert.Equal(1, manager.ChildCount(a));
        Assert.Equal(1, manager.ChildCount(c));
        Assert.Equal(0, manager.ChildCount(scene.Container));

        manager.ExplodeChild(a);
        Assert.Equal("A", manager.Name);
        Assert.Equal(new[] { a.Find("B1")! }, manager.GetChildren());
        a.Find("B1")!.LocalPosition = new Vector3(5, 5, 5);
        manager.Up();
        Assert.Equal(new Vector3(0, 2, 0), a.Find("B1")!.LocalPosition);
        Assert.Same(manager.Tree, manager.ActiveParent);
        manager.Up();
        Assert.Null(manager.ActiveParent);
        Assert.Equal(new[] { scene.Root }, manager.GetChildren());
        Assert.False(manager.CanMoveUp);
        Assert.True(manager.CanExplode);
    }

    [Fact]
    public void Clearing_forgets_the_model_and_destroys_its_objects()
    {
        using var scene = new LoadScene();
        scene.LoadToEnd(Nested());
        int changes = 0;
        var manager = AssemblyManager.Instance;
        Action counter = () => changes++;
        manager.AssemblyChanged += counter;
        var mesh = scene.Root.Find("C1/MESH_c")!.SceneObject;
        var material = mesh.GetComponent<MeshRenderer>()!.SharedMaterial;
        manager.Clear();
        scene.Host.Step();
        manager.AssemblyChanged -= counter;

        Assert.Equal(1, changes);
        Assert.Equal(0, scene.Container.ChildCount);
        Assert.Null(manager.Root);
        Assert.Null(manager.CadFile);
        Assert.Equal(Guid.Empty, manager.Id);
        Assert.Empty(manager.GetAllInstances());
        Assert.Empty(manager.Objects);
        // The model's materials are let go of, not destroyed: a copy of the model may still draw them.
        Assert.True(material != null);
    }

    [Fact]
    public void The_built_nodes_keep_their_view_rotation_world_scale_and_bounds()
    {
        using var scene = new LoadScene();
        scene.LoadToEnd(Nested());
        var b = scene.Root.Find("A1/B1")!.SceneObject.GetComponent<MeshNodeViewModel>()!;
        var c = scene.Root.Find("C1")!.SceneObject.GetComponent<MeshNodeViewModel>()!;
        Assert.True((b.ViewRotation - new Vector3(0, 90, 0)).Length() < 1e-3f, b.ViewRotation.ToString());
        Assert.Equal(Vector3.One, b.GlobalScale);
        Assert.Equal(new Vector3(2), c.GlobalScale);
        // The triangle spans (0..1, 0..1) in its mesh; C1 doubles it.
        Assert.Equal(new Vector3(1, 1, 0), c.MeshBounds.Size);
        Assert.Equal(new Vector3(2, 2, 0), c.RendererBounds.Size);
        Assert.Equal(new Vector3(1, 1, 0) / 2f, c.CentreR);
    }
}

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
            Assert.Equal(new Vector3(3, 0, 0), node.Transform.Position);
        }
        else
        {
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

        node.FitBoundingBox(false);
        Assert.Equal(new Vector3(0.5f), parent.LocalScale);
        Assert.Equal(0.5f, node.Scale);

        node.FitToOriginalScale(2f);
        host.StepSeconds(0.25);
        float halfway = parent.LocalScale.X;
        Assert.InRange(halfway, 0.6f, 1.9f);
        host.StepSeconds(0.3);
        Assert.Equal(new Vector3(2f), parent.LocalScale);

        // A box of no size changes nothing.
        node.MeshBounds = default;
        node.RendererBounds = default;
        node.FitBoundingBox(false);
        Assert.Equal(new Vector3(2f), parent.LocalScale);
    }

    [Fact]
    public void FullScale_sets_the_parent_to_the_model_unit_scale()
    {
        using var scene = new LoadScene();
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

        using var log = new LogCapture();
        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<MeshNodeViewModel>()!;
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
        Assert.Equal(new Vector3(12, 2, 0), node.GetBoundsWorldCentre());
    }
}

public class CADModelViewModelTests
{
    [Fact]
    public void The_container_resets_its_pose_and_sets_its_smallest_scale_from_the_diameter()
    {
        using var scene = new LoadScene();
        var vm = scene.Objects.ModelVM;
        vm.ShowModel();
        Assert.Equal(0.02f, vm.MinScale);
        scene.LoadToEnd(SampleContent.BuildPump());
        vm.ShowModel();
        Assert.Equal(0.02f / scene.Builder.Diameter, vm.MinScale, 5);

        vm.Transform.LocalPosition = Vector3.One;
        vm.Transform.LocalScale = new Vector3(3);
        vm.Transform.LocalRotation = MathX.Euler(10, 20, 30);
        vm.ResetTransform();
        Assert.Equal(Vector3.Zero, vm.Transform.LocalPosition);
        Assert.Equal(Vector3.One, vm.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, vm.Transform.LocalRotation);

        vm.Transform.LocalRotation = MathX.Euler(10, 20, 30);
        vm.ResetRotation();
        Assert.Equal(Quaternion.Identity, vm.Transform.LocalRotation);
        vm.Transform.LocalScale = new Vector3(4);
        vm.SetModel();
        Assert.Equal(Vector3.One, vm.Transform.LocalScale);
        Assert.Equal(1f, vm.ScaleFactor);
    }
}
