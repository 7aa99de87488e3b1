using System.Numerics;
using Brimvale.Platform;
using Brimvale.Testing.Scenes;
using Pelorin.Snapshots;
using RW_Annotations;
using XR;
using XR.AR;

namespace Window.Tests;

/// <summary>
/// The snapshot road in a real window against the stand-in: the pump picked with its guard service steps through
/// the overlay's experience list, placed on the floor by a tap, the snapshot mode chosen on the toolbar and the
/// first stage shown with the next button; a screenshot of the stage with its annotation label and details.
/// </summary>
public class SnapshotRoadWindowTests
{
    private const int WIDTH = 360, HEIGHT = 640;

    [WindowFact]
    public void The_first_stage_of_the_pump_service_steps_shows_its_annotation_in_the_AR_scene()
    {
        using var window = SignedInWindow("snapshot-road", WIDTH, HEIGHT);
        Play(TestScenes.SnapshotSteps, window);

        // step back to see the pump from the side its annotation is on; the AR camera follows once the device tracks again
        var player = ARCommonManager.Instance!.InteractionModes.OfType<InteractionSnapshots>().Single().Player!;
        var root = player.ModelRoot!;
        var target = root.Position + new Vector3(0, 0.25f, 0);
        var side = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, root.Rotation) * new Vector3(1, 0, 1));
        RoadSteps.MoveCamera(window, target + side * 2.8f + new Vector3(0, 1.4f, 0), target);
        Frames(window.Window!, 5);

        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "snapshot-stage.png"), frame.EncodeToPNG());
        var label = AnnotationManager.Instance!.Annotations.Single();
        Assert.True(label.Box!.SceneObject.ActiveInHierarchy, "the annotation's box is not drawn");
        var box = label.Box.WorldRect;
        Assert.True(box.XMin >= 0 && box.XMax <= WIDTH && box.YMin >= 0 && box.YMax <= HEIGHT, $"the annotation's box {box} is off the window");
    }
}
