using Brimvale.Platform;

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
        AppScenes.RegisterAll(host.Engine);
        host.Backend.StatusText = "Initializing...";
        SceneManager.LoadScene(AppScenes.Bootstrap);
        host.Run();
        return 0;
    }
}
