/*
 * Runs the model selection scene on a headless host and checks the grid, its sort, search and
 * project controls, the selection overlay and the way into the AR scene. A test builds its own
 * SelectSceneRig, which caches the sample models on the device, starts offline from that cache and
 * opens the scene, so the listing needs no web service. The tests call the handlers behind the
 * controls and read the outcome from ShownNames, the panel and the overlay, or from the shared
 * ApplicationManager and SceneChanger instances.
 */
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.AR;
using XR.ModelSelect;

namespace App.Tests.Select;

public class SelectModelSceneTests
{
    [Fact]
    public void The_grid_lists_the_sample_models_sorted_by_name_and_marks_them_cached()
    {
        using var rig = new SelectSceneRig();
        Assert.Equal(AppState.SelectModelScene, ApplicationManager.Instance.CurrentAppState);
        // Sorted with the current culture's comparer, so the panel has to order names by the same
        // culture for the lists to match.
        var expected = SampleContent.Models.Select(m => m.Name).OrderBy(n => n, StringComparer.CurrentCulture).ToList();
        Assert.Equal(expected, rig.ShownNames.ToList());
        // The rig wrote and registered a cache file for each model before the scene opened, which
        // is why the shown buttons carry the icon.
        Assert.All(rig.Panel.Buttons.Where(b => b.SceneObject.ActiveSelf), b => Assert.True(b.CachedIconShown));
        Assert.Equal(SelectModelPanelManager.TITLE_SELECT_DISPLAY, rig.Panel.TitleText);
    }

    [Fact]
    public void The_sort_buttons_flip_the_current_order_and_another_button_takes_the_direction_it_last_had()
    {
        using var rig = new SelectSceneRig();
        var panel = rig.Panel;
        var byName = SampleContent.Models.Select(m => m.Name).OrderBy(n => n, StringComparer.CurrentCulture).ToList();
        // Raises the click event directly, so neither layout nor hit testing plays a part in the
        // sort tests.
        void Press(SortButton? sort) => sort!.Button!.OnClick.Invoke();

        Press(panel._sortNameButton);
        Assert.Equal(Enumerable.Reverse(byName), rig.ShownNames);
        Assert.True(panel._sortNameButton!.SortDescending);
        Press(panel._sortNameButton);
        Assert.Equal(byName, rig.ShownNames);

        // Leaves the name order descending on purpose: on the return to it below, a kept direction
        // can then be told from a reset to ascending.
        Press(panel._sortNameButton);
        // Read before the press, so the test does not depend on which direction the date order
        // starts with.
        bool dateWasDescending = panel._sortDateButton!.SortDescending;
        Press(panel._sortDateButton);
        Assert.True(panel._sortDateButton.IsCurrentSelection);
        Assert.Equal(dateWasDescending, panel._sortDateButton.SortDescending);
        Assert.False(panel._sortNameButton.IsCurrentSelection);
        // back to the name: it keeps the descending order it had
        Press(panel._sortNameButton);
        Assert.Equal(Enumerable.Reverse(byName), rig.ShownNames);
    }

    [Fact]
    public void A_pick_opens_the_overlay_and_a_second_tap_on_it_clears_the_pick()
    {
        using var rig = new SelectSceneRig();
        var pump = rig.ButtonFor(SampleContent.Pump.Name);
        pump.OnSelectModelButtonPressed();
        Assert.True(rig.Overlay.IsOpen);
        Assert.Equal(ModelSelectedOverlay.PRIMARY_MODEL_SELECTED_TITLE_TEXT, rig.Overlay.TitleText);
        Assert.True(pump.SelectedAsDisplayModel);
        Assert.Equal(0.4f, pump.ContentAlpha, 3);

        // With a display model already picked, the next pick goes to the tracking role, and the
        // pump keeps the display role.
        rig.ButtonFor(SampleContent.GrillePanel.Name).OnSelectModelButtonPressed();
        Assert.Equal(ModelSelectedOverlay.UIState.TrackingModel, rig.Overlay.CurrentInterfaceState);
        Assert.Equal(SelectModelPanelManager.TITLE_SELECT_TRACKING, rig.Panel.TitleText);
        Assert.Equal(SampleContent.Pump.Id, rig.Panel.SelectedDisplayCADFile!.Id);

        // Tapping the picked display model again clears it in the panel and in the
        // application-wide record, and the title asks for a display model once more.
        pump.OnSelectModelButtonPressed();
        Assert.Null(rig.Panel.SelectedDisplayCADFile);
        Assert.Null(ApplicationManager.Instance.CurrentDisplayCADFile);
        Assert.False(pump.SelectedAsDisplayModel);
        Assert.Equal(SelectModelPanelManager.TITLE_SELECT_DISPLAY, rig.Panel.TitleText);
    }

