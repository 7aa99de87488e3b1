/*
 * Drives the metadata panel from a row of the product structure tree: one test taps the row's
 * metadata button, checks the panel it opens, then climbs to the root with the parent button. Each
 * tap leads to a request, so WaitForAnswer has to run before the title or the rows are read.
 */
using XR.Inspect;

namespace App.Tests.Inspect;

public class ProductStructureMetadataButtonTests
{
    [Fact]
    public void A_rows_metadata_button_shows_that_nodes_data_and_the_root_row_merges_the_models_root_record()
    {
        using var m = new MetadataRig();
        m.P.TapUI(m.Mode.transform("Product Structure Button"));
        m.Host.Step();
        var tree = m.Mode.ProductStructure!.Overlay!;
        // Only the top level is open here, so a row with a parent is a direct child of the root
        // and one press of the parent button reaches the root.
        var row = tree.ShownRows.First(r => r.PairedNode!.Parent != null && !r.PairedNode.CADName.Contains("-FIN_"));
        var node = row.PairedNode!;
        m.P.TapUI(row.MetaDataButton!);
        Assert.Equal(InteractionModelInfo.VisibilityMode.MetaData, m.Mode.CurrentVisibilityMode);
        m.WaitForAnswer();
        Assert.Equal(node.CADName, m.Panel.Title);
        Assert.True(m.Panel.BackButtonShown);

        // the parent button goes up to the root, whose record is merged with the model's "Root" record
        m.Host.Step();
        m.P.TapUI(m.Panel.MenuBar!.Find("Parent Button")!);
        m.WaitForAnswer();
        Assert.Equal(m.Model.Name, m.Panel.Title);
        var categories = m.Panel.ShownCategoryRows.Select(r => r.CategoryName).ToList();
        Assert.Equal(new[] { "Model", "Project", "General", "Physical" }, categories.Take(4));
        Assert.False(m.Panel.ParentButtonInteractable);
        Assert.EndsWith("/binarymodels/" + m.Model.Id + "/" + node.Parent!.CADName, m.Service.Requests.Last(r => r.RawPath.Contains("/binarymodels/")).RawPath);
    }
}
