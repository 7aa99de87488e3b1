using System.Numerics;
using System.Runtime.CompilerServices;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR;
using XR.DeepLink;
using XR.ModelSelect;
using XR.Web;

namespace Window.Tests;

/// <summary>
/// The viewer started in a real window as the desktop program starts it (its command line, its bootstrap road)
/// against a stand-in service with the sample content, with credentials an earlier run remembered for that service.
/// </summary>
internal sealed class LinkWindow : IDisposable
{
    public const string LINK_HOST = "https://link.brimvale.example/appredirect?server=";
    private const string EMAIL = "links@brimvale.example";
    private readonly string _root;

    /// <param name="args">The command line, made once the service's address is known.</param>
    public LinkWindow(string name, int width, int height, Func<LinkWindow, string, string[]> args)
    {
        _root = Path.Combine(Path.GetTempPath(), "brimvale-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        string data = Path.Combine(_root, "data"), content = Path.Combine(_root, "service");
        string password = Guid.NewGuid().ToString("N");
        var config = new StandInConfig { Port = 0, CacheId = Guid.NewGuid().ToString(), Accounts = { new AccountConfig { Email = EMAIL, Password = password } } };
        config.Save(content);
        Server = Task.Run(() => KrsStandInServer.StartAsync(content, port: 0)).GetAwaiter().GetResult();
        Server.Content.AddSamples();
        Host = new DesktopHost(new DesktopOptions { Width = width, Height = height, DataFolder = data, TargetFps = 0, Title = name + " test" });
        Log.WriteToConsole = false;
        Host.Engine.Credentials = new InMemoryCredentialStore();
        // "remember me" of an earlier run, bound to this service
        var settings = Host.Engine.Settings;
        settings.SetString(WebServiceConnectionManager.PREFKEY_USERNAME, EMAIL);
        Host.Engine.Credentials.Put(WebServiceConnectionManager.PREFKEY_PASSWORD, password);
        settings.SetString(WebServiceConnectionManager.PREFKEY_CREDENTIALS_SERVER, WebServiceConnectionManager.ServerOf(Server.BaseAddress));
        settings.SetString(WebServiceConnectionManager.PREFKEY_AUTO_SIGN_IN, "True");
        WebClientManager.DefaultKRSURL = Server.BaseAddress;
        AppStartup.Start(Host.Engine, args(this, Server.BaseAddress), null);
        Device = SimulatedARDevice.Current!;
        Device.Controller.Enabled = false;
    }

    public KrsStandInServer Server { get; }
    public DesktopHost Host { get; }
    public SimulatedARDevice Device { get; }
    public string Folder => _root;

    /// <summary>The step rig of the window: frames of 1/60 s, waits in wall time.</summary>
    public StepRig Rig => WindowSteps.Steps(Host);

    /// <summary>Steps frames of 1/60 s until the condition holds; fails naming what it waited for after the seconds of real time.</summary>
    public void StepUntil(Func<bool> condition, double seconds, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Rig.UntilAnswered(condition, what, seconds);

    public void Steps(int frames) => Rig.Frames(frames);

    /// <summary>Presses and releases the scripted pointer on the control once it is the nearest UI under its centre.</summary>
    public void Click(ScriptedUIInput input, Component target)
    {
        var rect = (RectTransform)target.Transform;
        StepUntil(() => EventSystem.Current!.RaycastAll(rect.WorldRect.Center).FirstOrDefault().GameObject == target.SceneObject, 10,
            target.SceneObject.Name + " to be the nearest UI under its centre");
        input.SetPointer(rect.WorldRect.Center, true);
        Steps(2);
        input.SetPointer(rect.WorldRect.Center, false);
        Steps(2);
    }

    /// <summary>The scripted pointer and keys as the event system's input.</summary>
    public ScriptedUIInput TakeInput()
    {
        var input = new ScriptedUIInput();
        EventSystem.Current!.PointerSource = input;
        EventSystem.Current.KeyboardSource = input;
        return input;
    }

    public void Capture(string name)
    {
        Steps(3);
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
    }

    /// <summary>A copy of the default room whose poster is a large QR code of the text.</summary>
    public string QRRoom(string text)
    {
        string folder = Path.Combine(_root, "room");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "qr.png"), ImageRoutes.QRPicture(text));
        string room = File.ReadAllText(VirtualRoom.DefaultRoomPath)
            .Replace("\"size\": [0.42, 0.594], \"turn\": 0, \"image\": null", "\"size\": [1.4, 1.4], \"turn\": 0, \"image\": \"qr.png\"", StringComparison.Ordinal);
        Assert.Contains("qr.png", room);
        string file = Path.Combine(folder, "qr-room.json");
        File.WriteAllText(file, room);
        return file;
    }

