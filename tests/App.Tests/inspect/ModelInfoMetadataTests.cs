/*
 * Follows one tap on a part from the request to the shown rows and back to the tree. The host's
 * jobs are held before the tap, so the downloading state can be checked, and released before the
 * answer is awaited. What the panel then shows is compared with the metadata of the rig's own
 * model, which is what the service serves.
 */
using XR.CADLoad;
using XR.Inspect;

namespace App.Tests.Inspect;

public class ModelInfoMetadataTests
{
    /// <summary>
    /// Keeps the tap to parts for which the Single lookup below finds a record.
    /// </summary>
    private static bool HasData(CADNode n) => !n.CADName.Contains("-FIN_", StringComparison.Ordinal);

    [Fact]
    public void A_tapped_part_is_fetched_shown_with_its_categories_and_links_outlined_and_opened_in_the_tree()
    {
        using var m = new MetadataRig();
        Assert.True(m.Mode.MetaDataSelectionActive); // tap-to-select follows the mode's toggle
        m.Host.Jobs.Hold(); // the fetch waits, so that the panel is seen while it downloads
        var node = m.TapPart(HasData);
        Assert.Equal(InteractionModelInfo.VisibilityMode.MetaData, m.Mode.CurrentVisibilityMode);
        Assert.Equal(MetadataPanelManager.DOWNLOADING_TITLE, m.Panel.Title);
        Assert.Equal(MetadataPanelManager.RETRIEVING_MESSAGE + node.DisplayName, m.Panel.Message);
        Assert.True(node.IsHighlighted);
        Assert.True(m.P.Rig.Models.ModelInteractionAvailable);
        Assert.True(m.Host.Jobs.Held > 0, "the fetch waits");
        m.Host.Jobs.Release();
        m.WaitForAnswer();

        Assert.Equal(node.CADName, m.Panel.Title);
        // RawPath is compared in escaped form: the part's name must travel as one path segment,
        // with a space sent as %20.
        Assert.Equal("/binarymodels/" + m.Model.Id + "/" + Uri.EscapeDataString(node.CADName), m.Service.Requests.Last(r => r.RawPath.StartsWith("/binarymodels/")).RawPath);
        var expected = m.Model.Metadata.Single(d => d.ItemName == node.CADName);
        Assert.Equal(expected.Categories.Select(c => c.Name), m.Panel.ShownCategoryRows.Select(r => r.NameText));
        Assert.Equal(expected.Categories.SelectMany(c => c.Items).Select(i => i.Name), m.Panel.ShownItemRows.Select(r => r.NameText));
        // the first item of every category has its background on
        var rows = m.Panel.ShownItemRows.ToList();
        // Rows 0 and 1 are the first two items of the first category, so only row 0 starts a
        // category.
        Assert.True(rows[0].RowImageOn);
        Assert.False(rows[1].RowImageOn);
        var links = rows.Where(r => r.IsLink).Select(r => r.NameText).ToList();
        Assert.Equal(new[] { "Drawing", "Datasheet" }, links);
        Assert.All(rows.Where(r => r.IsLink), r => Assert.True(r.UrlButton!.ActiveSelf));
        Assert.All(rows.Where(r => !r.IsLink), r => Assert.False(r.UrlButton!.ActiveSelf));
        Assert.True(m.Panel.FilteringButtonShown && m.Panel.BackButtonShown && m.Panel.ParentButtonInteractable);
        // a value with markup characters is shown as it stands
        Assert.Contains(rows, r => r.ValueText == "⚙ checked ✓ — “quoted”, <not markup>, & more");

        // the tree has opened at the part, so that going back shows it
        var tree = m.Mode.ProductStructure!.Overlay!;
        Assert.Contains(node, tree.Entries);
        m.P.TapUI(m.Panel._backButton!);
        Assert.Equal(InteractionModelInfo.VisibilityMode.ProductStructure, m.Mode.CurrentVisibilityMode);
        Assert.True(m.Mode.ProductStructureShown);
        // The tree needs a frame to lay out its rows before they can be checked.
        m.Host.Step();
        // Being among the entries is not enough: a row in view must be paired with the node, so
        // the tree has to have scrolled to it.
        Assert.True(tree.ShownRows.Any(r => ReferenceEquals(r.PairedNode, node)), $"index {tree.Entries.ToList().IndexOf(node)} of {tree.Entries.Count}, pos {tree._nodeContainer!.AnchoredPosition}, rows {string.Join(",", tree.ShownRows.Select(r => r.PairedNode!.CADName))}");
        Assert.False(node.IsHighlighted); // the panel's own outline goes with it
    }
}
