/*
 * Drives the loaded-model listing of the product-structure panel through simulated touches and
 * checks its buttons, file groups, outlines, locks and layout. ListingRig builds the AR screen,
 * the component registry and the dictionary of loaded assemblies, then opens the panel. Place
 * registers a model in the registry and then adds its assembly to the dictionary, and the listing
 * takes its buttons from there. Tests place their models, call ShowModelListing and then tap
 * controls, each tap stepping the host so that the UI can react. The instance id ties an assembly
 * to its layout record, and the file's Id ties copies to one group.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Exp.Layout;
using XR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Inspect;

/// <summary>
/// The AR screen with its product-structure panel opened on the loaded-model listing, and a layout's registry of
/// placed models beside it; models are placed by file with an instance id, and the UI is driven by touches.
/// </summary>
internal sealed class ListingRig : IDisposable
{
    public readonly ARScreenRig Screen = new();
    public readonly ComponentManager Registry;
    public readonly LayoutBehaviour Behaviour;
    public readonly AssemblyDictionary Loaded;
    public readonly ProductStructurePanel Panel;
    /// <summary>
    /// Parsed once per rig and shared by the models it places, so they differ only in file,
    /// instance id and component type.
    /// </summary>
    private readonly AssemblyDefinition _definition = Read(Flat(3, "P1")).Assembly;

    /// <summary>
    /// The order matters: the modes must exist before one is looked up, and the pointer source must
    /// be set before the first Tap, because Tap works through the event system.
    /// </summary>
    public ListingRig()
    {
        Screen.InitialiseModes();
        var layout = new SceneObject("Layout Experience");
        Registry = SceneObject.Create("Components", layout.Transform).AddComponent<ComponentManager>();
        Behaviour = layout.AddComponent<LayoutBehaviour>();
        Behaviour.Initialise();
        Loaded = new SceneObject("Scene Registry").AddComponent<AssemblyDictionary>();
        // the bootstrap's road goes on to the start-up scene while a test runs: the test's objects stay
        SceneObject.DontDestroyOnLoad(layout);
        // The dictionary sits on a root object of its own, not under the layout, so it has to be
        // kept separately.
        SceneObject.DontDestroyOnLoad(Loaded.SceneObject);
        var engine = Host.Engine;
        // The event system reads its pointer from this host's touch service, so the touches that
        // Tap and LongPress put into Host.Touches arrive as presses on controls.
        EventSystem.Current!.PointerSource = new DeviceUIInput(engine.GetSystem<Brimvale.Platform.Input.TouchService>()!,
            engine.GetSystem<Brimvale.Platform.Input.InputDevices>()!, new ScriptedUIInput());
        // Single throws unless exactly one such mode is registered, so a changed set of modes
        // shows up here.
        var info = Screen.Hub.InteractionModes.OfType<InteractionModelInfo>().Single();
        // A press flips the toggle, so a mode that is already enabled must not be tapped or it
        // would be switched off.
        if (!info.IsModeEnabled) Tap(info.LinkedToggle!.Transform);
        // outside the AR scene no model is ready for interaction; the scene would make the panel usable
        info.SetUIInteractableState(true);
        Tap(info.transform("Product Structure Button"));
        Panel = info.ProductStructure!;
        // Stops a test in its setup if the panel did not open, rather than at some later tap.
        Assert.True(Panel.SceneObject.ActiveInHierarchy);
    }

    public HeadlessHost Host => Screen.Host;
    public StepRig Steps => Screen.Steps;
    public ModelListingOverlay Listing => Panel.ModelListing!;

    /// <summary>
    /// Each call makes a new Id, and groups are looked up by Id. Copies of one model must therefore
    /// share one CADFile: two calls with the same name give two groups.
    /// </summary>
    public static CADFile File(string name) => new() { Id = Guid.NewGuid(), Name = name };

    /// <summary>Places a model of the file under the id, as a layout's load does, and registers its tree.</summary>
    public CADAssembly Place(CADFile file, int id, LayoutComponent.ComponentType type = LayoutComponent.ComponentType.Movable)
    {
        var container = new SceneObject(file.Name ?? "model");
        SceneObject.DontDestroyOnLoad(container);
        var top = SceneObject.Create("top", container.Transform);
        top.AddComponent<MeshNodeViewModel>();
        // The same id goes into the record, the registry and the assembly's nodes. That is what
        // lets a test go from a copy's InstanceId to its layout record.
        var record = new LayoutComponent { Name = file.Name, Type = type, GUID = file.Id, InstanceID = id };
        // Scenery is registered as a fixed assembly, while the other types go through Add, whose
        // result is asserted so that a refused registration fails at the placing.
        if (type == LayoutComponent.ComponentType.Scenery) Registry.AddFixedAssembly(file, id, container, true, record);
        else Assert.True(Registry.Add(container, file, record, id, false));
        var assembly = new CADAssembly(_definition);
        assembly.AssignNodeComponents(container.Transform, file, id);
        // Added last, when the assembly already has its file and instance id. If the listing is
        // already up, the new model gets its button during this call, without a frame in between.
        Loaded.AddAssembly(assembly);
        return assembly;
    }

    public void Tap(Transform control)
    {
        // The control must be a UI element; a transform of another kind fails at this cast.
        var rect = (RectTransform)control;
        // One frame first, so that changes made just before the tap are in place when the
        // rectangle is read.
        Steps.Step();
        Assert.True(rect.SceneObject.ActiveInHierarchy, rect.Name + " is not shown");
        var at = rect.WorldRect.Center;
        // A touch goes to whatever lies on top at that point. The nearest hit must be the control
        // or one of its descendants, so a covered control fails here instead of the press landing
        // on something else.
        Assert.True(EventSystem.Current!.RaycastAll(at).FirstOrDefault().GameObject is { } hit && (hit == rect.SceneObject || hit.Transform.IsChildOf(rect)),
            rect.Name + " is not the nearest UI under its centre");
        Host.Touches.Down(5, at);
        // Press and release fall in different frames so that both are seen; the frames after the
        // release let the control's effects run.
        Steps.Step();
        Host.Touches.Up(5);
        Steps.Frames(2);
    }

    /// <summary>
    /// A row also carries outline and lock switches, so it is pressed on its own press area rather
    /// than at its centre. Group buttons derive from the same type and take the same path.
    /// </summary>
    public void Tap(Component control) => Tap(control is ProductStructurePanelModelButton row ? row.Transform.Find("Contents")!.Find("Press Area")! : control.Transform);

    /// <summary>
    /// Unlike Tap, this does not check that the control is shown and uncovered, so the caller must
    /// make sure of it.
    /// </summary>
    public void LongPress(Component control)
    {
        var at = ((RectTransform)control.Transform).WorldRect.Center;
        Host.Touches.Down(6, at);
        // The hold has to outlast the control's long-press time, or the release would count as an
        // ordinary tap.
        Steps.Seconds(0.8);
        Host.Touches.Up(6);
        Steps.Frames(2);
    }

    public void Dispose() => Screen.Dispose();
}

public class ModelListingTests
{
    /// <summary>Three copies of a conveyor and one robot, listed in the panel's listing view.</summary>
    private static (ListingRig Rig, CADAssembly[] Conveyors, CADAssembly Robot) ThreeAndOne()
    {
        // The conveyors get ids 1 to 3 and the robot 4. The caller owns the returned rig and must
        // dispose of it.
        var rig = new ListingRig();
        var conveyor = ListingRig.File("Conveyor");
        var conveyors = new[] { rig.Place(conveyor, 1), rig.Place(conveyor, 2), rig.Place(conveyor, 3) };
        var robot = rig.Place(ListingRig.File("Robot"), 4);
        rig.Panel.ShowModelListing();
        rig.Host.StepFrames(2);
        return (rig, conveyors, robot);
    }

    private static string[] Names(IEnumerable<ProductStructurePanelModelButton> buttons) => buttons.Select(b => b.NameText).ToArray();

    [Fact]
    public void Three_copies_and_one_other_model_are_four_buttons_alone_and_two_groups_with_their_counts_by_file()
    {
        var (rig, conveyors, robot) = ThreeAndOne();
        // A deconstruction cannot carry a using, so a second variable takes the rig and disposes
        // of it when the test ends. The underscore is a real local here, not a discard.
        using var _ = rig;
        var listing = rig.Listing;
        Assert.True(listing.IsShown);
        Assert.Equal("Loaded Models", rig.Panel.Title);
        Assert.Equal(new[] { "Conveyor", "Conveyor", "Conveyor", "Robot" }, Names(listing.ShownModelButtons));
        Assert.True(listing.ModelHeaderShown && !listing.GroupedHeaderShown && !listing.BackButtonShown);

        rig.Tap(listing.GroupToggle!);
        Assert.Equal(ModelListingOverlay.DisplayType.GroupedListing, listing.CurrentDisplayType);
        Assert.Empty(listing.ShownModelButtons);
        var groups = listing.ShownGroupButtons.ToArray();
        Assert.Equal(new[] { "Conveyor", "Robot" }, Names(groups));
        // Three conveyors share one file and the robot has its own, hence "3" and "1", in the
        // order the files were first placed.
        Assert.Equal(new[] { "3", "1" }, groups.Select(g => g.CountText));
        Assert.True(listing.GroupedHeaderShown && !listing.ModelHeaderShown && !listing.BackButtonShown);

        // a group lists its models, with the way back and the models' header
        rig.Tap(groups[0]);
        // Compares the assemblies themselves, since the three buttons all carry the same name.
        Assert.Equal(conveyors, listing.ShownModelButtons.Select(b => b.Assembly));
        Assert.True(listing.ViewingGroupedCollection);
        Assert.True(listing.BackButtonShown && listing.ModelHeaderShown && !listing.GroupedHeaderShown);
        rig.Tap(listing._backToGroupedModelListingButton!.Transform);
        Assert.Equal(new[] { "Conveyor", "Robot" }, Names(listing.ShownGroupButtons));

        // a model button opens that model's tree
        rig.Tap(listing.GroupToggle!);
        Assert.Equal(ModelListingOverlay.DisplayType.IndividualListing, listing.CurrentDisplayType);
        rig.Tap(listing.GetModelButton(robot)!);
        Assert.False(listing.IsShown);
        Assert.Same(robot, rig.Panel.Overlay!.CurrentAssembly);
        Assert.Equal("Robot", rig.Panel.Title);
    }

    [Fact]
    public void Removing_a_copy_counts_its_group_down_and_its_button_does_not_come_back_in_the_individual_listing()
    {
        var (rig, conveyors, _) = ThreeAndOne();
        using var _ = rig;
        var listing = rig.Listing;
        rig.Tap(listing.GroupToggle!);
        // The copy is removed while the groups are on show, and no frame runs before the checks:
        // the group must follow the dictionary at once.
        rig.Loaded.RemoveAssembly(conveyors[1]);
        var group = listing.GetGroupButton(conveyors[0].CADFile!.Id)!;
        Assert.Equal("2", group.CountText);
        Assert.Equal(new[] { conveyors[0], conveyors[2] }, group.AssemblyGroup);
        rig.Tap(listing.GroupToggle!);
        Assert.Equal(new[] { "Conveyor", "Conveyor", "Robot" }, Names(listing.ShownModelButtons));
        Assert.DoesNotContain(conveyors[1], listing.ShownModelButtons.Select(b => b.Assembly));

        // the last copy gone, its group goes too; a button of the pool serves the next model
        rig.Loaded.RemoveAssembly(conveyors[0]);
        rig.Loaded.RemoveAssembly(conveyors[2]);
        Assert.Null(listing.GetGroupButton(conveyors[0].CADFile!.Id));
        var crane = rig.Place(ListingRig.File("Crane"), 7);
        Assert.Equal(new[] { "Robot", "Crane" }, Names(listing.ShownModelButtons));
        // Five models were placed and three removed. The count covers the two still listed, not
        // the buttons resting in the pool.
        Assert.Equal(2, listing.ModelButtonsCount);
    }

    [Fact]
    public void A_groups_outline_outlines_every_copy_and_reads_on_only_while_all_are_outlined_in_one_colour()
    {
        var (rig, conveyors, robot) = ThreeAndOne();
        using var _ = rig;
        var listing = rig.Listing;
        rig.Tap(listing.GroupToggle!);
        var group = listing.GetGroupButton(conveyors[0].CADFile!.Id)!;
        rig.Tap(group.OutlineToggle!);
        Assert.All(conveyors, c => Assert.True(c.TopNode.IsHighlighted));
        Assert.False(robot.TopNode.IsHighlighted);
        Assert.True(group.OutlineToggle!.IsOn);

        // one copy's outline off: the group no longer reads on
        conveyors[1].TopNode.SetOutlineEffectActive(false);
        // Asked through the first copy, whose own outline is still on, the answer is false because
        // the second copy's is off: the state belongs to the group, not to the copy passed in.
        Assert.False(listing.GetHighlightState(conveyors[0]));
        conveyors[1].TopNode.SetOutlineEffectActive(true);
        Assert.True(listing.GetHighlightState(conveyors[0]));

        // the same colour on all: the group shows it; copies of different colours: white
        var red = new Color(1, 0, 0, 1);
        foreach (var c in conveyors) c.TopNode.SetOutlineEffectColor(red, true);
        Assert.Equal(red, listing.GetHighlightColor(conveyors[0]));
        // Two copies stay red and one turns blue, so there is no shared colour to show.
        conveyors[2].TopNode.SetOutlineEffectColor(new Color(0, 0, 1, 1), true);
        Assert.Equal(Color.White, listing.GetHighlightColor(conveyors[0]));

        // a long press picks a colour for the whole group
        rig.LongPress(group.OutlineToggle!);
        Assert.Same(group, listing.ColourPickerTarget);
        var picker = listing._colorPicker!;
        Assert.True(picker.IsShown);
        var green = new Color(0, 1, 0, 1);
        picker.Picker!.CurrentColor = green;
        // Accept applies the chosen colour to the copies and also ends the picking, which clears
        // the target.
        picker.Accept();
        Assert.All(conveyors, c => Assert.Equal(green, c.TopNode.GetOutlineEffectColor(false)));
        Assert.Null(listing.ColourPickerTarget);
    }

    [Fact]
    public void Pressing_a_model_whose_outline_was_switched_on_by_hand_opens_its_tree_and_keeps_the_outline()
    {
        var (rig, _, robot) = ThreeAndOne();
        using var _ = rig;
        var button = rig.Listing.GetModelButton(robot)!;
        rig.Tap(button.OutlineToggle!);
        Assert.True(robot.TopNode.IsHighlighted);
        // The press lands on the row's press area, not on the outline switch, so an outline lost
        // here would come from opening the tree.
        rig.Tap(button);
        Assert.Same(robot, rig.Panel.Overlay!.CurrentAssembly);
        Assert.True(robot.TopNode.IsHighlighted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_a_layout_a_models_tree_has_a_back_button_to_the_listing_and_without_one_it_has_none(bool layout)
    {
        var (rig, _, robot) = ThreeAndOne();
        using var _ = rig;
        if (layout)
        {
            // The rig has a LayoutBehaviour but no LayoutManager, and the back button depends on
            // the manager. It is set up before the tree is opened.
            var manager = new SceneObject("Layout Experience").AddComponent<LayoutManager>();
            SceneObject.DontDestroyOnLoad(manager.SceneObject);
            manager.Initialise();
        }
        rig.Tap(rig.Listing.GetModelButton(robot)!);
        var overlay = rig.Panel.Overlay!;
        Assert.Same(robot, overlay.CurrentAssembly);
        var back = overlay._backToModelListingButton!;
        Assert.Equal(layout, back.ActiveInHierarchy);
        if (!layout) return;
        // the title moves aside for the button, so neither covers the other
        Assert.False(((RectTransform)back.Transform).WorldRect.Overlaps(overlay._titleRect!.WorldRect));
        rig.Tap(back.Transform);
        Assert.Equal("Loaded Models", rig.Panel.Title);
        Assert.Null(overlay.CurrentAssembly);
        Assert.True(rig.Listing.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_models_lock_switch_locks_its_component_and_follows_locks_made_elsewhere_while_scenery_cannot_be_locked()
    {
        using var rig = new ListingRig();
        var robot = rig.Place(ListingRig.File("Robot"), 4);
        var hall = rig.Place(ListingRig.File("Hall"), 5, LayoutComponent.ComponentType.Scenery);
        rig.Panel.ShowModelListing();
        rig.Host.StepFrames(2);
        var robotButton = rig.Listing.GetModelButton(robot)!;
        var hallButton = rig.Listing.GetModelButton(hall)!;
        Assert.False(hallButton.LockToggle!.Interactable);
        Assert.True(robotButton.LockToggle!.Interactable);
        Assert.False(robotButton.LockToggle.IsOn);

        rig.Tap(robotButton.LockToggle);
        Assert.Equal(LayoutComponent.ComponentType.Locked, rig.Registry.GetLayoutDataById(4)!.Type);
        Assert.True(robotButton.LockToggle.IsOn);
        // The switch locks by way of an undoable action, so the lock can be taken back like other
        // edits.
        Assert.IsType<LockAction>(UndoManager.Instance.LastAction);

        // a locked component is not deleted; the switch follows an unlock made elsewhere
        rig.Behaviour.DeleteComponentByInstance(rig.Registry.GetComponentForInstance(4)!, false);
        Assert.True(rig.Registry.HasInstance(4));
        // Unlocks through the layout, not the button; the switch must turn off without a tap or a
        // frame in between.
        rig.Behaviour.ComponentUnlocked(4);
        Assert.Equal(LayoutComponent.ComponentType.Movable, rig.Registry.GetLayoutDataById(4)!.Type);
        Assert.False(robotButton.LockToggle.IsOn);
    }

    /// <summary>
    /// The state is 0 for none locked, 1 for some and 2 for all. A press unlocks only from 2; from
    /// 1 it locks the rest, so one locked copy of two becomes two.
    /// </summary>
    public static TheoryData<int, int, int, int> GroupLockCases => new()
    {
        // lockable copies, of them locked, shown state; after a press: locked copies
        { 2, 0, 0, 2 },
        { 2, 1, 1, 2 },
        { 2, 2, 2, 0 },
    };

    [Theory]
    [MemberData(nameof(GroupLockCases))]
    public void A_groups_lock_switch_shows_none_some_or_all_of_its_lockable_copies_locked_and_a_press_locks_or_unlocks_them(
        int lockable, int locked, int state, int lockedAfter)
    {
        using var rig = new ListingRig();
        var bay = ListingRig.File("Bay");
        var copies = Enumerable.Range(1, lockable).Select(i => rig.Place(bay, i)).ToList();
        // a copy placed as scenery never counts and is never locked
        var scenery = rig.Place(bay, 9, LayoutComponent.ComponentType.Scenery);
        // Locks are set before the listing is shown, so the group must take its state from the
        // records and not from presses on its own switch.
        for (int i = 0; i < locked; i++) rig.Behaviour.ComponentLocked(copies[i].InstanceId);
        rig.Panel.ShowModelListing();
        rig.Tap(rig.Listing.GroupToggle!);
        var group = rig.Listing.GetGroupButton(bay.Id)!;
        // The count includes the scenery copy, which the lock state leaves out: two lockable
        // copies show "3".
        Assert.Equal((lockable + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), group.CountText);
        Assert.Equal(state, group.LockState);

        rig.Tap(group.LockToggle!);
        Assert.Equal(lockedAfter, copies.Count(c => rig.Registry.GetLayoutDataById(c.InstanceId)!.Type == LayoutComponent.ComponentType.Locked));
        // The registry may hold no layout record for a scenery copy; the fallback accepts that,
        // and only a record of another type fails.
        Assert.Equal(LayoutComponent.ComponentType.Scenery, rig.Registry.GetLayoutDataById(scenery.InstanceId)?.Type ?? LayoutComponent.ComponentType.Scenery);
        // A press never leaves the mixed state 1: the group ends at 0 or 2.
        Assert.Equal(lockedAfter == 0 ? 0 : 2, group.LockState);
    }

    [Fact]
    public void A_group_made_only_of_scenery_has_a_lock_switch_that_cannot_be_used()
    {
        using var rig = new ListingRig();
        var fence = ListingRig.File("Fence");
        rig.Place(fence, 1, LayoutComponent.ComponentType.Scenery);
        rig.Place(fence, 2, LayoutComponent.ComponentType.Scenery);
        rig.Panel.ShowModelListing();
        rig.Tap(rig.Listing.GroupToggle!);
        var group = rig.Listing.GetGroupButton(fence.Id)!;
        Assert.False(group.LockToggle!.Interactable);
        // With no lockable copy the state reads 0, not "all locked", although no copy is left
        // unlocked either.
        Assert.Equal(0, group.LockState);
    }

    [Fact]
    public void Only_the_buttons_near_the_visible_part_of_a_long_list_show_their_contents()
    {
        using var rig = new ListingRig();
        // Each model has its own file, and forty rows are far more than the view can hold.
        var models = Enumerable.Range(1, 40).Select(i => rig.Place(ListingRig.File("Model " + i), i)).ToList();
        rig.Panel.ShowModelListing();
        rig.Host.StepFrames(2);
        rig.Listing.OnScrollViewValueChanged(true);
        var shown = models.Select(m => rig.Listing.GetModelButton(m)!).ToList();
        Assert.True(shown[0].ContentShown);
        Assert.False(shown[^1].ContentShown);
        int withContents = shown.Count(b => b.ContentShown);
        // The range is loose because the number depends on row and view height: more than a row or
        // two, but at most half of the forty.
        Assert.InRange(withContents, 3, 20);

        // scrolled to the end, the last ones show and the first ones are hidden
        rig.Listing._modelEntriesScrollRect!.VerticalNormalizedPosition = 0;
        rig.Host.StepFrames(2);
        Assert.True(shown[^1].ContentShown);
        Assert.False(shown[0].ContentShown);
    }

    [Fact]
    public void Only_the_host_of_a_session_may_use_the_lock_switches_of_models_and_groups()
    {
        var (rig, conveyors, robot) = ThreeAndOne();
        using var _ = rig;
        rig.Panel.RaiseHostStateChanged(false);
        var model = rig.Listing.GetModelButton(robot)!;
        // The group's button exists although the grouped view was never opened, so the host state
        // must reach buttons that are not on show.
        var group = rig.Listing.GetGroupButton(conveyors[0].CADFile!.Id)!;
        // Both flags must be off, since either one being true fails the check.
        Assert.All(new ProductStructurePanelModelButton[] { model, group }, b => Assert.False(b._hostControlsCanvasGroup!.Interactable || b._hostControlsCanvasGroup.BlocksRaycasts));
        // a model listed later takes the host state as it stands
        var crane = rig.Place(ListingRig.File("Crane"), 8);
        Assert.False(rig.Listing.GetModelButton(crane)!._hostControlsCanvasGroup!.Interactable);
        rig.Panel.RaiseHostStateChanged(true);
        Assert.True(model._hostControlsCanvasGroup!.Interactable && group._hostControlsCanvasGroup!.BlocksRaycasts);
    }

    [Fact]
    public void The_listing_with_its_rows_and_groups_fits_every_window_size()
    {
        var (rig, _, _) = ThreeAndOne();
        using var _ = rig;
        var faults = new List<string>();
        foreach (var grouped in new[] { false, true })
        {
            // Called directly instead of tapping the toggle, as the second round starts at the
            // last size the first one left behind.
            rig.Listing.OnGroupModelsChanged(grouped);
            foreach (var (w, h) in App.Tests.AppShell.UI.LayoutAudit.Sizes)
            {
                App.Tests.AppShell.UI.LayoutAudit.Resize(rig.Host, w, h);
                // A new size changes which rows are near the view, so their contents are brought
                // up to date before the audit looks at them.
                rig.Listing.OnScrollViewValueChanged(true);
                faults.AddRange(App.Tests.AppShell.UI.LayoutAudit.Check(rig.Host.Engine).Select(f => $"{(grouped ? "by file" : "models")} at {w}x{h}: {f}"));
            }
        }
        // Faults are gathered over both views and all sizes, so one failing run reports the whole
        // list.
        Assert.True(faults.Count == 0, $"{faults.Count} layout faults:\n" + string.Join("\n", faults));
    }
}
