/*
 * Covers the mode around its metadata: the stored row size, its absence offline, full screen,
 * switching off and on, the tap-to-select switch and the queue of outline commands. Tests that
 * need no model build an ARScreenRig and call InitialiseModes themselves, after the settings or
 * connection they depend on are in place. The others take the mode from a PumpRig, which has the
 * pump in the scene. Several effects arrive only with later frames, so the tests step the host
 * between an action and its check.
 */
using Brimvale.Platform;
using XR.CADLoad;
using XR.External;
using XR.Inspect;
using XR.Web;

namespace App.Tests.Inspect;

public class ModelInfoModeTests
{
    /// <summary>
    /// A whole multiplier drops its decimal, so 2 gives "2x"; others are rounded to one place, so
    /// 0.75 gives "0.8x".
    /// </summary>
    [Theory]
    [InlineData(1f, "1x")]
    [InlineData(1.5f, "1.5x")]
    [InlineData(2f, "2x")]
    [InlineData(0.75f, "0.8x")]
    public void The_row_size_label_has_one_decimal_or_none(float multiplier, string text) =>
        Assert.Equal(text, ModelInfoUISettingsPanel.GetUIMultiplierString(multiplier));

    [Fact]
    public void A_stored_row_size_sizes_the_rows_and_the_slider_changes_and_stores_it()
    {
        // The size is stored through the rig's callback, ahead of InitialiseModes, so the first
        // assertions see it applied without the slider being touched.
        using var rig = new ARScreenRig(stored: store => store.SetFloat(InteractionModelInfo.PREF_MODEL_INFO_UI_SCALE, 1.5f));
        rig.InitialiseModes();
        var mode = rig.Hub.InteractionModes.OfType<InteractionModelInfo>().Single();
        var settings = mode.UISettingsPanel!;
        var group = mode.MetaDataPanel!.ResizeableListGroup!;
        Assert.Equal(1.5f * ModelInfoPanelBuilder.ROW_HEIGHT, group.RowHeight);
        Assert.Equal("1.5x", settings.ValueText);
        Assert.False(settings.IsEnabled);
        mode.ToggleUISettingsPanelVisibility();
        Assert.True(settings.IsEnabled);
        // The slider snaps to its nearest increment, so the exact comparisons below rely on 2
        // being one of its steps.
        settings._uiScaleSlider!.SetValueToNearestPossibleIncrement(2f);
        Assert.Equal(2f * ModelInfoPanelBuilder.ROW_HEIGHT, group.RowHeight);
        Assert.Equal("2x", settings.ValueText);
        Assert.Equal(2f, rig.Store.GetFloat(InteractionModelInfo.PREF_MODEL_INFO_UI_SCALE));
    }

    [Fact]
    public void Working_offline_the_mode_is_not_offered()
    {
        using var rig = new ARScreenRig();
        // Uses the connection manager that already exists, and creates one only when there is
        // none.
        var connection = WebServiceConnectionManager.Instance ?? new SceneObject("Connection").AddComponent<WebServiceConnectionManager>();
        using var cache = new FileCacheManager(rig.Host.DataFolder);
        var server = new Guid("3c1f0e2a-7b4d-4e19-8a62-0d5c9b7e1f24");
        // The cache is pointed at the same server id that offline mode is then established for.
        cache.ChangeServerCache(server, "127.0.0.1");
        connection.EstablishOfflineMode(server);
        Assert.True(connection.IsOfflineMode);
        // Comes after offline mode is established, so that the modes are set up with the
        // connection already offline.
        rig.InitialiseModes();
        var mode = rig.Hub.InteractionModes.OfType<InteractionModelInfo>().Single();
        Assert.False(mode.IsAvailable);
        Assert.DoesNotContain("Model Info", rig.VisibleToggles);
        Assert.NotSame(mode, rig.Current);
    }

