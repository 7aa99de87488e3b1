/*
 * Checks what the panel does with metadata once it has arrived: hiding rows through the filter,
 * opening links, and deciding which values are links at all. The scene tests run on a MetadataRig,
 * where ShowData requests a node and waits until its rows are there, and InView scrolls a row into
 * view before it is tapped. The link rule is tested on MetadataItemRow.TryGetLink directly,
 * without a scene.
 */
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;

namespace App.Tests.Inspect;

public class ModelInfoMetadataPanelTests
{
    /// <summary>
    /// The match is ordinal and so case-sensitive: a CADName such as "A-FIN_1" is refused,
    /// "A-fin_1" is not.
    /// </summary>
    private static bool Solid(CADNode n) => !n.CADName.Contains("-FIN_", StringComparison.Ordinal);

    /// <summary>Scrolls the row's list until the row is in view, as a finger would, then lets the frame lay out.</summary>
    private static void InView(MetadataRig m, Component row)
    {
        // The ScrollRect is expected exactly three parents above the row, for filter rows and item
        // rows alike; a change to that nesting breaks this helper.
        var scroll = row.Transform.Parent!.Parent!.Parent!.SceneObject.GetComponent<ScrollRect>()!;
        scroll.BringChildIntoView((RectTransform)row.Transform);
        m.Host.StepFrames(2);
    }

    /// <summary>
    /// Takes the node from the caller, where the rig's AskFor searches for the first match. The
    /// step after the answer lets the panel lay out before its rows are read or tapped.
    /// </summary>
    private static void ShowData(MetadataRig m, CADNode node)
    {
        m.Mode.ShowPartMetaData(false, m.Model.Id, node);
        m.WaitForAnswer();
        m.Host.Step();
    }

    [Fact]
    public void Items_and_categories_switched_off_in_the_filter_leave_the_rows_of_every_part_and_are_remembered()
    {
        using var m = new MetadataRig();
        // Two parts are needed: the filter is set on the first, and the second shows that it
        // carries over.
        var parts = m.Pump.Nodes.Where(n => n.Parent != null && n.Type == CADNode.NodeType.Part && Solid(n)).Take(2).ToList();
        ShowData(m, parts[0]);
        Assert.Contains(m.Panel.ShownItemRows, r => r.NameText == "Mass");

        m.P.TapUI(m.Panel.MenuBar!.Find("Filter Button")!);
        var filter = m.Panel.FilteringPanel!;
        Assert.True(filter.IsShown);
        m.Host.Step();
        var shownCategories = filter.CategoryRows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.NameText).ToList();
        Assert.Equal(m.Panel.ShownCategoryRows.Count(), shownCategories.Count);
        m.P.TapUI(filter.DataRows.First(r => r.SceneObject.ActiveSelf && r.NameText == "Mass").SceneObject);
        var documentsRow = filter.CategoryRows.First(r => r.SceneObject.ActiveSelf && r.NameText == "Documents");
        InView(m, documentsRow);
        m.P.TapUI(documentsRow.SceneObject);
        // Switching off Mass alone leaves other Physical items on, hence Mixed; tapping the
        // Documents category row switches off all its items, hence AllOff.
        Assert.Equal(CategoryVisibilityState.Mixed, filter.FindCategory("Physical")!.StoredVisibilityState);
        Assert.Equal(CategoryVisibilityState.AllOff, filter.FindCategory("Documents")!.StoredVisibilityState);
        m.P.TapUI(filter.transform("Done Button"));
        Assert.False(filter.IsShown);

        Assert.DoesNotContain(m.Panel.ShownItemRows, r => r.NameText is "Mass" or "Drawing");
        var documents = m.Panel.ShownCategoryRows.Single(r => r.CategoryName == "Documents");
        // A category with all its items hidden keeps its heading, marked by the suffix in italics.
        // CategoryName stays plain, which is why the row is looked up by that and not by NameText.
        Assert.Equal("Documents<i>" + MetadataCategoryRow.ALL_HIDDEN_SUFFIX + "</i>", documents.NameText);

        // another part: the same items are left out
        ShowData(m, parts[1]);
        Assert.Equal(parts[1].CADName, m.Panel.Title);
        Assert.DoesNotContain(m.Panel.ShownItemRows, r => r.NameText == "Mass");
        Assert.True(m.Panel.ShownCategoryRows.Single(r => r.CategoryName == "Documents").AllRowsHiddenShown);
        Assert.Contains("Mass", Engine.Current.Settings.GetString(MetaDataFilteringPanel.PREF_HIDDEN_ITEMS, ""));
    }

    [Fact]
    public void A_link_opens_in_the_browser_as_one_address_and_without_a_browser_the_user_is_told()
    {
        using var m = new MetadataRig();
        ShowData(m, m.Pump.Nodes.First(n => n.Parent != null && n.Type == CADNode.NodeType.Part && Solid(n)));
        var link = m.Panel.ShownItemRows.First(r => r.NameText == "Drawing");
        var opened = new List<string>();
        // The delegate records the address and returns true for "opened", so no browser starts and
        // the list shows that one tap opens exactly one address.
        m.Host.Engine.UrlOpener = url => { opened.Add(url); return true; };
        InView(m, link);
        m.P.TapUI(link.UrlButton!);
        Assert.Equal(new[] { link.StoredUrl! }, opened);
        Assert.StartsWith(SampleMetadata.DOCS_HOST + "/drawings/", opened[0]);

        using var log = new LogCapture();
        // With no opener set the same tap must fall back to the message panel. The log capture
        // began just before, so the warning found below comes from this tap.
        m.Host.Engine.UrlOpener = null;
        m.P.TapUI(link.UrlButton!);
        var message = ApplicationManager.Instance.MessagePanel!;
        Assert.True(message.SceneObject.ActiveInHierarchy);
        Assert.Equal(MetadataItemRow.NO_BROWSER_MESSAGE + link.StoredUrl, message.MessageText!.TextValue);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(link.StoredUrl!));
    }

    [Theory]
    [InlineData("https://docs.example.test/a.pdf", true)]
    [InlineData("HTTP://Example.test/path?q=1#top", true)]
    [InlineData("  https://example.test/x  ", true)]
    [InlineData("ftp://example.test/file.zip", false)]
    [InlineData("docs/drawing.pdf", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.test", false)]
    [InlineData("https://", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_values_are_links(string value, bool isLink)
    {
        Assert.Equal(isLink, MetadataItemRow.TryGetLink(value, out var uri));
        if (isLink) Assert.DoesNotContain(' ', uri!.AbsoluteUri);
    }
}
