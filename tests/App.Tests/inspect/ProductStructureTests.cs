/*
 * Tests the product structure tree of the sample pump and the highlight colours that go with it.
 * The tree tests open the overlay through Tree, drive it by taps or direct calls, and compare
 * Entries, the full list, with ShownRows, the rows in view. A node has a row only while it is in
 * view, so a test scrolls to a node before it looks for its row. The colour tests place no pump:
 * they start an ARScreenRig with service preferences and perhaps a stored choice, call
 * ReadDefaultHighlightColour, and only then work the picker.
 */
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.Inspect;
using XR.MaterialChange;
using XR.Web;

namespace App.Tests.Inspect;

public class ProductStructureTests
{
    /// <summary>
    /// Taps the button only while the panel is not shown, so a second call does not tap again. The
    /// overlay is read after one step, and the assertion on CurrentAssembly stops a test early if
    /// the tree has no model.
    /// </summary>
    internal static ProductStructureOverlay Tree(PumpRig p)
    {
        var info = p.Mode<InteractionModelInfo>();
        if (!info.ProductStructureShown) p.TapUI(info.transform("Product Structure Button"));
        Assert.True(info.ProductStructureShown);
        p.Rig.Steps.Step();
        var overlay = info.ProductStructure!.Overlay!;
        Assert.NotNull(overlay.CurrentAssembly);
        return overlay;
    }

    /// <summary>
    /// Takes the first match in node order and skips the root, the node without a parent. The
    /// prefix is compared with its case, and First throws when nothing matches, so a wrong prefix
    /// fails at the lookup.
    /// </summary>
    private static CADNode Named(ProductStructureOverlay tree, string prefix) =>
        tree.CurrentAssembly!.Nodes.First(n => n.DisplayName.StartsWith(prefix, StringComparison.Ordinal) && n.Parent != null);

    [Fact]
    public void The_tree_opens_at_the_top_level_and_expand_collapse_remember_the_open_subtrees()
    {
        using var p = new PumpRig();
        var tree = Tree(p);
        var top = tree.CurrentAssembly!.TopNode;
        // The opened list is the top node followed by its direct children in their own order, with
        // nothing deeper.
        Assert.Equal(new[] { top }.Concat(top.Children), tree.Entries);
        Assert.Equal("Centrifugal Pump Unit", p.Mode<InteractionModelInfo>().ProductStructure!.Title);

        var motor = Named(tree, "MOTOR-ASSY");
        tree.ExpandNode(motor);
        // Picks a child that holds parts itself, so two nested levels get opened and the collapse
        // below has an inner state to remember.
        var bolt = motor.Children.First(c => c.Children.Any(x => x.Type == CADNode.NodeType.Part));
        tree.ExpandNode(bolt);
        int open = tree.Entries.Count;
        var firstPart = bolt.Children.First(x => x.Type == CADNode.NodeType.Part);
        Assert.Equal(tree.Entries.ToList().IndexOf(bolt) + 1, tree.Entries.ToList().IndexOf(firstPart)); // children right after their parent
        // Collapsing the motor takes its open descendants out of the list as well, but bolt keeps
        // its expanded flag. Expanding the motor alone therefore brings the count back to the
        // value in open, with bolt's parts included.
        tree.CollapseNode(motor);
        Assert.DoesNotContain(bolt, tree.Entries);
        Assert.Equal(top.Children.Count + 1, tree.Entries.Count);
        tree.ExpandNode(motor);
        Assert.Equal(open, tree.Entries.Count);
        Assert.True(bolt.TreeVisualsIsExpanded);

        // another model and back: only the top level is open
        var info = p.Mode<InteractionModelInfo>();
        // This assembly shares the definition but is a new object, which is enough to count as
        // another model. Going there and back drops the remembered subtrees, so the list is the
        // root plus its children again.
        var other = new CADAssembly(tree.CurrentAssembly.AssemblyDefinition);
        info.ProductStructure!.ShowInfoForAssembly(other);
        info.ProductStructure.ShowInfoForAssembly(top.Assembly);
        Assert.Equal(top.Children.Count + 1, tree.Entries.Count);
    }

