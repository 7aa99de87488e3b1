/*
 * Measures where the elements of the AR screen lie, by comparing their rectangles with one another
 * and with the window's edges, in a wide and in a narrow window. Enter builds the host, loads and
 * shrinks the pump, opens the AR scene in the given mode and waits until the session is tracking.
 * Each test then works on that host and hands it to Leave in a finally block. The pictures saved
 * on the way are for looking at; the assertions rest on the rectangles.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.External;
using XR.Inspect;

namespace Window.Tests;

/// <summary>
/// Where the AR screen's elements lie in a real window, in landscape and in portrait: the tracking banner clear
/// of the toolbar and the corner buttons, the AR Options toggle reached with the mouse in a narrow window, and the
/// placement's rotate buttons clear of an open mode panel.
/// </summary>
public class ARScreenLayoutWindowTests
{
    private static void Keep(DesktopHost host, string name)
    {
        // Lets changes made just before, such as an opened panel, be laid out and drawn before the
        // picture is taken.
        WindowSteps.Frames(host, 3);
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
    }

    /// <summary>
    /// Works for UI elements, as the cast fails on a plain transform. The tests hold these
    /// rectangles against the window's width and height, so one unit must equal one window pixel.
    /// </summary>
    private static Rect RectOf(Component c) => ((RectTransform)c.Transform).WorldRect;

    /// <summary>A window with the half-metre pump handed to the AR scene in the mode, the session tracking.</summary>
    private static (DesktopHost host, string data) Enter(int width, int height, ARMode mode)
    {
        // The caller owns the returned host and folder and must pass both to Leave.
        var data = Path.Combine(Path.GetTempPath(), "brimvale-arlayout-" + Guid.NewGuid().ToString("N")[..8]);
        var host = new DesktopHost(new DesktopOptions { Width = width, Height = height, DataFolder = data, TargetFps = 0, Title = "AR screen layout test" });
        Log.WriteToConsole = false;
        var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
        device.Controller.Enabled = false;
        AppStart.WithoutService(host);
        // Closed when this method returns; the loaded pump lives on in the scene without it.
        using var cache = new FileCacheManager(data);
        var pump = ARSceneWindowTests.LoadSample(host, cache, SampleContent.Pump);
        // The length is the diagonal of the bounds, not the height. A diagonal of 2 m gives a
        // factor of 0.25, which brings it to 0.5 m.
        pump.Transform.LocalScale *= 0.5f / Helpers.GetCompoundBounds(pump).Size.Length();
        ApplicationManager.Instance.CurrentARMode = mode;
        SceneChanger.Instance!.GoToARSceneWithModels(pump, null);
        // Tracking alone is not enough: the scene's manager must exist too, since the tests use it
        // straight away.
        WindowSteps.StepUntil(host, () => ARFModelManager.Instance != null && device.State == ARSessionState.SessionTracking, 30);
        return (host, data);
    }

    private static void Leave(DesktopHost host, string data)
    {
        // The host goes first, so that it no longer uses the folder when it is deleted.
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData(960, 540)]
    [InlineData(360, 640)]
    public void The_tracking_banner_lies_clear_of_the_toolbar_and_the_corner_buttons(int width, int height)
    {
        var (host, data) = Enter(width, height, ARMode.VLModelTracking);
        try
        {
            // while the object is searched for the banner stays
            var banner = SceneObject.FindObjectsOfType<ARFTrackingFeedback>().Single();
            // Single throws unless exactly one text carries this message, so the line also checks
            // that the banner asks for the model target.
            var message = banner.SceneObject.GetComponentsInChildren<Text>().Single(t => t.TextValue == ARFTrackingFeedback.MESSAGE_MODEL_TARGET);
            Keep(host, $"ar-layout-banner-{width}x{height}.png");
            // The text's parent is the box around it, and that box is what could cover other
            // elements.
            var container = RectOf(message.Transform.Parent!);
            var screen = ARCommonManager.Instance!.Interface!;
            var toolbar = RectOf(WindowSteps.Named<RectTransform>("Interaction Mode Toolbar"));
            Assert.False(container.Overlaps(toolbar), $"the banner {container} lies over the toolbar {toolbar}");
            // Buttons inside the toolbar are left out because the toolbar was checked as a whole
            // above. Inactive ones cover nothing.
            var buttons = SceneObject.FindObjectsOfType<Button>()
                .Where(b => b.SceneObject.ActiveInHierarchy && b.Transform.IsChildOf(screen.screenCanvas!.Transform) && !b.Transform.IsChildOf(toolbarTransform()))
                .ToList();
            // Without this, a search that finds no buttons would let the loop below pass without
            // checking anything.
            Assert.NotEmpty(buttons);
            foreach (var button in buttons)
                Assert.False(container.Overlaps(RectOf(button)), $"the banner {container} covers the button {button.SceneObject.Name} {RectOf(button)}");
            // the text is within the window
            var text = RectOf(message);
            Assert.True(text.XMin >= 0 && text.XMax <= width && text.YMin >= 0 && text.YMax <= height, $"the banner's text {text} leaves the window");

            Transform toolbarTransform() => WindowSteps.Named<RectTransform>("Interaction Mode Toolbar").Transform;
        }
        finally { Leave(host, data); }
    }

    [WindowTheory]
    [InlineData(360, 640)]
    [InlineData(960, 540)]
    public void The_AR_Options_are_reached_by_the_mouse_and_lie_clear_of_the_placement_rotate_buttons(int width, int height)
    {
        var (host, data) = Enter(width, height, ARMode.ARFModelViewer);
        try
        {
            var models = ARFModelManager.Instance!;
            // The placement's buttons and hint are measured below, so the test waits until a
            // placement is possible.
            WindowSteps.StepUntil(host, () => models.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid == true, 10);
            var finger = new ScriptedTouchFeed();
            InputSystem.Touches!.Feed = finger;
            var options = InteractionARFOptions.Instance!;
            var toggle = options.LinkedToggle!;
            var view = WindowSteps.Named<RectTransform>("Interaction Mode Toggles");
            // The centre must lie inside the view and the right edge may pass it by one pixel at
            // most. With a view ending at 340, a toggle from 300 to 360 has its centre inside but
            // is still cut off, so it does not count.
            bool InView() => view.WorldRect.Contains(RectOf(toggle).Center) && RectOf(toggle).XMax <= view.WorldRect.XMax + 1;
            // in a narrow window the toolbar's arrow at its edge shows that more modes lie beyond it; a click on it brings them
            for (int i = 0; i < 4 && !InView(); i++)
                WindowSteps.Tap(host, finger, WindowSteps.Named<Button>("Right Scroll Shadow"));
            // Up to four clicks on the arrow may be spent to get here; where the toggle is in view
            // from the start, none is made.
            Assert.True(InView(), $"the AR Options toggle {RectOf(toggle)} is not in the toolbar's view {view.WorldRect}");
            WindowSteps.Tap(host, finger, toggle);
            Assert.True(options.IsModeEnabled);
            // Besides saving the picture this steps three frames, so the opened panel has its
            // final place when it is measured below.
            Keep(host, $"ar-layout-options-{width}x{height}.png");

            // the rotate buttons of the placement stay clear of the open panel
            var panel = RectOf(options);
            var rotate = SceneObject.FindObjectsOfType<Button>().Where(b => b.SceneObject.Name.StartsWith("Rotate ", StringComparison.Ordinal) && b.SceneObject.ActiveInHierarchy).ToList();
            // The buttons are found by the start of their names, so a renamed or missing one fails
            // here instead of slipping past the loop.
            Assert.Equal(2, rotate.Count);
            foreach (var button in rotate)
            {
                Assert.False(panel.Overlaps(RectOf(button)), $"the {button.SceneObject.Name} button {RectOf(button)} lies over the AR Options {panel}");
                var r = RectOf(button);
                Assert.True(r.XMin >= 0 && r.XMax <= width && r.YMin >= 0 && r.YMax <= height, $"the {button.SceneObject.Name} button {r} leaves the window");
            }
            var hint = RectOf(WindowSteps.Named<Image>("Message Background"));
            // The hint belongs to the placement as the rotate buttons do, and must stay readable
            // while the options are open.
            Assert.False(panel.Overlaps(hint), $"the placement hint {hint} lies over the AR Options {panel}");
            // and the arrow back to the first modes, once scrolled
            if (width < height)
            {
                // Taken from the active toggles, since a hidden first mode would never scroll into
                // view.
                var first = ARCommonManager.Instance!.Interface!.InteractionModeToggles.First(t => t.SceneObject.ActiveInHierarchy);
                for (int i = 0; i < 4 && !view.WorldRect.Contains(RectOf(first).Center); i++)
                    WindowSteps.Tap(host, finger, WindowSteps.Named<Button>("Left Scroll Shadow"));
                // Here the centre is enough; the right edge is not checked as it is on the way
                // out.
                Assert.True(view.WorldRect.Contains(RectOf(first).Center), "the first mode is not back in view");
            }
        }
        finally { Leave(host, data); }
    }
}
