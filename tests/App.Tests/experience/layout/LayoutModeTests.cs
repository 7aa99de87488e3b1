/*
 * Drives the layout mode on a placed sample layout by touches and checks undo, redo, reset, the
 * figures' panels, the component listing and the fit of the UI in different window sizes. Placed
 * sets the scene up and routes the rig's touches into the UI. Choose then switches the mode on,
 * Figure finds the posed figure with its panel, and LookAt brings it into view so that its panel
 * can be tapped. The tests act through Tap, which first checks that the control can be reached,
 * and read the results from the shared registry and undo manager.
 */
using System.Numerics;
using App.Tests.Select;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Exp.Layout;
using XR;
using XR.External;
using XR.Inspect;
using XR.ModelSelect;

namespace App.Tests.Experiences.Layouts;

/// <summary>
/// The layout mode of the AR screen on the sample factory layout, placed on the floor: its undo, redo and reset
/// buttons, the figures' own panels and the component listing, all driven by touches.
/// </summary>
public class LayoutModeTests
{
    /// <summary>
    /// Owns the rig of one test; disposing it ends the scene, so the registry and the modes are not
    /// to be used after that.
    /// </summary>
    private sealed class Placed : IDisposable
    {
        public readonly ServiceSelectRig Rig;
        public readonly LayoutManager Layout;

        public Placed()
        {
            (Rig, Layout) = LayoutUndoTests.Placed();
            var engine = Rig.Host.Engine;
            // Makes the UI take its pointer from the engine's touch service, the one that Tap
            // feeds. This has to follow the placing, as the event system must exist by then.
            EventSystem.Current!.PointerSource = new DeviceUIInput(engine.GetSystem<Brimvale.Platform.Input.TouchService>()!,
                engine.GetSystem<Brimvale.Platform.Input.InputDevices>()!, new ScriptedUIInput());
        }

        public ComponentManager Registry => BaseComponentManager.Instance!;
        /// <summary>
        /// Looked up on each access, so it reflects the modes of the current scene; Single throws
        /// unless there is exactly one layout mode.
        /// </summary>
        public InteractionLayout Mode => ARCommonManager.Instance!.InteractionModes.OfType<InteractionLayout>().Single();

        /// <summary>
        /// Presses a control at its centre like a finger would. It fails if the control is hidden
        /// or if other UI lies over it, so a test cannot use a button that a user could not reach.
        /// </summary>
        public void Tap(Transform control)
        {
            var rect = (RectTransform)control;
            // One step beforehand lets the UI settle, so the rectangle read below is current.
            Rig.Steps.Step();
            Assert.True(rect.SceneObject.ActiveInHierarchy, rect.Name + " is not shown");
            var at = rect.WorldRect.Center;
            var hit = EventSystem.Current!.RaycastAll(at).FirstOrDefault().GameObject;
            // A hit on a child, such as a button's label, counts as a hit on the control.
            Assert.True(hit != null && (hit == rect.SceneObject || hit.Transform.IsChildOf(rect)), rect.Name + " is not the nearest UI under its centre but " + hit?.Name);
            Rig.Host.Touches.Down(5, at);
            // Down and up are kept in separate steps so that the UI sees a press and then a
            // release; the two frames after it give the handlers time to run.
            Rig.Steps.Step();
            Rig.Host.Touches.Up(5);
            Rig.Steps.Frames(2);
        }

        public void Tap(Component control) => Tap(control.Transform);

        /// <summary>
        /// Taps the toggle just when the mode is off, as it may already be on, and returns the
        /// enabled mode.
        /// </summary>
        public InteractionLayout Choose()
        {
            var mode = Mode;
            if (!mode.IsModeEnabled) Tap(mode.LinkedToggle!);
            Assert.True(mode.IsModeEnabled);
            return mode;
        }

        /// <summary>
        /// Relies on the sample having exactly one instance with a pose controller. Inactive
        /// children are searched too, so the panel is found while hidden.
        /// </summary>
        public (ComponentInstance Figure, PoseController Controller, PoseableUIManager Panel) Figure()
        {
            var figure = Registry.GetComponentInstances().Single(c => c.GetComponentInChildren<PoseController>(true) != null);
            var controller = figure.GetComponentInChildren<PoseController>(true)!;
            return (figure, controller, figure.GetComponentInChildren<PoseableUIManager>(true)!);
        }

