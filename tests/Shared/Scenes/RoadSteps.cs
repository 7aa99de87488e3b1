using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.Inspect;
using XR.ModelSelect;

namespace Brimvale.Testing.Scenes;

/// <summary>
/// The steps that several roads share: the model grid from the service, the pump's cell, an experience from the
/// overlay's list, the plain viewer and the placement on the floor by a tap at the centre.
/// </summary>
public static class RoadSteps
{
    /// <summary>Where the device camera looks down at the floor in front of the room's table.</summary>
    public static readonly Vector3 FloorViewEye = new(-1.5f, 1.5f, -1f);
    public static readonly Quaternion FloorViewRotation = MathX.LookRotation(new Vector3(0, -1.5f, 1f));

    /// <summary>The sample models in the order the grid shows them.</summary>
    public static string[] ListedNames() =>
        SampleContent.ListedModels.Select(m => m.Name).OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase).ToArray();

    public static SelectModelPanelManager Panel =>
        SelectModelPanelManager.Instance ?? throw new InvalidOperationException("The model selection scene is not running.");

    private static IEnumerable<string> Shown() =>
        SelectModelPanelManager.Instance?.Buttons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.NameText) ?? Array.Empty<string>();

    /// <summary>Opens the model selection scene and waits for the grid of all the service's samples.</summary>
    public static void OpenGrid(this SceneSteps steps, SceneStage stage) => steps.Add("open the model grid", () =>
    {
        SceneManager.LoadScene(AppScenes.SelectModel);
        var names = ListedNames();
        stage.Steps.UntilAnswered(() => Shown().SequenceEqual(names), "the grid of the service's samples", 30);
        Assert.Equal(names, Shown());
    });

    /// <summary>Taps the pump's cell and waits for the overlay of the pump.</summary>
    public static void TapPump(this SceneSteps steps, SceneStage stage) => steps.Add("tap the pump's cell", () =>
    {
        var panel = Panel;
        var cell = panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        stage.Steps.Tap(stage.Finger, cell.SceneObject.GetComponentsInChildren<Button>().First());
        stage.Steps.UntilAnswered(() => panel.Overlay!.IsOpen, "the overlay of the pump", 10);
        Assert.Equal(SampleContent.Pump.Id, panel.Overlay!.SelectedCADFile!.Id);
    });

    /// <summary>Opens the overlay's list of the pump's experiences and taps the named one.</summary>
    public static void ChooseExperience(this SceneSteps steps, SceneStage stage, string name)
    {
        steps.Add("tap Select Additional File Button", () => stage.Steps.Tap(stage.Finger, OverlayButton("Select Additional File Button")));
        steps.Add("tap " + name, () =>
        {
            var overlay = Panel.Overlay!;
            AdditionalFileSelectionButton? Entry() => overlay.SceneObject.GetComponentsInChildren<AdditionalFileSelectionButton>()
                .FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.NameText.Contains(name, StringComparison.Ordinal));
            stage.Steps.UntilAnswered(() => Entry() != null, "the entry " + name + " in the overlay's list", 10);
            var entry = Entry()!;
            stage.Steps.Tap(stage.Finger, entry.SceneObject.GetComponent<Button>() ?? (Component)entry.SceneObject.GetComponentInChildren<Button>()!);
            stage.Steps.Until(() => overlay.SelectedAdditionalFileAsExperience?.Name == name, "the choice of " + name, 5);
        });
    }

    /// <summary>Taps the plain viewer on the overlay and waits for the AR scene with its model loaded.</summary>
    public static void OpenViewer(this SceneSteps steps, SceneStage stage) => steps.Add("tap AR Viewer Button", () =>
    {
        stage.Steps.Tap(stage.Finger, OverlayButton("AR Viewer Button"));
        stage.Steps.UntilAnswered(() => ARFModelManager.Instance?.PlaceOnPlaneBehaviour != null, "the AR scene with the pump", 60);
    });

    /// <summary>
    /// Turns the device camera to the floor, waits for a plane under the centre and taps there until the model
    /// stands on the floor (the plane found first may still be settling under the first tap).
    /// </summary>
    public static void PlaceOnFloor(this SceneSteps steps, SceneStage stage, int attempts = 3)
    {
        steps.Add("look at the floor", () =>
        {
            stage.Device.Camera.SetPose(FloorViewEye, FloorViewRotation);
            var placement = ARFModelManager.Instance!.PlaceOnPlaneBehaviour!;
            stage.Steps.Until(() => stage.Device.State == ARSessionState.SessionTracking && placement.Enabled && placement.CentreViewPlanePlacementValid,
                "a plane under the centre of the view", 30);
        });
        steps.Add("tap the floor", () => PlaceByTap(stage, attempts));
    }

    /// <summary>Taps the centre of the view until the model stands on the plane under it, a few times at most.</summary>
    public static void PlaceByTap(SceneStage stage, int attempts = 3)
    {
        var models = ARFModelManager.Instance!;
        var centre = new Vector2(stage.Width / 2f, stage.Height / 2f);
        for (int attempt = 0; attempt < attempts && models.CurrentModelPositionMode != ModelPositionMode.PlacedOnHorizontalPlane; attempt++)
        {
            stage.Steps.Until(() => models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "a plane under the centre of the view", 10);
            stage.Steps.TapAt(stage.Finger, centre);
            stage.Steps.Within(() => models.CurrentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane, 5);
        }
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);
    }

    /// <summary>
    /// Moves the device camera to a new pose and waits until the device tracks again and the AR camera has followed
    /// (a jump loses tracking for a moment).
    /// </summary>
    public static void MoveCamera(SceneStage stage, Vector3 eye, Vector3 lookAt)
    {
        stage.Device.Camera.SetPose(eye, MathX.LookRotation(lookAt - eye));
        var models = ARFModelManager.Instance!;
        stage.Steps.Until(() => stage.Device.State == ARSessionState.SessionTracking
                                && Vector3.Distance(models.ARCamera!.Transform.Position, stage.Device.Camera.Position) < 0.01f,
            "the AR camera at the device camera's new pose", 15);
    }

    /// <summary>Taps the toggle of the AR screen's interaction mode and waits until the mode is shown.</summary>
    public static void TapMode(SceneStage stage, InteractionMode mode)
    {
        Assert.True(mode.IsAvailable, mode.GetType().Name + " is not offered");
        stage.Steps.Tap(stage.Finger, mode.LinkedToggle!);
        stage.Steps.Until(() => mode.SceneObject.ActiveInHierarchy, mode.GetType().Name + " shown", 5);
    }

    private static Button OverlayButton(string name) =>
        Panel.Overlay!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name);
}
