using System.Numerics;
using App.Tests.AR;
using Brimvale.Platform;
using XR;
using XR.AR;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>Records the focus and selection calls it gets, by name, into a shared list.</summary>
internal sealed class GazeRecorder : Component, IGazeEnterExitHandler
{
    public List<string> Calls = new();
    public string Label = "";
    public void OnGazeEnter() => Calls.Add(Label + " enter");
    public void OnGazeExit() => Calls.Add(Label + " exit");
}

internal sealed class SelectRecorder : Component, ISelectionHandler
{
    public List<string> Calls = new();
    public string Label = "";
    public void OnSelect() => Calls.Add(Label + " select");
}

/// <summary>A mode that claims a tap on an object of a given name and records every object it is offered.</summary>
internal sealed class ClaimingMode : InteractionMode
{
    public List<SceneObject> Selected = new();
    public string ClaimName = "Part";

    public override void OnObjectSelected(SceneObject selectedObject)
    {
        Selected.Add(selectedObject);
        if (selectedObject.Name == ClaimName) ModelInteractionManager.Instance!.BlockPlaceOnPlaneThisFrame = true;
    }
}

public class ModelInteractionManagerTests
{
    private static readonly Vector2 Centre = new(540, 960);

    /// <summary>The hub outside the AR scene with a viewing camera at the origin looking along +z, and the dispatcher started.</summary>
    private sealed class GazeRig : IDisposable
    {
        public readonly ARScreenRig Rig = new();
        public readonly List<string> Calls = new();
        public ModelInteractionManager Selection => ModelInteractionManager.Instance!;

        public GazeRig()
        {
            // the touch input of a scene; the AR scene brings its own
            new SceneObject("Input").AddComponent<Pelorin.Input.InputManager>();
            Rig.Steps.Step();
            var camera = new SceneObject("View Camera").AddComponent<Camera>();
            Rig.App.CurrentViewingCamera = camera;
            Selection.Initialise();
            Rig.Steps.Step();
        }

        public SceneObject Box(string name, Vector3 position, float size, int layer = 0, Transform? parent = null)
        {
            var obj = SceneObject.Create(name, parent);
            obj.Transform.Position = position;
            obj.Layer = layer;
            obj.AddComponent<BoxCollider>().Size = Vector3.One * size;
            return obj;
        }

        public T Add<T>(SceneObject obj, string label) where T : Component, new()
        {
            var c = obj.AddComponent<T>();
            if (c is GazeRecorder g) { g.Calls = Calls; g.Label = label; }
            if (c is SelectRecorder s) { s.Calls = Calls; s.Label = label; }
            return c;
        }

        public void Down(Vector2 at) { Rig.Host.Touches.Down(0, at); Rig.Steps.Step(); }
        public void Up() { Rig.Host.Touches.Up(0); Rig.Steps.Step(); }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_screen_space_handle_in_front_of_a_part_wins_the_focus_and_gets_the_pointer_down()
    {
        using var g = new GazeRig();
        var part = g.Box("Part", new Vector3(0, 0, 3), 1);
        g.Add<GazeRecorder>(part, "part");
        g.Add<SelectRecorder>(part, "part");
        var handle = g.Box("Handle", new Vector3(0, 0, 1), 0.2f, LayersManager.Instance!.ScreenSpaceMeshes);
        g.Add<GazeRecorder>(handle, "handle");
        g.Add<SelectRecorder>(handle, "handle");

        g.Down(Centre);
        Assert.Same(handle, g.Selection.FocusedObject);
        Assert.Equal(LayersManager.Instance.ScreenSpaceMeshes, g.Selection.HitLayer);
        Assert.Equal(0.9f - g.Rig.Hub.ScreenSpaceLayerCamera!.NearClipPlane, g.Selection.GazeHitDistance, 3); // the screen ray starts on the near plane
        Assert.Equal(new[] { "handle enter", "handle select" }, g.Calls);

        // without the handle the world ray's hit is the focus, at the part's face
        handle.SetActive(false);
        g.Rig.Host.Step();
        Assert.Same(part, g.Selection.FocusedObject);
        Assert.Equal(new Vector3(0, 0, 2.5f), g.Selection.GazeHitPosition);
        Assert.Equal(new[] { "handle enter", "handle select", "handle exit", "part enter" }, g.Calls);
    }

