using XR;
using App.Tests.Content.Cache;
using Brimvale.KrsStandIn.Samples;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.CADLoad;
using XR.External;

namespace App.Tests.Model;

/// <summary>What the loader's callbacks received.</summary>
internal sealed class LoadCalls
{
    public List<CADAssembly> Successes { get; } = new();
    public int ErrorPanelClosed { get; set; }
}

/// <summary>
/// A headless scene that loads models: the model loading objects, an error and a progress panel, the render
/// layers and a device cache with a server cache in use. Model files are written into the cache by the
/// stand-in's writer; with a service, files can also be downloaded. Loads run on a worker, so its waits count wall
/// seconds.
/// </summary>
internal sealed class LoadScene : IDisposable
{
    public static readonly Guid ServerId = new("7a1c0f3e-52d4-4b8a-9f61-3e0d2c4b5a69");
    public static readonly DateTime Date = new(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);

    private readonly CacheService? _service;
    private readonly Text _errorTitle;
    private readonly Text _errorText;

    public LoadScene(bool withService = false)
    {
        if (withService)
        {
            _service = new CacheService();
            Host = _service.Host;
            Steps = _service.Steps;
            Cache = _service.Cache;
        }
        else
        {
            Host = new HeadlessHost();
            Steps = StepRig.For(Host);
            Cache = new FileCacheManager(Host.DataFolder);
            Cache.ChangeServerCache(ServerId, "127.0.0.1");
        }
        new SceneObject("Scene Services").AddComponent<LayersManager>();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var errorRect = UIFactory.CreateRect("ErrorPanel", canvas.Transform, new Vector2(400, 200));
        _errorTitle = UIFactory.CreateText("Title", errorRect, "", 24, new Vector2(380, 40));
        _errorText = UIFactory.CreateText("Message", errorRect, "", 18, new Vector2(380, 100));
        errorRect.SceneObject.SetActive(false);
        ErrorPanel = errorRect.SceneObject.AddComponent<ErrorPanel>();
        ErrorPanel.titleText = _errorTitle;
        ErrorPanel.errorText = _errorText;
        var progressRect = UIFactory.CreateRect("ProgressPanel", canvas.Transform, new Vector2(400, 80));
        var message = UIFactory.CreateText("Message", progressRect, "", 18, new Vector2(380, 40));
        Progress = progressRect.SceneObject.AddComponent<ProgressPanel>();
        Progress.ProgressMessage = message;
        var app = ApplicationManager.Instance;
        app.ErrorPanel = ErrorPanel;
        app.ProgressIndicator = Progress;
        Objects = ModelLoadingObjects.Create();
        Steps.Where = () => "load stage " + LoadManager.Stage;
        Steps.Step();
    }

    public HeadlessHost Host { get; }
    public StepRig Steps { get; }
    public FileCacheManager Cache { get; }
    public CacheService Service => _service ?? throw new InvalidOperationException("The scene has no service.");
    public ModelLoadingObjects Objects { get; }
    public ErrorPanel ErrorPanel { get; }
    public ProgressPanel Progress { get; }
    public string ErrorTitle => _errorTitle.TextValue;
    public string ErrorMessage => _errorText.TextValue;
    public LoadManager LoadManager => Objects.LoadManager;
    public ModelBuilder Builder => Objects.Builder;
    public Transform Container => Objects.Container.Transform;
    public Transform Root => Container.GetChild(0);

    /// <summary>Writes a model file into the cache, current for the record's date, and gives its record.</summary>
    public CADFile Add(ModelDocument document, string name = "Test Model") => AddBytes(ModelFixtures.Bytes(document), name);

    public CADFile AddBytes(byte[] bytes, string name = "Test Model")
    {
        var file = new CADFile { Id = Guid.NewGuid(), Name = name, ModifiedDate = Date };
        string path = Path.Combine(Cache.CachePath, file.Id.ToString());
        File.WriteAllBytes(path, bytes);
        File.SetLastWriteTimeUtc(path, Date);
        return file;
    }

    public LoadCalls Load(CADFile file, bool isDisplayModel = true, XR.External.Experience? experience = null)
    {
        var calls = new LoadCalls();
        Objects.Loader.LoadModel(file, isDisplayModel, experience, calls.Successes.Add, () => calls.ErrorPanelClosed++);
        return calls;
    }

    /// <summary>Steps, letting the worker run, until the condition holds; fails after the seconds of wall time.</summary>
    public void Run(Func<bool> condition, double seconds = 30, [CallerArgumentExpression(nameof(condition))] string what = "") =>
        Steps.UntilAnswered(condition, what, seconds);

    /// <summary>Steps until the last load asked for has ended and the worker is idle, then two more frames.</summary>
    public void RunToEnd()
    {
        Run(() => LoadManager.IsCurrent(LoadManager.RequestedLoad) && LoadManager.IsComplete && !LoadManager.IsWorkerBusy
                  && ProcessManager.Instance!.Tasks == 0, what: "the end of the load");
        Steps.Frames(2);
    }

    /// <summary>Loads a document to its end; the load must succeed.</summary>
    public CADAssembly LoadToEnd(ModelDocument document)
    {
        var calls = Load(Add(document));
        RunToEnd();
        Assert.True(calls.Successes.Count == 1, "load failed: " + LoadManager.Error);
        return calls.Successes[0];
    }

    /// <summary>Every object of the loaded scenes whose name starts so.</summary>
    public List<SceneObject> ObjectsNamed(string prefix)
    {
        var found = new List<SceneObject>();
        foreach (var t in SceneObject.FindObjectsOfType<Transform>(true))
            if (t.SceneObject.Name.StartsWith(prefix, StringComparison.Ordinal)) found.Add(t.SceneObject);
        return found;
    }

    public void Dispose()
    {
        if (_service != null)
        {
            _service.Dispose();
        }
        else
        {
            Cache.Dispose();
            Host.Dispose();
            Steps.Dispose();
        }
    }
}
