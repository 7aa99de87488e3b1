/*
 * Checks that World.ChangeCount ignores writes that leave a transform's pose as it was, and still
 * rises for a small real move.
 */
using System.Numerics;
using Brimvale.Platform;

namespace Platform.Tests.Scene;

public class TransformChangeTests
{
    [Fact]
    public void Writing_the_pose_a_transform_already_has_counts_no_change_and_a_new_one_does()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent").Transform;
        parent.SetPositionAndRotation(new Vector3(1, 2, 3), MathX.Euler(10, 40, 0));
        var child = SceneObject.Create("Child", parent).Transform;
        child.SetPositionAndRotation(new Vector3(0.5f, 1.5f, -2f), MathX.Euler(30, 0, 0));
        child.LocalScale = new Vector3(2, 2, 2);
        var world = host.Engine.World;

        int before = world.ChangeCount;
        // Under a turned and shifted parent, a world pose must be converted to local values, where
        // rounding can alter the last digits. Such differences must not count as a change.
        child.SetPositionAndRotation(child.Position, child.Rotation);
        child.LocalPosition = child.LocalPosition;
        child.LocalRotation = child.LocalRotation;
        child.LocalScale = child.LocalScale;
        Assert.Equal(before, world.ChangeCount);

        child.Position += new Vector3(0, 0.001f, 0);
        Assert.True(world.ChangeCount > before);
    }
}