    [Fact]
    public void The_tree_rows_take_the_chosen_row_size_and_keep_to_what_fits_the_view()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        p.TapUI(mode.transform("Product Structure Button"));
        p.Rig.Host.Step();
        var tree = mode.ProductStructure!.Overlay!;
        // Only the row height scales, not the padding: at 2x the tree row is twice ROW_HEIGHT plus
        // one ROW_PADDING.
        Assert.Equal(ModelInfoPanelBuilder.ROW_HEIGHT + ProductStructureOverlay.ROW_PADDING, tree.RowHeight);
        int before = tree.ShownRows.Count();
        mode.UISettingsPanel!._uiScaleSlider!.SetValueToNearestPossibleIncrement(2f);
        p.Rig.Host.StepFrames(2);
        Assert.Equal(2 * ModelInfoPanelBuilder.ROW_HEIGHT + ProductStructureOverlay.ROW_PADDING, tree.RowHeight);
        // Goes through Rows rather than ShownRows, so rows outside the view must have taken the
        // new height too. Heights are compared to one decimal.
        Assert.All(tree.Rows, r => Assert.Equal(tree.RowHeight, r.RectTransform.Size.Y, 1));
        Assert.True(tree.ShownRows.Count() < before, $"{tree.ShownRows.Count()} rows at twice the height, {before} before");
        // Y falls from the top of the list downwards, so sorting by its negative puts the top row
        // first. The tree has not been scrolled, so the shown rows must be the first entries in
        // the same order.
        Assert.Equal(tree.Entries.Take(tree.ShownRows.Count()), tree.ShownRows.OrderBy(r => -r.RectTransform.AnchoredPosition.Y).Select(r => r.PairedNode));
    }

    [Fact]
    public void Maximised_the_open_panel_fills_the_screen_and_with_no_panel_open_nothing_does()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        var screen = p.Rig.Screen;
        // With no panel open the call changes nothing on screen, yet the choice is kept: opening
        // the tree below goes straight to full screen.
        mode.SetModelInfoPanelMaximisedState(true);
        Assert.Equal(InteractionModelInfo.VisibilityMode.None, mode.CurrentVisibilityMode);
        Assert.False(screen.ExclusiveFullscreenModeEnabled);
        p.TapUI(mode.transform("Product Structure Button"));
        Assert.True(screen.ExclusiveFullscreenModeEnabled);
        Assert.True(mode.ProductStructureShown);
        var container = mode.InfoPanelContainer!;
        // Full screen works by moving the panel container under the screen's own full-screen
        // container; leaving it must give the container another parent again.
        Assert.Same(screen._exclusiveFullscreenContainer, container.Parent);
        // the maximise button on the panel's own bar brings it back above the mode's panel
        p.TapUI(container.Find("Panel Bar")!.Find("Maximise Button")!);
        Assert.False(mode.InfoPanelMaximised);
        Assert.False(screen.ExclusiveFullscreenModeEnabled);
        Assert.NotSame(screen._exclusiveFullscreenContainer, container.Parent);
        Assert.True(mode.ProductStructureShown);
    }

    [Fact]
    public void Switching_the_mode_off_hides_its_panel_and_on_again_shows_it_as_it_was()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        p.TapUI(mode.transform("Product Structure Button"));
        Assert.True(mode.ProductStructureShown);
        Assert.False(mode.transform("Product Structure Button").SceneObject.ActiveInHierarchy);
        p.Choose<XR.MaterialChange.InteractionColourOverride>();
        Assert.False(mode.InfoPanelContainer!.SceneObject.ActiveInHierarchy);
        // Only the container is hidden. The visibility mode keeps its value, which is how the tree
        // can come back when the mode is chosen again.
        Assert.Equal(InteractionModelInfo.VisibilityMode.ProductStructure, mode.CurrentVisibilityMode);
        p.Choose<InteractionModelInfo>();
        Assert.True(mode.ProductStructureShown);
    }

    [Fact]
    public void The_tap_to_select_switch_slides_its_handle_and_takes_no_touch_while_it_slides()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        var toggle = mode._metaDataTapToSelectToggle!;
        var slide = mode._metaDataTapToSelectSlideRailToggle!;
        // the mode is current, so tap-to-select is on and the handle stands at the on end
        Assert.True(toggle.IsOn);
        Assert.True(slide.IsOn);
        // The handle's two ends mirror each other about zero, so this one position also gives the
        // off end, -onEnd.
        float onEnd = slide.HandleRect!.AnchoredPosition.X;
        Assert.True(onEnd > 0);

        p.TapUI(toggle.Transform);
        // The selection state changes with the tap itself; only the handle takes time to follow.
        Assert.False(mode.MetaDataSelectionActive);
        Assert.False(slide.IsOn);
        Assert.True(slide.IsAnimating);
        Assert.False(toggle.Interactable);
        p.TapUI(toggle.Transform); // while it slides the switch does not flip back
        Assert.False(toggle.IsOn);
        // The limit is the slide's own duration plus one, so it keeps up if AnimationTime is
        // changed.
        p.Rig.Steps.Until(() => !slide.IsAnimating, "the switch to end its slide", slide.AnimationTime + 1);
        Assert.False(slide.IsAnimating);
        Assert.True(toggle.Interactable);
        Assert.Equal(-onEnd, slide.HandleRect.AnchoredPosition.X, 3);

        // the toolbar switches the mode off and on again: the switch follows at once, without sliding
        p.Choose<InteractionModelInfo>();
        // Choosing the current mode switches it off, and choosing it once more switches it on.
        // Tap-to-select comes back on even though it had been tapped off before.
        p.Choose<InteractionModelInfo>();
        Assert.True(toggle.IsOn);
        Assert.False(slide.IsAnimating);
        Assert.Equal(onEnd, slide.HandleRect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void With_tap_to_select_off_a_tap_on_the_model_asks_for_nothing_and_refiltering_without_data_is_an_error()
    {
        using var p = new PumpRig();
        var mode = p.Mode<InteractionModelInfo>();
        p.TapUI(mode._metaDataTapToSelectToggle!.Transform);
        Assert.False(mode.MetaDataSelectionActive);
        // The point comes from PartPoints, so it lies on a part; that nothing is requested is then
        // due to the switch and not to a missed tap.
        var (screen, _) = p.PartPoints(1)[0];
        p.Rig.Tap(screen);
        Assert.Equal(InteractionModelInfo.VisibilityMode.None, mode.CurrentVisibilityMode);
        Assert.Null(mode.CurrentRequest);
        // With no data to filter the call must log an error and return, not throw.
        mode.RefilterAndDisplayCurrentData();
        Assert.Contains(p.Rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message == InteractionModelInfo.NO_CURRENT_METADATA);
    }

    [Fact]
    public void Outline_changes_addressed_by_model_and_node_path_run_one_per_frame_and_a_bad_colour_is_ignored()
    {
        using var p = new PumpRig();
        var manager = ProductStructureManager.Instance!;
        var pump = p.Mode<InteractionModelInfo>().ProductStructure!.Overlay!.CurrentAssembly!;
        // The commands name the model by InstanceId and the node by its path, so the pump is
        // registered before any is sent.
        var registry = new SceneObject("Scene Registry").AddComponent<AssemblyDictionary>();
        registry.AddAssembly(pump);
        var a = pump.TopNode.Children[0];
        var b = pump.TopNode.Children[1];
        manager.SetOutlineState(pump.InstanceId, a.NodeRefString, true);
        manager.SetOutlineColour(pump.InstanceId, b.NodeRefString, "1, 0.5, 0");
        manager.SetOutlineColour(pump.InstanceId, b.NodeRefString, "1;0;0");
        Assert.Equal(1, manager.QueuedCommands); // the first ran at once, the bad colour was never queued
        Assert.True(a.IsHighlighted);
        p.Rig.Host.Step();
        // Three components are enough, with blanks after the commas allowed: "1, 0.5, 0" becomes
        // red 1, green 0.5, blue 0 and an alpha of 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), b.GetOutlineEffectColor(false));
        Assert.Equal(0, manager.QueuedCommands);
        Assert.Contains(p.Rig.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("1;0;0"));
        // The queue is already empty here, but the manager is expected to be idle only after one
        // more frame.
        p.Rig.Host.Step();
        Assert.False(manager.IsProcessingRequests);
    }
}