    [Theory]
    [InlineData("BOLT", true)]
    [InlineData("bolt", true)]
    [InlineData("BoLt-AsSy", true)]
    [InlineData("no such part", false)]
    public void A_search_lists_every_node_whose_name_holds_the_text_in_any_case(string text, bool found)
    {
        using var p = new PumpRig();
        var tree = Tree(p);
        tree.SearchNodes(text);
        // leaf nodes are listed only when the service asks for the detailed structure
        var expected = tree.CurrentAssembly!.Nodes.Where(n => n.Type == CADNode.NodeType.Part && n.DisplayName.Contains(text, StringComparison.OrdinalIgnoreCase)).ToList();
        // Guards the test data: without it a text that matches no part would let the next
        // comparison pass on two empty lists. Only "no such part" is meant to give an empty
        // result.
        Assert.Equal(found, expected.Count > 0);
        // The order counts too: results follow the order of Nodes. Parts are found although the
        // tree has only its top level open, so a search does not depend on what is expanded.
        Assert.Equal(expected, tree.Entries);
        Assert.Equal(ProductStructureOverlay.DisplayMode.SearchResults, tree.CurrentDisplayMode);
        Assert.All(tree.ShownRows, r => Assert.Equal(0, r.Indent)); // search rows are not indented

        tree.ClearSearch();
        Assert.Equal(ProductStructureOverlay.DisplayMode.Structure, tree.CurrentDisplayMode);
        // Nothing was expanded before the search, so clearing it must give back just the root and
        // its children; the search itself opens no subtree.
        Assert.Equal(tree.CurrentAssembly.TopNode.Children.Count + 1, tree.Entries.Count);
    }

    [Fact]
    public void Shared_sub_assemblies_appear_under_each_parent_and_rows_are_indented_by_depth()
    {
        using var p = new PumpRig();
        var tree = Tree(p);
        var anchors = tree.CurrentAssembly!.Nodes.Where(n => n.CADName.StartsWith("ANCHOR-BOLT", StringComparison.Ordinal)).ToList();
        // With a single anchor the test would say nothing about sharing, so at least two instances
        // are required.
        Assert.True(anchors.Count >= 2);
        foreach (var anchor in anchors) tree.ExpandNode(anchor);
        // Positions are looked up only after all anchors are expanded, because each expansion
        // moves the entries below it. Every anchor must be followed by its own child nodes, not by
        // those of the first instance.
        foreach (var anchor in anchors)
        {
            int at = tree.Entries.ToList().IndexOf(anchor);
            var parts = anchor.Children.Where(c => c.Type == CADNode.NodeType.Part).ToList();
            Assert.Equal(parts, tree.Entries.Skip(at + 1).Take(parts.Count));
        }
        var child = anchors[1].Children.First(c => c.Type == CADNode.NodeType.Part);
        // The indent grows by one INDENT_VALUE for each level below the root: a NodeRef of length
        // 3 gives 2 * INDENT_VALUE, and the top node gives 0.
        Assert.Equal((child.NodeRef.Length - 1) * ProductStructureOverlay.INDENT_VALUE, tree.GetIndentValue(child));
        Assert.Equal(0, tree.GetIndentValue(tree.CurrentAssembly.TopNode));
    }

