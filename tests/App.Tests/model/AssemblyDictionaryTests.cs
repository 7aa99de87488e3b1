/*
 * Exercises the registry that holds the loaded assembly trees: which registry becomes the static
 * Instance, how trees are added and removed, and how a scene object is matched to its tree. Each
 * test works inside a ComponentHost, which destroys the registry's scene object at the end so that
 * it doesn't outlive the test. Refused operations and failed look-ups are checked through the step
 * rig's log, because they report there and return null or do nothing.
 */
using XR;
using Brimvale.Platform;
using XR.CADLoad;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

public class AssemblyDictionaryTests
{
    /// <summary>
    /// Reads a new document on each call, so two calls give different tree objects that share the
    /// name ROOT and the id 0.
    /// </summary>
    private static CADAssembly Tree() => Read(Shared()).Assembly.Assembly;

    [Fact]
    public void The_first_registry_of_a_scene_is_the_instance()
    {
        using var scene = new ComponentHost();
        var first = scene.Add<AssemblyDictionary>("A");
        var second = scene.Add<AssemblyDictionary>("B");
        Assert.Same(first, AssemblyDictionary.Instance);
        EngineObject.DestroyImmediate(first.SceneObject);
        // Destroying the holder leaves Instance empty; the second registry still exists but is not
        // promoted to its place.
        Assert.True(AssemblyDictionary.Instance == null);
        Assert.True(second);
    }

    [Fact]
    public void Adding_a_second_assembly_with_the_same_id_keeps_the_first()
    {
        using var scene = new ComponentHost();
        var log = scene.Steps.Log;
        var registry = scene.Add<AssemblyDictionary>("R");
        var first = Tree();
        var second = Tree();
        registry.AddAssembly(first);
        registry.AddAssembly(second);
        Assert.Same(first, Assert.Single(registry.Assemblies));
        Assert.Same(first, registry.GetAssembly());
        Assert.Same(first, registry.GetAssembly(0));
        Assert.Contains("Assembly ROOT has already been added to the AssemblyDictionary.", log.At(LogLevel.Error));

        // Only the registered tree can be removed.
        registry.RemoveAssembly(second);
        Assert.Contains("Assembly ROOT isn't present in the dictionary.", log.At(LogLevel.Error));
        Assert.Single(registry.Assemblies);
        registry.RemoveAssembly(0);
        Assert.Empty(registry.Assemblies);
        // Removing by an id that isn't registered is silent, unlike removing by reference, which
        // logs an error. Comparing the total line count catches a message of any level.
        int lines = log.Lines.Count;
        registry.RemoveAssembly(0);
        Assert.Equal(lines, log.Lines.Count);
    }

    [Fact]
    public void Look_ups_without_a_single_registered_assembly_warn_and_give_null()
    {
        using var scene = new ComponentHost();
        var log = scene.Steps.Log;
        var registry = scene.Add<AssemblyDictionary>("R");
        var part = new SceneObject("MESH_bolt");
        Assert.Null(registry.GetAssembly());
        Assert.Null(registry.GetAssembly(3));
        Assert.Null(registry.GetNode(part.Transform));
        var warnings = log.At(LogLevel.Warning).ToList();
        Assert.Equal(2, warnings.Count(w => w == "No assembly found in dictionary! Returning null ..."));
        // The two messages that name MESH_bolt come from GetNode, the only call so far that was
        // given the object.
        Assert.Contains("No assembly found for MESH_bolt!", warnings);
        Assert.Contains("No assembly exists for transform MESH_bolt!", warnings);

        // With one registered, a scene object belongs to it.
        var tree = Tree();
        registry.AddAssembly(tree);
        Assert.Same(tree, registry.GetAssembly(part.Transform));
        // Finding the tree is not finding the node: no node is linked to this transform, so the
        // look-up gets past the registry and fails inside the tree with a different warning.
        Assert.Null(registry.GetNode(part.Transform));
        Assert.Contains("Failed to find transform 'MESH_bolt' in the assembly.", log.At(LogLevel.Warning));
    }

    [Fact]
    public void Point_sets_in_any_registered_model_are_reported_and_clear_empties_the_registry()
    {
        using var scene = new ComponentHost();
        var registry = scene.Add<AssemblyDictionary>("R");
        var tree = Tree();
        registry.AddAssembly(tree);
        Assert.False(registry.PointCloudDataPresent);
        // The flag is set after the tree was registered, so the registry has to ask its trees on
        // each read rather than remember the answer from AddAssembly.
        tree.AssemblyDefinition.SetContainsPoints(true);
        Assert.True(registry.PointCloudDataPresent);
        registry.Clear();
        Assert.Empty(registry.Assemblies);
        Assert.False(registry.PointCloudDataPresent);
    }

    [Theory]
    // the marker above the object, its id, whether that id has a tree; the single registered tree has id 0
    [InlineData(null, 0, true, true)]
    [InlineData("scenery", 0, true, true)]
    [InlineData("scenery", 4, false, false)]
    [InlineData("component", 0, true, true)]
    [InlineData("component", 4, false, false)]
    public void An_object_under_a_layout_marker_finds_only_the_tree_of_the_markers_id(string? marker, int id, bool registered, bool found)
    {
        using var scene = new ComponentHost();
        var registry = scene.Add<AssemblyDictionary>("R");
        var tree = Tree();
        registry.AddAssembly(tree);
        // Checks the table's own column against the registry, so a row can't rest on a wrong idea
        // of which ids exist.
        Assert.Equal(registered, registry.Assemblies.Any(a => a.InstanceId == id));
        var root = new SceneObject("Model Root");
        // The part sits two levels below the marked root, so the look-up has to climb past the
        // unmarked Group to reach the marker.
        var part = SceneObject.Create("Part", SceneObject.Create("Group", root.Transform).Transform);
        // A null marker matches no case and leaves the root bare; the part then falls back to the
        // single registered tree. With a marker of id 4 there is no such fallback, and the result
        // is null.
        switch (marker)
        {
            case "scenery": root.AddComponent<Exp.Layout.SceneryAssembly>().Initialise(null, id, "Model Root"); break;
            case "component": root.AddComponent<Exp.Layout.ComponentInstance>().SetReferences(id, Guid.Empty, null); break;
        }
        Assert.Equal(found ? tree : null, registry.GetAssembly(part.Transform));
    }
}
