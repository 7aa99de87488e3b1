/*
 * Tests which metadata items the filter panel lets through, and that the choice survives a
 * restart. Record builds sample data and Filter a panel ready for use; adding a record teaches the
 * panel its categories and item names, and GetFilteredItemData then returns a reduced copy.
 * Visibility belongs to the item's name within its category, so hiding it for one record hides it
 * for the next. A restart is played by opening a second HeadlessHost on the same folder.
 */
using Brimvale.Platform;
using XR;
using XR.External;
using XR.Inspect;

namespace App.Tests.Inspect;

public class MetadataFilterTests
{
    /// <summary>
    /// GroupBy keeps categories in the order they first appear, and items in order within each; the
    /// tests rely on this when they index into the results.
    /// </summary>
    private static ItemData Record(string name, params (string Category, string Item)[] items) => new()
    {
        name = name,
        categories = items.GroupBy(i => i.Category).Select(g => new ItemCategory
        {
            name = g.Key,
            items = g.Select(i => new ItemDataPair { name = i.Item, item = i.Item + " value" }).ToList(),
        }).ToList(),
    };

    private static MetaDataFilteringPanel Filter()
    {
        var manager = new SceneObject("Metadata Panel").AddComponent<MetadataPanelManager>();
        var filter = new SceneObject("Filter").AddComponent<MetaDataFilteringPanel>();
        // The bars are assigned before InitialisePanel runs, as the panel is put together here in
        // code.
        filter._resizeableHeaderBar = SceneObject.Create("Header Bar", filter.Transform).AddComponent<ResizeableUIRow>();
        filter._resizeableBottomBar = SceneObject.Create("Bottom Bar", filter.Transform).AddComponent<ResizeableUIRow>();
        filter.InitialisePanel(manager);
        return filter;
    }

    /// <summary>A parent for rows made as the panel makes them, with their name and switch picture.</summary>
    private static Brimvale.Platform.UI.RectTransform RowParent() =>
        (Brimvale.Platform.UI.RectTransform)SceneObject.Create<Brimvale.Platform.UI.RectTransform>("Rows", null).Transform;

    [Theory]
    // visible flags of a category's items, the state it reports
    [InlineData(new bool[0], CategoryVisibilityState.AllOn)]
    [InlineData(new[] { true, true }, CategoryVisibilityState.AllOn)]
    [InlineData(new[] { false, false }, CategoryVisibilityState.AllOff)]
    [InlineData(new[] { true, false, true }, CategoryVisibilityState.Mixed)]
    public void A_category_reports_all_on_all_off_or_mixed(bool[] visible, CategoryVisibilityState expected)
    {
        // With an empty array no item is ever set, and the category still reports AllOn. Otherwise
        // one differing item is enough for Mixed, and the stored state must agree with the
        // computed one.
        var category = new FilteringInfoCategory("General");
        category.AddDataToDictionary(visible.Select((_, i) => new ItemDataPair { name = "item " + i }));
        for (int i = 0; i < visible.Length; i++) category.Items[i].SetVisibleState(visible[i], true);
        Assert.Equal(expected, category.GetCompoundVisibilityState());
        Assert.Equal(expected, category.StoredVisibilityState);
    }

