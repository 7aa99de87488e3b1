/*
 * Tests three camera helpers: the debug camera that attaches itself to the current viewing camera,
 * the billboard that turns towards that camera, and the fitting of an object into a camera's view.
 * The first two run in the full AR scene because they depend on the application's
 * CurrentViewingCamera. The fitting is tested once as plain arithmetic through FitDistance and
 * once on scene objects through Fit.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.AR;

namespace App.Tests.AR;

public class CameraHelpersTests
{
    [Fact]
    public void The_debug_camera_follows_the_viewing_camera_into_the_turntable_and_goes_back_to_its_parent_without_one()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        rig.Host.StepFrames(2);
        // Single also asserts that the scene holds exactly one such component.
        var matched = SceneObject.FindObjectsOfType<MatchActiveCamera>().Single();
        var camera = matched.GetComponent<Camera>()!;
        var home = matched.Transform.Parent;
        var models = rig.Models;
        Assert.Same(models.ARCamera!.Transform, matched.Transform.Parent);
        Assert.True(camera.Enabled);

        models.SetCurrentModelPositionMode(ModelPositionMode.PlaneTapPlacement);
        var turntable = models.TurntableRenderCamera!;
        // These three values are set before the turntable mode is entered, so finding them on the
        // debug camera shows that it takes over the lens settings as well as the place.
        turntable.FieldOfView = 35f;
        turntable.NearClipPlane = 0.2f;
        turntable.FarClipPlane = 50f;
        models.EnterTurntableRenderMode();
        Assert.Same(turntable.Transform, matched.Transform.Parent);
        Assert.Equal((35f, 0.2f, 50f), (camera.FieldOfView, camera.NearClipPlane, camera.FarClipPlane));
        // A zero local position puts the debug camera exactly where its new parent is.
        Assert.Equal(Vector3.Zero, matched.Transform.LocalPosition);

        // Clearing the viewing camera takes effect at once, with no frame stepped: the debug
        // camera is switched off and leaves the turntable camera.
        rig.App.CurrentViewingCamera = null;
        Assert.False(camera.Enabled);
        Assert.NotSame(turntable.Transform, matched.Transform.Parent);
    }

    [Fact]
    public void A_billboard_faces_the_viewing_camera_with_its_forward_axis_pointing_away()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        rig.Host.StepFrames(2);
        var billboard = new SceneObject("Billboard").AddComponent<CameraFacingBillboard>();
        billboard.Transform.Position = new Vector3(0, 1, 2);
        rig.Host.StepFrames(2);
        var camera = rig.App.CurrentViewingCamera!.Transform;
        var away = Vector3.Normalize(billboard.Transform.Position - camera.Position);
        // The forward axis points from the camera through the billboard. A dot product above 0.999
        // allows an error of about 2.5 degrees.
        Assert.True(Vector3.Dot(billboard.Transform.Forward, away) > 0.999f, $"{billboard.Transform.Forward} against {away}");
    }

    /// <summary>
    /// The distance is half the size divided by the tangent of the wider half-angle. For 60 degrees
    /// in portrait that is 0.5 / 0.57735 = 0.866025. At 16:9 the tangent grows by the aspect to
    /// 1.0264, which gives 0.487139.
    /// </summary>
    [Theory]
    // a portrait view decides by the vertical half-angle, a landscape one by the horizontal one
    [InlineData(60f, 9f / 16f, 1f, 0.866025f)]
    [InlineData(60f, 16f / 9f, 1f, 0.487139f)]
    [InlineData(60f, 1f, 2f, 1.732051f)]
    public void Fit_in_camera_keeps_the_object_within_the_wider_half_angle(float fov, float aspect, float size, float expected)
    {
        Assert.Equal(expected, FitInCamera.FitDistance(size, fov, aspect), 4);
    }

    [Fact]
    public void Fit_in_camera_moves_the_camera_to_look_at_the_target_and_asks_for_both_objects()
    {
        using var host = new HeadlessHost(width: 1920, height: 1080);
        using var log = new LogCapture();
        var target = new SceneObject("Target");
        var mesh = MeshPrimitives.Cube("Cube");
        target.AddComponent<MeshFilter>().SharedMesh = mesh;
        target.AddComponent<MeshRenderer>();
        target.Transform.Position = new Vector3(0, 0, 5);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var fit = new SceneObject("Fit").AddComponent<FitInCamera>();
        // Neither field is assigned yet, so this call only logs the error and must not throw.
        fit.Fit();
        Assert.Contains("Please assign both the Camera and the Target Object.", log.At(LogLevel.Error));
        fit.targetCamera = camera;
        fit.targetObject = target.Transform;
        fit.Fit();
        // The 1 is the edge length of the cube. The camera's own field of view and aspect are
        // used, so the expectation holds whatever their defaults are.
        float expected = FitInCamera.FitDistance(1f, camera.FieldOfView, camera.Aspect);
        Assert.Equal(expected, Vector3.Distance(camera.Transform.Position, target.Transform.Position), 3);
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }
}
