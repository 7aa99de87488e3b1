/*
 * Runs the application in a desktop host: the command line becomes window options, the host's
 * engine gets its AR device and scenes, and the process exits with 0 once the host's run returns.
 */
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DesktopOptions.FromArgs(args, new DesktopOptions
        {
            Title = AppVersion.ProductName,
            Version = AppVersion.Text,
        });
        using var host = new DesktopHost(options);
        InstallARDevice(host.Engine, args);
        // The load below passes only a scene name, so the builders must be registered under their
        // names first.
        AppScenes.RegisterAll(host.Engine);
        host.Backend.StatusText = "Initializing...";
        SceneManager.LoadScene(AppScenes.Bootstrap);
        host.Run();
        return 0;
    }

    /// <summary>The simulated AR device in its default room; "--ar-profile NAME" chooses how the device behaves.</summary>
    private static void InstallARDevice(Engine engine, string[] args)
    {
        string name = "supported";
        int i = Array.IndexOf(args, "--ar-profile");
        // A flag given last has no value: with one argument, i is 0 and 1 < 1 fails, so
        // "supported" stays.
        if (i >= 0 && i + 1 < args.Length) name = args[i + 1];
        var profile = ARDeviceProfile.Named(name);
        if (profile == null)
        {
            Log.Warning($"Unknown AR device profile \"{name}\"; known: {string.Join(", ", ARDeviceProfile.Names)}. Using \"supported\".");
            profile = ARDeviceProfile.Named("supported");
        }
        SimulatedARDevice.Install(engine, VirtualRoom.LoadDefault(), profile);
    }
}