    public void Dispose()
    {
        Host.Dispose();
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

/// <summary>Links in the window: one given on the command line at start, and one read from the room's QR poster by the scanner.</summary>
public class LinkRoadWindowTests
{
    private const int WIDTH = 540, HEIGHT = 960;

    private static Button ButtonNamed(string name) =>
        SceneObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    [WindowFact]
    public void A_viewer_started_with_a_link_signs_in_and_opens_the_linked_model()
    {
        using var window = new LinkWindow("link-start", WIDTH, HEIGHT,
            (_, server) => new[] { "--link", LinkWindow.LINK_HOST + server + "&model=" + SampleContent.Pump.Id });
        Assert.Equal(LinkWindow.LINK_HOST + window.Server.BaseAddress + "&model=" + SampleContent.Pump.Id, Application.AbsoluteURL);

        window.StepUntil(() => SelectModelPanelManager.Instance?.Overlay is { IsOpen: true }, 60, "the linked model's overlay");
        var panel = SelectModelPanelManager.Instance!;
        Assert.Equal(AppScenes.SelectModel, SceneManager.ActiveScene.Name);
        Assert.Equal(SampleContent.Pump.Id, panel.Overlay!.SelectedCADFile!.Id);
        Assert.Equal(SampleContent.Pump.Id, panel.SelectedDisplayCADFile!.Id);
        Assert.True(WebServiceConnectionManager.Instance!.IsSignedIn);
        window.Capture("link-start-overlay.png");
    }

    [WindowFact]
    public void The_scanner_reads_the_rooms_QR_poster_and_opens_its_model()
    {
        using var window = new LinkWindow("qr-road", WIDTH, HEIGHT,
            (w, server) => new[] { "--room", w.QRRoom(LinkWindow.LINK_HOST + server + "&model=" + SampleContent.Pump.Id) });
        window.StepUntil(() => SelectModelPanelManager.Instance?.Buttons.Any(b => b.SceneObject.ActiveSelf) == true, 60,
            "the model listing after the signed-in start");
        var input = window.TakeInput();
        // the device's camera takes pictures of a phone camera's size, whatever the window's
        window.Device.Camera.SetImageSize(1080, 1920);

        // back to the start-up scene with the title bar's button, then its QR button
        window.Click(input, ButtonNamed("Back To Sign In Button"));
        window.StepUntil(() => XR.Startup.StartupManager.Instance != null && SceneManager.ActiveScene.Name == AppScenes.Startup, 20);
        window.Click(input, ButtonNamed("QR Button"));
        window.StepUntil(() => QRSceneManager.Instance?.FeedbackText?.TextValue == QRSceneManager.MESSAGE_READY, 30, "the scanner ready");
        Assert.Equal(AppState.QRCodeScene, ApplicationManager.Instance.CurrentAppState);
        window.Capture("qr-road-scanner.png");

        // the user turns the device to the poster: the camera looks at it from a few steps away
        var poster = window.Device.Room.Poster!;
        var centre = poster.Pose.Position;
        var target = centre + poster.Surface.Normal * 2.6f + Vector3.UnitY * 1.0f;
        var from = window.Device.Camera.Position;
        var fromRotation = window.Device.Camera.Rotation;
        var toRotation = MathX.LookRotation(Vector3.Normalize(centre - target));
        for (int i = 1; i <= 90; i++)
        {
            float t = i / 90f;
            window.Device.Camera.SetPose(Vector3.Lerp(from, target, t), Quaternion.Slerp(fromRotation, toRotation, t));
            window.Rig.Step();
        }
        var question = ApplicationManager.Instance.QuestionDialogPanelDeepLink!;
        window.StepUntil(() => question.SceneObject.ActiveInHierarchy, 60, "the question about the scanned code");
        Assert.Equal(QRManager.QR_QUESTION_TITLE, question.TitleText!.TextValue);
        Assert.Contains(SampleContent.Pump.Id.ToString(), question.questionText!.TextValue);
        Assert.Equal(DeepLinkType.QRCode, DeepLinkManager.Instance!.CurrentDeepLinkRequest!.Type);
        window.Capture("qr-road-question.png");

        window.Click(input, question.yesButton!.GetComponent<Button>()!);
        window.StepUntil(() => question.questionText.TextValue == QRManager.USE_AS_TARGET_QUESTION, 10);
        window.Click(input, question.noButton!.GetComponent<Button>()!);

        window.StepUntil(() => SelectModelPanelManager.Instance?.Overlay is { IsOpen: true }, 60, "the scanned model's overlay");
        Assert.Equal(SampleContent.Pump.Id, SelectModelPanelManager.Instance!.Overlay!.SelectedCADFile!.Id);
        window.Capture("qr-road-overlay.png");
    }
}
