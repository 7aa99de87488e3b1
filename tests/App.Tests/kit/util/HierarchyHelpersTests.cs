/*
 * Tests the helpers that move, destroy, search, switch and clone parts of a scene tree. Each test
 * opens a HeadlessHost, builds a small named tree with Child, calls one or more helpers and
 * inspects the tree. Destruction is deferred, so those tests call host.Step() before checking what
 * is left. The distinction between an object's own active flag and being active in the hierarchy
 * runs through many of the assertions.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell.Util;

public class HierarchyHelpersTests
{
    private static Transform Child(Transform parent, string name) => SceneObject.Create(name, parent).Transform;

    /// <summary>
    /// Skips children that compare equal to null, so destroyed objects are not listed.
    /// </summary>
    private static string[] Names(Transform t) => t.Children.Where(c => c != null).Select(c => c.Name).ToArray();

    [Fact]
    public void Moving_all_children_keeps_their_order_and_their_world_position()
    {
        using var host = new HeadlessHost();
        var from = new SceneObject("From").Transform;
        var to = new SceneObject("To").Transform;
        // The new parent is offset so that world and local positions differ: to keep world x = 3,
        // C3 must end up at local x = -7.
        to.Position = new Vector3(10, 0, 0);
        // Children leave the source while they are being moved. Five of them make a loop that
        // skips or reverses entries show up in the names below.
        for (int i = 0; i < 5; i++) Child(from, "C" + i).LocalPosition = new Vector3(i, 0, 0);
        Helpers.MoveAllChildren(from, to);
        Assert.Empty(from.Children);
        Assert.Equal(new[] { "C0", "C1", "C2", "C3", "C4" }, Names(to));
        Assert.Equal(new Vector3(3, 0, 0), to.GetChild(3).Position);
    }

    [Fact]
    public void Destroying_all_children_spares_the_ones_to_keep_and_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root").Transform;
        var a = Child(root, "A");
        var b = Child(root, "B");
        Child(a, "A1");
        Helpers.DestroyAllChildren(root, new[] { b.SceneObject });
        // Nothing has gone yet: destruction waits for the end of the frame, so code running in the
        // same frame still sees both children.
        Assert.Equal(2, root.ChildCount);
        host.Step();
        Assert.Equal(new[] { "B" }, Names(root));
        // The variable still holds a reference, so this relies on the engine's own equality, which
        // treats a destroyed object as null. Assert.Null would check the reference and fail.
        Assert.True(a == null);
    }

    [Fact]
    public void Removing_all_leaves_the_root_in_place_and_empty()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root").Transform;
        var a = Child(root, "A");
        var a1 = Child(a, "A1");
        Child(a1, "A11");
        Child(root, "B");
        EngineHelpers.RemoveAll(root);
        host.Step();
        Assert.True(root != null);
        Assert.Empty(root.Children);
        // A11 sits three levels down; not finding it by name shows that the descendants were
        // destroyed and not just detached from the root.
        Assert.Null(SceneObject.FindIncludingInactive("A11"));
    }

    /// <summary>
    /// Two objects are named Target. Depth-first order reaches the one below A before the direct
    /// child of the root, which a breadth-first search would return. A is switched off to show that
    /// inactive branches are searched too, and the last call shows that names are case-sensitive.
    /// </summary>
    [Fact]
    public void Find_object_searches_depth_first_from_the_parent_itself_inactive_objects_included()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var a = Child(root.Transform, "A");
        var deep = Child(a, "Target");
        Child(root.Transform, "Target");
        a.SceneObject.SetActive(false);
        Assert.Same(deep.SceneObject, Helpers.FindObject(root, "Target"));
        Assert.Same(root, Helpers.FindObject(root, "Root"));
        Assert.Null(Helpers.FindObject(root, "target"));
    }

    /// <summary>
    /// The two kinds of skipping differ. An excluded object keeps its layer but its children are
    /// still visited, so BelowExcluded gets 8. An inactive object hides its whole subtree, so
    /// BelowInactive stays at 0 although its own flag is on.
    /// </summary>
    [Fact]
    public void Setting_a_layer_recursively_skips_inactive_objects_and_the_excluded_ones()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var a = Child(root.Transform, "A");
        var excluded = Child(a, "Excluded");
        var belowExcluded = Child(excluded, "BelowExcluded");
        var inactive = Child(root.Transform, "Inactive");
        var belowInactive = Child(inactive, "BelowInactive");
        inactive.SceneObject.SetActive(false);

        Helpers.SetLayerRecursively(root, 8, new[] { excluded });

        Assert.Equal(8, root.Layer);
        Assert.Equal(8, a.SceneObject.Layer);
        Assert.Equal(0, excluded.SceneObject.Layer);
        Assert.Equal(8, belowExcluded.SceneObject.Layer);
        Assert.Equal(0, inactive.SceneObject.Layer);
        Assert.Equal(0, belowInactive.SceneObject.Layer);
    }

    /// <summary>
    /// Both Root and Mid carry the component, so the leaf must get Mid's, the nearer one. The
    /// object itself is checked before its ancestors, and a type found nowhere on the path gives
    /// null.
    /// </summary>
    [Fact]
    public void A_component_is_found_on_the_object_itself_or_its_nearest_ancestor()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var rootHost = root.AddComponent<RoutineHost>();
        var mid = Child(root.Transform, "Mid");
        var midHost = mid.SceneObject.AddComponent<RoutineHost>();
        var leaf = Child(mid, "Leaf");
        Assert.Same(midHost, Helpers.GetComponentInSelfOrParent<RoutineHost>(leaf.SceneObject));
        Assert.Same(midHost, Helpers.GetComponentInSelfOrParent<RoutineHost>(mid.SceneObject));
        Assert.Same(rootHost, Helpers.GetComponentInSelfOrParent<RoutineHost>(root));
        Assert.Null(Helpers.GetComponentInSelfOrParent<LayersManager>(leaf.SceneObject));
    }

    [Fact]
    public void Activating_parents_climbs_until_the_object_is_active_in_the_hierarchy()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var mid = Child(root.Transform, "Mid");
        var leaf = Child(mid, "Leaf");
        var sibling = Child(root.Transform, "Sibling");
        // Each level is switched off by itself, so activating only the leaf or only the root would
        // not be enough.
        root.SetActive(false);
        mid.SceneObject.SetActive(false);
        leaf.SceneObject.SetActive(false);
        sibling.SceneObject.SetActive(false);

        EngineHelpers.ActivateParents(leaf);

        Assert.True(leaf.SceneObject.ActiveInHierarchy);
        Assert.True(root.ActiveSelf);
        // Only the path from the leaf to the root is switched on; branches beside it keep their
        // state.
        Assert.False(sibling.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Activation reaches every level, whereas Helpers.DeactivateChildren touches only direct
    /// children: A1 keeps its own flag and is hidden merely because A is off. The object passed in
    /// is not switched off itself.
    /// </summary>
    [Fact]
    public void Activating_and_deactivating_children_cover_the_whole_subtree_or_the_direct_children()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root").Transform;
        var a = Child(root, "A");
        var a1 = Child(a, "A1");
        a.SceneObject.SetActive(false);
        a1.SceneObject.SetActive(false);
        EngineHelpers.ActivateChildren(root);
        Assert.True(a1.SceneObject.ActiveInHierarchy);

        Helpers.DeactivateChildren(root);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.True(a1.SceneObject.ActiveSelf);
        EngineHelpers.DeactivateChildren(a);
        Assert.False(a1.SceneObject.ActiveSelf);
        Assert.True(root.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Once Node is off, Parent has no active child and goes off too. Root's children are then
    /// Parent and Uncle, both inactive, so the climb takes Root as well.
    /// </summary>
    [Fact]
    public void Deactivating_the_top_parent_climbs_while_no_child_is_active()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root").Transform;
        var parent = Child(root, "Parent");
        var node = Child(parent, "Node");
        var inactiveUncle = Child(root, "Uncle");
        inactiveUncle.SceneObject.SetActive(false);

        EngineHelpers.DeactivateTopParent(node);

        Assert.False(node.SceneObject.ActiveSelf);
        Assert.False(parent.SceneObject.ActiveSelf);
        Assert.False(root.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Parent goes off after Node, but ActiveUncle is still active below Root, so the climb ends
    /// there and Root stays on.
    /// </summary>
    [Fact]
    public void Deactivating_the_top_parent_stops_at_an_ancestor_with_an_active_child()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root").Transform;
        var parent = Child(root, "Parent");
        var node = Child(parent, "Node");
        Child(root, "ActiveUncle");

        EngineHelpers.DeactivateTopParent(node);

        Assert.False(node.SceneObject.ActiveSelf);
        Assert.False(parent.SceneObject.ActiveSelf);
        Assert.True(root.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The clone shares the source's parent, so equal local values also put it in the same place in
    /// the world.
    /// </summary>
    [Fact]
    public void A_transform_clone_sits_beside_the_source_with_its_local_values()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent").Transform;
        var source = Child(parent, "Part");
        source.LocalPosition = new Vector3(1, 2, 3);
        source.LocalRotation = MathX.Euler(10, 20, 30);
        source.LocalScale = new Vector3(2, 2, 2);
        var clone = EngineHelpers.CreateTransformClone(source);
        Assert.Equal("TransformClone-Part", clone.Name);
        Assert.Same(parent, clone.Parent);
        Assert.Equal(source.LocalPosition, clone.LocalPosition);
        Assert.Equal(source.LocalRotation, clone.LocalRotation);
        Assert.Equal(source.LocalScale, clone.LocalScale);
        Assert.Single(clone.SceneObject.Components);

        // The clone already matches the source, so without this reset the copy below would pass
        // even if it did nothing.
        EngineHelpers.ResetAllValues(clone);
        Assert.Equal(Vector3.Zero, clone.LocalPosition);
        Assert.Equal(Quaternion.Identity, clone.LocalRotation);
        Assert.Equal(Vector3.One, clone.LocalScale);
        EngineHelpers.CopyAllValuesFromOther(clone, source);
        Assert.Equal(source.LocalPosition, clone.LocalPosition);
    }
}
