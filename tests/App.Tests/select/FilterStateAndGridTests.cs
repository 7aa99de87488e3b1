/*
 * Exercises the model selection panel by loading its scene in a rig and reading back the toggles,
 * the grid buttons, the messages and the saved settings. Each test builds its own SelectSceneRig
 * first, and reaches singletons such as ApplicationManager.Instance and ListingManager.Instance
 * after that. Scene loads, a resize and a listing refresh take effect over frames, so the tests
 * step the host before asserting. A changed search text redraws the grid within the call, so
 * several asserts follow it directly.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The saved filter state of the model selection scene offline and signed out, and the grid's cells.</summary>
public class FilterStateAndGridTests
{
    /// <summary>
    /// Loads the selection scene again so that it starts from settings a test changed after
    /// building the rig. The panel must be read from the rig after this call, once the stepped
    /// frames have brought the new scene up.
    /// </summary>
    private static void ReopenScene(SelectSceneRig rig)
    {
        SceneManager.LoadScene(AppScenes.SelectModel);
        rig.Host.StepFrames(3);
    }

    private static void LeaveScene(SelectSceneRig rig)
    {
        SceneManager.LoadScene(AppScenes.Startup);
        rig.Host.StepFrames(3);
    }

    [Fact]
    public void Offline_and_signed_out_the_common_and_cached_toggles_are_hidden_and_their_rules_apply()
    {
        using var rig = new SelectSceneRig();
        var app = ApplicationManager.Instance;
        // Both stored values are the opposite of what the hidden toggles must show, so the asserts
        // below cannot pass by the stored value simply being displayed.
        app.SetSelectModelCachedOnly(true);
        app.SetSelectModelCommonOnly(false);
        ReopenScene(rig);

        var panel = rig.Panel;
        // not signed in: the common toggle is hidden and counts as on
        Assert.False(panel._commonToggle!.SceneObject.ActiveSelf);
        Assert.True(panel._commonToggle.IsOn);
        // offline: cached-only is hidden and off, while the listing is cached-only regardless
        Assert.False(panel._cachedOnlyToggle!.SceneObject.ActiveSelf);
        Assert.False(panel._cachedOnlyToggle.IsOn);
        // The listing options are worked out apart from the toggle: offline, CachedOnly is true
        // although the cached-only toggle has just read as off.
        var options = ListingManager.Instance.CurrentFilteringOptions;
        Assert.True(options.CachedOnly);
        Assert.True(options.ShowCommonFiles);

        LeaveScene(rig);
        // The setting was stored as true above, so "False" here shows that the hidden toggle's off
        // state replaced it.
        Assert.Equal("False", rig.Host.Engine.Settings.GetString(ApplicationManager.SELECT_MODEL_CACHED_ONLY));
        Assert.False(app.SelectModelCachedFilesOnly);
        // the hidden toggle's "on" is not saved
        Assert.False(app.SelectModelCommonOnly);
        // "False" is also the fallback, so this holds whether the key was never written or was
        // written as "False", and fails for a saved "True".
        Assert.Equal("False", rig.Host.Engine.Settings.GetString(ApplicationManager.SELECT_MODEL_COMMON_ONLY, "False"));
    }

    [Fact]
    public void An_empty_listing_shows_the_message_and_deactivates_every_button_and_a_later_listing_reuses_them()
    {
        using var rig = new SelectSceneRig();
        var panel = rig.Panel;
        // The list is a snapshot, taken before the search hides the buttons, so the very same
        // buttons can be looked for afterwards.
        var shown = panel.Buttons.Where(b => b.SceneObject.ActiveSelf).ToList();
        Assert.Equal(rig.Files.Count, shown.Count);
        Assert.False(panel._noModelsMessage!.ActiveSelf);

        panel.SetSearchText("no such model");
        Assert.True(panel._noModelsMessage.ActiveSelf);
        Assert.All(panel.Buttons, b => Assert.False(b.SceneObject.ActiveSelf));
        Assert.Equal(0, panel.SelectablesTotalCount);

        panel.SetSearchText("");
        Assert.False(panel._noModelsMessage.ActiveSelf);
        Assert.Equal(shown, panel.Buttons.Take(shown.Count));
        Assert.All(shown, b => Assert.True(b.SceneObject.ActiveSelf));
        // An unchanged total shows that the second listing reactivated the existing buttons and
        // created no further ones.
        Assert.Equal(shown.Count, panel.Buttons.Count);
    }

    [Theory]
    [InlineData(1080, 1920, false)]
    [InlineData(1920, 1080, true)]
    public void Portrait_lays_out_one_column_and_landscape_two(int width, int height, bool twoColumns)
    {
        using var rig = new SelectSceneRig();
        rig.Host.Engine.Display.SetSize(width, height);
        rig.Host.StepFrames(4);
        var grid = rig.Panel._buttonGridLayout!;
        float containerWidth = ((RectTransform)grid.Transform).Rect.Width;
        Assert.True(containerWidth > 0);
        float inner = containerWidth - grid.Padding.Horizontal;
        // Two cells share the inner width less one gap: an inner width of 1000 with a spacing of
        // 20 gives (1000 - 20) / 2 = 490, while one column takes the full 1000.
        float expected = twoColumns ? (inner - grid.Spacing.X) / 2f : inner;
        Assert.Equal(expected, grid.CellSize.X, 3);
        // the first two cards side by side in landscape, one under the other in portrait, all within the grid
        var cards = rig.Panel.Buttons.Where(b => b.SceneObject.ActiveSelf).Take(2).Select(b => ((RectTransform)b.Transform).WorldRect).ToArray();
        var area = ((RectTransform)grid.Transform).WorldRect;
        // Cards whose Y differs by less than half a unit count as one row, which must be so in
        // landscape only.
        Assert.Equal(twoColumns, Math.Abs(cards[0].Y - cards[1].Y) < 0.5f);
        Assert.All(cards, c => Assert.True(c.X >= area.X - 0.5f && c.X + c.Width <= area.X + area.Width + 0.5f, $"the card {c} leaves the grid {area}"));
    }

    [Fact]
    public void A_search_text_equal_to_the_stored_one_does_nothing()
    {
        using var rig = new SelectSceneRig();
        var panel = rig.Panel;
        panel.SetSearchText("pump");
        var button = panel.Buttons.First(b => b.SceneObject.ActiveSelf);
        // a redraw would bring the button back
        button.SceneObject.SetActive(false);
        panel.SetSearchText("pump");
        Assert.False(button.SceneObject.ActiveSelf);
        // The comparison with the stored text is case-sensitive, so "PUMP" counts as new and
        // redraws, while the filter itself still finds a model for it.
        panel.SetSearchText("PUMP");
        Assert.True(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Working_offline_a_refresh_lists_the_cached_models_though_no_project_list_was_kept()
    {
        using var rig = new SelectSceneRig();
        // the model list an earlier session kept in the device cache, and no project list
        File.WriteAllText(rig.Cache.CurrentServerCache!.ModelsFile, XR.External.ContentXml.Write(rig.Files.ToArray()));
        Assert.False(rig.Cache.HasCachedProjects);
        var listing = ListingManager.Instance;
        listing.RefreshListingData();
        // The refresh runs across frames, so wait for it to end and then give the panel a few more
        // to draw the result.
        rig.Run(() => !listing.RefreshManager!.IsRefreshing);
        rig.Host.StepFrames(3);
        Assert.False(ApplicationManager.Instance.ErrorPanel!.SceneObject.ActiveSelf,
            "an error shows: " + ApplicationManager.Instance.ErrorPanel.errorText?.TextValue);
        Assert.Equal(rig.Files.Select(f => f.Name).OrderBy(n => n), rig.ShownNames.OrderBy(n => n));
        // the title bar tells that the listing is the device cache's
        Assert.True(rig.Panel._offlineNotice!.SceneObject.ActiveInHierarchy);
        Assert.Equal(SelectModelPanelManager.OFFLINE_NOTICE, rig.Panel._offlineNotice.TextValue);
    }

    [Fact]
    public void Offline_an_empty_grid_says_the_cache_lists_nothing_and_an_empty_search_says_only_that()
    {
        // With no models at all, the empty grid is blamed on the cache. Once a search text is set,
        // the general message replaces that one, though the cache is still empty.
        using var rig = new SelectSceneRig(models: Array.Empty<Brimvale.KrsStandIn.Samples.SampleModel>());
        var message = rig.Panel._noModelsMessage!;
        Assert.True(message.ActiveSelf);
        Assert.Equal(SelectModelPanelManager.NO_CACHED_MODELS_TEXT, message.GetComponent<Text>()!.TextValue);
        rig.Panel.SetSearchText("pump");
        rig.Host.StepFrames(2);
        Assert.Equal(SelectModelPanelManager.NO_MODELS_TEXT, message.GetComponent<Text>()!.TextValue);
    }
}
