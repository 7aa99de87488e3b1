using System.Numerics;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using Pelorin.Animation;
using XR;
using XR.AR;
using XR.CADLoad;
using XR.External;
using XR.Web;

namespace Window.Tests;

/// <summary>The sample pump's guard-removal animation in a real window, fetched from the stand-in; a screenshot mid-way.</summary>
public class AnimationWindowTests
{
    private const int WIDTH = 360, HEIGHT = 640;
    private const string EMAIL = "animation@brimvale.example";

    [WindowFact]
    public void The_guard_removal_animation_plays_on_the_placed_pump()
    {
        string root = Path.Combine(Path.GetTempPath(), "brimvale-anim-" + Guid.NewGuid().ToString("N")[..8]);
        string data = Path.Combine(root, "data"), content = Path.Combine(root, "service");
        string password = Guid.NewGuid().ToString("N");
        // The account goes into the content folder before the server starts on it, and the sign-in
        // below uses the same e-mail and password.
        new StandInConfig { Port = 0, CacheId = Guid.NewGuid().ToString(), Accounts = { new AccountConfig { Email = EMAIL, Password = password } } }.Save(content);
        // Started on a pool thread so that blocking here cannot deadlock with a synchronization
        // context on the test thread.
        var server = Task.Run(() => KrsStandInServer.StartAsync(content, port: 0)).GetAwaiter().GetResult();
        try
        {
            server.Content.AddSamples();
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "Animation test" });
            Log.WriteToConsole = false;
            var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
            device.Controller.Enabled = false;
            // From a height of 1.5, the direction (0, -1.5, 1) reaches height 0 one unit ahead, at
            // (-1.5, 0, 0), so the centre of the view points at the floor for the placing tap.
            device.Camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f)));
            AppStart.WithoutService(host);

            WebClientManager.ClearInstance();
            WebClientManager.Create(server.BaseAddress);
            var client = WebClientManager.Instance!;
            var signIn = client.SignIn(EMAIL, password);
            StepUntil(host, () => signIn.IsCompleted, 10);
            Assert.True(signIn.Result.Success, signIn.Result.Error);
            var record = client.GetCADFile(SampleContent.Pump.Id, false, false, out string error);
            Assert.True(record != null, error);

            using var cache = new FileCacheManager(data);
            cache.ChangeServerCache(Guid.NewGuid(), "127.0.0.1");
            var app = ApplicationManager.Instance;
            app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
            var objects = ModelLoadingObjects.Create();
            CADAssembly? tree = null;
            // the pump's record from the service: the loader downloads the model and records its animation as the default experience
            objects.Loader.LoadModel(record!, true, null, t => tree = t, null);
            StepUntil(host, () => tree != null, 60);
            Assert.NotNull(tree);
            Assert.Equal(SampleExperiences.PUMP_ANIMATION_NAME, app.DefaultDisplayExperienceData?.Experience?.Name);
            // Scales by wanted over measured diameter: a diameter of 1.2 gives a factor of 0.5.
            objects.Container.Transform.LocalScale *= 0.6f / objects.Builder.Diameter;
            app.CurrentARMode = ARMode.ARFModelViewer;
            SceneChanger.Instance!.GoToARSceneWithModels(objects.Container, null);
            // A missing manager or behaviour counts as not valid yet, so the wait also spans the
            // scene change.
            StepUntil(host, () => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 20);
            Pelorin.Input.InputManager.Instance!.SendInputTap(new Vector2(WIDTH / 2f, HEIGHT / 2f));

            var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionAnimation>().Single();
            StepUntil(host, () => mode.Player!.HasInitialised, 20);
            Assert.True(mode.IsAvailable, "the animation mode is not offered");
            var finger = new ScriptedTouchFeed();
            InputSystem.Touches!.Feed = finger;
            Tap(host, finger, mode.LinkedToggle!);
            StepUntil(host, () => mode.SceneObject.ActiveInHierarchy, 5);
            var player = mode.Player!;
            Tap(host, finger, Named<Button>("Play Button"));
            StepUntil(host, () => player.CurrentFrame >= SampleExperiences.GUARD_FRAMES / 2, 10);
            Tap(host, finger, Named<Button>("Pause Button"));
            Assert.Equal(PlaybackState.Pause, player.CurrentPlaybackState);
            Frames(host, 3);
            var frame = ScreenCapture.CaptureScreenshotAsTexture();
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "animation-midway.png"), frame.EncodeToPNG());
            // Checked after three more frames, so a pause that let the animation run to its end
            // would fail; with 60 frames the range would be 30 to 59.
            Assert.InRange(player.CurrentFrame, SampleExperiences.GUARD_FRAMES / 2, SampleExperiences.GUARD_FRAMES - 1);
            Assert.True(mode.SceneObject.ActiveInHierarchy, "the animation panel is not shown");
        }
        finally
        {
            // The cache and the window are declared inside the try, so they are disposed before
            // the service stops and the folder is deleted.
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
