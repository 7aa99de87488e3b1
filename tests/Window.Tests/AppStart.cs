using Brimvale.Platform;
using XR;

namespace Window.Tests;

/// <summary>The application's start in a window with no service answering: its road ends in the start-up scene.</summary>
public static class AppStart
{
    public static void WithoutService(DesktopHost host)
    {
        XR.Web.WebClientManager.DefaultKRSURL = ClosedAddress();
        AppScenes.RegisterAll(host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        var steps = WindowSteps.Steps(host);
        steps.FrameTime = 0.25;
        try { steps.UntilAnswered(() => XR.Startup.StartupManager.Instance != null, "the end of the start-up road", 10); }
        finally { steps.FrameTime = 1 / 60.0; }
    }

    /// <summary>A loopback address where nothing listens.</summary>
    public static string ClosedAddress()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port;
    }
}