    [Theory]
    [InlineData("pump", new[] { "Centrifugal Pump Unit" })]
    [InlineData("PANEL", new[] { "Perforated Guard Panel" })]
    [InlineData("zzz", new string[0])]
    public void The_search_text_filters_by_name_ignoring_case(string search, string[] expected)
    {
        using var rig = new SelectSceneRig();
        rig.Panel.SetSearchText(search);
        Assert.Equal(expected, rig.ShownNames.ToArray());
        rig.Panel.OnClearSeachButtonPressed();
        Assert.Equal(SampleContent.Models.Count, rig.ShownNames.Count());
    }

    [Fact]
    public void Grouping_by_project_shows_the_folder_and_opening_it_lists_its_models()
    {
        using var rig = new SelectSceneRig();
        // The rig puts the models in one folder, so grouping shrinks the grid to the single entry
        // "Samples".
        rig.Panel.OnGroupByProjectToggleValueChanged(true);
        Assert.Equal(new[] { "Samples" }, rig.ShownNames.ToArray());
        // A folder is drawn with the same button type as a model, so the same lookup and handler
        // open it.
        rig.ButtonFor("Samples").OnSelectModelButtonPressed();
        Assert.Equal(SampleContent.Models.Count, rig.ShownNames.Count());
        rig.Panel.OnProjectsBackButtonPressed();
        Assert.Equal(new[] { "Samples" }, rig.ShownNames.ToArray());
        rig.Panel.OnGroupByProjectToggleValueChanged(false);
    }

    [Fact]
    public void The_plain_viewer_loads_the_sample_assembly_and_enters_the_AR_scene_with_its_container()
    {
        using var rig = new SelectSceneRig();
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        rig.Overlay.OnARFViewerButtonPressed();
        // The model is parsed on a worker, so the test steps until the AR scene's manager exists.
        rig.Run(() => ARFSceneManager.Instance != null);
        var app = ApplicationManager.Instance;
        Assert.Equal(ARMode.ARFModelViewer, app.CurrentARMode);
        Assert.Equal(SampleContent.Pump.Id, app.CurrentDisplayCADFile!.Id);
        // A single pick fills both roles with the same record, yet only the display container is
        // handed to the next scene; the tracking container checked below stays null.
        Assert.Same(app.CurrentDisplayCADFile, app.CurrentTrackingCADFile);
        var display = SceneChanger.Instance!.ProtectedDisplayModel!;
        Assert.Equal(SelectModelPanelManager.DISPLAY_CONTAINER_NAME, display.Name);
        Assert.Equal(SelectModelPanelManager.DISPLAY_MODEL_PREFIX + SampleContent.Pump.Name, display.Transform.GetChild(0).SceneObject.Name);
        Assert.Null(SceneChanger.Instance.ProtectedTrackingModel);
    }

    [Fact]
    public void While_a_refresh_shows_its_progress_no_control_of_the_scene_takes_a_press()
    {
        using var rig = new SelectSceneRig();
        var progress = ApplicationManager.Instance.ProgressIndicator!;
        // Raised by hand instead of through a refresh, so the panel stays up for as long as the
        // check needs.
        progress.ShowProgress("Refreshing Model Data...", null);
        // The frames and the forced canvas update lay the controls out before their rectangles are
        // read.
        rig.Host.StepFrames(2);
        Brimvale.Platform.UI.Canvas.ForceUpdateCanvases();
        var ui = Brimvale.Platform.UI.UISystem.Of(rig.Host.Engine);
        var controls = rig.Panel.SceneObject.Scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Brimvale.Platform.UI.Selectable>())
            .Where(c => !c.SceneObject.Transform.IsChildOf(progress.Transform)).ToList();
        // Without this, an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(controls);
        foreach (var control in controls)
        {
            var centre = ((Brimvale.Platform.UI.RectTransform)control.Transform).WorldRect.Center;
            // The first hit at a control's centre must lie inside the progress panel; a point that
            // hits nothing fails as well.
            var top = ui.RaycastAll(centre).FirstOrDefault();
            Assert.True(top.IsValid && top.GameObject.Transform.IsChildOf(progress.Transform), $"{control.Name} takes a press under the progress");
        }
    }
}
