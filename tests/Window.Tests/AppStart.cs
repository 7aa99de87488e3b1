using Brimvale.Platform;
using XR;

namespace Brimvale.WindowTests;

/// <summary>The application's start in a window with no service answering: its road ends in the start-up scene.</summary>
public static class AppStart
{
    public static void WithoutService(DesktopHost host)
    {
        XR.Web.WebClientManager.DefaultKRSURL = ClosedAddress();
        AppScenes.RegisterAll(host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        var end = DateTime.UtcNow.AddSeconds(10);
        while (XR.Startup.StartupManager.Instance == null && DateTime.UtcNow < end)
        {
            host.Engine.Step(0.25);
            Thread.Sleep(1);
        }
        Assert.NotNull(XR.Startup.StartupManager.Instance);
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
