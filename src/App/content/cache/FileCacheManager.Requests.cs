using Brimvale.Platform;
using XR.ManageCache;

namespace XR.External;

public sealed partial class FileCacheManager
{
    private static readonly TimeSpan ONE_SECOND = TimeSpan.FromSeconds(1);

    /// <summary>A model file is current when its time and the service's date fall in the same second.</summary>
    public static bool ModelFileIsCurrent(DateTime fileTimeUtc, DateTime serviceDate) =>
        Helpers.Truncate(fileTimeUtc.ToUniversalTime(), ONE_SECOND) == Helpers.Truncate(serviceDate.ToUniversalTime(), ONE_SECOND);

    /// <summary>An experience package or output file is current only when its time equals the service's date exactly.</summary>
    public static bool ContentFileIsCurrent(DateTime fileTimeUtc, DateTime serviceDate) =>
        fileTimeUtc.ToUniversalTime() == serviceDate.ToUniversalTime();

    /// <summary>
    /// The path of the model file in the cache of the server in use, downloaded first when it is missing or its
    /// file time differs from the service's date (compared to the second). Reports 1 with the path, -1 without.
    /// A failed or interrupted transfer leaves the previous copy and its index entry as they were, unstamped; a
    /// size the record gives (above 0) must be met exactly for the transfer to count as complete.
    /// </summary>
    public string? RequestCADModel(Guid id, DateTime modelsFileDate, Action<float>? progressCallback, long expectedSize = -1)
    {
        string folder = CachePath;
        if (folder.Length == 0)
        {
            Log.Error("FileCacheManager - no server cache in use, model " + id + " cannot be cached");
            progressCallback?.Invoke(-1f);
            return null;
        }
        string fileName = Path.Combine(folder, id.ToString());
        DateTime serviceDate = modelsFileDate.ToUniversalTime();
        bool current = false;
        if (File.Exists(fileName))
        {
            DateTime fileTime = File.GetLastWriteTimeUtc(fileName);
            current = ModelFileIsCurrent(fileTime, serviceDate);
            if (VerboseDebug)
            {
                if (current) Log.Info(string.Format("File cached: {0}", fileName));
                else
                    Log.Info(string.Format("File out of date: {0} ({1} != {2}).", fileName,
                        Helpers.Truncate(fileTime, ONE_SECOND), Helpers.Truncate(serviceDate, ONE_SECOND)));
            }
        }
        else if (VerboseDebug)
        {
            Log.Info(string.Format("File not in cache: {0}", fileName));
        }

        if (!current && TransferAvailable)
        {
            bool registered = false;
            bool complete = RunTransfer(() => TransferModel(id, fileName, () =>
            {
                var record = GetModel(id, true, false);
                if (record == null) throw new InvalidOperationException("No model record for " + id + " to register the file with.");
                CacheModelFile(record, fileName);
                registered = true;
            }, progressCallback, expectedSize));
            if (!complete)
            {
                progressCallback?.Invoke(-1f);
                return null;
            }
            if (registered) StampFile(fileName, serviceDate, logFailure: true);
        }

        if (File.Exists(fileName))
        {
            progressCallback?.Invoke(1f);
            return fileName;
        }
        progressCallback?.Invoke(-1f);
        return null;
    }

    /// <summary>
    /// The path of an experience package in the cache of the server in use, named by the model id followed by the
    /// experience name, downloaded when forced, missing or its file time differs from the service's date at all.
    /// A name that would leave the cache folder is refused; a size the record gives (above 0) must be met exactly.
    /// </summary>
    public string? RequestExperience(Guid modelID, string experienceName, Guid experienceID, DateTime date, bool forceDownload,
        Action<float>? progressCallback, long expectedSize = -1)
    {
        string? fileName = ContentFilePath(modelID + experienceName, experienceName);
        if (fileName == null) return null;
        DateTime serviceDate = date.ToUniversalTime();
        bool stale = !File.Exists(fileName) || !ContentFileIsCurrent(File.GetLastWriteTimeUtc(fileName), serviceDate);
        if ((forceDownload || stale) && TransferAvailable)
        {
            bool registered = false;
            Action register = () => registered = CacheExperienceFile(modelID, experienceID,
                Path.GetFileNameWithoutExtension(experienceName), fileName);
            bool complete;
            try
            {
                complete = RunTransfer(() => experienceID == Guid.Empty
                    ? TransferExperienceByName(modelID, experienceName, fileName, register, progressCallback, expectedSize)
                    : TransferExperienceById(experienceID, fileName, register, progressCallback, expectedSize));
            }
            catch (Exception)
            {
                complete = false;
            }
            if (!complete) return null;
            if (registered) StampFile(fileName, serviceDate, logFailure: false);
        }
        return File.Exists(fileName) ? fileName : null;
    }

    /// <summary>The path of an output file (given as the model record made from it), fetched like a package, to the record's size.</summary>
    public string? RequestOutput(CADFile outputCADFile, DateTime date, bool forceDownload, Action<float>? progressCallback)
    {
        ArgumentNullException.ThrowIfNull(outputCADFile);
        string? fileName = ContentFilePath(outputCADFile.Id.ToString(), "");
        if (fileName == null) return null;
        DateTime serviceDate = date.ToUniversalTime();
        bool stale = !File.Exists(fileName) || !ContentFileIsCurrent(File.GetLastWriteTimeUtc(fileName), serviceDate);
        if ((forceDownload || stale) && TransferAvailable)
        {
            bool registered = false;
            Action register = () =>
            {
                CacheOutputFile(outputCADFile, fileName);
                registered = true;
            };
            bool complete;
            try { complete = RunTransfer(() => TransferOutput(outputCADFile.Id, fileName, register, progressCallback, outputCADFile.FileSize)); }
            catch (Exception) { complete = false; }
            if (!complete) return null;
            if (registered) StampFile(fileName, serviceDate, logFailure: false);
        }
        return File.Exists(fileName) ? fileName : null;
    }

    /// <summary>
    /// A content file's path inside the cache in use, its name made safe (bidirectional controls and trailing dots
    /// gone) and shortened with a stable hash when it is too long for a file name; null without a cache or for a name from outside that could leave the folder.
    /// </summary>
    private string? ContentFilePath(string fileName, string nameFromOutside)
    {
        string folder = CachePath;
        if (folder.Length == 0)
        {
            Log.Error("FileCacheManager - no server cache in use, " + fileName + " cannot be cached");
            return null;
        }
        if (nameFromOutside.Length > 0 && !CachePaths.HasSafeCharacters(nameFromOutside))
        {
            Log.Error("FileCacheManager - refused a content file name that is not a plain file name: " + OutsideText.Clean(nameFromOutside));
            return null;
        }
        return CachePaths.CombineInside(folder, CachePaths.SafeFileName(fileName));
    }

    private bool RunTransfer(Func<bool> transfer)
    {
        _isDownloading = true;
        try
        {
            return transfer();
        }
        finally
        {
            _isDownloading = false;
        }
    }

    private void StampFile(string fileName, DateTime utcDate, bool logFailure)
    {
        try
        {
            if (File.Exists(fileName)) File.SetLastWriteTimeUtc(fileName, utcDate);
        }
        catch (Exception ex)
        {
            if (logFailure && VerboseDebug) Log.Warning(string.Format("Exception setting date: {0}", ex.Message));
        }
    }
}
