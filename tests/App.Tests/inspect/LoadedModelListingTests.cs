using Brimvale.Platform;
using XR.CADLoad;
using XR.Inspect;

namespace App.Tests.Inspect;

public class LoadedModelListingTests
{
    private static ProductStructureOverlay Tree(PumpRig p) => ProductStructureTests.Tree(p);

    // The AR scene's own registry of loaded models, as a layout experience has one for its components.
    private static AssemblyDictionary SceneRegistry() => new SceneObject("Scene Registry").AddComponent<AssemblyDictionary>();

    [Fact]
    public void Models_registered_in_the_scene_are_listed_and_removing_the_one_whose_tree_is_shown_returns_to_the_listing()
    {
        using var p = new PumpRig();
        var tree = Tree(p);
        var panel = p.Mode<InteractionModelInfo>().ProductStructure!;
        var pump = tree.CurrentAssembly!;
        var registry = SceneRegistry();

        registry.AddAssembly(pump);
        Assert.Same(pump, Assert.Single(panel.ModelListing!.Entries));
        Assert.Equal(ProductStructurePanel.PanelView.ProductStructureOverlay, panel.CurrentView);
        Assert.Same(pump, tree.CurrentAssembly);   // the first model listed: its tree is shown afresh
        Assert.Equal(new[] { pump.TopNode }.Concat(pump.TopNode.Children), tree.Entries);

        // a second model is listed after the first; removing it leaves the pump's tree as it was
        var other = new CADAssembly(pump.AssemblyDefinition);
        panel.AddModelButton(other);
        Assert.Equal(new[] { pump, other }, panel.ModelListing.Entries);
        var shown = tree.Entries.ToList();
        panel.RemoveModelButton(other);
        Assert.Same(pump, Assert.Single(panel.ModelListing.Entries));
        Assert.Same(pump, tree.CurrentAssembly);
        Assert.Equal(shown, tree.Entries);

        // the model shown goes: its tree is not left behind
        registry.RemoveAssembly(pump);
        Assert.Empty(panel.ModelListing.Entries);
        Assert.Null(tree.CurrentAssembly);
        Assert.Empty(tree.Entries);
        Assert.Equal(ProductStructurePanel.PanelView.ModelListing, panel.CurrentView);
        Assert.Equal("Loaded Models", panel.Title);
        p.Rig.Host.Step();
        Assert.Empty(tree.ShownRows);
    }

    [Fact]
    public void Clearing_the_registry_empties_the_tree_and_the_listing()
    {
        using var p = new PumpRig();
        var tree = Tree(p);
        var panel = p.Mode<InteractionModelInfo>().ProductStructure!;
        var registry = SceneRegistry();
        registry.AddAssembly(tree.CurrentAssembly!);
        registry.Clear();
        Assert.Empty(registry.Assemblies);
        Assert.Empty(panel.ModelListing!.Entries);
        Assert.Null(tree.CurrentAssembly);
        Assert.Empty(tree.Entries);
    }
}
