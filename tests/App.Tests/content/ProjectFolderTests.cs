/*
 * Builds small folder trees in memory and checks how `ProjectFolder` counts, prunes, lists, clones
 * and describes them. `Folder` makes a folder with optional content counts and `Link` joins two of
 * them in both directions. Pruning has two modes: paged mode judges a folder by the counts it was
 * given, unpaged mode by the entries it holds. Some results depend on the order of calls, since a
 * folder's full list of selectables is built once and then reused.
 */
using System.Text;
using XR.External;

namespace App.Tests.Content;

public class ProjectFolderTests
{
    private static ProjectFolder Folder(string name, ProjectFolderContentCounts? counts = null) =>
        new() { Id = Guid.NewGuid(), Name = name, ContentCounts = counts };

    /// <summary>
    /// Sets both directions: the parent's list serves counting and pruning, and the child's link
    /// upwards lets a path be built from the innermost folder.
    /// </summary>
    private static void Link(ProjectFolder parent, ProjectFolder child)
    {
        parent.AddSubFolder(child);
        child.SetParentFolder(parent);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1 Item")]
    [InlineData(2, "2 Items")]
    public void Size_text_counts_the_entries(int entries, string text)
    {
        var folder = Folder("f");
        // The entries are blank models, as only their number matters. No entries give an empty
        // text, not "0 Items".
        for (int i = 0; i < entries; i++) folder.AddProjectSelectable(new CADFile());
        Assert.Equal(text, folder.SizeDisplayString);
    }

    [Fact]
    public void Paged_mode_keeps_a_folder_whose_child_holds_models_and_counts_them_recursively()
    {
        var top = Folder("top", new ProjectFolderContentCounts { Models = 0 });
        var child = Folder("child", new ProjectFolderContentCounts { Models = 3 });
        var empty = Folder("empty", new ProjectFolderContentCounts { Models = 0, Experiences = 4 });
        Link(top, child);
        Link(top, empty);

        // The return value says whether the folder itself can be dropped, so false means keep.
        // `top` has no models of its own but stays because of `child`. `empty` is removed despite
        // its four experiences, since only the requested type counts.
        Assert.False(top.SanitizeProjectFolder(ModelListingSelectableType.CADFile, true));
        Assert.Same(child, Assert.Single(top.GetSubFolders()));
        // The count adds up the tree: 0 for `top` and 3 for `child`.
        Assert.Equal(3, top.SelectableCount);
        Assert.Equal("3 Items", top.SizeDisplayString);
    }

    [Fact]
    public void Paged_mode_without_counts_keeps_a_folder_only_through_its_children()
    {
        var lonely = Folder("lonely");
        lonely.AddProjectSelectable(new CADFile());
        // The folder does hold a model, but paged mode looks at the content counts, and a folder
        // without them counts as having nothing.
        Assert.True(lonely.SanitizeProjectFolder(ModelListingSelectableType.CADFile, true));

        var parent = Folder("parent");
        Link(parent, Folder("child", new ProjectFolderContentCounts { Models = 1 }));
        Assert.False(parent.SanitizeProjectFolder(ModelListingSelectableType.CADFile, true));
    }

    [Fact]
    public void Unpaged_mode_keeps_folders_with_entries()
    {
        var top = Folder("top");
        var full = Folder("full");
        full.AddProjectSelectable(new CADFile());
        Link(top, full);
        Link(top, Folder("empty"));
        Assert.False(top.SanitizeProjectFolder(ModelListingSelectableType.CADFile, false));
        Assert.Same(full, Assert.Single(top.GetSubFolders()));
        // A folder with neither entries nor children is reported as droppable.
        Assert.True(Folder("alone").SanitizeProjectFolder(ModelListingSelectableType.CADFile, false));
    }

    [Fact]
    public void Counts_of_the_whole_tree()
    {
        var top = Folder("top");
        var middle = Folder("middle");
        var leaf = Folder("leaf");
        Link(top, middle);
        Link(middle, leaf);
        top.AddProjectSelectable(new CADFile());
        leaf.AddProjectSelectables(new ModelListingSelectable[] { new CADFile(), new Experience() });
        // Called on the root alone. It finds two folders below it and three entries, one in `top`
        // and two in `leaf`, which makes five children in total; `middle` gets the two from
        // `leaf`.
        top.RefreshChildCounts();
        Assert.Equal(2, top.FoldersCount);
        Assert.Equal(3, top.SelectableCount);
        Assert.Equal(5, top.TotalChildCount);
        Assert.Equal(2, middle.SelectableCount);

        var counts = new ProjectFolderContentCounts { Models = 2, Guides = 3, PanoramicViewerFiles = 4, Experiences = 5, NonProcFiles = 9 };
        var f = Folder("f", counts);
        // Each type reads its own count. `Output` and `ProjectFolder` have none and give 0, and
        // the 9 in `NonProcFiles` is not returned for any of these types.
        Assert.Equal(new[] { 2, 3, 4, 5, 0, 0 }, new[]
        {
            ModelListingSelectableType.CADFile, ModelListingSelectableType.Guide, ModelListingSelectableType.Panoramic,
            ModelListingSelectableType.Experience, ModelListingSelectableType.Output, ModelListingSelectableType.ProjectFolder,
        }.Select(f.GetContentCountImmediate));
        Assert.Equal(0, Folder("none").GetContentCountImmediate(ModelListingSelectableType.CADFile));
    }

    [Fact]
    public void All_selectables_are_made_once_depth_first()
    {
        var top = Folder("top");
        var child = Folder("child");
        Link(top, child);
        var a = new CADFile { Name = "a" };
        var b = new CADFile { Name = "b" };
        top.AddProjectSelectable(a);
        child.AddProjectSelectable(b);
        var all = top.GetAllSelectables();
        Assert.Equal(new ModelListingSelectable[] { a, b }, all);
        // The list was fixed by the first call, so this later model does not show up in it.
        // Entries have to be added before the list is first requested.
        child.AddProjectSelectable(new CADFile());
        Assert.Same(all, top.GetAllSelectables());
        Assert.Equal(2, top.GetAllSelectables().Count);
    }

    [Fact]
    public void Update_replaces_only_the_same_model()
    {
        var folder = Folder("f");
        var old = new CADFile { Id = Guid.NewGuid(), Name = "old" };
        folder.SetProjectSelectables(new ModelListingSelectable[] { new Experience(), old });
        var fresh = new CADFile { Id = old.Id, Name = "fresh" };
        // Neither call may change the folder: the first passes no models, and in the second the
        // replacement has another id. The old model sits at index 1, behind an experience, so its
        // position is checked as well.
        folder.UpdateProjectSelectable(new Experience(), new Experience());
        folder.UpdateProjectSelectable(old, new CADFile { Id = Guid.NewGuid() });
        Assert.Same(old, folder.GetProjectSelectables()[1]);
        folder.UpdateProjectSelectable(old, fresh);
        Assert.Same(fresh, folder.GetProjectSelectables()[1]);
        folder.ClearSelectables();
        Assert.Empty(folder.GetProjectSelectables());
        Assert.Equal(0, folder.SelectableCount);
    }

    [Fact]
    public void Clone_shares_the_counts()
    {
        var folder = Folder("f", new ProjectFolderContentCounts { Models = 1 });
        folder.ParentId = Guid.NewGuid();
        Link(folder, Folder("child"));
        var clone = folder.Clone();
        Assert.Equal(folder.Id, clone.Id);
        Assert.Equal(folder.ParentId, clone.ParentId);
        Assert.Empty(clone.GetSubFolders());
        // The counts object is shared, not copied, so a change made through the clone shows in the
        // original. The id and parent id carry over, while the child folders are left out.
        clone.ContentCounts!.Models = 7;
        Assert.Equal(7, folder.ContentCounts!.Models);
        Assert.True(clone.Equals(folder));
        // The cast selects the overload that takes a `ProjectFolder`.
        Assert.False(clone.Equals((ProjectFolder?)null));
    }

    [Fact]
    public void Path_has_one_indented_line_per_level()
    {
        var top = Folder("Plant");
        var middle = Folder("Hall");
        var own = Folder("Line 1");
        Link(top, middle);
        Link(middle, own);
        int depth = 0;
        // Starts at the innermost folder but writes the outermost first. `depth` goes up by one
        // per level and sets the indent, giving 0, 1 and 2 spaces, and ends at 3. It has to start
        // at 0.
        string text = own.GetProjectFolderPath(new StringBuilder(), ref depth).ToString();
        Assert.Equal("> Plant" + Environment.NewLine + " > Hall" + Environment.NewLine + "  > Line 1" + Environment.NewLine, text);
        Assert.Equal(3, depth);
    }
}