    [Fact]
    public void The_release_frame_still_hits_then_the_focus_clears_and_the_gaze_falls_back_to_the_default_distance()
    {
        using var g = new GazeRig();
        var part = g.Box("Part", new Vector3(0, 0, 3), 1);
        g.Add<GazeRecorder>(part, "part");
        Assert.False(g.Selection.IsHit); // no pointer, no hit
        Assert.Equal(10f, g.Selection.GazeHitDistance);

        g.Down(Centre);
        Assert.True(g.Selection.IsHit);
        g.Up();
        Assert.Same(part, g.Selection.FocusedObject);
        Assert.Equal(new[] { "part enter" }, g.Calls);

        g.Rig.Host.Step();
        Assert.Null(g.Selection.FocusedObject);
        Assert.Equal(-1, g.Selection.HitLayer);
        Assert.Equal(new[] { "part enter", "part exit" }, g.Calls);
        Assert.Equal(new Vector3(0, 0, 2.5f), g.Selection.GazeHitPosition); // the previous distance, once
        Assert.Equal(10f, g.Selection.GazeHitDistance);
        g.Rig.Host.Step();
        Assert.Equal(new Vector3(0, 0, 10f), g.Selection.GazeHitPosition);
    }

    [Fact]
    public void Selection_handlers_come_from_the_direct_parent_only_and_focus_handlers_from_any_ancestor()
    {
        using var g = new GazeRig();
        var grand = new SceneObject("Grand");
        g.Add<GazeRecorder>(grand, "grand");
        g.Add<SelectRecorder>(grand, "grand");
        var parent = SceneObject.Create("Parent", grand.Transform);
        g.Add<SelectRecorder>(parent, "parent");
        g.Box("Child", new Vector3(0, 0, 3), 1, parent: parent.Transform);
        var middle = SceneObject.Create("Middle", grand.Transform);
        var deep = g.Box("Deep Child", new Vector3(0, 0, 3), 1, parent: middle.Transform);
        deep.SetActive(false);

        g.Down(Centre);
        Assert.Equal(new[] { "grand enter", "parent select" }, g.Calls);
        g.Up();
        g.Rig.Host.Step();
        g.Calls.Clear();

        parent.SetActive(false);
        deep.SetActive(true);
        g.Down(Centre);
        Assert.Same(deep, g.Selection.FocusedObject);
        Assert.Equal(new[] { "grand enter" }, g.Calls); // its parent has no selection handler; the grandparent's is not asked
    }

    [Fact]
    public void A_forced_step_before_the_frames_own_step_replaces_it_and_one_after_it_runs_it_again()
    {
        using var g = new GazeRig();
        var part = g.Box("Part", new Vector3(0, 0, 3), 1);
        g.Add<SelectRecorder>(part, "part");

        // forced between frames: the next frame's own step does nothing, so its pointer-down goes unseen
        g.Rig.Host.Touches.Down(0, Centre);
        g.Selection.ForceUpdateCall();
        g.Rig.Host.Step();
        Assert.Null(g.Selection.FocusedObject);
        Assert.Empty(g.Calls);
        g.Up();
        g.Rig.Host.Step();

        // forced after the frame's own step (its pointer-down flag still set): the step runs a second time
        g.Down(Centre);
        Assert.Equal(new[] { "part select" }, g.Calls);
        g.Selection.ForceUpdateCall();
        Assert.Equal(new[] { "part select", "part select" }, g.Calls);
        g.Selection.ForceUpdateCall(); // once forced, further calls in the frame do nothing
        Assert.Equal(2, g.Calls.Count);
    }

    [Fact]
    public void De_initialising_removes_the_tap_and_camera_subscriptions_but_keeps_the_current_mode()
    {
        using var g = new GazeRig();
        var mode = new SceneObject("Mode").AddComponent<ClaimingMode>();
        g.Selection.SetCurrentInteractionMode(mode);
        g.Selection.DeInitialise();
        Assert.False(g.Selection.HasInitialised);
        Assert.Same(mode, g.Selection.CurrentInteractionMode);
        Assert.Same(g.Selection, ModelInteractionManager.Instance);
        g.Rig.App.CurrentViewingCamera = null; // no longer followed: the dispatcher keeps its camera
        Assert.NotEqual(Vector3.Zero, g.Selection.GazeDirection);
    }

