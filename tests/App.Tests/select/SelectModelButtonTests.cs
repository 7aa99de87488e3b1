/*
 * Tests what a grid cell shows when an entry is bound to it and what must be cleared when it is
 * bound to the next one. Most tests take a cell from a SelectSceneRig and either call SetFile with
 * an entry made by File or press the panel's own controls, then read the cell's texts, icons and
 * colours. The last two cover LayoutData, which supplies library icons: first its lookup alone,
 * then the cells that use it. LayoutData is reached through a static Instance, so these tests
 * destroy theirs and step once more.
 */
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Exp.Layout;
using XR;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>One cell of the model grid: what it shows for an entry, and its reuse for the next entry.</summary>
public class SelectModelButtonTests
{
    /// <summary>
    /// Builds the given number of snapshot packages and then adds one way-point package, so a file
    /// made with 0 experiences still holds one and a file made with 100 holds 101.
    /// </summary>
    private static CADFile File(string name, Guid id, string folder = "Samples", int experiences = 0) => new()
    {
        Id = id, Name = name, Folder = folder, FileSize = 2048, ModifiedDate = SelectSceneRig.Date,
        Experiences = Enumerable.Range(0, experiences)
            .Select(i => new Experience(Guid.NewGuid(), "Review " + i, AdditionalFileHelper.ExpNameSnapshots, SelectSceneRig.Date, "r" + i))
            .Append(new Experience(Guid.NewGuid(), "Waypoints", AdditionalFileHelper.ExpNameWaypoints, SelectSceneRig.Date, "w"))
            .ToArray(),
    };

