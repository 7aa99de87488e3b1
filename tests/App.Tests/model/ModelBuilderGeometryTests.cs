/*
 * Checks the scene objects and meshes that loading makes from triangle meshes and point sets,
 * including double-sided copies, shared meshes, mixed nodes and refused input. Each test composes
 * a small ModelDocument of objects, instances, models and materials, then loads it through
 * LoadScene and inspects the objects under the scene's root. Tests that expect success use
 * LoadToEnd, which asserts it. Those that expect failure, or that act in the middle of a load,
 * call Load themselves and then RunToEnd.
 */
using XR;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.CADLoad;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

public class ModelBuilderGeometryTests
{
    /// <summary>
    /// Point i lies at (i, i % 3, -i), so the box can be worked out from the count. A negative
    /// colourCount means one colour for each point; another number makes a colour array that does
    /// not match the vertices. Without colours the array is null.
    /// </summary>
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
        // The setting has to be made before the load, because a change that comes once building
        // has begun no longer affects that load.
        ApplicationManager.Instance.SetDoubleSided(doubleSided);
        var tree = scene.LoadToEnd(Mixed());

        var part = scene.Root.Find("P1")!;
        var names = part.Children.Select(c => c.Name).ToArray();
        Assert.Equal(doubleSided ? new[] { "MESH_tri", "MESH_tri_reversed", "MESH_cloud" } : new[] { "MESH_tri", "MESH_cloud" }, names);
        var front = part.Find("MESH_tri")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // This winding holds with the setting on or off, so adding the reversed copy must leave
        // the front mesh as it is.
        Assert.Equal(new[] { 0, 2, 1 }, front.Triangles);
        if (doubleSided)
        {
            var back = part.Find("MESH_tri_reversed")!.SceneObject;
            var mesh = back.GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal("tri_reversed", mesh.Name);
            // Read as a cycle, 2, 0, 1 is the same as 0, 1, 2, the opposite turn to the front's 0,
            // 2, 1. The copy therefore faces the other way, and its normals must agree with that.
            Assert.Equal(new[] { 2, 0, 1 }, mesh.Triangles);
            Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
            Assert.Equal(front.Uv, mesh.Uv);
            // Both sides share one material instance, so a change to the shared material shows on
            // both.
            Assert.Same(part.Find("MESH_tri")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial, back.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.True(back.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);
        }
        // Reversed children are not leaves of the product structure.
        var leaves = tree.Nodes.Where(n => n.Type == CADNode.NodeType.Leaf).Select(n => n.CADName + "@" + n.NodeRefString);
        // The cloud stays at 0,0,1 although the reversed object stands before it among the
        // children. A node ref therefore can't be used as a child index in the scene when
        // double-sided building is on.
        Assert.Equal(new[] { "MESH_tri@0,0,0", "MESH_cloud@0,0,1" }, leaves);
        // The reversed copy counts as a triangle of its own, and the point set adds none.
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
            // The triangle has vertices 0 to 2, so index 3 lies one past the end. The other cases
            // give one normal or two texture coordinates for three vertices.
            case "an index naming no vertex": bad.Indices = new[] { 0, 1, 3 }; break;
            case "normals of another length": bad.Normals = new[] { Vector3.UnitZ }; break;
            default: bad.UVs = new[] { Vector2.Zero, Vector2.One }; break;
        }
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT", "P1");
        d.AddObject("PART");
        d.AddInstance("P1", new InstanceRecord("PART"));
        // A good mesh stands beside the faulty one, to show that a single refused mesh is enough
        // to fail the whole load.
        d.AddModel("PART", Triangle("tri", "mat"), bad);
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(1, 0, 0) });
        var calls = scene.Load(scene.Add(d));
        scene.RunToEnd();

        // The fault is reported twice, and both texts name the mesh: a warning in the log from the
        // builder, and the load manager's error, which also names the object.
        Assert.Empty(calls.Successes);
        Assert.Contains(log.At(LogLevel.Warning), m => m.StartsWith("ModelBuilder - mesh 'bad' could not be built", StringComparison.Ordinal));
        Assert.Contains("The mesh 'bad' of 'PART' was not built.", scene.LoadManager.Error);
    }

    [Fact]
    public void A_double_sided_switch_made_during_a_load_does_not_break_it()
    {
        using var scene = new LoadScene();
        ApplicationManager.Instance.SetDoubleSided(true);
        // Load returns while the work is still going on, which leaves room to change the setting
        // midway; LoadToEnd would run past that moment.
        var calls = scene.Load(scene.Add(Mixed()));
        // The worker has read the file with the setting on; it is turned off before the meshes are built.
        scene.Run(() => scene.LoadManager.Stage >= LoadManager.LoadStage.Building);
        ApplicationManager.Instance.SetDoubleSided(false);
        scene.RunToEnd();
        Assert.Single(calls.Successes);
        // The reversed child is still built, so the load keeps to the setting it was read with.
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
        // The second set has 4 colours for 6 points. It is still loaded and shown, but its colours
        // are dropped as a whole instead of being applied to the first four.
        d.AddModel("SCAN", Points("good", 6, coloured: true), Points("odd", 6, coloured: true, colourCount: 4));
        var tree = scene.LoadToEnd(d);

        var good = scene.Root.Find("S1/MESH_good")!.SceneObject;
        var mesh = good.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(MeshTopology.Points, mesh.Topology);
        // A point set is drawn with one index for each vertex, in vertex order.
        Assert.Equal(Enumerable.Range(0, 6).ToArray(), mesh.GetIndices());
        // Colour parts from 0 to 1 become bytes: 0.5 * 255 = 127.5, which is stored as 128.
        Assert.All(mesh.Colors32, c => Assert.Equal(new Color32(255, 128, 0, 255), c));
        Assert.Empty(scene.Root.Find("S1/MESH_odd")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.Colors32);
        Assert.Null(good.GetComponent<MeshCollider>());
        Assert.Same(QualityManager.Instance!.PointCloudMaterialInstance, good.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(BuiltinShaders.POINTS, good.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader.Name);
        Assert.True(tree.AssemblyDefinition.ContainsPoints);
        Assert.True(AssemblyDictionary.Instance!.PointCloudDataPresent);
        // A point set's box counts even though each point has no size.
        var box = scene.Root.Find("S1")!.SceneObject.GetComponent<MeshNodeViewModel>()!.RendererBounds;
        // For i from 0 to 5, x runs from 0 to 5, y = i % 3 from 0 to 2, and z from -5 to 0, which
        // gives the size (5, 2, 5).
        Assert.Equal(new Vector3(5, 2, 5), box.Size);
    }

    [Fact]
    public void A_model_that_is_only_its_root_shows_geometry_stored_under_another_key()
    {
        using var scene = new LoadScene();
        var d = new ModelDocument { RootName = "ROOT" };
        d.AddObject("ROOT");
        // No object is called BODY, so a lookup by object name alone would leave the root without
        // meshes.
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

        // The order under a node is child instances first, then its own meshes, and for the root
        // the origin marker last.
        Assert.Equal(new[] { "A1", "MESH_base", "CADSystemOrigin" }, scene.Root.Children.Select(c => c.Name));
        Assert.Equal(new[] { "B1", "MESH_housing" }, scene.Root.Find("A1")!.Children.Select(c => c.Name));
        // Every node object is linked; the mesh children of mixed nodes have instance entries but no component.
        var paths = AssemblyManager.Instance.GetAllInstances().Keys;
        Assert.Equal(new[] { "A1:", "A1:B1:", "A1:MESH_housing:", "MESH_base:" }, paths);
        Assert.Equal(new[] { "", "A1:", "A1:B1:" }, AssemblyManager.Instance.GetAllComponents().Keys);
        // These are ROOT, A1, B1 and the bolt's mesh. The housing and base meshes get no tree
        // node, because their parents also have child instances; only the mesh under B1, which has
        // none, becomes a leaf.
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
        // The triangles span x from 0 to 1 and from 10 to 11. Their union is 0 to 11, with its
        // centre at 5.5 and a size of 11.
        Assert.Equal(new Vector3(5.5f, 0.5f, 0), box.Center);
        Assert.Equal(new Vector3(11, 1, 0), box.Size);
        // G1 is placed without an offset and is the root's only instance, so the root's box is the
        // same.
        Assert.Equal(box, scene.Root.SceneObject.GetComponent<MeshNodeViewModel>()!.RendererBounds);
        // The second placement shares the first one's mesh.
        Assert.Same(group.Find("T1/MESH_tri")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh,
            group.Find("T2/MESH_tri")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh);
        // The total counts the stored triangle once, while the instanced count adds it for each of
        // its two placements.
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
        // Moving the second mesh by 4 along z makes the two distinguishable: a box centre at z = 0
        // proves that the first is in use, where the second would give 4.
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
