using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.ModelTracking;
using XR;
using XR.AR;
using XR.External;

namespace Window.Tests;

/// <summary>
/// A window in the AR scene in model tracking: the application started without a service, the sample pump (half a
/// metre across) loaded from the device cache and handed to the AR scene, the simulated device's session tracking
/// in the default room with its key controller off, and the tracker's guide shown. Disposing closes the window and
/// deletes its data folder.
/// </summary>
internal sealed class ModelTrackingWindow : IDisposable
{
    public const int WIDTH = 960, HEIGHT = 540;

    private readonly string _data;
    private readonly FileCacheManager? _cache;

    public DesktopHost Host { get; }
    public SimulatedARDevice Device { get; }
    public ARFModelManager Models { get; }
    public ARFModelTrackingHandler Bridge { get; }
    public ModelGuideView Guide { get; }

    /// <param name="name">Names the data folder and the window.</param>
    /// <param name="beforeAR">Runs once the pump is loaded, before the AR scene is asked for (settings it reads at its start).</param>
    public ModelTrackingWindow(string name, Action<DesktopHost>? beforeAR = null)
    {
        _data = Path.Combine(Path.GetTempPath(), "brimvale-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = _data, TargetFps = 0, Title = name + " test" });
        try
        {
            Log.WriteToConsole = false;
            Device = SimulatedARDevice.Install(Host.Engine, VirtualRoom.LoadDefault());
            Device.Controller.Enabled = false;
            AppStart.WithoutService(Host);
            _cache = new FileCacheManager(_data);
            var pump = ARSceneWindowTests.LoadSample(Host, _cache, SampleContent.Pump);
            pump.Transform.LocalScale *= 0.5f / Helpers.GetCompoundBounds(pump).Size.Length();

            beforeAR?.Invoke(Host);
            ApplicationManager.Instance.CurrentARMode = ARMode.VLModelTracking;
            SceneChanger.Instance!.GoToARSceneWithModels(pump, null);
            var device = Device;
            WindowSteps.StepUntil(Host, () => ARFModelManager.Instance?.ModelTrackingHandler?.GuideView != null && device.State == ARSessionState.SessionTracking, 30);
            Models = ARFModelManager.Instance!;
            Bridge = Models.ModelTrackingHandler!;
            Guide = (ModelGuideView)Bridge.GuideView!;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _cache?.Dispose();
        Host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
