/*
 * Checks the whole result of building a model: one object for each part node, the mesh children,
 * the unit scale, the centring and the reported diameter. The sample pump is compared with its
 * tree and with a box that DocumentBounds computes from the document alone, without the scene.
 * Quad supplies a small model whose expected numbers can be worked out by hand. Boxes kept on the
 * nodes are in file units, while renderer boxes are in world units after centring and scaling.
 */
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
        // The union starts from the first renderer's box, because an empty box would pull the
        // origin into it. At least one renderer must exist, or the index fails.
        var box = renderers[0].Bounds;
        foreach (var r in renderers) box.Encapsulate(r.Bounds);
        return box;
    }

    /// <summary>
    /// The tolerance limits the length of the difference vector, not each axis separately.
    /// </summary>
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
        // Mesh leaves are tree nodes too but carry no view model, so only the nodes of type Part
        // are counted.
        Assert.Equal(tree.Nodes.Count(n => n.Type == CADNode.NodeType.Part), nodes.Count);
        // Every part node is linked to the object named by its instance key, under its parent's object.
        foreach (var node in tree.Nodes.Where(n => n.Type == CADNode.NodeType.Part))
        {
            Assert.NotNull(node.MeshNode);
            Assert.Same(node.MeshNode!.Transform, node.Transform);
            Assert.Equal(node.CADName, node.Transform!.Name);
            Assert.Equal(node.NodeRef, node.MeshNode.NodeRef);
            Assert.Same(tree, node.MeshNode.Assembly);
            // The top node has no parent node, so its place under the container is checked by the
            // child count above.
            if (node.Parent != null) Assert.Same(node.Parent.Transform, node.Transform.Parent);
        }
        // Mesh children: one per mesh object of each placed object, drawn, hit-testable, on the model layer.
        var meshes = scene.Container.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(scene.Builder.TotalMeshInstances, meshes.Count);
        // The expected number comes from the document: the top node uses the root's name, and
        // other nodes go from instance key to object name to model. An object without a model has
        // a null Value and adds 0.
        long placedMeshObjects = tree.Nodes.Where(n => n.Type == CADNode.NodeType.Part)
            .Sum(n => document.Models.FirstOrDefault(m => m.Key == (n.Parent == null ? document.RootName : document.Instances.First(i => i.Key == n.CADName).Value.ObjectName)).Value?.MeshObjects.Count ?? 0);
        Assert.Equal(placedMeshObjects, meshes.Count);
        Assert.All(meshes, r =>
        {
            Assert.StartsWith("MESH_", r.Name);
            Assert.True(r.IsActiveAndEnabled);
            Assert.Equal(LayersManager.Instance!.CADModel, r.SceneObject.Layer);
            Assert.True(r.SceneObject.GetComponent<MeshCollider>()!.IsActiveAndEnabled);
            // Placement belongs to the instance node; a mesh child stays at its parent's origin,
            // so moving one would shift it away from its node's box.
            Assert.Equal(Vector3.Zero, r.Transform.LocalPosition);
        });
        Assert.Equal(tree.Nodes.Count(n => n.Type == CADNode.NodeType.Leaf), meshes.Count);
        // The instance nodes made in advance were all used; the origin marker stands under the root.
        Assert.Empty(scene.ObjectsNamed("instance_"));
        Assert.NotNull(root.Find(CADModelUtilities.ORIGIN)!.SceneObject.GetComponent<CADSystemOrigin>());
        Assert.Same(tree, AssemblyDictionary.Instance!.GetAssembly(0));
        Assert.True(tree.HasInitialised);
        // Only stored triangles are compared here, so a mesh that is placed several times counts
        // once.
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
        // The root is moved by minus the box centre in file units. This works because the scale to
        // metres sits on the container above it and is applied afterwards.
        Assert.Equal(-fileBox.Center, scene.Root.LocalPosition);
        Assert.Equal(0.001f * fileBox.Size.Length(), scene.Builder.Diameter, 5);
        // The box the document's own placements give, computed without the scene.
        var expected = DocumentBounds(SampleContent.BuildPump());
        // The tolerance is in file units and allows for rounding, since the two sides reach the
        // box by different calculations.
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
        // Starting from the opposite extremes lets the first vertex set both corners. A document
        // without any vertex would leave them inverted.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        // Each entry is one placement, so an object placed twice is visited twice with different
        // matrices. The order does not matter for a union, but the structure must have no cycle,
        // or the loop would not end.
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
                // Without a forward direction there is no rotation, even if an up direction is
                // given.
                var rotation = i.Forward is { } f ? MathX.LookRotation(f, i.Up ?? Vector3.UnitY) : Quaternion.Identity;
                // A scale per axis wins over the uniform one, and with neither the scale is 1.
                var scale = i.Scale ?? new Vector3(i.UniformScale ?? 1f);
                // System.Numerics transforms row vectors, so the leftmost matrix acts first:
                // scale, rotate, move. For the same reason the child's matrix stands before its
                // parent's in the product below.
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
        // The corners lie half the size to each side of the part's own origin, so the instance
        // position is also the centre of the quad. A zero size puts all four corners on one point.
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

    /// <summary>
    /// The quad's diagonal is the root of 60² + 80², which is 100 file units, and the diameter is
    /// that times the unit scale: 100 * 0.0254 = 2.54. The scale itself is the units value divided
    /// by 1000.
    /// </summary>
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
        // The quad is centred at (10, 20, 30), so centring moves the root by the negative of that;
        // a fixed origin leaves it at zero.
        Assert.Equal(fixedOrigin ? Vector3.Zero : new Vector3(-10, -20, -30), scene.Root.LocalPosition);
        // The origin marker stays where the file's origin is.
        var origin = scene.Root.Find(CADModelUtilities.ORIGIN)!;
        Assert.Equal(Vector3.Zero, origin.LocalPosition);
        var part = scene.Root.Find("P1")!.SceneObject.GetComponent<MeshNodeViewModel>()!;
        // The part's box stays in the file's frame, so the same numbers hold for both settings.
        AssertClose(new Vector3(10, 20, 30), part.RendererBounds.Center, 1e-4f, "part box centre");
        AssertClose(new Vector3(60, 80, 0), part.RendererBounds.Size, 1e-4f, "part box size");
        AssertClose(Vector3.Zero, part.CentreR, 1e-4f, "centre relative to the node");
    }

    [Fact]
    public void Geometry_of_no_size_fails_the_load()
    {
        using var scene = new LoadScene();
        // Two triangles are stored here, yet their corners coincide, so it is the empty box and
        // not a missing mesh that ends the load.
        var calls = scene.Load(scene.Add(Quad(1, Vector3.Zero)));
        scene.RunToEnd();
        Assert.Empty(calls.Successes);
        Assert.Equal("Process Error: No geometry was found in the loaded data.", scene.LoadManager.Error);
        // A failed load must leave nothing under the container.
        Assert.Equal(0, scene.Container.ChildCount);
    }
}