    [Fact]
    public void Rows_of_several_instances_of_one_part_read_each_instance_s_own_name()
    {
        using var p = new PumpRig();
        var tree = Tree(p);
        // These rows share one DisplayName, while CADName differs between the instances. The
        // checks below show that a row reads the CADName, and the Distinct count shows that no two
        // instances read alike.
        var anchors = tree.ShownRows.Where(r => r.PairedNode!.DisplayName == "BOLT-ASSY-M20").ToList();
        Assert.True(anchors.Count >= 2, $"{anchors.Count} anchor bolt rows");
        Assert.Equal(anchors.Select(r => r.PairedNode!.CADName), anchors.Select(r => r.NameText));
        Assert.Equal(anchors.Count, anchors.Select(r => r.NameText).Distinct().Count());

        // a sub-assembly opened by a tap on its row's expand button: its parts read as their instances too
        var anchor = anchors[0];
        p.TapUI(anchor.transform("Expand Button"));
        p.Rig.Steps.Step();
        Assert.True(anchor.PairedNode!.TreeVisualsIsExpanded);
        var parts = tree.ShownRows.Where(r => ReferenceEquals(r.PairedNode!.Parent, anchor.PairedNode)).ToList();
        Assert.NotEmpty(parts);
        Assert.Equal(parts.Select(r => r.PairedNode!.CADName), parts.Select(r => r.NameText));
        Assert.Contains(parts, r => r.NameText == "HEX-BOLT-M20_1");

        // the top row, which no instance places, keeps its own name; a search finds a row by the name it reads
        Assert.Equal(tree.CurrentAssembly!.TopNode.DisplayName, tree.ShownRows.First(r => r.PairedNode!.Parent == null).NameText);
        // The text is in lower case and ends in the instance's suffix, so the match has to ignore
        // case and take in the name the row reads.
        tree.SearchNodes("motor-foot-bolt_2");
        Assert.Contains(tree.ShownRows, r => r.NameText == "MOTOR-FOOT-BOLT_2");
    }

    [Fact]
    public void Hiding_a_part_makes_its_parent_and_the_root_partly_visible_and_showing_the_parent_shows_everything_below()
    {
        using var p = new PumpRig();
        var tree = Tree(p);
        var motor = Named(tree, "MOTOR-ASSY");
        tree.ExpandNode(motor);
        tree.Refresh(true);
        var fin = motor.Children.First(c => c.CADName.StartsWith("MOTOR-FIN", StringComparison.Ordinal));
        // The scroll has to come before the lookup, since only a node in view has a row; Single
        // throws if the part has none or more than one.
        tree.ScrollToIndex(tree.Entries.ToList().IndexOf(fin));
        var row = tree.ShownRows.Single(r => ReferenceEquals(r.PairedNode, fin));

        p.TapUI(row.HideToggle!.SceneObject);
        Assert.Equal(CADNode.VisStates.Hidden, fin.VisibilityState);
        // ToggleState follows the node's visibility: 0 is hidden, 1 is partly visible and 2 is
        // visible.
        Assert.Equal(0, row.ToggleState);
        // The state is carried upwards: one hidden child among visible ones makes the motor partly
        // visible, and the root above it too.
        Assert.Equal(CADNode.VisStates.SomeChildrenVisible, motor.VisibilityState);
        Assert.Equal(CADNode.VisStates.SomeChildrenVisible, tree.CurrentAssembly!.TopNode.VisibilityState);
        Assert.All(fin.Transform!.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));

