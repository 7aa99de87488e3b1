using Brimvale.Platform;
using Exp.Layout;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.ExperienceLayout;

/// <summary>The layout library's scenery view against the models already placed in the layout.</summary>
public class LibraryManagerTests
{
    private static readonly Guid Site = new("20000000-0000-0000-0000-000000000002");

    private static CADFile Model(string name) => new() { Id = Guid.NewGuid(), Name = name, Folder = "Site", FolderId = Site };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scenery_model_placed_in_the_layout_is_missing_from_the_filtered_scenery(bool cachedOnly)
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var hall = Model("Hall");
        var yard = Model("Yard");
        var library = new SceneObject("library").AddComponent<LibraryManager>();
        if (cachedOnly) library.RefreshCache(new[] { hall, yard });
        else library.Refresh(new[] { hall, yard });
        var folders = new[] { new ProjectFolder { Id = Site, Name = "Site", Type = "Project" } };
        var registry = new SceneObject("Components").AddComponent<ComponentManager>();
        // The layout holds its own record of the hall, equal by id.
        registry.AddFixedAssembly(new CADFile { Id = hall.Id, Name = "Hall" }, 1, new SceneObject("Hall"), true, null);

        var site = library.FilterSceneryFiles(folders, cachedOnly, folders[0]);

        Assert.Equal(new[] { "Yard" }, library.GetFilteredSceneryFiles(cachedOnly).Select(f => f.Name));
        Assert.Equal(new[] { "Yard" }, site!.GetProjectSelectables().Select(f => f.DisplayName));
        Assert.False(registry.SceneryCollectionChanged);
    }

    [Fact]
    public void Without_a_layout_every_scenery_model_is_listed()
    {
        using var host = new HeadlessHost();
        var library = new SceneObject("library").AddComponent<LibraryManager>();
        library.Refresh(new[] { Model("Hall"), Model("Yard") });
        library.FilterSceneryFiles(null, false, null);
        Assert.Equal(new[] { "Hall", "Yard" }, library.GetFilteredSceneryFiles(false).Select(f => f.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_data_counts_as_set_once_the_set_matching_the_web_clients_state_is_filled(bool online)
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        if (online) XR.Web.WebClientManager.Create("http://127.0.0.1:9/");
        else XR.Web.WebClientManager.CreateOffline();
        var library = new SceneObject("library").AddComponent<LibraryManager>();
        Assert.False(library.LibraryDataSet);
        // the other set first: it does not count
        if (online) library.RefreshCache(null); else library.Refresh(null);
        Assert.False(library.LibraryDataSet);
        if (online) library.Refresh(null); else library.RefreshCache(null);
        Assert.True(library.LibraryDataSet);
    }
}
