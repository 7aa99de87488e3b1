using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using Pelorin.Snapshots;
using RW_Annotations;
using XR;
using XR.AR;
using XR.ModelSelect;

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
        using var window = new SignedInWindow("snapshot-road", WIDTH, HEIGHT);
        var host = window.Host;
        SceneManager.LoadScene(AppScenes.SelectModel);
        window.StepUntil(() => SelectModelPanelManager.Instance?.Buttons.Any(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name) == true, 20);

        var finger = new ScriptedTouchFeed();
        InputSystem.Touches!.Feed = finger;
        var panel = SelectModelPanelManager.Instance!;
        var cell = panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        Tap(window, finger, cell.SceneObject.GetComponentsInChildren<Button>().First());
        window.StepUntil(() => panel.Overlay!.IsOpen, 5);
        Assert.True(panel.Overlay!.IsOpen, "the overlay did not open for the pump");
        Tap(window, finger, panel.Overlay.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Select Additional File Button"));
        AdditionalFileSelectionButton? Entry() => panel.Overlay.SceneObject.GetComponentsInChildren<AdditionalFileSelectionButton>()
            .FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.NameText.Contains(SampleExperiences.PUMP_SNAPSHOTS_NAME, StringComparison.Ordinal));
        window.StepUntil(() => Entry() != null, 5);
        Assert.NotNull(Entry());
        Tap(window, finger, Entry()!.SceneObject.GetComponent<Button>() ?? (Component)Entry()!.SceneObject.GetComponentInChildren<Button>()!);
        window.StepUntil(() => panel.Overlay.SelectedAdditionalFileAsExperience?.Name == SampleExperiences.PUMP_SNAPSHOTS_NAME, 5);
        Assert.Equal(SampleExperiences.PUMP_SNAPSHOTS_NAME, panel.Overlay.SelectedAdditionalFileAsExperience?.Name);
        Tap(window, finger, panel.Overlay.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "AR Viewer Button"));

        window.StepUntil(() => ARFModelManager.Instance != null, 60);
        // the sequence is read behind a progress panel, which takes the taps until it closes
        var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionSnapshots>().Single();
        window.StepUntil(() => mode.Player!.HasInitialised && mode.StageSlider!.MaxValue > 0, 30);
        Assert.True(mode.Player!.HasInitialised, "the snapshot sequence did not load");
        window.Device.Camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f)));
        var models = ARFModelManager.Instance!;
        window.StepUntil(() => models.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 60);
        for (int attempt = 0; attempt < 3 && models.CurrentModelPositionMode != ModelPositionMode.PlacedOnHorizontalPlane; attempt++)
        {
            window.StepUntil(() => models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, 10);
            TapAt(window, finger, new Vector2(WIDTH / 2f, HEIGHT / 2f));
            window.StepUntil(() => models.CurrentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane, 5);
        }
        if (models.CurrentModelPositionMode != ModelPositionMode.PlacedOnHorizontalPlane)
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "snapshot-road-not-placed.png"), ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);

        Assert.True(mode.IsAvailable, "the snapshot mode is not offered");
        Tap(window, finger, mode.LinkedToggle!);
        window.StepUntil(() => mode.SceneObject.ActiveInHierarchy, 5);
        Assert.Equal("This snapshot sequence has 3 stages", mode.StageTitleText!.TextValue);
        Tap(window, finger, mode.NextButton!);
        var player = mode.Player!;
        window.StepUntil(() => player.CurrentStage == 1 && !player.IsBusy && AnnotationManager.Instance!.Annotations.Count == 1, 10);
        Assert.Equal(1, player.CurrentStage);
        Assert.Equal("Stage 1/3: Remove the guard bolts", mode.StageTitleText.TextValue);
        Assert.True(mode.DetailsPanel!.ActiveInHierarchy, "the stage's details are not shown");
        // step back to see the pump from the side its annotation is on; the AR camera follows once the device tracks again
        var root = player.ModelRoot!;
        var target = root.Position + new Vector3(0, 0.25f, 0);
        var side = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, root.Rotation) * new Vector3(1, 0, 1));
        var eye = target + side * 2.8f + new Vector3(0, 1.4f, 0);
        window.Device.Camera.SetPose(eye, MathX.LookRotation(target - eye));
        window.StepUntil(() => window.Device.State == Brimvale.Platform.AR.ARSessionState.SessionTracking
                               && Vector3.Distance(models.ARCamera!.Transform.Position, window.Device.Camera.Position) < 0.01f, 15);
        for (int i = 0; i < 5; i++) host.Engine.Step(1 / 60.0);

        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "snapshot-stage.png"), frame.EncodeToPNG());
        var label = AnnotationManager.Instance!.Annotations.Single();
        Assert.Equal("Guard bolts (4)", label.Label!.TextValue);
        Assert.True(label.Box!.SceneObject.ActiveInHierarchy, "the annotation's box is not drawn");
        var box = label.Box.WorldRect;
        Assert.True(box.XMin >= 0 && box.XMax <= WIDTH && box.YMin >= 0 && box.YMax <= HEIGHT, $"the annotation's box {box} is off the window");
    }

}
