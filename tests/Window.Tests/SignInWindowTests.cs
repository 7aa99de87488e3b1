using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.ModelSelect;
using XR.Startup;
using XR.Web;

namespace Window.Tests;

/// <summary>
/// The viewer started as its run command starts it ("--with-standin": the stand-in service with its sample
/// content in the same process, on a free port here so that a service already running on the usual port does not
/// matter), signed in with the sample account by scripted pointer and keyboard input in the real window.
/// </summary>
public class SignInWindowTests
{
    private const int WIDTH = 540, HEIGHT = 960;
    private const string SAMPLE_EMAIL = "demo@brimvale.example";

    private sealed class Viewer : IDisposable
    {
        private readonly string _data = Path.Combine(Path.GetTempPath(), "brimvale-signin-" + Guid.NewGuid().ToString("N")[..8]);
        public DesktopHost Host { get; }
        public Brimvale.KrsStandIn.KrsStandInServer StandIn { get; }
        public ScriptedUIInput Input { get; } = new();

        public Viewer(string[] args)
        {
            Assert.True(StandInOptions.TryRead(args, out var options, out string? problem), problem);
            Assert.True(options.Enabled);
            StandIn = XR.Program.StartStandIn(options, out problem) ?? throw new InvalidOperationException(problem);
            var window = XR.AppStartup.WindowOptions(args.Concat(new[] { "--width", WIDTH.ToString(), "--height", HEIGHT.ToString(), "--data", _data }).ToArray());
            window.TargetFps = 0;
            Host = new DesktopHost(window);
            Steps = WindowSteps.Steps(Host);
            Steps.FrameTime = 1 / 30.0;
            Steps.OnTimeOut = () => Save("sign-in-timed-out.png");
            XR.AppStartup.Start(Host.Engine, args, StandIn.BaseAddress);
        }

        public string Scene => SceneManager.ActiveScene.Name;

        /// <summary>The window's step rig, in frames of 1/30 s; a wait that times out keeps a picture of the window first.</summary>
        public StepRig Steps { get; }

        /// <summary>Frames with a millisecond for the stand-in's workers after each.</summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Steps.Step();
                Thread.Sleep(1);
            }
        }

        public void RunUntil(Func<bool> condition, string what, double seconds = 30) => Steps.UntilAnswered(condition, what, seconds);

        /// <summary>The scripted pointer and keys take the place of the mouse and keyboard.</summary>
        public void Script()
        {
            var events = EventSystem.Current!;
            events.PointerSource = Input;
            events.KeyboardSource = Input;
        }

        /// <summary>Presses and releases the pointer on the control once it is the nearest UI under its centre.</summary>
        public void Click(Component target)
        {
            var rect = (RectTransform)target.Transform;
            RunUntil(() => EventSystem.Current!.RaycastAll(rect.WorldRect.Center).FirstOrDefault().GameObject == target.SceneObject,
                "the pointer to reach " + target.SceneObject.Name);
            var at = rect.WorldRect.Center;
            Input.SetPointer(at, true);
            Step(2);
            Input.SetPointer(at, false);
            Step(2);
        }

        /// <summary>Selects a text field by a click and types into it.</summary>
        public void TypeInto(InputField field, string text)
        {
            Click(field);
            RunUntil(() => field.IsFocused, field.SceneObject.Name + " to take the keyboard");
            Type(text);
            RunUntil(() => field.Text == text, "the typed text in " + field.SceneObject.Name);
        }

        public void Type(string text)
        {
            Input.Type(text);
            Step(2);
        }

        public void Dispose()
        {
            Host.Dispose();
            Task.Run(() => StandIn.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(_data, true); } catch (IOException) { }
        }
    }

    private static void Save(string name) =>
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());

    [WindowFact]
    public void The_run_command_reaches_the_sign_in_form_signs_in_with_the_sample_account_and_reaches_model_selection()
    {
        using var viewer = new Viewer(new[] { "--with-standin", "--standin-port", "0" });
        viewer.RunUntil(() => StartupManager.Instance != null, "the start-up scene");
        var form = StartupManager.Instance!.SignInPanel!;
        viewer.RunUntil(() => WebServiceConnectionManager.Instance!.CanSignIn, "the connection to the stand-in");
        viewer.Step(5);
        Save("sign-in-form.png");
        Assert.False(form.SignInBlockingPanel!.ActiveSelf);

        // the sample account, as the sample content's configuration lists it
        var account = viewer.StandIn.Config.Accounts.Single(a => a.Email == SAMPLE_EMAIL);
        viewer.Script();
        // a version message, should the stand-in's software list call for one, is closed as a user would close it
        var message = StartupManager.Instance.MessagePanel!;
        if (message.SceneObject.ActiveSelf)
            viewer.Click(message.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Close"));
        Assert.False(message.SceneObject.ActiveSelf);
        viewer.TypeInto(form.UsernameInputField!.InputField!, SAMPLE_EMAIL);
        viewer.TypeInto(form.PasswordInputField!.InputField!, account.Password);
        Assert.Equal(SAMPLE_EMAIL, form.UsernameInputField.text);
        Assert.Equal(account.Password, form.PasswordInputField.text);
        viewer.Click(form.SignInButton!);
        viewer.RunUntil(() => WebServiceConnectionManager.Instance!.IsSignedIn, "the sign-in with the sample account");
        viewer.Step(5);
        Assert.Equal("Signed in as " + SAMPLE_EMAIL, form.StatusText!.TextValue);
        Save("signed-in.png");

        // the settings panel and the web-service choice as they look now, kept beside the test's frames
        var ui = StartupManager.Instance.UIManager!;
        ui.OnShowSettingsButtonPressed();
        viewer.Step(15);
        Save("settings-panel.png");
        ui.OnHideSettingsButtonPressed();
        ui.OnWebServiceButtonPressed();
        viewer.Step(5);
        Save("web-service-choice.png");
        ui.WebServiceView!.OnBackButtonPressed();
        viewer.Step(15);

        var continueButton = form.SelectModelButtonText!.Transform.Parent!.SceneObject.GetComponent<Button>()!;
        viewer.Click(continueButton);
        viewer.RunUntil(() => viewer.Scene == AppScenes.SelectModel && SelectModelPanelManager.Instance != null, "the model selection scene");
        // the sample models listed by the stand-in
        viewer.RunUntil(() => SelectModelPanelManager.Instance!.Buttons.Any(b => b.SceneObject.ActiveSelf && b.NameText.Length > 0), "the listing");
        viewer.Step(10);
        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "model-selection.png"), frame.EncodeToPNG());
        Assert.Equal(AppState.SelectModelScene, ApplicationManager.Instance.CurrentAppState);
    }
}

