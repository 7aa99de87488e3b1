/*
 * Makes move, rotate, delete, pose and lock edits on components of a placed layout and checks what
 * UndoManager makes of them. Placed prepares the scene, Edit performs one edit and hands back two
 * closures that check the state before and after it, and the tests run such checks around undo and
 * redo. The managers are reached through static instances, so the edits and checks stay inside the
 * using block of the rig that Placed returns. Undo and redo take effect over several frames, so
 * the host is stepped before poses are compared.
 */
using System.Numerics;
using App.Tests.Select;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Exp.Layout;
using XR;
using XR.AR;

namespace App.Tests.Experiences.Layouts;

/// <summary>Undo, redo and the reset of the edits on the sample factory layout, built around the pump against the stand-in.</summary>
public class LayoutUndoTests
{
    /// <summary>The layout built, carried into the AR scene and placed on the floor by a tap, where its edits are made.</summary>
    internal static (ServiceSelectRig Rig, LayoutManager Layout) Placed()
    {
        var (rig, layout, _) = LayoutRoadTests.PickAndPlace(SampleLayouts.FACTORY_LAYOUT_NAME);
        rig.Run(() => ARFSceneManager.Instance != null && ARFModelManager.Instance != null, 30);
        var camera = rig.Device.Camera;
        // The view starts 1.5 above height 0 and falls 1.5 for each 1 it goes forward, so from
        // (-1.5, 1.5, -1) it meets height 0 at (-1.5, 0, 0). The plane check and the tap at the
        // screen centre both depend on this aim.
        camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f), Vector3.UnitY));
        rig.Steps.Until(() => rig.Device.State == ARSessionState.SessionTracking, "the AR session to track", 5);
        var placement = ARFModelManager.Instance!.PlaceOnPlaneBehaviour!;
        rig.Steps.Until(() => placement.Enabled && placement.CentreViewPlanePlacementValid, "a plane under the centre", 5);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        rig.Host.Touches.Down(9, centre);
        rig.Steps.Step();
        rig.Host.Touches.Up(9);
        rig.Steps.Frames(3);
        Assert.True(BaseComponentManager.Instance!.SceneObject.ActiveInHierarchy, "the layout was not placed");
        return (rig, layout);
    }

    private static (Vector3 Position, Quaternion Rotation) Pose(Transform t) => (t.LocalPosition, t.LocalRotation);

    /// <summary>
    /// Position and rotation have separate tolerances, 1e-5 and 1e-3, small enough that a component
    /// still on its way to its target fails.
    /// </summary>
    private static void AssertPose((Vector3 Position, Quaternion Rotation) expected, Transform t, string what)
    {
        Assert.True(Vector3.Distance(expected.Position, t.LocalPosition) < 1e-5f, $"{what}: at {t.LocalPosition}, not {expected.Position}");
        Assert.True(MathX.Angle(expected.Rotation, t.LocalRotation) < 1e-3f, what + ": turned");
    }

    /// <summary>Does the edit; gives a check of the state before it and one of the state after it.</summary>
    private static (Action Before, Action After) Edit(string action, ServiceSelectRig rig, ComponentManager registry)
    {
        var conveyor = registry.GetComponentForInstance(11)!;
        var figure = registry.GetComponentInstances().Single(c => c.GetComponentInChildren<PoseController>(true) != null);
        var controller = figure.GetComponentInChildren<PoseController>(true)!;
        var before = Pose(conveyor.Transform);
        switch (action)
        {
            case "move":
            case "rotate":
                conveyor.ManipulationStart(false);
                if (action == "move") conveyor.Transform.LocalPosition += new Vector3(0.7f, 0, -0.3f);
                else conveyor.Transform.LocalRotation = MathX.Euler(0, 45, 0) * conveyor.Transform.LocalRotation;
                conveyor.ManipulationEnd();
                var after = Pose(conveyor.Transform);
                // The closures look the transform up by id when they run and do not wait by
                // themselves, so the caller has to step the frames first.
                return (() => AssertPose(before, UndoManager.Instance.GetTransform(11)!, action + " undone"),
                        () => AssertPose(after, UndoManager.Instance.GetTransform(11)!, action + " redone"));
            case "delete":
                LayoutBehaviour.Instance!.DeleteComponentByInstance(conveyor, false);
                rig.Host.Step();
                // An undone delete brings the conveyor back through loading, so this check waits
                // until the registry holds id 11 and loading has ended, then asks for the
                // component anew instead of using the captured one.
                return (() =>
                {
                    rig.Run(() => registry.HasInstance(11) && !LayoutManager.Instance!.IsLoading, 20);
                    AssertPose(before, registry.GetComponentForInstance(11)!.Transform, "delete undone");
                    Assert.Equal(SampleLayouts.Conveyor.Name, registry.GetComponentForInstance(11)!.SceneObject.Name);
                }, () =>
                {
                    rig.Host.Step();
                    Assert.False(registry.HasInstance(11));
                });
            case "pose":
                controller.ChoosePose(4);
                rig.Run(() => !controller.IsAnimating, 5);
                var kneeling = controller.Joint("knee.L")!.LocalRotation;
                return (() =>
                {
                    var pose = UndoManager.Instance.GetTransform(figure.InstanceId)!.GetComponentInChildren<PoseController>(true)!;
                    // The figure goes from pose 2 to 4 and must return to 2, both in the
                    // controller and, as text, in the layout record linked to it.
                    Assert.Equal(2, pose.CurrentPose);
                    Assert.Equal("2", pose.LinkedLayoutComponent!.Pose);
                }, () =>
                {
                    Assert.Equal(4, controller.CurrentPose);
                    Assert.Equal("4", controller.LinkedLayoutComponent!.Pose);
                });
            // Any name without a case of its own lands here, so a new edit needs a case above or
            // it would test the lock instead. Component 20 starts as Movable.
            default:
                LayoutBehaviour.Instance!.ToggleLock(20, true);
                Assert.Equal(LayoutComponent.ComponentType.Locked, registry.GetLayoutDataById(20)!.Type);
                return (() => Assert.Equal(LayoutComponent.ComponentType.Movable, registry.GetLayoutDataById(20)!.Type),
                        () => Assert.Equal(LayoutComponent.ComponentType.Locked, registry.GetLayoutDataById(20)!.Type));
        }
    }

    [Theory]
    [InlineData("move")]
    [InlineData("rotate")]
    [InlineData("delete")]
    [InlineData("pose")]
    [InlineData("lock")]
    public void Each_recorded_edit_is_undone_and_redone(string action)
    {
        var (rig, _) = Placed();
        using (rig)
        {
            var registry = BaseComponentManager.Instance!;
            var undo = UndoManager.Instance;
            undo.Activate();
            var (before, after) = Edit(action, rig, registry);
            Assert.True(undo.CanUndo);
            Assert.False(undo.CanRedo);
            undo.Undo();
            // These frames let an animated return finish; the move and rotate checks compare at
            // once and would fail on a pose still in motion.
            rig.Host.StepFrames(40);
            before();
            Assert.True(undo.CanRedo);
            undo.Redo();
            rig.Host.StepFrames(40);
            after();
            Assert.False(undo.CanRedo);
            // an edit after an undo forgets what could be redone
            undo.Undo();
            rig.Host.StepFrames(40);
            // The action goes straight into the history without locking component 21, since adding
            // an entry is what has to clear the redo side.
            undo.Add(new LockAction(21));
            Assert.False(undo.CanRedo);
        }
    }

    [Fact]
    public void The_reset_returns_every_component_to_the_layout_as_read()
    {
        var (rig, layout) = Placed();
        using (rig)
        {
            var registry = BaseComponentManager.Instance!;
            var undo = UndoManager.Instance;
            undo.Activate();
            // Keyed by instance id because component 12 is deleted and restored below, so a
            // reference kept to its object could go stale.
            var initial = registry.GetComponentInstances().ToDictionary(c => c.InstanceId, c => Pose(c.Transform));

            var moved = registry.GetComponentForInstance(10)!;
            moved.ManipulationStart(false);
            // Shift and turn sit in one start and end pair, so they count as one history entry,
            // not two.
            moved.Transform.LocalPosition += new Vector3(-1, 0, 2);
            moved.Transform.LocalRotation = MathX.Euler(0, 30, 0);
            moved.ManipulationEnd();
            LayoutBehaviour.Instance!.DeleteComponentByInstance(registry.GetComponentForInstance(12)!, false);
            LayoutBehaviour.Instance.ToggleLock(20, true);
            var turned = registry.GetComponentForInstance(21)!;
            turned.ManipulationStart(false);
            turned.Transform.LocalRotation = MathX.Euler(0, 10, 0);
            turned.ManipulationEnd();
            rig.Host.Step();
            Assert.False(registry.HasInstance(12));

            var reset = undo.UndoAllAsync();
            // The finished task alone is not enough: component 12 may still be loading and others
            // may still be moving to their places.
            rig.Run(() => reset.IsCompleted && !layout.IsLoading && registry.HasInstance(12)
                                      && registry.GetComponentInstances().All(c => !c.IsAnimating), 30);
            Assert.Equal(0, undo.HistoryCount);
            // The four entries are the change of 10, the delete of 12, the lock of 20 and the turn
            // of 21.
            Assert.Equal(4, undo.RedoCount);
            foreach (var (id, pose) in initial)
                AssertPose(pose, registry.GetComponentForInstance(id)!.Transform, "component " + id);
            Assert.Equal(LayoutComponent.ComponentType.Movable, registry.GetLayoutDataById(20)!.Type);
            // The reset also has to clear the change marks in the records; scenery records are
            // left out of this check.
            Assert.All(registry.GetUpdatedLayoutComponents().Where(r => r.Type != LayoutComponent.ComponentType.Scenery), r => Assert.Equal(LayoutComponent.ComponentStatus.Unchanged, r.Status));
        }
    }
}
