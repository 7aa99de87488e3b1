/*
 * Pins down how experiences and outputs are classified by type and name, which icon and display
 * name they get, and how models, experiences and folders are ordered and compared. Most tests
 * build small records in memory, through Exp where an experience is needed, and call a predicate
 * or comparer directly. The icon test differs: its helper is a scene component reached through a
 * static Instance, so it needs a running host and has to destroy the component again at the end.
 */
using Brimvale.Platform;
using XR.External;

namespace App.Tests.Content;

public class TypeRuleTests
{
    private static Experience Exp(string? type, string? name = null) => new() { Type = type, Name = name };

    /// <summary>
    /// The two predicates are independent. In the first row the type makes it a snapshot entry
    /// while "FactoryLayout" inside the name makes it a layout entry as well. A null type is
    /// allowed, and the name is then matched as a substring without regard to case.
    /// </summary>
    [Theory]
    [InlineData("Snapshots", "Hall FactoryLayout 2", true, true)]
    [InlineData("FactoryLayout", "Plain", true, false)]
    [InlineData("Snapshot", "x", false, true)]
    [InlineData(null, "my designreview", true, false)]
    [InlineData("Animation", "Spin", false, false)]
    public void Layout_and_snapshot_predicates_look_at_type_then_name(string? type, string name, bool layout, bool snapshots)
    {
        Assert.Equal(layout, Exp(type, name).IsLayoutTypeExperience());
        Assert.Equal(snapshots, Exp(type, name).IsSnapshotsTypeExperience());
    }

    /// <summary>
    /// Either the type or a part of the name is enough. "MyGroupDemo" fails because the word looked
    /// for is the plural "Groups", which it does not contain.
    /// </summary>
    [Theory]
    [InlineData("Groups", "x", true)]
    [InlineData("Other", "MyGroupsDemo", true)]
    [InlineData("Other", "MyGroupDemo", false)]
    public void Groups_predicate(string type, string name, bool expected) =>
        Assert.Equal(expected, Exp(type, name).IsGroupsTypeExperience());

    [Fact]
    public void Other_predicates()
    {
        Assert.True(Exp("ProductionLayout").IsFactoryLayoutTypeExperience());
        // This predicate is narrower than IsLayoutTypeExperience, which does accept a design
        // review.
        Assert.False(Exp("DesignReview").IsFactoryLayoutTypeExperience());
        Assert.True(Exp("designreview").IsDesignReviewTypeExperience());
        Assert.True(Exp("x", "the animation").IsAnimationTypeExperience());
        // An entry of type Animation qualifies through the word in its name. Having that word as
        // the type, with a lower-case name, is not enough.
        Assert.True(Exp("Animation", "Plant IOTDataDisplay").IsGraphicalDataDisplayTypeExperience());
        Assert.False(Exp("IOTDataDisplay", "iotdatadisplay").IsGraphicalDataDisplayTypeExperience());
    }

    /// <summary>
    /// The type decides and its case is ignored. A name of "Snapshot" under an empty type does not
    /// help, and the plural "Snapshots" is refused although the singular is accepted.
    /// </summary>
    [Theory]
    [InlineData("FactoryLayout", null, true)]
    [InlineData("factorylayout", null, true)]
    [InlineData("DESIGNREVIEW", "Review", true)]
    [InlineData("Snapshot", "Steps", true)]
    [InlineData("Snapshots", "Waypoints", false)]
    [InlineData("Waypoints", "Route", false)]
    [InlineData("Animation", "Spin", false)]
    [InlineData("", "Snapshot", false)]
    [InlineData(null, null, false)]
    public void Which_experiences_a_user_may_pick(string? type, string? name, bool selectable) =>
        Assert.Equal(selectable, Exp(type, name).IsUserSelectable());