        // hide the parent, then show it: every part below is shown again, the fin too
        tree.ScrollToIndex(tree.Entries.ToList().IndexOf(motor));
        var motorRow = tree.ShownRows.Single(r => ReferenceEquals(r.PairedNode, motor));
        motorRow.OnHideToggled(true); // partly visible: shows
        Assert.Equal(CADNode.VisStates.Visible, motor.VisibilityState);
        Assert.Equal(CADNode.VisStates.Visible, fin.VisibilityState);
        // The argument is true in all three calls, so the node's present state decides the
        // outcome: partly visible becomes visible, visible becomes hidden, and hidden becomes
        // visible again.
        motorRow.OnHideToggled(true);
        Assert.Equal(CADNode.VisStates.Hidden, motor.VisibilityState);
        motorRow.OnHideToggled(true);
        Assert.All(motor.Transform!.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.Enabled));
        Assert.All(motor.Children, c => Assert.Equal(CADNode.VisStates.Visible, c.VisibilityState));
        Assert.Equal(CADNode.VisStates.Visible, tree.CurrentAssembly.TopNode.VisibilityState);
    }

    [Fact]
    public void A_change_made_elsewhere_reaches_the_row_that_shows_the_node_and_a_node_out_of_view_has_no_row()
    {
        using var p = new PumpRig();
        var tree = Tree(p);
        var motor = Named(tree, "MOTOR-ASSY");
        tree.ExpandNode(motor);
        var fin = motor.Children.First(c => c.CADName.StartsWith("MOTOR-FIN", StringComparison.Ordinal));
        // The entries of an expanded node follow it directly, so scrolling to the motor brings the
        // fin into view as well and both rows can be looked up.
        tree.ScrollToIndex(tree.Entries.ToList().IndexOf(motor));
        var finRow = tree.ShownRows.Single(r => ReferenceEquals(r.PairedNode, fin));
        var motorRow = tree.ShownRows.Single(r => ReferenceEquals(r.PairedNode, motor));
        Assert.Same(finRow, fin.PanelNode);
        Assert.Same(motorRow, motor.PanelNode);

        // hidden by the hide tool, not by the row: the row and its parent's row follow
        MaterialChangeManager.Instance!.HideParts(fin.Transform!.SceneObject);
        // No step or refresh runs between the hide and these checks, so the rows must be updated
        // within the call itself.
        Assert.Equal(0, finRow.ToggleState);
        Assert.Equal(1, motorRow.ToggleState);
        // the outline and its colour, switched from elsewhere
        fin.SetOutlineEffectActive(true);
        fin.SetOutlineEffectColor(Color.Red, true);
        Assert.True(finRow.OutlineToggle!.IsOn);
        Assert.Equal(Color.Red, finRow.OutlineToggle.OnImageColour);

        // scrolled out of view the node has no row; its state waits in the node and shows when it comes back
        tree.ScrollToIndex(tree.Entries.Count - 1);
        Assert.DoesNotContain(tree.ShownRows, r => ReferenceEquals(r.PairedNode, fin));
        Assert.Null(fin.PanelNode);
        // The fin is shown again through its parent while it has no row. The 2 read after
        // scrolling back can therefore only come from the state kept in the node.
        motor.SetComponentHideState(false, true);
        tree.ScrollToIndex(tree.Entries.ToList().IndexOf(motor));
        var back = tree.ShownRows.Single(r => ReferenceEquals(r.PairedNode, fin));
        Assert.Same(back, fin.PanelNode);
        Assert.Equal(2, back.ToggleState);

        // the search results use the same rows: the row that lists the node is its row while it does
        tree.SearchNodes(fin.DisplayName);
        var found = tree.ShownRows.First(r => ReferenceEquals(r.PairedNode, fin));
        Assert.Same(found, fin.PanelNode);
        fin.SetComponentHideState(true, true);
        Assert.Equal(0, found.ToggleState);
    }

    [Fact]
    public void A_rows_outline_toggle_switches_the_outline_and_a_long_press_picks_its_colour()
    {
        using var p = new PumpRig();
        var tree = Tree(p);
        // The root is left out, and the node needs a Transform because the outline belongs to its
        // object in the scene.
        var row = tree.ShownRows.First(r => r.PairedNode!.Parent != null && r.PairedNode.Transform != null);
        var node = row.PairedNode!;
        p.TapUI(row.OutlineToggle!.SceneObject);
        Assert.True(node.IsHighlighted);
        Assert.True(row.OutlineToggle.IsOn);

        // a long press opens the picker; accepting gives the node its colour
        var rect = (Brimvale.Platform.UI.RectTransform)row.OutlineToggle.Transform;
        // Pointer 3 stays down on the toggle for 0.8 seconds, which counts as a long press; the
        // short tap above only switched the outline.
        p.Rig.Host.Touches.Down(3, rect.WorldRect.Center);
        p.Rig.Host.StepSeconds(0.8);
        p.Rig.Host.Touches.Up(3);
        p.Rig.Host.StepFrames(2);
        var picker = p.Mode<InteractionModelInfo>().ProductStructure!.ColorPicker!;
        Assert.True(picker.IsShown);
        Assert.False(picker.ShownAsDefaultColorPicker);
        picker.Picker!.CurrentColor = Color.Red;
        picker.Accept();
        Assert.Equal(Color.Red, node.GetOutlineEffectColor(false));
        Assert.Equal(Color.Red, node.Outline!.OutlineColor);
        // The outline is still on, so lifting the finger after the long press did not count as one
        // more tap on the toggle.
        Assert.True(node.IsHighlighted);
    }

    [Theory]
    // service preference, stored choice, default afterwards, warnings
    [InlineData(null, null, "#00FFFF", 0)]
    [InlineData("#FF8000", null, "#FF8000", 0)]
    [InlineData("FF8000", "#FF0000", "#FF0000", 0)]
    [InlineData("not a colour", null, "#00FFFF", 1)]
    [InlineData(null, "#GG0000", "#00FFFF", 1)]
    public void The_default_highlight_colour_comes_from_the_stored_choice_else_the_service_and_bad_texts_are_warned_of(
        string? service, string? stored, string expected, int warnings)
    {
        // In the third case both texts are given and the stored #FF0000 wins, with no warning
        // about the service's text. In the last, G is not a hex digit, so the stored text is
        // warned of once and the colour stays #00FFFF.
        var preferences = new Dictionary<string, string>();
        if (service != null) preferences[PreferenceManager.DEFAULT_HIGHLIGHT_COLOR] = service;
        using var rig = new ARScreenRig(preferences, store => { if (stored != null) store.SetString(ApplicationManager.DEFAULT_HIGHLIGHT_COLOR, stored); });
        var panel = rig.Hub.InteractionModes.OfType<InteractionModelInfo>().Single().ProductStructure!;
        // The count is taken before the read and subtracted at the end, so warnings logged while
        // the rig was starting do not add to the result.
        int before = rig.Log.At(LogLevel.Warning).Count(w => w.Contains("highlight colour"));
        // Sets a known colour first, so that a colour applied during the rig's start cannot pass
        // for the result of the read below.
        rig.App.SetDefaultHighlightColor(new Color(0, 1, 1, 1), false);
        panel.ReadDefaultHighlightColour();
        Assert.Equal(expected, "#" + rig.App.DefaultHighlightColor.ToHtmlRGB());
        Assert.Equal(warnings, rig.Log.At(LogLevel.Warning).Count(w => w.Contains("highlight colour")) - before);
    }

    [Fact]
    public void A_chosen_default_colour_is_stored_without_alpha_and_reset_returns_to_the_services()
    {
        using var rig = new ARScreenRig(new Dictionary<string, string> { [PreferenceManager.DEFAULT_HIGHLIGHT_COLOR] = "#00FF00" });
        var panel = rig.Hub.InteractionModes.OfType<InteractionModelInfo>().Single().ProductStructure!;
        panel.ReadDefaultHighlightColour();
        var picker = panel.ColorPicker!;
        panel.DefaultColorPickerPressed();
        Assert.True(picker.ShownAsDefaultColorPicker);
        picker.Picker!.CurrentColor = new Color(1, 0, 0, 0.5f);
        picker.Accept();
        // The half alpha of the picked colour is dropped in both places: the stored text has only
        // six digits, and the colour in use gets alpha 1.
        Assert.Equal("#FF0000", rig.Store.GetString(ApplicationManager.DEFAULT_HIGHLIGHT_COLOR, ""));
        Assert.Equal(new Color(1, 0, 0, 1), rig.App.DefaultHighlightColor);
        Assert.Equal(new Color(1, 0, 0, 1), picker.UserDefaultColor);

        // the reset is the picker's: it goes back to the service's colour and forgets the stored choice
        panel.DefaultColorPickerPressed();
        Assert.Equal(new Color(1, 0, 0, 1), picker.CurrentColour);
        // The reset acts at once, without Accept: the key is removed, and the app, the picker and
        // the panel's image all turn to the service's 00FF00.
        picker.OnResetToDefaultColorButtonPressed();
        Assert.False(rig.Store.HasKey(ApplicationManager.DEFAULT_HIGHLIGHT_COLOR));
        Assert.Equal("00FF00", rig.App.DefaultHighlightColor.ToHtmlRGB());
        Assert.Equal("00FF00", picker.CurrentColour.ToHtmlRGB());
        Assert.Equal("00FF00", picker.IndicatorColour.ToHtmlRGB());
        Assert.Equal("00FF00", panel.DefaultColorPickerImages[0].Color.ToHtmlRGB());
        // the user's own default stays what it was
        Assert.Equal(new Color(1, 0, 0, 1), picker.UserDefaultColor);
        // Rejecting after a reset must not bring the stored choice back.
        picker.Reject();
        Assert.False(rig.Store.HasKey(ApplicationManager.DEFAULT_HIGHLIGHT_COLOR));
    }

    [Fact]
    public void The_default_colour_picker_opens_at_the_users_default_and_shows_the_services_beside_it()
    {
        using var rig = new ARScreenRig(new Dictionary<string, string> { [PreferenceManager.DEFAULT_HIGHLIGHT_COLOR] = "#FF8000" });
        var panel = rig.Hub.InteractionModes.OfType<InteractionModelInfo>().Single().ProductStructure!;
        panel.ReadDefaultHighlightColour();
        var picker = panel.ColorPicker!;
        panel.DefaultColorPickerPressed();
        // Without a stored choice the user's default is cyan, although the service asks for
        // FF8000; the service's colour appears only in the indicator.
        Assert.Equal(new Color(0, 1, 1, 1), picker.CurrentColour);
        Assert.Equal("FF8000", picker.IndicatorColour.ToHtmlRGB());
        // accepting without a change stores nothing
        picker.Accept();
        Assert.False(rig.Store.HasKey(ApplicationManager.DEFAULT_HIGHLIGHT_COLOR));
        // shown without answers: as the default-colour picker at the user's default, as an outline picker as it was
        picker.SetColorPicker(Color.Red, true);
        picker.ShowColorPicker(false);
        Assert.True(picker.IsShown);
        Assert.Equal(Color.Red, picker.CurrentColour);
        Assert.Equal("00FFFF", picker.IndicatorColour.ToHtmlRGB());
        picker.Hide();
        picker.ShowColorPicker(true);
        Assert.Equal(new Color(0, 1, 1, 1), picker.CurrentColour);
        Assert.Equal("FF8000", picker.IndicatorColour.ToHtmlRGB());
        picker.Accept();
        Assert.False(rig.Store.HasKey(ApplicationManager.DEFAULT_HIGHLIGHT_COLOR));
        // The picker stood at cyan when it was accepted, yet the colour in use is still the
        // service's.
        Assert.Equal("FF8000", rig.App.DefaultHighlightColor.ToHtmlRGB());
    }

    [Fact]
    public void The_reset_of_an_outline_colour_returns_to_the_users_default_and_leaves_the_stored_choice()
    {
        // The service's green and the stored blue differ, so each check below tells which of the
        // two was used.
        using var rig = new ARScreenRig(new Dictionary<string, string> { [PreferenceManager.DEFAULT_HIGHLIGHT_COLOR] = "#00FF00" },
            store => store.SetString(ApplicationManager.DEFAULT_HIGHLIGHT_COLOR, "#0000FF"));
        var panel = rig.Hub.InteractionModes.OfType<InteractionModelInfo>().Single().ProductStructure!;
        panel.ReadDefaultHighlightColour();
        var picker = panel.ColorPicker!;
        picker.SetColorPicker(Color.Red, true);
        // As an outline picker it takes the user's default, blue, for its indicator and as the
        // target of its reset, not the service's green.
        picker.Display(false, null, null, null);
        Assert.Equal("0000FF", picker.IndicatorColour.ToHtmlRGB());
        picker.OnResetToDefaultColorButtonPressed();
        Assert.Equal("0000FF", picker.CurrentColour.ToHtmlRGB());
        // The same button removes the key when the picker is shown for the default colour; here it
        // changes only the picker's own colour.
        Assert.Equal("#0000FF", rig.Store.GetString(ApplicationManager.DEFAULT_HIGHLIGHT_COLOR, ""));
        Assert.Equal("0000FF", rig.App.DefaultHighlightColor.ToHtmlRGB());
    }
}
