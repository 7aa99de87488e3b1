using XR;
using Brimvale.KrsStandIn;
using Brimvale.Platform;
using XR.Web;

namespace App.Tests.Web;

/// <summary>
/// A stand-in service started in-process on a free loopback port with its own content folder, and the web client
/// state reset around it. Started and stopped off the test thread, whose context is the host's main thread.
/// </summary>
public sealed class StandIn : IDisposable
{
    public const string EMAIL = "tester@brimvale.example";
    public const string PASSWORD = "t3st p&ss=wörd+%";
    public const string CACHE_ID = "0d4f3a52-8b1e-4c7d-9e26-5a3b7c1d2e4f";

    private readonly string _folder;
    // The client reads the app state, which lives in an engine; tests that bring no host get one here.
    private readonly HeadlessHost? _host;

    private StandIn(string folder, KrsStandInServer server)
    {
        _folder = folder;
        Server = server;
        if (!Engine.HasCurrent) _host = new HeadlessHost();
    }

    public KrsStandInServer Server { get; }
    public string BaseAddress => Server.BaseAddress;
    public FaultTable Faults => Server.Faults;
    public IReadOnlyList<RequestRecord> Requests => Server.Requests.All;

    /// <param name="inProcessFor">
    /// A host whose requests reach the service inside the process (through the host's <see cref="InProcessNetwork"/>)
    /// instead of over a socket; none: the service listens on a free loopback port.
    /// </param>
    public static StandIn Start(Action<StandInConfig>? configure = null, HeadlessHost? inProcessFor = null)
    {
        var config = new StandInConfig
        {
            Port = 0,
            CacheId = CACHE_ID,
            Accounts = { new AccountConfig { Email = EMAIL, Password = PASSWORD } },
            ServerSoftware =
            {
                new SoftwareConfig { Name = "WebApplication", Description = "web", BuildDate = "2025-01-15", Version = "24.1.3-beta" },
                new SoftwareConfig { Name = "XRServer", Description = "collaboration", BuildDate = "2025-01-15", Version = "24.2.0" },
            },
        };
        configure?.Invoke(config);
        string folder = Path.Combine(Path.GetTempPath(), "krs-standin-" + Guid.NewGuid().ToString("N")[..12]);
        config.Save(folder);
        if (inProcessFor == null) return new StandIn(folder, Task.Run(() => KrsStandInServer.StartAsync(folder, port: 0)).GetAwaiter().GetResult());
        var server = Task.Run(() => KrsStandInServer.StartInProcessAsync(folder)).GetAwaiter().GetResult();
        InProcessNetwork.Of(inProcessFor).Add(server.Root, server.Handler!, () => server.State.Answering);
        return new StandIn(folder, server);
    }

    /// <summary>Installs a new current client for this service.</summary>
    public WebClientManager Connect(string? address = null)
    {
        WebClientManager.ClearInstance();
        WebClientManager.Create(address ?? BaseAddress);
        return WebClientManager.Instance!;
    }

    /// <summary>
    /// Answers one validation and one listing request at once, so that the service's first answers do not cost a
    /// cold start inside a test whose frame clock runs ahead of the real one.
    /// </summary>
    public StandIn WarmUp()
    {
        using var http = Server.Handler is { } inProcess ? new HttpClient(inProcess) : new HttpClient();
        Task.Run(async () =>
        {
            using var validation = await http.PostAsync(BaseAddress, new ByteArrayContent(Array.Empty<byte>()));
            using var software = await http.GetAsync(BaseAddress + "/ClientApp/ServerSoftware");
        }).GetAwaiter().GetResult();
        return this;
    }

    /// <summary>
    /// A loopback address where nothing listens: its port stays bound (without listening) while the tests run, so
    /// that a connection is refused at once and no stand-in of a test running beside this one is given the port.
    /// </summary>
    public static string ClosedAddress()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        lock (ClosedPorts) ClosedPorts.Add(socket);
        return "http://127.0.0.1:" + ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private static readonly List<System.Net.Sockets.Socket> ClosedPorts = new();

    /// <summary>
    /// A loopback address that takes connections and never answers: a validation against it stays on its way (up to
    /// its deadline), so a start-up road against it stays in the bootstrap scene while a test works there.
    /// </summary>
    public static string SilentAddress()
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        socket.Listen(64);
        lock (ClosedPorts) ClosedPorts.Add(socket);
        return "http://127.0.0.1:" + ((System.Net.IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        _host?.Dispose();
    }
}