    /// <summary>
    /// Case is ignored here, unlike in the icon lookup further down, where "ALT_BIN" gets only the
    /// general icon.
    /// </summary>
    [Theory]
    [InlineData("Alt_Bin", true)]
    [InlineData("ALT_BIN", true)]
    [InlineData("FBX_DEFAULT", false)]
    [InlineData(null, false)]
    public void Which_outputs_a_user_may_pick(string? type, bool selectable) =>
        Assert.Equal(selectable, new Output { Type = type }.IsUserSelectable());

    [Fact]
    public void Layout_names_ignore_case()
    {
        Assert.True(AdditionalFileHelper.IsLayoutTypeExperience("productionlayout"));
        Assert.False(AdditionalFileHelper.IsLayoutTypeExperience("Snapshots"));
        // An empty type counts as hidden, which agrees with the empty-type row of the selectable
        // test above.
        Assert.True(AdditionalFileHelper.ExperienceShouldBeHiddenFromUser(""));
    }

    [Fact]
    public void Icons_and_display_names_by_exact_key()
    {
        using var host = new HeadlessHost();
        // Twelve separate sprites, one for each argument of SetSceneData, let Assert.Same tell
        // exactly which slot a lookup used.
        var icons = Enumerable.Range(0, 12).Select(i => Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), default)).ToArray();
        var helper = new SceneObject("Helpers").AddComponent<AdditionalFileHelper>();
        helper.SetSceneData(icons[0], icons[1], icons[2], icons[3], icons[4], icons[5], icons[6], icons[7], icons[8], icons[9], icons[10], icons[11]);
        host.Step();
        Assert.Same(helper, AdditionalFileHelper.Instance);

        // Keys are matched with exact case, so "factorylayout" falls through to the general icon
        // in slot 2 and the name "Experience", even though the predicates above accept it. An
        // empty type falls back to the name. An entry can also have an icon of its own and still
        // get the general display name, as the row with slot 10 shows.
        var cases = new (Experience exp, Sprite icon, string name)[]
        {
            (Exp("FactoryLayout"), icons[3], "Factory Layout"),
            (Exp("ProductionLayout"), icons[3], "Production Layout"),
            (Exp("DesignReview"), icons[4], "Design Review"),
            (Exp("Snapshot"), icons[5], "Snapshots"),
            (Exp("", "Snapshot"), icons[5], "Snapshots"),
            (Exp("PanoramicImages"), icons[6], "360 Viewer"),
            (Exp("Guide"), icons[7], "Guide"),
            (Exp("Waypoints"), icons[8], "Waypoints"),
            (Exp("Animation"), icons[9], "Animation"),
            (Exp("CintooLayout"), icons[10], "Experience"),
            (Exp("factorylayout"), icons[2], "Experience"),
        };
        foreach (var (exp, icon, name) in cases)
        {
            Assert.Same(icon, helper.GetSpriteForExperience(exp));
            Assert.Equal(name, helper.GetDisplayNameForExperience(exp));
            Assert.Same(icon, exp.ImageSprite);
        }
        Assert.Same(icons[11], helper.GetSpriteForOutput(new Output { Type = "Alt_Bin" }));
        // Without a type the output is looked up by its name, as experiences are.
        Assert.Same(icons[11], helper.GetSpriteForOutput(new Output { Name = "Alt_Bin" }));
        Assert.Same(icons[2], helper.GetSpriteForOutput(new Output { Type = "ALT_BIN" }));
        Assert.Same(icons[11], helper.GetSpriteForAdditionalFile(new Output { Type = "Alt_Bin" }));
        Assert.Same(icons[0], new CADFile().ImageSprite);
        Assert.Same(icons[1], helper.FolderIcon);

        // Instance is static and would outlive this test, so destroying the component has to clear
        // it.
        EngineObject.DestroyImmediate(helper.SceneObject);
        Assert.Null(AdditionalFileHelper.Instance);
    }

    /// <summary>
    /// Each key gives a different order, so a sorter using the wrong field is caught. "a,B,c" also
    /// needs a comparison that ignores case, because an ordinal one would put "B" first.
    /// </summary>
    [Theory]
    [InlineData(SortType.NameAsc, "a,B,c")]
    [InlineData(SortType.NameDes, "c,B,a")]
    [InlineData(SortType.DateAsc, "c,a,B")]
    [InlineData(SortType.DateDes, "B,a,c")]
    [InlineData(SortType.SizeAsc, "B,c,a")]
    [InlineData(SortType.SizeDes, "a,c,B")]
    public void Models_sort_by_each_key(SortType sort, string order)
    {
        var day = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The size of "a" is above the int maximum of 2,147,483,647, so a comparison that narrowed
        // sizes to int would put it in the wrong place.
        var models = new List<CADFile>
        {
            new() { Name = "a", ModifiedDate = day.AddDays(1), FileSize = 3_000_000_000 },
            new() { Name = "B", ModifiedDate = day.AddDays(2), FileSize = 1 },
            new() { Name = "c", ModifiedDate = day, FileSize = 2 },
        };
        models.Sort(new CADFileSorter(sort));
        Assert.Equal(order, string.Join(",", models.Select(m => m.Name)));

        // Experience sizes are cast to int, so they are capped first. Sizes 3,000,000,000, 1 and 2
        // become 99, 1 and 2, which keeps their order.
        var experiences = models.Select(m => new Experience { Name = m.Name, ModifiedDate = m.ModifiedDate, FileSize = (int)Math.Min(m.FileSize, 99) }).ToList();
        experiences.Sort(new ExperienceSorter(sort));
        var files = experiences.Cast<ModelAdditionalFile>().ToList();
        files.Sort(new AdditionalFileSorter(sort));
        Assert.Equal(order, string.Join(",", files.Select(m => m.Name)));
    }

    [Fact]
    public void Dates_compare_by_ticks_whatever_their_kind()
    {
        // Both values read noon but have different kinds. Converting them to a common zone would
        // separate them on a machine that is not on UTC, whereas comparing ticks gives 0.
        var local = new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Local);
        var utc = new DateTime(2024, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(0, new CADFileSorter(SortType.DateAsc).Compare(new CADFile { ModifiedDate = local }, new CADFile { ModifiedDate = utc }));
        // A sort value outside the enum treats all pairs as equal instead of throwing, even when
        // the names differ.
        Assert.Equal(0, new CADFileSorter((SortType)42).Compare(new CADFile { Name = "a" }, new CADFile { Name = "b" }));
    }

    [Fact]
    public void Folders_sort_by_name_and_count_but_not_by_date()
    {
        ProjectFolder Folder(string name, int entries)
        {
            var f = new ProjectFolder { Name = name };
            for (int i = 0; i < entries; i++) f.AddProjectSelectable(new CADFile());
            return f;
        }
        // Name and count disagree on purpose: "a" comes first by name, but its five entries put it
        // after "b" by ascending size. Date sorting has no effect on folders and returns 0.
        var a = Folder("a", 5);
        var b = Folder("b", 1);
        Assert.True(new ProjectFolderSorter(SortType.NameAsc).Compare(a, b) < 0);
        Assert.True(new ProjectFolderSorter(SortType.SizeAsc).Compare(a, b) > 0);
        Assert.True(new ProjectFolderSorter(SortType.SizeDes).Compare(a, b) < 0);
        Assert.Equal(0, new ProjectFolderSorter(SortType.DateDes).Compare(a, b));
    }

    [Fact]
    public void Models_are_equal_by_id_for_sets()
    {
        var id = Guid.NewGuid();
        // A HashSet uses both the hash code and the equality of its comparer, so both have to
        // depend on the id alone for the second record, with another name, to be refused.
        var set = new HashSet<CADFile>(new CADFileGuidComparer()) { new() { Id = id, Name = "one" } };
        Assert.False(set.Add(new CADFile { Id = id, Name = "two" }));
        Assert.True(set.Add(new CADFile { Id = Guid.NewGuid() }));
    }
}
