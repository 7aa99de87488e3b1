using Brimvale.Platform;

namespace XR.ModelSelect;

/// <summary>A listing entry that can be stored in the device cache; its listing button polls the progress once per frame.</summary>
public interface ICacheableData
{
    /// <summary>-1 not cached or failed, 0 started, up to 1 while downloading, 1 cached and current.</summary>
    float DownloadToCacheProgress { get; }

    /// <summary>Starts the download on a background worker and returns it; the callback receives the progress values.</summary>
    BackgroundJob DownloadToCache(Action<float>? progressCallback);

    /// <summary>Removes the entry's file and its index entry.</summary>
    void RemoveFromCache();
}
