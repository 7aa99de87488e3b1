/*
 * Walks the mode through its panel states in one pump scene and audits each state at every size in
 * LayoutAudit.Sizes. The record shown comes from SampleRecord, which turns sample data straight
 * into the viewer's ItemData, so the test makes no metadata request. The states build on one
 * another, so their order matters: the filter, the row size and full screen are all opened over
 * the metadata set before them. Faults collect in one list that is asserted at the end, so a
 * single run reports them for all views and sizes.
 */
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform.UI;
using XR.CADLoad;
using XR.External;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>The model info panels at every window size: the tree, the metadata with its rows, the filter, the row size and full screen.</summary>
public class ModelInfoLayoutTests
{
    private static ItemData SampleRecord(CADNode node)
    {
        // Single throws unless exactly one sample record carries the node's CADName, so a caller
        // must pass a node that has one.
        var record = SampleMetadata.For(SampleContent.Pump).Single(d => d.ItemName == node.CADName);
        return new ItemData
        {
            name = record.Name,
            categories = record.Categories.Select(c => new ItemCategory
            {
                name = c.Name,
                items = c.Items.Select(i => new ItemDataPair { name = i.Name, item = i.Value }).ToList(),
            }).ToList(),
        };
    }

    [Fact]
    public void Each_panel_of_the_mode_fits_every_window_size()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        var node = mode.ProductStructure!.Overlay!.CurrentAssembly!.Nodes.First(n => n.Parent != null && n.Type == CADNode.NodeType.Part && !n.CADName.Contains("-FIN_"));
        var all = new List<string>();
        void Check(string view)
        {
            foreach (var (w, h) in global::App.Tests.AppShell.UI.LayoutAudit.Sizes)
            {
                global::App.Tests.AppShell.UI.LayoutAudit.Resize(p.Rig.Host, w, h);
                all.AddRange(global::App.Tests.AppShell.UI.LayoutAudit.Check(p.Rig.Host.Engine).Select(f => $"{view} at {w}x{h}: {f}"));
                // Half a unit of slack at either edge: in a window 800 high a container from -0.5
                // to 800.5 passes, and one reaching 800.6 is a fault.
                var container = mode.InfoPanelContainer!.WorldRect;
                if (container.YMax > h + 0.5f || container.YMin < -0.5f) all.Add($"{view} at {w}x{h}: the panels {container} leave the window");
                // the mode's own switch below the panels stays in reach
                var toggle = mode._metaDataTapToSelectToggle!;
                // The first hit at the switch's centre must belong to the switch; searching the
                // parents lets a graphic inside it count too.
                var hit = EventSystem.Current!.RaycastAll(((RectTransform)toggle.Transform).WorldRect.Center).FirstOrDefault().GameObject;
                if (!mode.InfoPanelMaximised && (hit == null || hit.GetComponentInParent<Toggle>() != toggle))
                    all.Add($"{view} at {w}x{h}: the tap-to-select switch is under {hit?.Name}");
            }
        }

        mode.OnShowProductStructureButtonPressed();
        Check("product structure");
        mode.SetContentPanelVisibilityState(InteractionModelInfo.VisibilityMode.MetaData);
        mode.MetaDataPanel!.ShowPanelForCADNode(node, true);
        // The record goes to the mode before CurrentDataFiltered is read, taking the place of an
        // answer from the service.
        mode.ManageNewMetaData(SampleRecord(node));
        mode.MetaDataPanel.DisplayData(mode.CurrentDataFiltered!);
        Check("metadata");
        mode.MetaDataPanel.OnFilteringButtonPressed();
        Check("metadata filter");
        mode.MetaDataPanel.FilteringPanel!.OnDoneButtonPressed();
        mode.ToggleUISettingsPanelVisibility();
        Check("row size");
        // Closes the row size panel again, so that the last check sees the metadata without it.
        mode.ToggleUISettingsPanelVisibility();
        mode.SetModelInfoPanelMaximisedState(true);
        Check("maximised metadata");
        Assert.True(all.Count == 0, $"{all.Count} layout faults:\n" + string.Join("\n", all.Take(40)));
    }
}
