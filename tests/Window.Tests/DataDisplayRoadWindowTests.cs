using Brimvale.Testing.Scenes;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.GraphicalDataDisplay;

namespace Window.Tests;

/// <summary>
/// The data display road in a real window against the stand-in: the pump's record is loaded with its monitoring
/// displays chosen and handed to the AR viewer; the pump is placed on the floor by a tap, the data display mode chosen
/// on the toolbar and a display dragged with the move toggle on; a screenshot with the dial, the graph, the table
/// and the status text at their parts.
/// </summary>
public class DataDisplayRoadWindowTests
{
    private const int WIDTH = 1024, HEIGHT = 768;

    [WindowFact]
    public void The_pump_shows_its_dial_graph_table_and_status_at_their_parts()
    {
        using var window = SignedInWindow("data-display-road", WIDTH, HEIGHT);
        var host = window.Window!;
        var client = XR.Web.WebClientManager.Instance!;
        var record = client.GetCADFile(SampleContent.Pump.Id, false, false, out string error);
        Assert.True(record != null, error);
        var experience = record!.Experiences!.Single(e => e.Id == SampleExperiences.PumpDataDisplayId);
        var app = ApplicationManager.Instance;
        app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
        var objects = XR.CADLoad.ModelLoadingObjects.Create();
        XR.CADLoad.CADAssembly? tree = null;
        // the pump's record from the service with its monitoring displays chosen: the loader downloads the model and records the choice
        objects.Loader.LoadModel(record, true, experience, t => tree = t, null);
        StepUntil(window, () => tree != null, 60);
        Assert.NotNull(tree);
        Assert.Equal(SampleExperiences.PUMP_DATA_DISPLAY_NAME, app.SelectedDisplayExperienceData?.Experience?.Name);
        app.SetCurrentDisplayCADFile(record);
        app.CurrentARMode = ARMode.ARFModelViewer;
        SceneChanger.Instance!.GoToARSceneWithModels(objects.Container, null);
        StepUntil(window, () => ARFModelManager.Instance != null, 30);
        Assert.NotNull(ARFModelManager.Instance);
        var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionDataDisplay>().Single();
        StepUntil(window, () => mode.Manager is { HasInitialised: true } m && m.SpawnedDataDisplays.Count == 4, 30);
        Assert.Equal(4, mode.Manager!.SpawnedDataDisplays.Count);

        var finger = window.Finger;
        window.UseFinger();
        window.Device.Camera.SetPose(RoadSteps.FloorViewEye, RoadSteps.FloorViewRotation);
        var models = ARFModelManager.Instance!;
        StepUntil(window, () => models.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 60);
        RoadSteps.PlaceByTap(window);

        // step back in front of the pump; the AR camera follows once the device tracks again
        var pump = models.DisplayModel!.Transform.Position;
        var eye = pump + new Vector3(0.3f, 1.4f, -3.5f);
        window.Device.Camera.SetPose(eye, MathX.LookRotation(pump + new Vector3(0.3f, 0.1f, 0) - eye));
        StepUntil(window, () => window.Device.State == Brimvale.Platform.AR.ARSessionState.SessionTracking
                               && Vector3.Distance(models.ARCamera!.Transform.Position, window.Device.Camera.Position) < 0.01f, 15);

        Assert.True(mode.IsAvailable, "the data display mode is not offered");
        Tap(window, finger, mode.LinkedToggle!);
        StepUntil(window, () => mode.SceneObject.ActiveInHierarchy, 5);
        Tap(window, finger, mode.MoveToggle!);
        Assert.Equal(InteractionDataDisplay.DataDisplayInteractionMode.MoveDisplays, mode.Mode);

        // the status panel is dragged up and to the right by a finger on it
        var status = mode.Manager.SpawnedDataDisplays[3];
        var offset = status.CurrentOffset;
        var start = DrawnCentre(status);
        window.Steps.Drag(finger, start, start + new Vector2(48, 36));
        if (status.CurrentOffset.Y <= offset.Y)
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "data-display-road-not-dragged.png"), ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
        Assert.True(status.CurrentOffset.Y > offset.Y, "the status panel did not follow the finger: " + status.CurrentOffset);
        Assert.False(status.BeingGrabbed);
        Tap(window, finger, mode.MoveToggle!);
        Assert.Equal(InteractionDataDisplay.DataDisplayInteractionMode.NoInteraction, mode.Mode);
        Frames(host, 5);

        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "data-display-road.png"), frame.EncodeToPNG());
        foreach (var display in mode.Manager.SpawnedDataDisplays)
        {
            var panel = display.DrawnPanel!;
            Assert.True(panel.SceneObject.ActiveInHierarchy, display.Title + " is not drawn");
            var r = panel.WorldRect;
            Assert.True(r.XMin >= 0 && r.XMax <= WIDTH && r.YMin >= 0 && r.YMax <= HEIGHT, $"{display.Title} {r} is off the window");
            // its leader line ends on its part
            Assert.True(Vector3.Distance(display.Line!.GetPosition(1), display.Anchor!.Position) < 0.001f);
        }
        Assert.Equal(new[] { typeof(DialController), typeof(GraphController), typeof(TableController), typeof(TextDisplayController) },
            mode.Manager.SpawnedDataDisplays.Select(d => d.Controller!.GetType()));
    }

    private static Vector2 DrawnCentre(DataDisplayTrackingController display) => display.DrawnPanel!.WorldRect.Center;

}
