/*
 * Checks how labels in the 3D view are dragged, turned towards the viewing camera and aimed at it.
 * The tests share a helper that builds a screen rig with an input manager, a viewing camera and an
 * initialised ModelInteractionManager. They then change touches, transforms or the current camera
 * and step the host, since most results appear only after a frame has run.
 */
using System.Numerics;
using Brimvale.Platform;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>A label kept at its offset from a fixed point.</summary>
internal sealed class PointLabel : DraggableLabel
{
    /// <summary>
    /// The test can move this point during a run, to tell a change of the tracked point from a
    /// change of the drag offset.
    /// </summary>
    public Vector3 Tracked = new(0, 0, 3);
    public override Vector3 TrackedPosition => Tracked;
    public override void UpdatePosition() => Transform.Position = Tracked + _currentOffset;
}

public class LabelTests
{
    /// <summary>
    /// A touch here gives a ray straight along +Z from the unturned view camera, which makes the
    /// picked-up point easy to state.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>
    /// The input manager gets a frame before the camera is made current and the interaction manager
    /// is initialised; a second frame then runs before the test begins. The caller owns the
    /// returned rig and must dispose it.
    /// </summary>
    private static (ARScreenRig Rig, Camera Camera) Rig()
    {
        var rig = new ARScreenRig();
        new SceneObject("Input").AddComponent<Pelorin.Input.InputManager>();
        rig.Host.Step();
        var camera = new SceneObject("View Camera").AddComponent<Camera>();
        rig.App.CurrentViewingCamera = camera;
        ModelInteractionManager.Instance!.Initialise();
        rig.Host.Step();
        return (rig, camera);
    }

    [Fact]
    public void A_grabbed_label_follows_the_finger_at_the_distance_where_it_was_picked_up()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        var part = new SceneObject("Part");
        part.Transform.Position = new Vector3(0, 0, 3);
        part.AddComponent<BoxCollider>();
        var label = new SceneObject("Label").AddComponent<PointLabel>();
        var selection = ModelInteractionManager.Instance!;

        rig.Host.Touches.Down(0, Centre);
        rig.Host.Step();
        // The box is one unit deep and centred at z = 3, so its near face is hit at 3 - 0.5 = 2.5.
        Assert.Equal(2.5f, selection.GazeHitDistance, 4);
        label.StartDraggableInteraction();
        rig.Host.Step();
        Assert.Equal(Vector3.Zero, label.CurrentOffset); // the first frame of a drag moves nothing
        Assert.Equal(new Vector3(0, 0, 3), label.Transform.Position);

        var to = new Vector2(900, 1500);
        rig.Host.Touches.Move(0, to);
        rig.Host.StepFrames(3);
        // The finger's new point lies 2.5 along its ray, and the pick-up point was (0, 0, 2.5).
        // Their difference is the offset, which is added to the label's tracked point, not to the
        // hit point.
        var expected = camera.ScreenPointToRay(to).Direction * 2.5f - new Vector3(0, 0, 2.5f);
        Assert.True(Vector3.Distance(expected, label.CurrentOffset) < 1e-3f, $"offset {label.CurrentOffset}, expected {expected}");
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3) + expected, label.Transform.Position) < 1e-3f);

        // released, it stays where it was put and keeps tracking its point
        label.EndDraggableInteraction();
        // Moving the finger after the release must leave the offset alone. The tracked point then
        // moves by 1 in x, and the label has to move with it.
        rig.Host.Touches.Move(0, Centre);
        rig.Host.StepFrames(2);
        label.Tracked = new Vector3(1, 0, 3);
        rig.Host.Step();
        Assert.True(Vector3.Distance(new Vector3(1, 0, 3) + expected, label.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_camera_facing_label_turns_with_the_viewing_camera_and_follows_a_new_one()
    {
        var (rig, camera) = Rig();
        using var _ = rig;
        var face = new SceneObject("Label").AddComponent<FaceCamera>();
        camera.Transform.Rotation = MathX.Euler(10, 30, 0);
        rig.Host.Step();
        Assert.True(MathX.Angle(camera.Transform.Rotation, face.Transform.Rotation) < 0.01f);

        var other = new SceneObject("Other Camera").AddComponent<Camera>();
        other.Transform.Rotation = MathX.Euler(0, 200, 0);
        rig.App.CurrentViewingCamera = other;
        rig.Host.Step();
        Assert.True(MathX.Angle(other.Transform.Rotation, face.Transform.Rotation) < 0.01f);

        rig.App.CurrentViewingCamera = null;
        // With no viewing camera the label keeps its last rotation. Turning the old camera back to
        // identity shows that it is no longer followed: the label stays at 200 degrees.
        other.Transform.Rotation = Quaternion.Identity;
        rig.Host.Step();
        Assert.True(MathX.Angle(MathX.Euler(0, 200, 0), face.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, -1f)]
    public void An_aiming_label_points_at_the_viewing_camera_turned_round_when_flipped(bool flip, float forwardZ)
    {
        var (rig, _) = Rig();
        using var __ = rig;
        var obj = new SceneObject("Label");
        // The object stays inactive while the flip flag is set, so the flag is in place when
        // SetActive(true) brings the handler to life.
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0, 0, 2);
        obj.AddComponent<AimConstraint>();
        var handler = obj.AddComponent<AimConstraintCameraHandler>();
        handler._requestYFlip = flip;
        obj.SetActive(true);
        rig.Host.Step();

        Assert.Equal(flip, handler.YFlipEnabled);
        // The label is at z = 2 and the camera at the origin, so facing the camera means forward
        // is -Z; the flip turns it to +Z.
        Assert.True(Vector3.Distance(new Vector3(0, 0, forwardZ), obj.Transform.Forward) < 1e-3f, $"forward {obj.Transform.Forward}");
        // outside the AR scene there is no model manager of a known kind
        Assert.Contains("Unhandled Model Manager type", rig.Log.At(LogLevel.Error));

        // Clearing the camera acts at once: the constraint is off and the target is null without
        // another frame.
        rig.App.CurrentViewingCamera = null;
        Assert.False(obj.GetComponent<AimConstraint>()!.Enabled);
        Assert.Null(handler.TargetCamera);
    }
}
