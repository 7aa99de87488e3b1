using Brimvale.Platform;
using XR.ManageCache;

namespace XR.External;

// The whole lists in the cache of the server in use: the folder tree ("projects.dat") and the model list
// ("models.dat") with its checksum ("modelsCheck.dat"). All blocking; the listing loaders call them on their workers.
public sealed partial class FileCacheManager
{
    private const int LIST_READ_BUFFER_SIZE = 65536;

    /// <summary>Brings the folder tree file up to date: downloaded only when forced or missing.</summary>
    public void DownloadProjects(bool forceRefresh)
    {
        string path = _serverCacheManager.ProjectsFile;
        if (path.Length == 0)
        {
            Log.Error("FileCacheManager - no server cache in use, the project folders cannot be cached");
            return;
        }
        if (!forceRefresh && File.Exists(path)) return;
        var client = Client;
        if (client == null) return;
        client.ResetProgress();
        _isDownloading = true;
        try
        {
            client.DownloadProjectData(path);
        }
        finally
        {
            _isDownloading = false;
        }
    }

    /// <summary>
    /// Brings the model list file up to date with the checksum rule: a forced load, or one without a list file,
    /// downloads it and then fetches the checksum in the background; any other load downloads it only when the
    /// service's checksum differs from the stored one (or none is stored). A fetched checksum is stored only once
    /// the list it describes is in place: when the list is unchanged, or after a complete download. A list is
    /// replaced only by a complete download that reads; a failed one leaves the previous list and its checksum as
    /// they were, so the next load tries again.
    /// </summary>
    public void DownloadModels(bool forceRefresh)
    {
        var cache = CurrentServerCache;
        string path = cache?.ModelsFile ?? "";
        if (cache == null || path.Length == 0)
        {
            Log.Error("FileCacheManager - no server cache in use, the model list cannot be cached");
            return;
        }
        string stored = cache.Checksum;
        bool checksumAfterwards = false;
        bool download;
        string fetched = "";
        if (forceRefresh || !File.Exists(path))
        {
            checksumAfterwards = true;
            download = true;
        }
        else
        {
            string error = "";
            fetched = GetModelDataChecksum(ref error, null) ?? "";
            download = stored.Length == 0 || (fetched.Length > 0 && !string.Equals(stored, fetched, StringComparison.Ordinal));
            // An unchanged list keeps its file; a failed checksum request stores an empty checksum, so that the
            // next load asks for the list.
            if (!download) cache.UpdateChecksumValue(fetched);
        }

        bool complete = true;
        try
        {
            if (download)
            {
                var client = Client;
                complete = false;
                if (client != null)
                {
                    client.ResetProgress();
                    _isDownloading = true;
                    complete = client.DownloadAllModelData(path, true, true);
                }
            }
        }
        finally
        {
            _isDownloading = false;
            if (!complete)
            {
                // The list in place (if any) is still the one the old checksum describes.
                cache.UpdateChecksumValue(File.Exists(path) ? stored : "");
            }
            else if (checksumAfterwards)
            {
                StartAsyncChecksumWorker(ChecksumObtainedCallback);
            }
            else if (download)
            {
                // The new list is in place: now its checksum may say so.
                cache.UpdateChecksumValue(fetched);
            }
        }
    }

    /// <summary>The folder tree of the cache in use, in the current or the older form; none when missing or unreadable.</summary>
    public ProjectFolder[]? RequestProjectFolders()
    {
        string path = _serverCacheManager.ProjectsFile;
        if (path.Length == 0 || !File.Exists(path)) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var progress = new ProgressStream(file, file.Length);
            _progressStream = progress;
            bool current = ContentXml.CanRead<ProjectFolderList>(progress);
            progress.Position = 0;
            string? error;
            var folders = current
                ? ContentXml.Read<ProjectFolderList>(progress, out error)?.ProjectFolders
                : ContentXml.Read<ProjectFolderListLegacy>(progress, out error)?.ProjectFolders;
            if (folders == null) Log.Warning("FileCacheManager - the cached folder tree could not be read: " + error);
            return folders;
        }
        catch (Exception ex)
        {
            Log.Warning("FileCacheManager - the cached folder tree could not be read: " + ex.Message);
            return null;
        }
        finally
        {
            _progressStream = null;
        }
    }

    /// <summary>The model list of the cache in use, each record completed; none when missing or unreadable.</summary>
    public CADFile[]? RequestModels()
    {
        string path = _serverCacheManager.ModelsFile;
        if (path.Length == 0 || !File.Exists(path)) return null;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, LIST_READ_BUFFER_SIZE, FileOptions.SequentialScan);
            using var progress = new ProgressStream(file, file.Length);
            _progressStream = progress;
            var models = ContentXml.Read<CADFile[]>(progress, out string? error);
            if (models != null)
                foreach (var model in models) model?.SetExperienceReferences();
            else Log.Warning("FileCacheManager - the cached model list could not be read: " + error);
            return models;
        }
        catch (Exception ex)
        {
            Log.Warning("FileCacheManager - the cached model list could not be read: " + ex.Message);
            return null;
        }
        finally
        {
            _progressStream = null;
        }
    }

    /// <summary>The service's current model list checksum; the callback, when given, gets it before it is returned.</summary>
    public string? GetModelDataChecksum(ref string error, Action<string?>? callback)
    {
        var result = Client?.GetModelDataChecksum(true, ref error);
        callback?.Invoke(result);
        return result;
    }

    /// <summary>Fetches the checksum on a new background worker and hands it to the callback there.</summary>
    public BackgroundJob StartAsyncChecksumWorker(Action<string?> callback)
    {
        var worker = new BackgroundJob();
        worker.Run(_ =>
        {
            string error = "";
            GetModelDataChecksum(ref error, callback);
        });
        return worker;
    }

    /// <summary>Stores a fetched checksum in the cache in use; a failed request stores an empty one.</summary>
    public void ChecksumObtainedCallback(string? checksum) => CurrentServerCache?.UpdateChecksumValue(checksum);
}
