/*
 * Measures the manipulate panel, the expanded planar-view menu and the screen's own buttons in one
 * AR scene per window size, and checks by their world rectangles that they stay on the screen and
 * apart. The tool is made current first, then the menu is opened and given time to finish, then
 * the box toggle adds the axis toggles, so the rectangles are read with both at their fullest.
 * Inside holds the containment test, with a small tolerance.
 */
using App.Tests.AR;
using Brimvale.Platform;
using XR;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>The manipulate panel and the planar-view menu at every window size.</summary>
public class ManipulateLayoutTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(640, 360)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1440, 2560)]
    public void The_panel_and_the_expanded_view_menu_fit_the_screen_clear_of_each_other_and_the_buttons(int width, int height)
    {
        using var rig = new ARSceneRig(width: width, height: height);
        rig.EnterViewer();
        var tool = ARCommonManager.Instance!.InteractionModes.OfType<InteractionManipulate>().Single();
        tool.SetAsCurrentInteractionMode();
        rig.Host.Step();
        var menu = ARCommonManager.Instance.PlanarViewManager!;
        menu.ExpandMenu();
        // Runs 0.6 seconds' worth of frames so the menu's opening animation is over; rectangles
        // read earlier would be those of a half-open menu.
        rig.Host.StepFrames((int)(0.6 / rig.Host.FrameTime));
        tool.ManipulationBoxToggle!.IsOn = true; // the axis toggles shown too
        // The toggle changed the panel after the last frame was stepped, so the layout is brought
        // up to date here before the rectangles are read.
        Brimvale.Platform.UI.Canvas.ForceUpdateCanvases();

        var screenRect = new Rect(0, 0, width, height);
        Rect R(Component c) => ((Brimvale.Platform.UI.RectTransform)c.Transform).WorldRect;
        var panel = R(tool);
        var toolbar = R(rig.Screen._togglesContainer!);
        var viewMode = R(rig.Screen._modelViewModeButton!);
        var back = R(rig.Screen._sceneBackButton!);
        var views = R(menu.ViewButtonsContainer!);
        Assert.True(Inside(screenRect, panel), $"panel {panel} leaves the screen");
        // Y grows upwards, so the panel's lower edge has to be at or above the toolbar's upper
        // edge; touching edges pass.
        Assert.True(panel.YMin >= toolbar.YMax, $"panel {panel} overlaps the toolbar {toolbar}");
        Assert.False(panel.Overlaps(viewMode), $"panel {panel} covers the view-mode button {viewMode}");
        foreach (var control in tool.SceneObject.GetComponentsInChildren<Brimvale.Platform.UI.Selectable>())
            Assert.True(Inside(panel, R(control)), $"{control.Name} {R(control)} sticks out of the panel {panel}");
        Assert.True(Inside(screenRect, views), $"view menu {views} leaves the screen");
        Assert.False(views.Overlaps(panel), $"view menu {views} covers the panel {panel}");
        Assert.False(views.Overlaps(back), $"view menu {views} covers the back button {back}");
        foreach (var corner in new Component?[] { rig.Screen._resetViewButton, rig.Screen._resetTrackingButton, rig.Screen._modelViewModeButton })
            if (corner != null) Assert.False(views.Overlaps(R(corner)), $"view menu {views} covers {corner.Name} {R(corner)}");
        var keyHelp = rig.Screen.SceneObject.GetComponentsInChildren<Brimvale.Platform.UI.Button>(true).FirstOrDefault(b => b.Name == "Key Help Button");
        if (keyHelp != null) Assert.False(views.Overlaps(R(keyHelp)), $"view menu {views} covers the key help button {R(keyHelp)}");
        var collapse = R(menu.SceneObject.GetComponentsInChildren<Brimvale.Platform.UI.Button>().Single(b => b.Name == "Planar Collapse Button"));
        Assert.False(collapse.Overlaps(R(rig.Screen._resetViewButton!)), $"the menu's button {collapse} covers the reset-view button");
        Assert.True(views.YMin >= toolbar.YMax, $"view menu {views} reaches the toolbar {toolbar}");
    }

    /// <summary>
    /// Half a pixel of overshoot is allowed per side for rounding: an inner left edge at -0.4
    /// passes against a screen starting at 0, one at -0.6 does not.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
