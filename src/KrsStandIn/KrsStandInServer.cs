using System.Net;
using System.Text.RegularExpressions;
using Brimvale.KrsStandIn.Routes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.TestHost;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brimvale.KrsStandIn;

/// <summary>
/// The stand-in KRS service on 127.0.0.1, serving one content folder. Tests start it in-process on a free port
/// and dispose it at the end.
/// </summary>
public sealed partial class KrsStandInServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    // In the process: the loopback port its address names, bound without listening so that nothing else takes it
    // and a request that goes to the sockets by mistake is refused.
    private readonly System.Net.Sockets.Socket? _reservedPort;

    private KrsStandInServer(WebApplication app, StandInState state, Uri root, System.Net.Sockets.Socket? reservedPort = null)
    {
        _app = app;
        State = state;
        Root = root;
        _reservedPort = reservedPort;
    }

    public StandInState State { get; }
    /// <summary>The scheme, host and port the service listens on.</summary>
    public Uri Root { get; }
    /// <summary>The service address clients use: the root and the configured base path, without a final "/".</summary>
    public string BaseAddress => Root.GetLeftPart(UriPartial.Authority) + State.Config.BasePath;
    public int Port => Root.Port;
    public FaultTable Faults => State.Faults;
    public StartupState Startup => State.Startup;
    public RequestLog Requests => State.Requests;
    public StandInConfig Config => State.Config;
    public ContentCatalogue Content => State.Content;
    /// <summary>The add-to-cart calls the webhook receiver took.</summary>
    public Routes.WebhookStore Webhooks => State.Webhooks;

    /// <summary>Starts the service for a content folder; a port given here replaces the configured one (0: a free port).</summary>
    public static Task<KrsStandInServer> StartAsync(string contentFolder, int? port = null, bool logToConsole = false) =>
        StartAsync(contentFolder, StandInConfig.Load(contentFolder), port, logToConsole);

    public static async Task<KrsStandInServer> StartAsync(string contentFolder, StandInConfig config, int? port = null, bool logToConsole = false)
    {
        var (app, state) = Build(contentFolder, config, logToConsole, web => web.ConfigureKestrel(o =>
        {
            o.AddServerHeader = false;
            o.Listen(IPAddress.Loopback, port ?? config.Port, listen => listen.Protocols = HttpProtocols.Http1);
        }));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var root = new Uri(address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
        return new KrsStandInServer(app, state, root);
    }

    /// <summary>
    /// Starts the service inside the process, with no socket: requests reach it through <see cref="Handler"/>, for
    /// tests whose road is not about the connection. Its address names a loopback port that it keeps bound
    /// without listening, so the address is its own and a request sent there over the sockets is refused.
    /// </summary>
    public static async Task<KrsStandInServer> StartInProcessAsync(string contentFolder, StandInConfig? config = null)
    {
        config ??= StandInConfig.Load(contentFolder);
        var reserved = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        reserved.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var root = new Uri("http://127.0.0.1:" + ((IPEndPoint)reserved.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (app, state) = Build(contentFolder, config, logToConsole: false, web => web.UseTestServer(o => o.BaseAddress = root));
        await app.StartAsync();
        return new KrsStandInServer(app, state, root, reserved);
    }

    /// <summary>The in-process service's handler (see <see cref="StartInProcessAsync"/>); none for one on a socket.</summary>
    public HttpMessageHandler? Handler => _reservedPort == null ? null : _app.GetTestServer().CreateHandler();

    private static (WebApplication App, StandInState State) Build(string contentFolder, StandInConfig config, bool logToConsole,
        Action<ConfigureWebHostBuilder> server)
    {
        config.Validate();
        var state = new StandInState(contentFolder, config) { LogToConsole = logToConsole };
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = state.ContentFolder,
            Args = Array.Empty<string>(),
        });
        builder.Logging.ClearProviders();
        if (logToConsole) builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        server(builder.WebHost);

        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            state.BeginAnswer();
            try
            {
                string raw = context.Request.Path.Value ?? "";
                state.Requests.Add(Record(context, raw, state));
                if (state.LogToConsole) Console.WriteLine($"{DateTime.Now:HH:mm:ss} {context.Request.Method} {raw}{context.Request.QueryString}");
                // A doubled "/" (an address that ends in "/" joined with a path) finds the same route.
                if (raw.Contains("//", StringComparison.Ordinal)) context.Request.Path = new PathString(Slashes().Replace(raw, "/"));
                await next(context);
            }
            finally { state.EndAnswer(); }
        });
        if (config.BasePath.Length > 0) app.UsePathBase(config.BasePath);
        app.Use(async (context, next) =>
        {
            if (await ValidationRoutes.TryAnswerStartup(context, state)) return;
            await next(context);
        });
        app.UseRouting();
        foreach (var area in RouteAreas.All) area(app, state);
        // Every path, a file-like one ("userdata/companylogo.png") too, and every method.
        app.MapFallback("{**path}", (HttpContext context) => Answers.NoRoute(context, state));
        return (app, state);
    }

    private static RequestRecord Record(HttpContext context, string rawPath, StandInState state)
    {
        var request = context.Request;
        return new RequestRecord(
            request.Method,
            rawPath,
            request.QueryString.Value ?? "",
            request.Headers.Accept.Count == 0 ? null : request.Headers.Accept.ToString(),
            request.ContentType,
            request.ContentLength,
            request.Cookies.Keys.ToList(),
            state.Sessions.UserOf(request),
            request.Headers.Keys.ToList());
    }

    [GeneratedRegex("/{2,}")]
    private static partial Regex Slashes();

    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(timeout.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
        _reservedPort?.Dispose();
    }

    /// <summary>
    /// Stops the service and waits for it. The stop runs on the thread pool, so a caller whose thread has a
    /// context of its own that only it can run (a host's main thread) does not wait on itself.
    /// </summary>
    public void Dispose() => Task.Run(() => DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
