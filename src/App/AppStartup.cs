using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.Web;

namespace XR;

/// <summary>How the application starts on an engine: the window options, the simulated AR device and the scenes.</summary>
public static class AppStartup
{
    /// <summary>The window and data folder from the command line, with the application's title and version.</summary>
    public static DesktopOptions WindowOptions(string[] args) => DesktopOptions.FromArgs(args, new DesktopOptions
    {
        Title = AppVersion.ProductName,
        Version = AppVersion.Text,
    });

    /// <summary>
    /// Makes the application run on the engine: the link it was started with, the simulated AR device, the
    /// stand-in service's address as the default service when one runs, the scenes, then the bootstrap scene.
    /// </summary>
    public static void Start(Engine engine, string[] args, string? standInAddress)
    {
        engine.Links.StartLink = XR.DeepLink.LinkArguments.Find(args) ?? "";
        InstallARDevice(engine, args);
        if (!string.IsNullOrEmpty(standInAddress) && WebClientManager.DefaultKRSURL != standInAddress)
            WebClientManager.DefaultKRSURL = standInAddress;
        AppScenes.RegisterAll(engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
    }

    /// <summary>
    /// The simulated AR device in its room; "--ar-profile NAME" chooses how the device behaves, "--room FILE" another
    /// room file than the default one (its poster picture, a QR code for instance, lies beside it).
    /// </summary>
    private static void InstallARDevice(Engine engine, string[] args)
    {
        string name = "supported";
        int i = Array.IndexOf(args, "--ar-profile");
        if (i >= 0 && i + 1 < args.Length) name = args[i + 1];
        var profile = ARDeviceProfile.Named(name);
        if (profile == null)
        {
            Log.Warning($"Unknown AR device profile \"{name}\"; known: {string.Join(", ", ARDeviceProfile.Names)}. Using \"supported\".");
            profile = ARDeviceProfile.Named("supported");
        }
        SimulatedARDevice.Install(engine, LoadRoom(args), profile);
    }

    /// <summary>The room of "--room FILE", or the default room when none is given or the file cannot be read.</summary>
    private static VirtualRoom LoadRoom(string[] args)
    {
        int i = Array.IndexOf(args, "--room");
        if (i < 0 || i + 1 >= args.Length) return VirtualRoom.LoadDefault();
        try
        {
            return VirtualRoom.Load(args[i + 1]);
        }
        catch (RoomFileException ex)
        {
            Log.Warning("The room file could not be used, the default room stands in: " + ex.Message);
            return VirtualRoom.LoadDefault();
        }
    }
}
