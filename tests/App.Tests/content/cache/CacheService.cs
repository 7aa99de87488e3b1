// The host's main-thread context runs only while a test steps the host; tasks are read once they have completed.
#pragma warning disable xUnit1031

using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace App.Tests.Content.Cache;

/// <summary>
/// A headless host, the stand-in service with a catalogue of small files, a signed-in web client and a device
/// cache on its own data folder, with the server's cache in use. Its waits are for the service and the transfer
/// workers, so they count wall seconds.
/// </summary>
public sealed class CacheService : IDisposable
{
    public static readonly DateTimeOffset ModelDate = new(2024, 3, 5, 13, 0, 0, 200, TimeSpan.FromHours(1));

    private readonly TempFolder _data = new();

    /// <param name="inProcess">
    /// The service in the process, behind the host's network, for loads whose transfers are not the point;
    /// otherwise on a loopback socket, for what its faults do on the wire (stalls, cut and garbled answers, read
    /// time-outs, escaped paths) and for child processes.
    /// </param>
    public CacheService(bool inProcess = false)
    {
        Host = new HeadlessHost();
        Steps = StepRig.For(Host);
        StandIn = StandIn.Start(inProcessFor: inProcess ? Host : null);
        Client = StandIn.Connect();
        var signIn = Client.SignIn(StandIn.EMAIL, StandIn.PASSWORD);
        Steps.UntilAnswered(() => signIn.IsCompleted, "the sign-in");
        Assert.True(signIn.Result.Success, signIn.Result.Error);
        Cache = new FileCacheManager(_data.Path);
        Cache.ChangeServerCache(Guid.Parse(StandIn.CACHE_ID), "127.0.0.1");
    }

    public HeadlessHost Host { get; }
    public StepRig Steps { get; }
    public StandIn StandIn { get; }
    public WebClientManager Client { get; }
    public FileCacheManager Cache { get; }
    public ContentCatalogue Catalogue => StandIn.Server.Content;
    public FaultTable Faults => StandIn.Faults;
    public string DataFolder => _data.Path;

    /// <summary>Requests the service received for this path (in any letter case).</summary>
    public int RequestsTo(string rawPath) =>
        StandIn.Requests.Count(r => string.Equals(r.RawPath, rawPath, StringComparison.OrdinalIgnoreCase));

    /// <summary>Writes a file into the service's content folder.</summary>
    public string ServiceFile(string name, byte[] bytes)
    {
        string path = Path.Combine(StandIn.Server.State.ContentFolder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return name;
    }

    /// <summary>A model with one experience package and one output, each file filled with a repeated byte.</summary>
    public CatalogueModel AddModel(int modelBytes = 3000, byte fill = 1, DateTimeOffset? date = null)
    {
        var id = Guid.NewGuid();
        var model = new CatalogueModel
        {
            Id = id,
            Name = "Pump " + id.ToString()[..4],
            File = ServiceFile("models/" + id, Filled(modelBytes, fill)),
            Thumbnail = ServiceFile("thumbs/" + id + ".png", Convert.FromBase64String(ContentFixtures.PngBase64)),
            ModifiedDate = date ?? ModelDate,
            Folder = "Plant",
            Experiences =
            {
                new CatalogueExperience
                {
                    Id = Guid.NewGuid(), Name = "Hall Layout", Type = "FactoryLayout",
                    File = ServiceFile("experiences/" + id + ".zip", Filled(700, (byte)(fill + 1))),
                    ModifiedDate = (date ?? ModelDate).AddTicks(1234567),
                },
            },
            Outputs =
            {
                new CatalogueOutput
                {
                    Id = Guid.NewGuid(), Name = "Pump light", Type = "Alt_Bin",
                    File = ServiceFile("outputs/" + id, Filled(500, (byte)(fill + 2))),
                    ModifiedDate = (date ?? ModelDate).AddTicks(7654321),
                },
            },
        };
        return Catalogue.Add(model);
    }

    /// <summary>The model's record as the service gives it.</summary>
    public CADFile Record(CatalogueModel model)
    {
        var record = Client.GetCADFile(model.Id, true, false, out string error);
        Assert.True(record != null, error);
        return record!;
    }

    public static byte[] Filled(int length, byte value) => Enumerable.Repeat(value, length).ToArray();

    /// <summary>Files left behind by transfers that did not complete.</summary>
    public string[] PartialFiles() => Directory.GetFiles(Cache.CachePath, "*.part");

    public void Dispose()
    {
        Cache.Dispose();
        StandIn.Dispose();
        Host.Dispose();
        Steps.Dispose();
        _data.Dispose();
    }
}
