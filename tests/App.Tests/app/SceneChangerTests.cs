/*
 * Checks how SceneChanger moves between scenes: which objects survive a load, which scene ends up
 * active, and how the image markup scene is laid over the current one and removed. SceneChangerRig
 * registers scenes that each make one named object, loads "Start" and adds a changer, a hub and a
 * display manager. A requested load takes effect as frames are stepped, so tests make the request,
 * step, and then read SceneManager. The application manager and the service registry are reached
 * statically, so each test builds and disposes its own rig.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.Inspect;

namespace App.Tests.AppShell;

public class SceneChangerTests
{
    private sealed class SceneChangerRig : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public StepRig Steps { get; }
        public SceneChanger Changer { get; }
        public DisplayManager Display { get; }
        public List<bool> MarkupEvents { get; } = new();

        public SceneChangerRig()
        {
            Steps = StepRig.For(Host);
            foreach (var name in new[] { "Start", AppScenes.AR, AppScenes.ImageMarkup, AppScenes.Startup, AppScenes.SelectModel, AppScenes.QRScanner })
                Host.Engine.Scenes.Register(name, _ => new SceneObject("Content of " + name));
            // "Start" is loaded and stepped in before the changer and the hub are made, so that
            // later loads have a current scene to replace.
            SceneManager.LoadScene("Start");
            Steps.Step();
            Changer = new SceneObject("SceneChanger").AddComponent<SceneChanger>();
            // the hub whose AR screen a change of scene hides, registered without starting its services
            var hubObj = new SceneObject("ARCommonManager");
            // Switched off before the component is added, so that the hub does not start up on its
            // own; that is why it is registered by hand below.
            hubObj.SetActive(false);
            var hub = hubObj.AddComponent<ARCommonManager>();
            hub.Interface = SceneObject.Create("AR Screen", hubObj.Transform).AddComponent<ARCommonInterfaceManager>();
            hub.Interface.screenCanvas = UIFactory.CreateCanvas("AR Screen Canvas", UIKit.ReferenceResolution, sortingOrder: 10);
            hub.Interface.screenCanvas.Transform.SetParent(hub.Interface.Transform, false);
            Services.Register(hub);
            Display = new SceneObject("Display").AddComponent<DisplayManager>();
            // Records each change in order, so a test can check both the values and that none came
            // twice.
            ApplicationManager.Instance.ImageMarkupStateChanged += MarkupEvents.Add;
            Steps.Step();
        }

        public void Dispose()
        {
            Host.Dispose();
            Steps.Dispose();
        }
    }

    [Fact]
    public void The_display_model_alone_is_carried_across_the_load_of_the_AR_scene()
    {
        using var rig = new SceneChangerRig();
        var display = new SceneObject("Display Model");
        var stays = new SceneObject("Left Behind");
        var op = rig.Changer.GoToARSceneWithModels(display, null);
        Assert.NotNull(op);
        // The model is moved under the changer at once, before the load has finished; the changer
        // outlives the load and takes its children along.
        Assert.Same(rig.Changer.Transform, display.Transform.Parent);
        Assert.Null(rig.Changer.ProtectedTrackingModel);
        rig.Steps.Until(() => op!.IsDone, "the AR scene's load", 0.1);
        Assert.Equal(AppScenes.AR, SceneManager.ActiveScene.Name);
        // The engine's bool test is false for a destroyed object, so this shows the model is alive
        // and not merely referenced. The object left behind is the counterpart: it shows that the
        // load does clear what was not moved.
        Assert.True(display);
        Assert.False(stays);
        Assert.Same(display, rig.Changer.ProtectedDisplayModel);
    }

    [Fact]
    public void Both_models_are_carried_and_without_a_display_model_nothing_is_loaded()
    {
        using var rig = new SceneChangerRig();
        // A tracking model alone is not enough: no operation is returned, and the step that
        // follows would bring out a load requested all the same.
        Assert.Null(rig.Changer.GoToARSceneWithModels(null, new SceneObject("Tracking Model")));
        rig.Host.Step();
        Assert.Equal("Start", SceneManager.ActiveScene.Name);

        var display = new SceneObject("Display Model");
        var tracking = new SceneObject("Tracking Model");
        rig.Changer.GoToARSceneWithModels(display, tracking);
        Assert.Same(rig.Changer.Transform, tracking.Transform.Parent);
        rig.Host.StepFrames(3);
        Assert.True(display && tracking);
        Assert.Same(tracking, rig.Changer.ProtectedTrackingModel);
    }

    [Fact]
    public void The_image_markup_scene_goes_on_top_with_the_rotation_locked_and_comes_off_again()
    {
        using var rig = new SceneChangerRig();
        var image = new Texture2D(4, 4);
        rig.Changer.LoadImageMarkup(image);
        // The rotation is locked by the call itself, before the step that brings the scene in.
        Assert.False(Screen.AutorotateToLandscapeLeft);
        rig.Host.Step();
        Assert.NotNull(SceneManager.GetSceneByName(AppScenes.ImageMarkup));
        // The markup scene is loaded in addition to "Start", which stays the active scene.
        Assert.Equal("Start", SceneManager.ActiveScene.Name);
        Assert.Same(image, rig.Changer.ImageToMarkup);
        Assert.True(ApplicationManager.Instance.InImageMarkup);

        rig.Changer.UnloadImageMarkup();
        rig.Host.Step();
        Assert.Null(SceneManager.GetSceneByName(AppScenes.ImageMarkup));
        Assert.True(Screen.AutorotateToLandscapeLeft);
        // One event for loading and one for unloading; a repeated notification would lengthen the
        // list and fail the comparison.
        Assert.Equal(new[] { true, false }, rig.MarkupEvents);
    }

    [Theory]
    [InlineData(AppScenes.Startup, "Loading Startup scene")]
    [InlineData(AppScenes.SelectModel, "Loading Select Model scene")]
    public void The_start_up_and_model_selection_scenes_replace_the_current_one(string scene, string line)
    {
        using var rig = new SceneChangerRig();
        var log = rig.Steps.Log;
        if (scene == AppScenes.Startup) rig.Changer.GoToSignInScene();
        else rig.Changer.GoToSelectModelScene(true);
        rig.Host.Step();
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        // The root is named by the rig's registration, so finding exactly one shows that the
        // scene's content was built once.
        Assert.Single(SceneManager.ActiveScene.RootObjects, r => r.Name == "Content of " + scene);
        Assert.Contains(line, log.At(LogLevel.Information));
        // The changer was made while "Start" was current and must survive its replacement, or no
        // further change of scene could be requested from it.
        Assert.True(rig.Changer);
    }
}
