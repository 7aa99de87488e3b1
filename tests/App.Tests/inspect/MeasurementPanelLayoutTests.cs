/*
 * Checks the rectangle of the measurement panel against the screen, the toolbar and the view-mode
 * button at six window sizes, portrait and landscape. The test enters the viewer at the given
 * size, makes the measurement mode current, then measures the panel first without and then with
 * its extra options. Rectangles are compared in world coordinates, where y grows upwards, and both
 * the panel and its controls are tested for containment through Inside.
 */
using App.Tests.AR;
using Brimvale.Platform;
using XR;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>The measurement panel at every window size: on screen, above the toolbar, clear of the corner buttons.</summary>
public class MeasurementPanelLayoutTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(640, 360)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1440, 2560)]
    public void The_panel_and_its_extra_options_fit_the_screen_above_the_toolbar(int width, int height)
    {
        using var rig = new ARSceneRig(width: width, height: height);
        rig.EnterViewer();
        var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionMeasurement>().Single();
        mode.SetAsCurrentInteractionMode();
        rig.Host.Step();
        var screenRect = new Rect(0, 0, width, height);
        var viewModeButton = (Brimvale.Platform.UI.RectTransform)rig.Screen._modelViewModeButton!.Transform;
        var toolbar = (Brimvale.Platform.UI.RectTransform)rig.Screen._togglesContainer!.Transform;
        foreach (bool extras in new[] { false, true })
        {
            mode.SetShowingExtraOptions(extras);
            // Toggling the options changes what the panel shows; the forced pass brings the
            // rectangles up to date before they are read, without stepping a frame.
            Brimvale.Platform.UI.Canvas.ForceUpdateCanvases();
            var panel = ((Brimvale.Platform.UI.RectTransform)mode.Transform).WorldRect;
            Assert.True(Inside(screenRect, panel), $"panel {panel} leaves the screen {screenRect}");
            Assert.True(panel.YMin >= toolbar.WorldRect.YMax, $"panel {panel} overlaps the toolbar {toolbar.WorldRect}");
            Assert.False(panel.Overlaps(viewModeButton.WorldRect), $"panel {panel} covers the view-mode button {viewModeButton.WorldRect}");
            foreach (var control in mode.SceneObject.GetComponentsInChildren<Brimvale.Platform.UI.Selectable>())
            {
                var r = ((Brimvale.Platform.UI.RectTransform)control.Transform).WorldRect;
                Assert.True(Inside(panel, r), $"{control.Name} {r} sticks out of the panel {panel}");
            }
        }
    }

    /// <summary>
    /// Allows half a unit on each side for rounding: an inner XMin of -0.3 against an outer 0
    /// passes, -0.6 fails.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.XMin >= outer.XMin - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMin >= outer.YMin - 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
