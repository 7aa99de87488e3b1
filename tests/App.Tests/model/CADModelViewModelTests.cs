/*
 * Checks the view model of the model's container: the smallest scale that ShowModel sets before
 * and after a load, and the calls that bring the pose back to neutral.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;

namespace App.Tests.Model;

public class CADModelViewModelTests
{
    [Fact]
    public void The_container_resets_its_pose_and_sets_its_smallest_scale_from_the_diameter()
    {
        using var scene = new LoadScene();
        var vm = scene.Objects.ModelVM;
        vm.ShowModel();
        // Without a loaded model the limit is the plain 0.02.
        Assert.Equal(0.02f, vm.MinScale);
        scene.LoadToEnd(SampleContent.BuildPump());
        vm.ShowModel();
        // Larger models may shrink further: a diameter of 4 would give 0.005.
        Assert.Equal(0.02f / scene.Builder.Diameter, vm.MinScale, 5);

        vm.Transform.LocalPosition = Vector3.One;
        vm.Transform.LocalScale = new Vector3(3);
        vm.Transform.LocalRotation = MathX.Euler(10, 20, 30);
        vm.ResetTransform();
        Assert.Equal(Vector3.Zero, vm.Transform.LocalPosition);
        Assert.Equal(Vector3.One, vm.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, vm.Transform.LocalRotation);

        vm.Transform.LocalRotation = MathX.Euler(10, 20, 30);
        vm.ResetRotation();
        Assert.Equal(Quaternion.Identity, vm.Transform.LocalRotation);
        vm.Transform.LocalScale = new Vector3(4);
        // Like ResetTransform, this undoes a changed scale, here from 4 back to 1.
        vm.SetModel();
        Assert.Equal(Vector3.One, vm.Transform.LocalScale);
        Assert.Equal(1f, vm.ScaleFactor);
    }
}
