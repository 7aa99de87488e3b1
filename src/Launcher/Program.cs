using System.Globalization;
using System.Runtime.InteropServices;
using Brimvale.KrsStandIn;
using Brimvale.Platform;

namespace XR;

/// <summary>The desktop viewer: its window, and the local stand-in service in the same process when asked.</summary>
public static class Program
{
    /// <summary>The port the stand-in service listens on with "--with-standin" unless "--standin-port" says otherwise.</summary>
    public const int STANDIN_PORT = 5080;

    /// <summary>The desktop entry that makes the viewer the handler of its links.</summary>
    public const string DESKTOP_ENTRY_FILE = "brimvale-xr-links.desktop";
    /// <summary>The folder of the viewer's local socket under the user's runtime folder.</summary>
    public const string RUNTIME_FOLDER = "brimvale-xr";

    public static int Main(string[] args)
    {
        if (args.Contains("--register-url-handler")) return RegisterUrlHandler();

        // A link for a viewer that runs already goes to it, and this start ends; so does a failed hand-over, rather
        // than open a second viewer that cannot receive links.
        string? link = XR.DeepLink.LinkArguments.Find(args);
        string? socketPath = LinkListener.DefaultSocketPath(RUNTIME_FOLDER);
        if (LinkListener.HandOverToRunningViewer(socketPath, link, Console.Out, Console.Error) is int handedOver) return handedOver;

        var options = AppStartup.WindowOptions(args);
        if (!StandInOptions.TryRead(args, out var standInOptions, out string? problem))
        {
            Console.Error.WriteLine(problem);
            return 2;
        }

        KrsStandInServer? standIn = null;
        if (standInOptions.Enabled)
        {
            standIn = StartStandIn(standInOptions, out problem);
            if (standIn == null)
            {
                Console.Error.WriteLine(problem);
                return 1;
            }
            Console.WriteLine($"KRS stand-in service at {standIn.BaseAddress} serving {standIn.State.ContentFolder}");
        }

        try
        {
            using var host = new DesktopHost(options);
            // kill, a window manager or a service manager ask the viewer to end: it closes as its window would
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, QuitOn(host));
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitOn(host));
            using var listener = socketPath == null ? null : LinkListener.Start(socketPath, host.Engine.Links.Activate);
            AppStartup.Start(host.Engine, args, standIn?.BaseAddress);
            host.Run();
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        finally
        {
            if (standIn != null) Task.Run(() => standIn.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
        return 0;
    }

    private static Action<PosixSignalContext> QuitOn(DesktopHost host) => context =>
    {
        context.Cancel = true;
        host.RequestQuitFromAnyThread();
    };

    /// <summary>Registers this program as the desktop's handler of the viewer's links ("--register-url-handler").</summary>
    private static int RegisterUrlHandler()
    {
        string self = Environment.ProcessPath ?? "BrimvaleXR";
        var command = Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? new[] { self, typeof(Program).Assembly.Location }
            : new[] { self };
        string entry = UrlSchemeHandler.DesktopEntry(AppVersion.ProductName, XR.DeepLink.LinkArguments.URL_SCHEME, command,
            XR.DeepLink.LinkArguments.LINK_OPTION);
        bool done = UrlSchemeHandler.Register(DESKTOP_ENTRY_FILE, entry, XR.DeepLink.LinkArguments.URL_SCHEME, out string report);
        Console.WriteLine(report);
        return done ? 0 : 1;
    }

    /// <summary>
    /// Starts the stand-in service on the loopback address with its content folder; none, with the reason, when
    /// it cannot listen (another one running on the port, for instance) or its content cannot be read.
    /// </summary>
    public static KrsStandInServer? StartStandIn(StandInOptions options, out string? problem)
    {
        problem = null;
        try
        {
            return Task.Run(() => KrsStandInServer.StartAsync(options.ContentFolder, options.Port)).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException
                                       or System.Net.Sockets.SocketException)
        {
            problem = $"The stand-in service could not start on 127.0.0.1:{options.Port} with {options.ContentFolder}: {ex.Message}" +
                      " (is another one running? \"--standin-port 0\" takes a free port)";
            return null;
        }
    }
}
