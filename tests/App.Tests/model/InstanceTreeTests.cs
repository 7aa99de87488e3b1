/*
 * Tests AssemblyManager's tree of instances over the scene objects of a loaded model: how entries
 * are addressed, how poses are restored, how the active level moves and what clearing removes.
 * Every test loads a small document from Nested() through a LoadScene and then works with the
 * static AssemblyManager.Instance, which the load has filled. Names must be looked up in the scene
 * before a test moves or clears objects, because the paths no longer lead there afterwards.
 */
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
        // Arguments replace ROOT's child list, which lets a test place the same instance name
        // twice.
        d.AddObject("ROOT", rootChildren.Length > 0 ? rootChildren : new[] { "A1", "C1" });
        d.AddObject("A", "B1");
        d.AddObject("B");
        d.AddObject("C");
        // Each instance gets a different pose, by shift, rotation or scale, so a reset that mixed
        // up two entries would show.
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
        // A key joins the instance names from the top down, each followed by a colon, so B1 inside
        // A1 is "A1:B1:". The root's key is the empty text, and only GetAllComponents includes it.
        Assert.Equal(new[] { "A1:", "A1:B1:", "C1:" }, manager.GetAllInstances().Keys);
        Assert.Equal(new[] { "", "A1:", "A1:B1:", "C1:" }, manager.GetAllComponents().Keys);
        Assert.All(manager.GetAllComponents(), kv => Assert.Equal(kv.Key, kv.Value.InstanceName));
        Assert.DoesNotContain(manager.Tree.Children!, c => c.Mesh!.Name == CADModelUtilities.ORIGIN);
        Assert.NotNull(scene.Root.Find(CADModelUtilities.ORIGIN));
        // A leaf parent's entry has no children: its mesh children are not instances.
        Assert.False(manager.GetAllInstances()["C1:"].HasChildren);
        Assert.Equal("A1 (A)", manager.GetLabel("A1"));
        // A name without an entry comes back unchanged, so a label is never missing.
        Assert.Equal("nothing", manager.GetLabel("nothing"));
        // These two look-ups take the name of the placed object, not that of the instance: "B"
        // finds the entry of B1.
        Assert.Same(manager.GetAllInstances()["A1:B1:"], manager.GetInstance("B"));
        Assert.Same(manager.GetAllInstances()["C1:"], manager.GetChild("C"));
        Assert.Equal("ROOT", manager.Name);
        Assert.Equal(0.001f, manager.Scale);
        var children = manager.GetAllChildInstances(out string rootName);
        // The result covers only the branch of A1, whose path is returned as the root name; C1 is
        // not in it.
        Assert.Equal("A1:", rootName);
        Assert.Equal(new[] { "A1:", "A1:B1:" }, children.Keys);
    }

    [Fact]
    public void A_second_sibling_of_the_same_name_is_left_out_with_its_subtree()
    {
        using var scene = new LoadScene();
        var log = scene.Steps.Log;
        // Both siblings would get the path "A1:", and a key can stand for one entry only. The
        // second is skipped along with its own B1, whose path would clash as well.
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
        // Taken before anything moves, as these are the values the reset must bring back.
        var (bPosition, bRotation, cScale) = (b.LocalPosition, b.LocalRotation, c.LocalScale);

        // Changes the parent as well as the pose. A local pose has meaning only relative to its
        // parent, so the reset must restore both.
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
        // Top also leaves the active level above the root, where no entry is the parent.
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
        // C1 holds only a mesh, which is no instance, so there is no level to open below it. Its
        // ChildCount is 1 all the same, while the container, which has no entry, gives 0.
        Assert.False(manager.CanExplodeChild(c));
        Assert.Equal(1, manager.ChildCount(a));
        Assert.Equal(1, manager.ChildCount(c));
        Assert.Equal(0, manager.ChildCount(scene.Container));

        manager.ExplodeChild(a);
        Assert.Equal("A", manager.Name);
        Assert.Equal(new[] { a.Find("B1")! }, manager.GetChildren());
        // Displaced on purpose: Up has to restore the built position (0, 2, 0) while it returns to
        // the root's level.
        a.Find("B1")!.LocalPosition = new Vector3(5, 5, 5);
        manager.Up();
        Assert.Equal(new Vector3(0, 2, 0), a.Find("B1")!.LocalPosition);
        Assert.Same(manager.Tree, manager.ActiveParent);
        // From the root's level Up goes one step higher, where the model root is the only child
        // and no further move up is possible.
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
        // Kept in a variable so that the very same delegate can be unsubscribed from the static
        // manager below.
        Action counter = () => changes++;
        manager.AssemblyChanged += counter;
        var mesh = scene.Root.Find("C1/MESH_c")!.SceneObject;
        var material = mesh.GetComponent<MeshRenderer>()!.SharedMaterial;
        manager.Clear();
        // The checks follow one host step, so the container need not be empty at the moment Clear
        // returns.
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
        // Compared with a tolerance because the angles are derived from a quaternion and carry
        // rounding errors.
        Assert.True((b.ViewRotation - new Vector3(0, 90, 0)).Length() < 1e-3f, b.ViewRotation.ToString());
        Assert.Equal(Vector3.One, b.GlobalScale);
        Assert.Equal(new Vector3(2), c.GlobalScale);
        // The triangle spans (0..1, 0..1) in its mesh; C1 doubles it.
        Assert.Equal(new Vector3(1, 1, 0), c.MeshBounds.Size);
        Assert.Equal(new Vector3(2, 2, 0), c.RendererBounds.Size);
        // The centre of the undoubled mesh bounds, (0.5, 0.5, 0). Neither C1's scale of 2 nor its
        // shift of 3 along z enters into it.
        Assert.Equal(new Vector3(1, 1, 0) / 2f, c.CentreR);
    }
}
