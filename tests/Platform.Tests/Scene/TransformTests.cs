/*
 * Tests transform arithmetic: re-parenting, sibling order, Euler angles and look rotations.
 * Expected values are compared within a tolerance, since float rounding rules out exact equality.
 * Tests that create objects need a HeadlessHost first, while those that only use MathX run without
 * one. The Euler cases also fix the convention that the transform tests rely on: a turn of 90
 * degrees about y takes z to x, and x to -z.
 */
using System.Numerics;
using Brimvale.Platform;

namespace Platform.Tests.Scene;

public class TransformTests
{
    private const float Tolerance = 1e-4f;

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the rotations and not their components, because q and -q describe
    /// the same rotation.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(MathX.Angle(expected, actual) < degrees, $"expected {expected}, got {actual} ({MathX.Angle(expected, actual)}°)");

    /// <summary>
    /// Moves, turns and scales the parent, so a conversion that leaves out one of the three gives a
    /// wrong result. Callers need a host before calling it.
    /// </summary>
    private static Transform MakeParent()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        return parent;
    }

    [Fact]
    public void Re_parenting_that_keeps_the_world_pose_changes_the_local_values()
    {
        using var host = new HeadlessHost();
        var parent = MakeParent();
        var child = new SceneObject("Child").Transform;
        child.Position = new Vector3(5, 0, 0);
        child.Rotation = MathX.Euler(0, 90, 0);
        child.LocalScale = new Vector3(4, 4, 4);

        child.SetParent(parent, worldPositionStays: true);

        AssertClose(new Vector3(5, 0, 0), child.Position);
        AssertSameRotation(MathX.Euler(0, 90, 0), child.Rotation);
        AssertClose(new Vector3(4, 4, 4), child.LossyScale);
        // The offset from the parent is (5,0,0) - (1,2,3) = (4,-2,-3). Undoing the 90 degree turn
        // about y gives (3,-2,4), and dividing by the scale of 2 gives (1.5,-1,2). The local scale
        // is likewise 4 / 2 = 2.
        AssertClose(new Vector3(1.5f, -1, 2), child.LocalPosition);
        AssertSameRotation(Quaternion.Identity, child.LocalRotation);
        AssertClose(new Vector3(2, 2, 2), child.LocalScale);
        Assert.Same(parent, child.Parent);
        Assert.Single(parent.Children);
    }

    [Fact]
    public void Re_parenting_that_keeps_the_local_values_moves_the_object_with_its_new_parent()
    {
        using var host = new HeadlessHost();
        var parent = MakeParent();
        var child = new SceneObject("Child").Transform;
        child.LocalPosition = new Vector3(1, 0, 0);

        child.SetParent(parent, worldPositionStays: false);

        AssertClose(new Vector3(1, 0, 0), child.LocalPosition);
        AssertClose(new Vector3(1, 2, 1), child.Position); // (1,0,0) doubled and turned to -z, then moved by (1,2,3)
        // The child has no rotation of its own, so its right axis is the parent's, turned from x
        // to -z.
        AssertClose(new Vector3(0, 0, -1), child.Right);
        AssertClose(parent.TransformPoint(new Vector3(1, 0, 0)), child.Position);
        AssertClose(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.Position));
    }

    [Fact]
    public void Taking_a_child_out_to_the_root_keeps_its_world_pose_and_its_scene()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Other", _ => { });
        var parent = MakeParent();
        // Puts the parent among the kept objects, so the child begins in that scene and not in the
        // active one.
        SceneObject.DontDestroyOnLoad(parent.SceneObject);
        var child = SceneObject.Create("Child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        var world = child.Transform.Position;

        child.Transform.SetParent(null);

        Assert.Null(child.Transform.Parent);
        AssertClose(world, child.Transform.Position);
        Assert.Equal(parent.SceneObject.Scene, child.Scene);
        SceneManager.LoadScene("Other");
        host.Step();
        // Loading Other replaces the ordinary scenes. The child survives as a root of its own,
        // which shows that detaching it did not move it to the active scene.
        Assert.True(child != null);
    }

    [Fact]
    public void Sibling_order_follows_the_order_of_adding_and_can_be_changed()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P").Transform;
        var a = SceneObject.Create("A", parent).Transform;
        var b = SceneObject.Create("B", parent).Transform;
        var c = SceneObject.Create("C", parent).Transform;
        Assert.Equal(new[] { "A", "B", "C" }, parent.Children.Select(t => t.Name));
        // The order goes from A B C to C A B, and moving A to the end then gives C B A, with B at
        // index 1.
        c.SetAsFirstSibling();
        a.SetAsLastSibling();
        Assert.Equal(new[] { "C", "B", "A" }, parent.Children.Select(t => t.Name));
        Assert.Equal(1, b.GetSiblingIndex());
        Assert.Same(b, parent.Find("B"));
        Assert.Same(b.SceneObject, SceneObject.Find("P/B"));
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("A").Transform;
        var b = SceneObject.Create("B", a).Transform;
        // Either call would make a loop in the hierarchy. The second covers an object as its own
        // parent, where no child is involved.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    /// <summary>
    /// Covers ordinary angles, values just beside and exactly at the poles (x at 90 or 270),
    /// negative angles and more than a full turn.
    /// </summary>
    public static IEnumerable<object[]> EulerAngles() => new[]
    {
        new object[] { 0f, 0f, 0f },
        new object[] { 30f, 45f, 60f },
        new object[] { 10f, 20f, 30f },
        new object[] { 350f, 10f, 359f },
        new object[] { 80f, 200f, 300f },
        new object[] { 89.9f, 30f, 20f },
        new object[] { 270.1f, 30f, 20f },
        new object[] { 90f, 45f, 0f },
        new object[] { 270f, 135f, 0f },
        new object[] { 0f, 180f, 180f },
        new object[] { -30f, -45f, -60f },
        new object[] { 400f, 720f, -720f },
    };

    [Theory]
    [MemberData(nameof(EulerAngles))]
    public void Euler_angles_read_back_as_the_same_rotation_with_each_angle_in_0_to_360(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        foreach (var angle in new[] { e.X, e.Y, e.Z }) Assert.InRange(angle, 0f, 359.99999f);
        // Rotations are compared, not angles: at a pole different y and z values can describe the
        // same rotation, and inputs such as 400 come back reduced.
        AssertSameRotation(q, MathX.Euler(e), 0.01f);
    }

    /// <summary>
    /// With x less than 90 degrees from zero and all inputs already between 0 and 360, the angles
    /// themselves must return, not just an equal rotation. Here 350 counts as -10.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 10f, 359f)]
    [InlineData(60f, 300f, 120f)]
    public void Euler_angles_away_from_the_poles_read_back_unchanged(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        AssertClose(new Vector3(x, y, z), e, 0.01f);
    }

    /// <summary>
    /// The columns are the three angles, the vector to turn and the expected result. The last row
    /// depends on the order: x takes (0,1,0) to (0,0,1), then y takes that to (1,0,0). With y first
    /// the result would be (0,0,1).
    /// </summary>
    [Theory]
    // z is applied first, then x, then y
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 90f, 0f, 0f, 1f, 0f, 1f, 0f, 0f)]
    public void Euler_rotations_turn_axes_as_the_engine_convention_says(float x, float y, float z,
        float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = MathX.Euler(x, y, z);
        AssertClose(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Fact]
    public void Local_Euler_angles_of_a_transform_use_the_same_convention()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("T").Transform;
        t.LocalEulerAngles = new Vector3(-90, 0, 0);
        // An angle of -90 is read back as 270. A turn of +90 about x takes z to -y, so this one
        // points forward along +y.
        AssertClose(new Vector3(270, 0, 0), t.LocalEulerAngles, 0.01f);
        AssertClose(new Vector3(0, 1, 0), t.Forward);
    }

    /// <summary>
    /// The slanted row shows the adjustment of up: removing from (0,1,0) its part along the
    /// normalized (1,1,0) leaves (-0.5,0.5,0), which has the direction (-0.707,0.707,0).
    /// </summary>
    [Theory]
    // forward, up, expected forward after rotation is checked plus the expected up
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, 1f, 0f, 0f, 1f, 0f, -0.70710677f, 0.70710677f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1f, 0f, 0f)]
    public void Look_rotation_points_z_along_forward_and_y_as_close_to_up_as_it_can(float fx, float fy, float fz,
        float ux, float uy, float uz, float ex, float ey, float ez)
    {
        var forward = new Vector3(fx, fy, fz);
        var q = MathX.LookRotation(forward, new Vector3(ux, uy, uz));
        // The input need not have unit length, so it is normalized before it is compared with the
        // turned z axis.
        AssertClose(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        AssertClose(new Vector3(ex, ey, ez), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Look_rotation_along_up_and_of_no_direction_still_gives_a_rotation()
    {
        // With forward parallel to up, up gives no hint for the roll, so only the forward
        // direction is checked. A zero direction must give exactly the identity.
        var q = MathX.LookRotation(Vector3.UnitY, Vector3.UnitY);
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(Quaternion.Identity, MathX.LookRotation(Vector3.Zero, Vector3.UnitY));
    }
}