    [Fact]
    public void Hiding_an_item_applies_to_every_record_and_a_new_name_is_shown_and_no_category_disappears()
    {
        using var host = new HeadlessHost();
        var filter = Filter();
        var pump = Record("Pump", ("General", "Mass"), ("General", "Material"), ("Docs", "Drawing"));
        filter.AddNewItemDataToFilteringDictionary(pump);
        // Hidden while only the pump is known; the motor added below brings the same names and
        // must find them hidden.
        filter.FindCategory("General")!.Items.Single(d => d.ItemKey == "Mass").SetVisibleState(false, true);
        filter.FindCategory("Docs")!.SetAllStates(false);

        var motor = Record("Motor", ("General", "Mass"), ("General", "Colour"), ("Docs", "Drawing"), ("New", "Thing"));
        filter.AddNewItemDataToFilteringDictionary(motor);
        var shown = filter.GetFilteredItemData(motor);
        Assert.Equal("Motor", shown.name);
        Assert.Equal(new[] { "General", "Docs", "New" }, shown.categories.Select(c => c.name));
        Assert.Equal(new[] { "Colour" }, shown.categories[0].items.Select(i => i.name)); // a name met for the first time is shown
        Assert.Null(shown.categories[1].items); // all hidden: the panel says so
        Assert.Equal(new[] { "Thing" }, shown.categories[2].items.Select(i => i.name));
        Assert.Equal(2, motor.categories[0].items.Count); // the record itself is left as it was

        // inverting a mixed category flips each item; a category row in the mixed state hides everything
        var general = filter.FindCategory("General")!;
        // General now holds Mass, Material and Colour in the order they were met, with only Mass
        // hidden. Inverting gives shown, hidden, hidden, which is Mixed again, so the row below
        // starts from that state.
        Assert.Equal(CategoryVisibilityState.Mixed, general.StoredVisibilityState);
        general.InvertAllStates();
        Assert.Equal(new[] { true, false, false }, general.Items.Select(d => d.Visible));
        var row = ModelInfoPanelBuilder.FilterCategoryRow(RowParent(), Sprite.Create(UIKit.Solid(Color.White)), Sprite.Create(UIKit.Solid(Color.Black)));
        row.Initialise(general, filter);
        Assert.Equal(CategoryVisibilityState.Mixed, row.VisibilityState);
        // The first press takes Mixed to AllOff, the second AllOff to AllOn.
        row.OnRowButtonPressed();
        Assert.Equal(CategoryVisibilityState.AllOff, row.VisibilityState);
        Assert.All(general.Items, d => Assert.False(d.Visible));
        row.OnRowButtonPressed();
        Assert.All(general.Items, d => Assert.True(d.Visible));
    }

    [Fact]
    public void The_hidden_items_are_remembered_across_a_restart_and_a_stored_text_that_does_not_read_is_ignored()
    {
        using var folder = new global::App.Tests.Content.TempFolder();
        // The first session hides Mass through its row and the one item of the other category
        // directly, then saves before the host closes. The names outside ASCII check that stored
        // text keeps them intact.
        using (var host = new HeadlessHost(folder.Path))
        {
            var filter = Filter();
            filter.AddNewItemDataToFilteringDictionary(Record("Pump", ("General", "Mass"), ("General", "Material"), ("Übersetzung", "名称")));
            var row = ModelInfoPanelBuilder.FilterDataRow(RowParent());
            row.Initialise(filter.FindCategory("General")!.Items[0], filter);
            row.OnRowButtonPressed();
            filter.FindCategory("Übersetzung")!.Items[0].SetVisibleState(false, true);
            filter.SaveChoices();
        }
        // The new panel has met no record yet, so the stored choices have to take hold as the
        // motor's names are added. Material was never hidden, which leaves General Mixed.
        using (var host = new HeadlessHost(folder.Path))
        {
            var filter = Filter();
            var motor = Record("Motor", ("General", "Mass"), ("General", "Material"), ("Übersetzung", "名称"));
            filter.AddNewItemDataToFilteringDictionary(motor);
            var shown = filter.GetFilteredItemData(motor);
            Assert.Equal(new[] { "Material" }, shown.categories[0].items.Select(i => i.name));
            Assert.Null(shown.categories[1].items);
            Assert.Equal(CategoryVisibilityState.Mixed, filter.FindCategory("General")!.StoredVisibilityState);

            // showing everything again leaves nothing stored
            filter.OnSetAllVisibilityButtonPressed(true);
            // The key is gone without a call to SaveChoices, so the button itself updates the
            // settings. The broken text written next is what the third session reads.
            Assert.False(host.Engine.Settings.HasKey(MetaDataFilteringPanel.PREF_HIDDEN_ITEMS));
            host.Engine.Settings.SetString(MetaDataFilteringPanel.PREF_HIDDEN_ITEMS, "{not json");
        }
        using (var host = new HeadlessHost(folder.Path))
        {
            // Capturing starts before the panel is built, so that a warning logged while it reads
            // the stored text is caught.
            using var log = new LogCapture();
            var filter = Filter();
            Assert.Empty(filter.Categories);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The stored metadata filter is not readable"));
        }
    }
}