        /// <summary>Looks at the figure from two metres in front of it, until the AR camera has followed.</summary>
        public void LookAt(Transform figure)
        {
            // Aims at a point 1.2 above the figure's origin from 2.5 in front of it and 0.3
            // higher, which puts the device 1.5 above that origin.
            var target = figure.Position + new Vector3(0, 1.2f, 0);
            var from = target + figure.Forward * 2.5f + new Vector3(0, 0.3f, 0);
            Rig.Device.Camera.SetPose(from, MathX.LookRotation(target - from, Vector3.UnitY));
            var camera = XR.AR.ARFModelManager.Instance!.ARCamera!;
            // The AR camera follows the device over several steps, and screen positions taken
            // earlier would belong to the old view.
            Rig.Steps.Until(() => Vector3.Distance(camera.Transform.Position, from) < 0.01f, "the AR camera to follow", 10);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Compares local positions, because the placed layout as a whole may stand anywhere in the
    /// world; the text says which step went wrong.
    /// </summary>
    private static void AssertPose(Vector3 position, Transform t, string what) =>
        Assert.True(Vector3.Distance(position, t.LocalPosition) < 1e-4f, $"{what}: at {t.LocalPosition}, not {position}");

    [Fact]
    public void The_layout_mode_is_linked_to_the_layout_and_its_buttons_undo_redo_and_reset_a_move()
    {
        using var p = new Placed();
        var mode = p.Choose();
        Assert.True(mode.IsLinked);
        Assert.Same(mode, p.Layout.LayoutMenu);
        Assert.True(UndoManager.Instance.IsActive);
        // With an empty history there is nothing to undo or redo.
        Assert.False(mode.UndoButton!.Interactable);
        Assert.False(mode.RedoButton!.Interactable);

        var conveyor = p.Registry.GetComponentForInstance(11)!;
        var start = conveyor.Transform.LocalPosition;
        // The start and end calls bracket the move, and the pair becomes one step in the history;
        // the position is changed directly in between.
        conveyor.ManipulationStart(false);
        conveyor.Transform.LocalPosition += new Vector3(0.6f, 0, 0.4f);
        conveyor.ManipulationEnd();
        var moved = conveyor.Transform.LocalPosition;
        // The buttons show the new history after a step.
        p.Rig.Host.Step();
        Assert.True(mode.UndoButton.Interactable && mode.ResetButton!.Interactable);

        p.Tap(mode.UndoButton);
        AssertPose(start, conveyor.Transform, "undone");
        Assert.True(mode.RedoButton.Interactable);
        Assert.False(mode.UndoButton.Interactable);
        p.Tap(mode.RedoButton);
        AssertPose(moved, conveyor.Transform, "redone");

        p.Tap(mode.ResetButton);
        // A reset takes time and is animated, so the wait needs the load to be over, the animation
        // to have ended and the conveyor to be back at its start.
        p.Rig.Run(() => !p.Layout.IsLoading && !conveyor.IsAnimating && Vector3.Distance(start, conveyor.Transform.LocalPosition) < 1e-4f, 20);
        // The reset empties the history, so it cannot itself be undone.
        Assert.Equal(0, UndoManager.Instance.HistoryCount);
        Assert.False(mode.ResetButton.Interactable);
    }

    [Fact]
    public void A_figures_own_panel_stands_over_it_and_chooses_a_pose_that_the_layout_mode_undoes()
    {
        using var p = new Placed();
        var mode = p.Choose();
        var (figure, controller, panel) = p.Figure();
        p.LookAt(figure.Transform);
        var follower = panel.poseableUI!.GetComponent<PoseablePanelFollower>()!;
        Assert.True(follower.ContentsShown);
        Assert.False(panel.IsMaximised);
        // over the figure's head as the camera sees it
        var camera = ApplicationManager.Instance.CurrentViewingCamera!;
        // Projects the point at head height above the figure's origin to the screen; the depth is
        // dropped for the comparison.
        var head = camera.WorldToScreenPoint(figure.Transform.TransformPoint(new Vector3(0, PoseablePanelFollower.HEAD_HEIGHT, 0)));
        var open = panel.minimizedPoseableUI!.Transform;
        // The button's centre has to lie within 80 screen units of the projected head, which
        // leaves room for an offset.
        Assert.True(Vector2.Distance(new Vector2(head.X, head.Y), ((RectTransform)open).WorldRect.Center) < 80);

        p.Tap(open);
        Assert.True(panel.IsMaximised);
        int start = controller.CurrentPose;
        var dropdown = panel._posesDropdown!;
        // Dropdown values and pose indices are the same numbers, so the two can be compared
        // directly.
        Assert.Equal(start, dropdown.Value);
        // the pose already shown changes nothing and records nothing
        int edits = UndoManager.Instance.HistoryCount;
        // Picks the pose that is already shown, which must leave both the figure and the history
        // count as they were.
        p.Tap(dropdown);
        p.Tap(Item(dropdown, $"Item {start}: "));
        Assert.Equal(start, controller.CurrentPose);
        Assert.Equal(edits, UndoManager.Instance.HistoryCount);
        // Choosing an item closed the list, so it has to be opened again.
        p.Tap(dropdown);
        p.Tap(Item(dropdown, "Item 3: "));
        Assert.Equal(3, controller.CurrentPose);
        // The layout's record holds the pose as text and must follow the change.
        Assert.Equal("3", controller.LinkedLayoutComponent!.Pose);
        // The change of pose is animated; undo is tapped once it has come to rest.
        p.Rig.Run(() => !controller.IsAnimating, 5);

        p.Tap(mode.UndoButton!);
        Assert.Equal(start, controller.CurrentPose);
        // Undo also has to move the dropdown back, or the panel would show another pose than the
        // figure.
        Assert.Equal(start, dropdown.Value);
        p.Tap(mode.RedoButton!);
        Assert.Equal(3, controller.CurrentPose);

        // minimised again, the pose button is back
        p.Tap(panel.maximizedPoseableUI!.Transform.Find("Minimise Button")!);
        Assert.False(panel.IsMaximised);
    }

    /// <summary>The item of the dropdown's open list whose name starts so (the list lies on the root canvas).</summary>
    private static Transform Item(Dropdown dropdown, string prefix)
    {
        // The search below skips inactive toggles, so a closed list would end in a less clear
        // failure. Callers pass a prefix with its colon: "Item 3: " does not match an item 30.
        Assert.True(dropdown.IsExpanded, "the dropdown's list is not open");
        var canvas = dropdown.SceneObject.GetComponentInParent<Canvas>()!.RootCanvas;
        var item = canvas.SceneObject.GetComponentsInChildren<Toggle>(false).FirstOrDefault(t => t.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal));
        Assert.NotNull(item);
        return item!.Transform;
    }

