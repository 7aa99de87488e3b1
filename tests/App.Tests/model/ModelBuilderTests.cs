using XR;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.CADLoad;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

public class ModelBuilderTests
{
    /// <summary>The union of the world boxes of every renderer under the container.</summary>
    private static Bounds RendererUnion(Transform container)
    {
        var renderers = container.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        var box = renderers[0].Bounds;
        foreach (var r in renderers) box.Encapsulate(r.Bounds);
        return box;
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance, string what)
    {
        Assert.True((expected - actual).Length() <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void The_pump_builds_one_node_per_tree_node_with_its_mesh_children_shown()
    {
        using var scene = new LoadScene();
        var document = SampleContent.BuildPump();
        var tree = scene.LoadToEnd(document);

        var root = scene.Root;
        Assert.Equal(1, scene.Container.ChildCount);
        Assert.Equal("PUMP-UNIT-250", root.Name);
        var nodes = scene.Container.SceneObject.GetComponentsInChildren<MeshNodeViewModel>(true);
        Assert.Equal(tree.AssemblyDefinition.GetInstanceCount(), nodes.Count);
        Assert.Equal(tree.Nodes.Count(n => n.Type == CADNode.NodeType.Part), nodes.Count);
        // Every part node is linked to the object named by its instance key, under its parent's object.
        foreach (var node in tree.Nodes.Where(n => n.Type == CADNode.NodeType.Part))
        {
            Assert.NotNull(node.MeshNode);
            Assert.Same(node.MeshNode!.Transform, node.Transform);
            Assert.Equal(node.CADName, node.Transform!.Name);
            Assert.Equal(node.NodeRef, node.MeshNode.NodeRef);
            Assert.Same(tree, node.MeshNode.Assembly);
            if (node.Parent != null) Assert.Same(node.Parent.Transform, node.Transform.Parent);
        }
        // Mesh children: one per mesh object of each placed object, drawn, hit-testable, on the model layer.
        var meshes = scene.Container.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(scene.Builder.TotalMeshInstances, meshes.Count);
        long placedMeshObjects = tree.Nodes.Where(n => n.Type == CADNode.NodeType.Part)
            .Sum(n => document.Models.FirstOrDefault(m => m.Key == (n.Parent == null ? document.RootName : document.Instances.First(i => i.Key == n.CADName).Value.ObjectName)).Value?.MeshObjects.Count ?? 0);
        Assert.Equal(placedMeshObjects, meshes.Count);
        Assert.All(meshes, r =>
        {
            Assert.StartsWith("MESH_", r.Name);
            Assert.True(r.IsActiveAndEnabled);
            Assert.Equal(LayersManager.Instance!.CADModel, r.SceneObject.Layer);
            Assert.True(r.SceneObject.GetComponent<MeshCollider>()!.IsActiveAndEnabled);
            Assert.Equal(Vector3.Zero, r.Transform.LocalPosition);
        });
        Assert.Equal(tree.Nodes.Count(n => n.Type == CADNode.NodeType.Leaf), meshes.Count);
        // The instance nodes made in advance were all used; the origin marker stands under the root.
        Assert.Empty(scene.ObjectsNamed("instance_"));
        Assert.NotNull(root.Find(CADModelUtilities.ORIGIN)!.SceneObject.GetComponent<CADSystemOrigin>());
        Assert.Same(tree, AssemblyDictionary.Instance!.GetAssembly(0));
        Assert.True(tree.HasInitialised);
        Assert.Equal(document.StoredTriangles, scene.Builder.TrianglesTotal);
    }

    [Fact]
    public void The_pump_is_centred_and_scaled_to_metres_with_its_diameter()
    {
        using var scene = new LoadScene();
        scene.LoadToEnd(SampleContent.BuildPump());

        var rootVm = scene.Root.SceneObject.GetComponent<MeshNodeViewModel>()!;
        var fileBox = rootVm.RendererBounds; // taken in file units, before centring
        Assert.Equal(0.001f, scene.Builder.UnitScale);
        Assert.Equal(new Vector3(0.001f), scene.Container.LocalScale);
        Assert.Equal(-fileBox.Center, scene.Root.LocalPosition);
        Assert.Equal(0.001f * fileBox.Size.Length(), scene.Builder.Diameter, 5);
        // The box the document's own placements give, computed without the scene.
        var expected = DocumentBounds(SampleContent.BuildPump());
        AssertClose(expected.Center, fileBox.Center, 0.05f, "file box centre");
        AssertClose(expected.Size, fileBox.Size, 0.05f, "file box size");

        // What is drawn now stands around the origin, in metres.
        var drawn = RendererUnion(scene.Container);
        AssertClose(Vector3.Zero, drawn.Center, 1e-3f, "drawn centre");
        AssertClose(fileBox.Size * 0.001f, drawn.Size, 1e-3f, "drawn size");
    }

    /// <summary>The box of every placed vertex of a document, by composing its instance placements.</summary>
    internal static Bounds DocumentBounds(ModelDocument d)
    {
        var objects = d.Objects.ToDictionary(o => o.Key, o => o.Value);
        var instances = d.Instances.ToDictionary(i => i.Key, i => i.Value);
        var models = d.Models.ToDictionary(m => m.Key, m => m.Value);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var pending = new Stack<(string key, Matrix4x4 toWorld)>();
        pending.Push((d.RootName, Matrix4x4.Identity));
        while (pending.Count > 0)
        {
            var (key, toWorld) = pending.Pop();
            if (models.TryGetValue(key, out var model))
                foreach (var mesh in model.MeshObjects)
                    foreach (var v in mesh.Vertices ?? Array.Empty<Vector3>())
                    {
                        var p = Vector3.Transform(v, toWorld);
                        min = Vector3.Min(min, p);
                        max = Vector3.Max(max, p);
                    }
            foreach (var child in objects[key].Children)
            {
                var i = instances[child];
                var rotation = i.Forward is { } f ? MathX.LookRotation(f, i.Up ?? Vector3.UnitY) : Quaternion.Identity;
                var scale = i.Scale ?? new Vector3(i.UniformScale ?? 1f);
                var local = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(i.Position ?? Vector3.Zero);
                pending.Push((i.ObjectName, local * toWorld));
            }
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>A root that places one part whose only mesh is a flat quad of the given size, centred at (10, 20, 30).</summary>
    private static ModelDocument Quad(float units, Vector3 size, string material = "mat")
    {
        var d = new ModelDocument { RootName = "ROOT", Units = units };
        d.AddObject("ROOT", "P1");
        d.AddObject("PART");
        d.AddInstance("P1", new InstanceRecord("PART").At(new Vector3(10, 20, 30)));
        var h = size / 2;
        d.AddModel("PART", new MeshObjectRecord
        {
            Name = "quad",
            Material = material,
            Vertices = new[] { new Vector3(-h.X, -h.Y, -h.Z), new Vector3(-h.X, h.Y, h.Z), new Vector3(h.X, h.Y, h.Z), new Vector3(h.X, -h.Y, -h.Z) },
            Normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray(),
            Indices = new[] { 0, 1, 2, 0, 2, 3 },
        });
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(0.2f, 0.4f, 0.6f) });
        return d;
    }

    [Theory]
    [InlineData(25.4f, 0.0254f, 2.54f)]
    [InlineData(1f, 0.001f, 0.1f)]
    [InlineData(1000f, 1f, 100f)]
    public void Units_give_the_unit_scale_and_the_diameter(float units, float unitScale, float diameter)
    {
        using var scene = new LoadScene();
        scene.LoadToEnd(Quad(units, new Vector3(60, 80, 0)));
        Assert.Equal(unitScale, scene.Builder.UnitScale, 6);
        Assert.Equal(diameter, scene.Builder.Diameter, 4);
        Assert.Equal(new Vector3(unitScale), scene.Container.LocalScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_root_is_centred_unless_the_origin_is_fixed(bool fixedOrigin)
    {
        using var scene = new LoadScene();
        ApplicationManager.Instance.SetFixedModelOrigin(fixedOrigin);
        scene.LoadToEnd(Quad(1, new Vector3(60, 80, 0)));
        Assert.Equal(fixedOrigin ? Vector3.Zero : new Vector3(-10, -20, -30), scene.Root.LocalPosition);
        // The origin marker stays where the file's origin is.
        var origin = scene.Root.Find(CADModelUtilities.ORIGIN)!;
        Assert.Equal(Vector3.Zero, origin.LocalPosition);
        var part = scene.Root.Find("P1")!.SceneObject.GetComponent<MeshNodeViewModel>()!;
        AssertClose(new Vector3(10, 20, 30), part.RendererBounds.Center, 1e-4f, "part box centre");
        AssertClose(new Vector3(60, 80, 0), part.RendererBounds.Size, 1e-4f, "part box size");
        AssertClose(Vector3.Zero, part.CentreR, 1e-4f, "centre relative to the node");
    }

    [Fact]
    public void Geometry_of_no_size_fails_the_load()
    {
        using var scene = new LoadScene();
        var calls = scene.Load(scene.Add(Quad(1, Vector3.Zero)));
        scene.RunToEnd();
        Assert.Empty(calls.Successes);
        Assert.Equal("Process Error: No geometry was found in the loaded data.", scene.LoadManager.Error);
        Assert.Equal(0, scene.Container.ChildCount);
    }
}

public class ModelBuilderGeometryTests
{
    private static MeshObjectRecord Points(string name, int count, bool coloured, int colourCount = -1) => new()
    {
        Name = name,
        Material = "",
        Vertices = Enumerable.Range(0, count).Select(i => new Vector3(i, i % 3, -i)).ToArray(),
        Colours = coloured ? Enumerable.Range(0, colourCount < 0 ? count : colourCount).Select(_ => new Vector4(1, 0.5f, 0, 1)).ToArray() : null,
    };

    /// <summary>ROOT places P1 of PART; PART has a triangle and a point set.</summary>
    private static ModelDocument Mixed()
    {
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", "P1");
        d.AddObject("PART");
        d.AddInstance("P1", new InstanceRecord("PART"));
        d.AddModel("PART", Triangle("tri", "mat"), Points("cloud", 5, coloured: true));
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(1, 0, 0) });
        return d;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Double_sided_building_adds_a_reversed_child_for_each_triangle_mesh(bool doubleSided)
    {
        using var scene = new LoadScene();
        ApplicationManager.Instance.SetDoubleSided(doubleSided);
        var tree = scene.LoadToEnd(Mixed());

        var part = scene.Root.Find("P1")!;
        var names = part.Children.Select(c => c.Name).ToArray();
        Assert.Equal(doubleSided ? new[] { "MESH_tri", "MESH_tri_reversed", "MESH_cloud" } : new[] { "MESH_tri", "MESH_cloud" }, names);
        var front = part.Find("MESH_tri")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(new[] { 0, 2, 1 }, front.Triangles);
        if (doubleSided)
        {
            var back = part.Find("MESH_tri_reversed")!.SceneObject;
            var mesh = back.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal("tri_reversed", mesh.Name);
            Assert.Equal(new[] { 2, 0, 1 }, mesh.Triangles);
            Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
            Assert.Equal(front.Uv, mesh.Uv);
            Assert.Same(part.Find("MESH_tri")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial, back.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.True(back.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);
        }
        // Reversed children are not leaves of the product structure.
        var leaves = tree.Nodes.Where(n => n.Type == CADNode.NodeType.Leaf).Select(n => n.CADName + "@" + n.NodeRefString);
        Assert.Equal(new[] { "MESH_tri@0,0,0", "MESH_cloud@0,0,1" }, leaves);
        Assert.Equal(doubleSided ? 2 : 1, scene.Builder.TrianglesTotal);
    }

    [Theory]
    [InlineData("an index naming no vertex", false)]
    [InlineData("an index naming no vertex", true)]
    [InlineData("normals of another length", true)]
    [InlineData("texture coordinates of another length", false)]
    public void A_mesh_object_whose_arrays_do_not_fit_is_refused_with_a_warning_and_fails_the_load(string fault, bool doubleSided)
    {
        using var log = new LogCapture();
        using var scene = new LoadScene();
        ApplicationManager.Instance.SetDoubleSided(doubleSided);
        var bad = Triangle("bad");
        switch (fault)
        {
            case "an index naming no vertex": bad.Indices = new[] { 0, 1, 3 }; break;
            case "normals of another length": bad.Normals = new[] { Vector3.UnitZ }; break;
            default: bad.UVs = new[] { Vector2.Zero, Vector2.One }; break;
        }
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", "P1");
        d.AddObject("PART");
        d.AddInstance("P1", new InstanceRecord("PART"));
        d.AddModel("PART", Triangle("tri", "mat"), bad);
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(1, 0, 0) });
        var calls = scene.Load(scene.Add(d));
        scene.RunToEnd();

        Assert.Empty(calls.Successes);
        Assert.Contains(log.At(LogLevel.Warning), m => m.StartsWith("ModelBuilder - mesh 'bad' could not be built", StringComparison.Ordinal));
        Assert.Contains("The mesh 'bad' of 'PART' was not built.", scene.LoadManager.Error);
    }

    [Fact]
    public void A_double_sided_switch_made_during_a_load_does_not_break_it()
    {
        using var scene = new LoadScene();
        ApplicationManager.Instance.SetDoubleSided(true);
        var calls = scene.Load(scene.Add(Mixed()));
        // The worker has read the file with the setting on; it is turned off before the meshes are built.
        scene.Run(() => scene.LoadManager.Stage >= LoadManager.LoadStage.Building);
        ApplicationManager.Instance.SetDoubleSided(false);
        scene.RunToEnd();
        Assert.Single(calls.Successes);
        Assert.NotNull(scene.Root.Find("P1/MESH_tri_reversed"));
    }

    [Fact]
    public void Point_sets_use_the_point_material_and_their_colours_and_mark_the_model()
    {
        using var scene = new LoadScene();
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", "S1");
        d.AddObject("SCAN");
        d.AddInstance("S1", new InstanceRecord("SCAN"));
        d.AddModel("SCAN", Points("good", 6, coloured: true), Points("odd", 6, coloured: true, colourCount: 4));
        var tree = scene.LoadToEnd(d);

        var good = scene.Root.Find("S1/MESH_good")!.SceneObject;
        var mesh = good.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(MeshTopology.Points, mesh.Topology);
        Assert.Equal(Enumerable.Range(0, 6).ToArray(), mesh.GetIndices());
        Assert.All(mesh.Colors32, c => Assert.Equal(new Color32(255, 128, 0, 255), c));
        Assert.Empty(scene.Root.Find("S1/MESH_odd")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Colors32);
        Assert.Null(good.GetComponent<MeshCollider>());
        Assert.Same(QualityManager.Instance!.PointCloudMaterialInstance, good.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(BuiltinShaders.POINTS, good.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        Assert.True(tree.AssemblyDefinition.ContainsPoints);
        Assert.True(AssemblyDictionary.Instance!.PointCloudDataPresent);
        // A point set's box counts even though each point has no size.
        var box = scene.Root.Find("S1")!.SceneObject.GetComponent<MeshNodeViewModel>()!.RendererBounds;
        Assert.Equal(new Vector3(5, 2, 5), box.Size);
    }

    [Fact]
    public void A_model_that_is_only_its_root_shows_geometry_stored_under_another_key()
    {
        using var scene = new LoadScene();
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT");
        d.AddModel("BODY", Triangle("tri", "mat"), Triangle("tri2", "mat"));
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(0, 1, 0) });
        var tree = scene.LoadToEnd(d);

        var children = scene.Root.Children.Where(c => c.Name.StartsWith("MESH_")).ToList();
        Assert.Equal(new[] { "MESH_tri", "MESH_tri2" }, children.Select(c => c.Name));
        Assert.All(children, c => Assert.True(c.SceneObject.ActiveInHierarchy));
        // The top node is a leaf parent: its mesh children are leaves "0,0" and "0,1"; "0" is the top node.
        Assert.Same(tree.TopNode, tree.GetNode("0"));
        Assert.Equal("MESH_tri", tree.GetNode("0,0")!.CADName);
        Assert.Same(children[1], tree.GetNode("0,1")!.Transform);
    }

    [Fact]
    public void A_node_with_child_instances_and_mesh_children_of_its_own_loads()
    {
        using var scene = new LoadScene();
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", "A1");
        d.AddObject("A", "B1");
        d.AddObject("B");
        d.AddInstance("A1", new InstanceRecord("A"));
        d.AddInstance("B1", new InstanceRecord("B").At(new Vector3(5, 0, 0)));
        d.AddModel("A", Triangle("housing", "mat"));
        d.AddModel("B", Triangle("bolt", "mat"));
        d.AddModel("ROOT", Triangle("base", "mat"));
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(0, 0, 1) });
        var tree = scene.LoadToEnd(d);

        Assert.Equal(new[] { "A1", "MESH_base", "CADSystemOrigin" }, scene.Root.Children.Select(c => c.Name));
        Assert.Equal(new[] { "B1", "MESH_housing" }, scene.Root.Find("A1")!.Children.Select(c => c.Name));
        // Every node object is linked; the mesh children of mixed nodes have instance entries but no component.
        var paths = AssemblyManager.Instance.GetAllInstances().Keys;
        Assert.Equal(new[] { "A1:", "A1:B1:", "A1:MESH_housing:", "MESH_base:" }, paths);
        Assert.Equal(new[] { "", "A1:", "A1:B1:" }, AssemblyManager.Instance.GetAllComponents().Keys);
        Assert.Equal(new[] { "0", "0,0", "0,0,0", "0,0,0,0" }, tree.Nodes.Select(n => n.NodeRefString));
        Assert.All(tree.Nodes.Where(n => n.Type == CADNode.NodeType.Part), n => Assert.NotNull(n.MeshNode));
    }