    // ---- taps in the AR scene ----

    private static SceneObject ModelWithCollider()
    {
        var model = ARSceneRig.Model("Display Model", new Vector3(0.4f, 0.3f, 0.4f));
        model.Transform.Children[0].SceneObject.AddComponent<BoxCollider>();
        return model;
    }

    private static void Tap(ARSceneRig rig, Vector2 at)
    {
        rig.Host.Touches.Down(0, at);
        rig.Steps.Step();
        rig.Host.Touches.Up(0);
        rig.Steps.Step();
    }

    [Fact]
    public void A_tap_on_a_part_reaches_the_current_mode_and_blocks_placement_in_that_frame()
    {
        using var rig = new ARSceneRig();
        var display = ModelWithCollider();
        rig.Enter(ARMode.ARFModelViewer, display);
        rig.UntilTracking();
        rig.Look(new Vector3(-1.5f, 1.5f, -1f), new Vector3(-1.5f, 0, 0));
        rig.Steps.Until(() => rig.Placement.CentreViewPlanePlacementValid, "a plane under the centre", 5);

        // the modes started with the models; the first one is current, not interactable while aiming
        var info = ARCommonManager.Instance!.InteractionModes[0];
        var selection = ModelInteractionManager.Instance!;
        Assert.Same(info, selection.CurrentInteractionMode);
        Assert.Equal(0.3f, info.GetComponent<Brimvale.Platform.UI.CanvasGroup>()!.Alpha);
        var claiming = new SceneObject("Claiming Mode").AddComponent<ClaimingMode>();
        selection.SetCurrentInteractionMode(claiming);

        // while aiming the tap only places the model
        Tap(rig, Centre);
        Assert.Empty(claiming.Selected);
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, rig.Models.CurrentModelPositionMode);
        Assert.True(rig.Models.ModelInteractionAvailable);

        // on the placed model the tap goes to the mode, which claims it: the model manager sees the block
        var part = display.Transform.Children[0];
        var camera = rig.Models.ARCamera!;
        var onPart = camera.WorldToScreenPoint(part.Position);
        int before = rig.Log.At(LogLevel.Warning).Count(m => m == "Input Tap for ARFModelManager");
        Tap(rig, new Vector2(onPart.X, onPart.Y));
        Assert.Equal(new[] { part.SceneObject }, claiming.Selected);
        var warnings = rig.Log.At(LogLevel.Warning).ToList();
        Assert.Equal(before + 1, warnings.Count(m => m == "Input Tap for ARFModelManager"));
        Assert.Contains("Input Tap reached ARFModelManager, but place on plane was blocked for this frame", warnings);
        Assert.False(selection.BlockPlaceOnPlaneThisFrame); // cleared after the frame's updates

        // a tap beside the model is not claimed and reaches the model manager unblocked
        int blocked = warnings.Count(m => m.StartsWith("Input Tap reached ARFModelManager"));
        Tap(rig, new Vector2(100, 1700));
        Assert.DoesNotContain(claiming.Selected.Skip(1), o => o.Name == "Part");
        Assert.Equal(blocked, rig.Log.At(LogLevel.Warning).Count(m => m.StartsWith("Input Tap reached ARFModelManager")));
        Assert.Equal(before + 2, rig.Log.At(LogLevel.Warning).Count(m => m == "Input Tap for ARFModelManager"));
    }

    [Fact]
    public void Only_the_current_mode_hears_of_a_change_of_the_detection_state()
    {
        using var rig = new ARSceneRig();
        rig.Enter(ARMode.ARFModelViewer, ModelWithCollider());
        var modes = ARCommonManager.Instance!.InteractionModes;
        var groups = modes.Select(m => m.GetComponent<Brimvale.Platform.UI.CanvasGroup>()!).ToArray();
        Assert.Equal(0.3f, groups[0].Alpha);
        groups[1].Alpha = 0.5f;
        rig.Models.SetCurrentModelPositionMode(ModelPositionMode.PlacedOnHorizontalPlane);
        Assert.Equal((true, 1f), (groups[0].Interactable, groups[0].Alpha));
        Assert.Equal(0.5f, groups[1].Alpha);
    }
}
