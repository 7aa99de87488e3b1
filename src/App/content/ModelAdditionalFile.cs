using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ManageCache;
using XR.ModelSelect;

namespace XR.External;

/// <summary>A file that travels with a model: an experience package or an output. All stored fields are attributes.</summary>
public abstract class ModelAdditionalFile : ModelListingSelectable, ICacheableData
{
    [XmlAttribute] public Guid Id;
    [XmlAttribute] public string? Name;
    [XmlAttribute] public int FileSize;
    [XmlAttribute] public DateTime ModifiedDate;

    /// <summary>The model the file belongs to; set by the model record's SetExperienceReferences.</summary>
    [XmlIgnore] public CADFile? AssociatedCADFile;

    private BackgroundJob? _downloadWorker;
    private FileCacheManager? _cacheManager;
    private float _downloadToCacheProgress = -1f;

    [XmlIgnore] public override string DisplayName => Name ?? "";
    [XmlIgnore] public override bool HasImage => false;
    [XmlIgnore] public override string SizeDisplayString => Helpers.GetSizeText(FileSize);

    /// <summary>The kind of cache entry the file is stored as.</summary>
    [XmlIgnore] protected abstract CachedFile.CachedFileType CacheKind { get; }

    public abstract bool IsUserSelectable();
    public abstract Guid GetLinkedModelGUID();

    /// <summary>
    /// The file's own progress combined half and half with its model's; -1 when either has failed or is not cached,
    /// so a failed model never shows as a started or half-done download.
    /// </summary>
    [XmlIgnore]
    public virtual float DownloadToCacheProgress
    {
        get
        {
            float own = Volatile.Read(ref _downloadToCacheProgress);
            if (own == -1f) return -1f;
            if (AssociatedCADFile is null) return own;
            float model = (AssociatedCADFile.BaseModelCADFile ?? AssociatedCADFile).DownloadToCacheProgress;
            if (model == -1f) return -1f;
            return own * 0.5f + model * 0.5f;
        }
    }

    internal void SetDownloadToCacheProgress(float value) => Volatile.Write(ref _downloadToCacheProgress, value);

    /// <summary>The file's own progress, without its model's.</summary>
    [XmlIgnore] public float OwnDownloadToCacheProgress => Volatile.Read(ref _downloadToCacheProgress);

    /// <summary>Fetches the package into the cache on a background worker; the model downloads beside it when it is not cached.</summary>
    public virtual BackgroundJob DownloadToCache(Action<float>? progressCallback)
    {
        _cacheManager ??= FileCacheManager.Instance;
        SetDownloadToCacheProgress(0f);
        var worker = new BackgroundJob();
        _downloadWorker = worker;
        Action<float> reporter = progressCallback == null
            ? SetDownloadToCacheProgress
            : value => { progressCallback(value); SetDownloadToCacheProgress(value); };
        var cacheManager = _cacheManager;
        var model = AssociatedCADFile;
        string fileName = Name + ".exp";
        Guid id = Id;
        long size = FileSize;
        DateTime date = ModifiedDate;
        Action<BackgroundJob> work = _ =>
        {
            try
            {
                if (cacheManager == null)
                {
                    reporter(-1f);
                    return;
                }
                Guid modelId = model != null ? model.Id : GetLinkedModelGUID();
                // The request reports only what a transfer reports; the record settles on present (1) or failed (-1).
                reporter(cacheManager.RequestExperience(modelId, fileName, id, date, false, reporter, size) == null ? -1f : 1f);
            }
            catch (Exception ex)
            {
                Log.Error("ModelAdditionalFile - download to cache failed: " + ex.Message);
                reporter(-1f);
            }
        };
        if (model != null)
        {
            if (cacheManager != null && cacheManager.GetFileCachedStatus(model)) model.SetDownloadToCacheProgress(1f);
            else (model.BaseModelCADFile ?? model).DownloadToCache(null);
        }
        if (!worker.Run(work))
        {
            Log.Error("ModelAdditionalFile - the download worker is busy and could not start");
            SetDownloadToCacheProgress(-1f);
        }
        return worker;
    }

    public virtual void RemoveFromCache()
    {
        (_cacheManager ?? FileCacheManager.Instance)?.DeleteCachedFileByID(CacheKind, Id.ToString());
        SetDownloadToCacheProgress(-1f);
    }

    /// <summary>The model, from the cached model list, that lists a file with this id.</summary>
    protected Guid FindLinkedModelInCachedList(Func<CADFile, bool> holdsThisFile)
    {
        var models = Services.Require<FileCacheManager>(this).RequestModels();
        if (models == null) return Guid.Empty;
        foreach (var model in models)
            if (model != null && holdsThisFile(model)) return model.Id;
        return Guid.Empty;
    }
}