    private static SelectModelButton FirstCell(SelectSceneRig rig) => rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf);

    /// <summary>
    /// The limit lies between 99, still written out, and 100, the first to become "99+". With
    /// nothing to count, the badge is hidden and its text is not checked.
    /// </summary>
    [Theory]
    [InlineData(0, false, "")]
    [InlineData(1, true, "1")]
    [InlineData(99, true, "99")]
    [InlineData(100, true, "99+")]
    [InlineData(250, true, "99+")]
    public void The_count_badge_shows_the_user_selectable_additional_files_up_to_99_plus(int count, bool shown, string text)
    {
        using var rig = new SelectSceneRig(SampleContent.Models.Take(1));
        var cell = FirstCell(rig);
        // every file also carries a way-point package, which the user never picks and the badge does not count
        cell.SetFile(File("Counted", Guid.NewGuid(), experiences: count), rig.Panel, false);
        Assert.Equal(shown, cell.BadgeShown);
        if (shown) Assert.Equal(text, cell.BadgeText);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_without_id_or_image_shows_as_unknown_and_the_reused_cell_shows_the_Common_mark_again(bool deactivateFirst)
    {
        using var rig = new SelectSceneRig(SampleContent.Models.Take(1));
        var cell = FirstCell(rig);
        // Taken from the template, which is not bound to an entry here, as the colour the reused
        // cell has to return to.
        var templateColour = rig.Panel._buttonTemplate!._commonFolderIcon!.Color;

        // Both entries lie in the Common folder and differ in having an id, so the clear colour of
        // the mark here comes from the missing id and not from the folder.
        cell.SetFile(File("Lost", Guid.Empty, folder: CADFile.COMMON_FOLDER_NAME), rig.Panel, false);
        Assert.Equal(SelectModelButton.UNKNOWN_FILE_NAME, cell.NameText);
        Assert.Null(cell._modelImage!.Sprite);
        Assert.False(cell._modelImage.Enabled);
        Assert.Equal(Color.Clear, cell._modelImage.Color);
        Assert.Equal(Color.Clear, cell._commonFolderIcon!.Color);
        foreach (var text in new[] { cell._fileSizeText!, cell._modifiedDateText! })
        {
            Assert.Equal("", text.TextValue);
            Assert.False(text.SceneObject.ActiveSelf);
        }

        // The colour must come back on either path: Deactivate restores it by itself, and without
        // that call the next SetFile has to do it.
        if (deactivateFirst)
        {
            cell.Deactivate();
            Assert.Equal(templateColour, cell._commonFolderIcon.Color);
        }
        cell.SetFile(File("Shared Bracket", Guid.NewGuid(), folder: CADFile.COMMON_FOLDER_NAME), rig.Panel, false);
        Assert.Equal("Shared Bracket", cell.NameText);
        Assert.True(cell._commonFolderIcon.SceneObject.ActiveSelf);
        Assert.Equal(templateColour, cell._commonFolderIcon.Color);
        // The entry has an id but no picture of its own, so the default model icon appears, drawn
        // in white instead of the clear colour left by the lost file.
        Assert.Same(AdditionalFileHelper.Instance!.DefaultModelIcon, cell._modelImage.Sprite);
        Assert.Equal(Color.White, cell._modelImage.Color);
        Assert.NotEqual("", cell._modifiedDateText!.TextValue);
    }

    [Fact]
    public void Binding_another_entry_to_the_picked_cell_removes_the_dim_and_the_message()
    {
        using var rig = new SelectSceneRig();
        var pumpCell = rig.ButtonFor(SampleContent.Pump.Name);
        pumpCell.OnSelectModelButtonPressed();
        // A picked cell is dimmed to 0.4 and covered by a message; both belong to the pick and
        // have to leave with it.
        Assert.Equal(0.4f, pumpCell.ContentAlpha, 3);
        Assert.True(pumpCell._blockingPanel!.SceneObject.ActiveSelf);
        Assert.Equal(SelectModelButton.SELECTED_AS_DISPLAY_MESSAGE, pumpCell._blockingPanel.MessageText!.TextValue);

        // the reversed order puts another model into that cell and the pick into another one
        rig.Panel._sortNameButton!.Button!.OnClick.Invoke();
        Assert.NotEqual(SampleContent.Pump.Name, pumpCell.NameText);
        Assert.False(pumpCell.SelectedAsDisplayModel);
        Assert.Equal(1f, pumpCell.ContentAlpha, 3);
        Assert.False(pumpCell._blockingPanel.SceneObject.ActiveSelf);
        // The pick follows the model and not the cell: after sorting, the dim is found on
        // whichever cell now shows the pump.
        var picked = rig.ButtonFor(SampleContent.Pump.Name);
        Assert.NotSame(pumpCell, picked);
        Assert.True(picked.SelectedAsDisplayModel);
        Assert.Equal(0.4f, picked.ContentAlpha, 3);
    }

    [Fact]
    public void The_sprite_of_a_library_is_the_first_entry_of_exactly_that_name_else_the_fallback()
    {
        using var host = new HeadlessHost();
        var first = Sprite.Create(new Texture2D(4, 4));
        var second = Sprite.Create(new Texture2D(4, 4));
        var fallback = Sprite.Create(new Texture2D(4, 4));
        var data = new SceneObject("Layout Data").AddComponent<LayoutData>();
        Assert.Same(data, LayoutData.Instance);
        Assert.Equal(Color.White, data.fallbackColour);
        // Two entries share a name but not a sprite, so the result tells which of them was taken.
        data.librarySprites = new[]
        {
            new LibrarySprite { libName = "Fluids", libSprite = first },
            new LibrarySprite { libName = "Fluids", libSprite = second },
        };
        data.fallbackSprite = fallback;
        data.fallbackColour = new Color(0.5f, 0.25f, 0f, 1f);

        Assert.Same(first, data.GetSpriteForLibrary("Fluids", out var colour));
        // A library that is found gets white, which leaves its sprite untinted; the fallback
        // colour goes only with the fallback sprite.
        Assert.Equal(Color.White, colour);
        // The match is exact: a small first letter or a trailing space is enough to miss "Fluids"
        // and get the fallback.
        foreach (var other in new[] { "fluids", "Fluids ", "Furniture", "" })
        {
            Assert.Same(fallback, data.GetSpriteForLibrary(other, out colour));
            Assert.Equal(new Color(0.5f, 0.25f, 0f, 1f), colour);
        }
        SceneObject.Destroy(data.SceneObject);
        // Destruction takes effect with the next step, and only then is Instance expected to be
        // null.
        host.Step();
        Assert.Null(LayoutData.Instance);
    }

    [Fact]
    public void Library_folders_of_the_libraries_view_show_their_library_icon_and_other_folders_the_folder_icon()
    {
        using var rig = new SelectSceneRig();
        var fluids = Sprite.Create(new Texture2D(4, 4));
        var fallback = Sprite.Create(new Texture2D(4, 4));
        var fallbackColour = new Color(0.3f, 0.3f, 0.9f, 1f);
        var data = new SceneObject("Layout Data").AddComponent<LayoutData>();
        // Only "Fluids" is listed, so the "Furniture" folder has to take the fallback sprite and
        // its colour.
        data.librarySprites = new[] { new LibrarySprite { libName = "Fluids", libSprite = fluids } };
        data.fallbackSprite = fallback;
        data.fallbackColour = fallbackColour;
        try
        {
            // the model grid grouped by project: a plain folder
            rig.Panel.OnGroupByProjectToggleValueChanged(true);
            var samples = rig.ButtonFor("Samples");
            Assert.Same(AdditionalFileHelper.Instance!.FolderIcon, samples._modelImage!.Sprite);
            // The grouping is switched off again so that it does not carry over into the libraries
            // view.
            rig.Panel.OnGroupByProjectToggleValueChanged(false);

            // the libraries view: one folder per library, neither of which has an id of its own
            rig.Files[0].RendererRecommendations = new[] { new RendererRecommendation(LibraryManager.PROPERTY_LIB, "Fluids") };
            rig.Files[1].RendererRecommendations = new[] { new RendererRecommendation(LibraryManager.PROPERTY_LIB, "Furniture") };
            var listing = ListingManager.Instance;
            listing.ComponentManager.SetModelFiles(rig.Files.ToArray());
            listing.ComponentManager.SetLibraryManager(new SceneObject("Library").AddComponent<LibraryManager>());
            // The panel and the listing each hold the view mode, so both are set before the grid
            // is filled. The files and the library manager come first, as the listing draws its
            // folders from them.
            rig.Panel._dataViewMode = DataViewMode.Libraries;
            listing.ChangeDisplayType(DataViewMode.Libraries);
            rig.Panel.GetCurrentSelectableListing(true);

            // Sorted here, so the test checks which folders appear and not their order in the
            // grid.
            Assert.Equal(new[] { "Fluids", "Furniture" }, rig.ShownNames.OrderBy(n => n, StringComparer.Ordinal));
            var fluidsCell = rig.ButtonFor("Fluids");
            Assert.Same(fluids, fluidsCell._modelImage!.Sprite);
            Assert.Equal(Color.White, fluidsCell._modelImage.Color);
            Assert.True(fluidsCell._modelImage.Enabled);
            var furnitureCell = rig.ButtonFor("Furniture");
            Assert.Same(fallback, furnitureCell._modelImage!.Sprite);
            Assert.Equal(fallbackColour, furnitureCell._modelImage.Color);
            // For a folder, the size text gives the number of models inside; one file was assigned
            // to this library.
            Assert.Equal("1 Item", furnitureCell._fileSizeText!.TextValue);
        }
        finally
        {
            // Runs even when a check fails, so that this LayoutData does not remain as the
            // Instance that later tests would find.
            SceneObject.Destroy(data.SceneObject);
            rig.Host.Step();
        }
    }
}
