using App.Tests.AR;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>The AR scene with a display model and its CAD file, and clicks on buttons by their place on the screen.</summary>
internal sealed class ScreenshotRig : IDisposable
{
    public static readonly Guid ModelId = new("5b0e2d7c-3f41-4a6e-9c58-1d2e3f4a5b6c");
    public ARSceneRig AR { get; }
    public HeadlessHost Host => AR.Host;
    public StepRig Steps => AR.Steps;
    public CADFile File { get; }

    public ScreenshotRig(string modelName = "Pump Housing", int width = 1080, int height = 1920)
    {
        AR = new ARSceneRig(width: width, height: height);
        File = new CADFile { Id = ModelId, Name = modelName };
        AR.App.SetCurrentDisplayCADFile(File);
        AR.EnterViewer();
        // the UI takes its pointers from the touches, as in the window
        var engine = Host.Engine;
        EventSystem.Current!.PointerSource = new DeviceUIInput(engine.GetSystem<Brimvale.Platform.Input.TouchService>()!,
            engine.GetSystem<Brimvale.Platform.Input.InputDevices>()!, new ScriptedUIInput());
        Steps.Frames(3);
    }

    public ScreenshotManager Screenshots => ScreenshotManager.Instance!;
    public ImageSaver Saver => ImageSaver.Instance!;
    public string Album => Gallery.AlbumFolder(ApplicationManager.XR_PRODUCT_GROUP_NAME);

    public static Button ButtonNamed(string name) =>
        SceneObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    /// <summary>A finger down and up on the centre of a control.</summary>
    public void Click(Component control)
    {
        var centre = ((RectTransform)control.Transform).WorldRect.Center;
        Host.Touches.Down(4, centre);
        Steps.Step();
        Host.Touches.Up(4);
        Steps.Step();
    }

    public void Click(string buttonName) => Click(ButtonNamed(buttonName));

    /// <summary>Takes a screenshot with the AR screen's button and steps until its preview shows.</summary>
    public void TakeScreenshot()
    {
        Click("Screenshot Button");
        Steps.Until(() => Screenshots.IsPreviewingImage, "the screenshot preview", 5);
    }

    public void Dispose() => AR.Dispose();
}