    [Fact]
    public void Deleting_a_figure_from_its_panel_removes_it_with_its_panel_and_undo_brings_both_back()
    {
        using var p = new Placed();
        var mode = p.Choose();
        var (figure, _, panel) = p.Figure();
        int id = figure.InstanceId;
        p.LookAt(figure.Transform);
        // Kept from before the deletion, as the panel's UI is checked for destruction when the
        // figure is no longer registered.
        var ui = panel.poseableUI!;
        p.Tap(panel.minimizedPoseableUI!.Transform);
        p.Tap(panel.maximizedPoseableUI!.Transform.Find("Delete Button")!);
        p.Rig.Host.Step();
        Assert.False(p.Registry.HasInstance(id));
        Assert.True(ui.IsDestroyed);
        // The type of the last action shows that a figure has its own delete action, which can
        // bring the pose back.
        Assert.IsType<DeletePosedAction>(UndoManager.Instance.LastAction);

        p.Tap(mode.UndoButton!);
        p.Rig.Run(() => p.Registry.HasInstance(id), 5);
        // Undo makes a new instance under the old id, so the panel is fetched again; the earlier
        // reference belongs to the deleted figure.
        var back = p.Registry.GetComponentForInstance(id)!.GetComponentInChildren<PoseableUIManager>(true)!;
        Assert.NotNull(back.poseableUI);
        Assert.False(back.poseableUI!.IsDestroyed);
    }

