/*
 * Drives downloads of a model that is not in the cache and checks that a truncated answer leaves
 * nothing behind for the next load to pick up. The constructor puts the builder and the load
 * manager on one object and steps the host once; Load then runs one load to its end. The test
 * loads the same record twice, first with a fault set on the service and then with it cleared, so
 * its second half relies on the state left by the first.
 */
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Exp.Layout;
using XR.CADLoad;
using XR.External;
using App.Tests.Model;

namespace App.Tests.Experiences.Layouts;

/// <summary>A component model that is not cached yet, downloaded by the layout's loader from the stand-in service.</summary>
public sealed class ComponentDownloadTests : IDisposable
{
    private readonly LoadScene _scene = new(withService: true);
    private readonly ComponentLoadManager _loads;

    public ComponentDownloadTests()
    {
        var obj = new SceneObject("Layout Loads");
        obj.AddComponent<ComponentBuilder>();
        _loads = obj.AddComponent<ComponentLoadManager>();
        _scene.Host.Step();
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_loads.SceneObject);
        _scene.Dispose();
    }

    private bool Load(CADFile file)
    {
        // Initialise comes before Manage on each load, since the test reuses this manager after a
        // failed one.
        _loads.Initialise();
        _loads.Manage(file, null);
        _scene.Run(() => _loads.IsComplete && !_loads.IsWorkerBusy && ProcessManager.Instance!.Tasks == 0);
        _scene.Host.StepFrames(2);
        return !_loads.IsError && !_loads.IsCancelled && _loads.Root != null;
    }

    [Fact]
    public void A_body_shorter_than_the_record_is_refused_and_not_kept_as_current()
    {
        var service = _scene.Service;
        var id = Guid.NewGuid();
        service.Catalogue.Add(new Brimvale.KrsStandIn.CatalogueModel
        {
            Id = id, Name = "Workbench", File = service.ServiceFile("models/" + id, ModelFixtures.Bytes(SampleLayouts.Build(SampleLayouts.Workbench))),
            ModifiedDate = Brimvale.KrsStandIn.ContentCatalogue.SampleDate,
        });
        var record = service.Client.GetCADFile(id, false, false, out string error);
        Assert.True(record != null, error);
        Assert.True(record!.FileSize > 0);
        string cached = Path.Combine(_scene.Cache.CachePath, id.ToString());

        // an honest length that is half of the record's size
        service.Faults.Set(Brimvale.KrsStandIn.Routes.ContentRouteNames.BinaryModel, new Brimvale.KrsStandIn.Fault { Share = 0.5 });
        // With Share at 0.5, a record of 1000 bytes would be answered with 500, and the load must
        // end in an error.
        Assert.False(Load(record));
        Assert.Equal("Workbench is not available at this time.\n\nPlease try again later.", _loads.Error);
        Assert.False(File.Exists(cached), "the short body was kept in the cache");

        // the whole answer afterwards is downloaded again and builds
        service.Faults.Clear(Brimvale.KrsStandIn.Routes.ContentRouteNames.BinaryModel);
        Assert.True(Load(record), _loads.Error);
        // One request belongs to the short answer and one to the whole; a count of 1 would mean
        // that the second load never asked the service.
        Assert.Equal(2, service.RequestsTo("/binarymodels/" + id));
        Assert.Equal(record.FileSize, new FileInfo(cached).Length);
    }
}