    [Fact]
    public void A_node_whose_object_has_no_geometry_takes_the_bounds_of_its_children()
    {
        using var scene = new LoadScene();
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", "G1");
        d.AddObject("GROUP", "T1", "T2");
        d.AddObject("TRI");
        d.AddInstance("G1", new InstanceRecord("GROUP"));
        d.AddInstance("T1", new InstanceRecord("TRI"));
        d.AddInstance("T2", new InstanceRecord("TRI").At(new Vector3(10, 0, 0)));
        d.AddModel("TRI", Triangle("tri", "mat"));
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(1, 1, 1) });
        scene.LoadToEnd(d);

        var group = scene.Root.Find("G1")!;
        Assert.Equal(new[] { "T1", "T2" }, group.Children.Select(c => c.Name));
        var box = group.SceneObject.GetComponent<MeshNodeViewModel>()!.RendererBounds;
        Assert.Equal(new Vector3(5.5f, 0.5f, 0), box.Center);
        Assert.Equal(new Vector3(11, 1, 0), box.Size);
        Assert.Equal(box, scene.Root.SceneObject.GetComponent<MeshNodeViewModel>()!.RendererBounds);
        // The second placement shares the first one's mesh.
        Assert.Same(group.Find("T1/MESH_tri")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh,
            group.Find("T2/MESH_tri")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(1, scene.Builder.TrianglesTotal);
        Assert.Equal(2, scene.Builder.TrianglesInstanced);
    }

    [Fact]
    public void Two_mesh_objects_of_one_name_both_show_the_first_mesh()
    {
        using var scene = new LoadScene();
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", "P1");
        d.AddObject("PART");
        d.AddInstance("P1", new InstanceRecord("PART"));
        var second = Triangle("tri", "mat");
        second.Vertices = second.Vertices!.Select(v => v + new Vector3(0, 0, 4)).ToArray();
        d.AddModel("PART", Triangle("tri", "mat"), second);
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(1, 1, 1) });
        scene.LoadToEnd(d);
        var filters = scene.Root.Find("P1")!.SceneObject.GetComponentsInChildren<MeshFilter>();
        Assert.Equal(2, filters.Count);
        Assert.Same(filters[0].SharedMesh, filters[1].SharedMesh);
        Assert.Equal(0f, filters[0].SharedMesh!.Bounds.Center.Z);
    }
}