    [Fact]
    public void The_component_listing_adds_a_figure_and_a_library_component_before_the_viewer_and_undo_takes_them_away()
    {
        using var p = new Placed();
        var mode = p.Choose();
        p.Tap(mode.ComponentListingButton!);
        var listing = mode.ComponentListing!;
        Assert.True(listing.IsOpen);
        Assert.Equal(DataViewMode.Posed, listing.View);
        Assert.Equal(new[] { PoseableFigures.ENGINEER, PoseableFigures.WORKER }, listing.ShownNames);   // sorted by name

        // Read before the tap, this is the id that the next added component will get.
        int figureId = p.Registry.CurrentInstanceId;
        p.Tap(listing.EntryButtons[0]);
        Assert.True(p.Registry.HasInstance(figureId));
        var added = p.Registry.GetComponentForInstance(figureId)!;
        Assert.Equal(PoseableFigures.ENGINEER, added.SceneObject.Name);
        var camera = ApplicationManager.Instance.CurrentViewingCamera!.Transform;
        var flat = added.Transform.Position - camera.Position;
        // Height is left out, so the distance is measured along the floor and does not depend on
        // how high the camera is held.
        flat.Y = 0;
        Assert.True(MathF.Abs(flat.Length() - LayoutComponentListing.ADD_DISTANCE) < 0.01f, $"{flat.Length()} m away");
        // Both vectors have length one, so a product above 0.5 means less than 60 degrees from the
        // viewing direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), camera.Forward) > 0.5f, "not in front of the viewer");
        Assert.IsType<AddPosedAction>(UndoManager.Instance.LastAction);

        // a library component: the library folder opens, the component is loaded and placed
        p.Tap(listing.ViewButton(DataViewMode.Libraries)!);
        Assert.Contains(SampleLayouts.MATERIAL_HANDLING, listing.ShownNames);
        // Entry buttons run in the same order as the shown names, so the index of a name finds its
        // button.
        p.Tap(listing.EntryButtons[listing.ShownNames.ToList().IndexOf(SampleLayouts.MATERIAL_HANDLING)]);
        Assert.Contains(SampleLayouts.Conveyor.Name, listing.ShownNames);
        int componentId = p.Registry.CurrentInstanceId;
        p.Tap(listing.EntryButtons[listing.ShownNames.ToList().IndexOf(SampleLayouts.Conveyor.Name)]);
        // Unlike the figure, a library component may have to be loaded first, so its id appears
        // after some frames.
        p.Rig.Run(() => p.Registry.HasInstance(componentId) && !p.Layout.IsLoading, 20);
        Assert.IsType<AddAction>(UndoManager.Instance.LastAction);
        // The conveyor just added is included in the expected 4.
        Assert.Equal(4, p.Registry.GetLoadedFileCount(p.Registry.LoadedFiles.First(f => f.Id == SampleLayouts.Conveyor.Id)));
        p.Tap(listing._backButton!);
        Assert.Contains(SampleLayouts.MATERIAL_HANDLING, listing.ShownNames);

        // both taken back by undo, the figure last
        p.Tap(listing._closeButton!);
        // Undo goes backwards: the component was added last and leaves first, then the figure.
        p.Tap(mode.UndoButton!);
        p.Rig.Host.Step();
        Assert.False(p.Registry.HasInstance(componentId));
        p.Tap(mode.UndoButton!);
        p.Rig.Host.Step();
        Assert.False(p.Registry.HasInstance(figureId));
        p.Tap(mode.RedoButton!);
        // Redo restores the figure under the id it had before, the same id that later history
        // steps refer to.
        p.Rig.Run(() => p.Registry.HasInstance(figureId), 5);
    }

    [Fact]
    public void The_loaded_models_button_opens_the_listing_of_the_layouts_models_in_the_model_info_mode()
    {
        using var p = new Placed();
        var mode = p.Choose();
        p.Tap(mode.ModelListingButton!);
        var info = ARCommonManager.Instance!.InteractionModes.OfType<InteractionModelInfo>().Single();
        // The button changes the mode as well as the panel: the model info mode is now on and
        // shows its product structure.
        Assert.True(info.IsModeEnabled && info.ProductStructureShown);
        Assert.Equal(ProductStructurePanel.PanelView.ModelListing, info.ProductStructure!.CurrentView);
        Assert.True(info.ProductStructure.ModelListing!.IsShown);
    }

    [Fact]
    public void The_layout_mode_its_component_listing_the_figures_panel_and_the_loaded_model_listing_fit_every_window_size()
    {
        using var p = new Placed();
        var mode = p.Choose();
        var (figure, _, panel) = p.Figure();
        p.LookAt(figure.Transform);
        // Faults are gathered over all views and sizes and reported together, so one run shows
        // every place that does not fit.
        var faults = new List<string>();
        void Audit(string what)
        {
            foreach (var (w, h) in App.Tests.AppShell.UI.LayoutAudit.Sizes)
            {
                App.Tests.AppShell.UI.LayoutAudit.Resize(p.Rig.Host, w, h);
                faults.AddRange(App.Tests.AppShell.UI.LayoutAudit.Check(p.Rig.Host.Engine).Select(f => $"{what} at {w}x{h}: {f}"));
            }
            // Returns to 1080 by 1920 after the sizes are through, so that the taps between two
            // audits meet the usual arrangement.
            App.Tests.AppShell.UI.LayoutAudit.Resize(p.Rig.Host, 1080, 1920);
        }
        Audit("layout mode");
        p.Tap(panel.minimizedPoseableUI!.Transform);
        Audit("layout mode with the figure's panel open");
        p.Tap(panel.maximizedPoseableUI!.Transform.Find("Minimise Button")!);
        p.Tap(mode.ComponentListingButton!);
        // Views are switched by a direct call here, since the test is about their layout and not
        // about the view buttons.
        foreach (var view in LayoutComponentListing.Views)
        {
            mode.ComponentListing!.ShowView(view);
            Audit("component listing, " + LayoutComponentListing.ViewName(view));
        }
        p.Tap(mode.ComponentListing!._closeButton!);
        p.Tap(mode.ModelListingButton!);
        var listing = ProductStructurePanel.Instance!.ModelListing!;
        Audit("loaded-model listing");
        // Calls the handler for grouping directly, so that the listing is also audited in its
        // arrangement by file.
        listing.OnGroupModelsChanged(true);
        Audit("loaded-model listing by file");
        Assert.True(faults.Count == 0, $"{faults.Count} layout faults:\n" + string.Join("\n", faults));
    }
}
