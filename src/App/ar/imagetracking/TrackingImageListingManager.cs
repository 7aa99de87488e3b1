using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Brimvale.Platform;
using XR.External;
using XR.ManageCache;
using XR.Web;

namespace XR.AR;

/// <summary>
/// The candidates offered as marker images for poster tracking, in display order: the service's marker images,
/// its company logo, and a scanned QR code when the QR flow hands one over. Lives on the persistent objects; the
/// list is built again each time the model selection scene is reached after a sign-in.
/// </summary>
public sealed class TrackingImageListingManager : Component, IMarkerImageListing
{
    public static TrackingImageListingManager? Instance => Services.Find<TrackingImageListingManager>();

    private NonProcFile[]? _trackerImageFileDescriptions;
    private List<BaseImageData>? _imageDataList;
    private BaseImageData? _qrImage;
    private int _generation;
    private Task _listed = Task.CompletedTask;

    public bool HasImageData => _imageDataList != null && _imageDataList.Count > 0;
    public List<BaseImageData>? ImageDataList => _imageDataList;
    public BaseImageData? QRImageForTracking => _qrImage;

    protected override void Awake()
    {
        Services.Register(this);
        Services.Register<IMarkerImageListing>(this);
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
        Services.Unregister<IMarkerImageListing>(this);
    }

    /// <summary>
    /// Builds the list again: the service's marker-image files in the order of the answer, a QR candidate kept in
    /// its place, then the company logo when the service has one; the first entry's preview starts downloading.
    /// A failed listing request is raised to the caller with the message of its failure.
    /// </summary>
    public void AcquireARMarkerImageListing()
    {
        var answer = FetchListing(WebClientManager.Instance);
        // a listing still on its way is older than this one
        _generation++;
        Apply(answer);
    }

    /// <summary>
    /// The same listing with its two requests on a worker, so that the road to the model selection does not wait
    /// for the service: the list is built on the main thread once both answers are in, unless a newer listing
    /// was started meanwhile. A failure is logged and leaves the list as it was.
    /// </summary>
    public Task AcquireARMarkerImageListingOffFrame()
    {
        var client = WebClientManager.Instance;
        int generation = ++_generation;
        var fetch = Jobs.Run(() => FetchListing(client));
        _listed = ApplyWhenFetched(fetch, generation);
        return _listed;
    }

    /// <summary>Whether a listing started off the frame is not in the list yet.</summary>
    public bool IsListing => !_listed.IsCompleted;

    /// <summary>Ends once the listing started off the frame last is in the list (or has failed); at once when none is on its way. It never fails.</summary>
    public Task WhenListed => _listed;

    /// <summary>The service's answers a listing is built from.</summary>
    private readonly record struct ListingAnswer(NonProcFile[] Files, bool HasLogo);

    private static ListingAnswer FetchListing(WebClientManager? client)
    {
        var files = client?.GetNonProcFilesOfType(WebClientManager.NON_PROC_DATA_TYPE_MARKER_IMAGE)?.NonProcFiles ?? Array.Empty<NonProcFile>();
        return new ListingAnswer(files, client != null && client.HasCompanyLogo());
    }

    private async Task ApplyWhenFetched(Task<ListingAnswer> fetch, int generation)
    {
        // the list changes only at a frame's pump, never inside the call that started the listing
        await Task.Yield();
        ListingAnswer answer;
        try
        {
            answer = await fetch;
        }
        catch (Exception ex)
        {
            // the marker images are a side list: whatever kept it from the service, the road goes on without it
            Log.Warning("The marker image listing could not be had: " + ex.Message);
            return;
        }
        if (this == null || generation != _generation) return;
        Apply(answer);
    }

    private void Apply(ListingAnswer answer)
    {
        _trackerImageFileDescriptions = answer.Files;
        _imageDataList ??= new List<BaseImageData>();
        _imageDataList.RemoveAll(d => !ReferenceEquals(d, _qrImage));
        foreach (var file in _trackerImageFileDescriptions)
            if (file != null) _imageDataList.Add(new TrackingImageData(this, file, false));
        if (_qrImage != null && !_imageDataList.Contains(_qrImage)) _imageDataList.Add(_qrImage);
        Log.Info("Company Logo Exists = " + (answer.HasLogo ? "True" : "False"));
        if (answer.HasLogo) _imageDataList.Add(new CompanyLogoImageData(this, false));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Acquired information for {0} possible image trackers", _imageDataList.Count));
        if (_imageDataList.Count > 0) _imageDataList[0].StartDownload();
    }

    /// <summary>Puts a scanned QR code at the head of the list as a marker image.</summary>
    public void AddQRTrackerImage(BaseImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Log.Warning("Adding QR Tracker Image to listing");
        _imageDataList ??= new List<BaseImageData>();
        _imageDataList.Insert(0, image);
        _qrImage = image;
    }

    public void ClearQRTrackerImage()
    {
        Log.Warning("Clearing QR Tracker Image from listing");
        if (_qrImage != null) _imageDataList?.Remove(_qrImage);
        _qrImage = null;
    }

    /// <summary>
    /// Saves the chosen marker image into the server cache folder of the device cache under its tracker file name,
    /// so that it is there before the AR scene starts: a service image is downloaded unless the cache has it, the
    /// company logo is always downloaded again, and a scanned QR code is written from its picture. A download goes
    /// to a temporary file and replaces the old one only when complete; a failure is logged and the road goes on.
    /// </summary>
    public IEnumerator DownloadImageToDisk(BaseImageData imageData)
    {
        string name = imageData?.FileName ?? "";
        bool isQR = imageData != null && ReferenceEquals(imageData, _qrImage);
        if (imageData is not (TrackingImageData or CompanyLogoImageData) && !isQR)
        {
            Log.Error("Unhandled BaseImageData type");
            yield break;
        }
        string? path = TrackerImagePath(Require<FileCacheManager>().CachePath, imageData!.GetTrackerFileName());
        var client = WebClientManager.Instance;
        // the background download ends on a worker; the routine reads the flag once a frame
        var done = new StrongBox<bool>();
        void OnFinished(DownloadCompletion completion)
        {
            if (completion.Error != null || completion.Cancelled)
                Log.Warning("OnTrackerImageDownloadFinished, error = " + (completion.Error?.Message ?? "the download was cancelled"));
            else Log.Warning("Download successful");
            Volatile.Write(ref done.Value, true);
        }
        if (path == null)
        {
            Log.Warning("OnTrackerImageDownloadFinished, error = no place in the device cache for " + imageData.GetTrackerFileName());
            done.Value = true;
        }
        else if (isQR)
        {
            WritePicture(imageData, path);
            done.Value = true;
        }
        else if (client == null)
        {
            Log.Warning("OnTrackerImageDownloadFinished, error = Not Connected to a Web Service");
            done.Value = true;
        }
        else if (imageData is CompanyLogoImageData)
        {
            client.DownloadTrackerImageFromCompanyLogo(path, OnFinished);
        }
        else if (File.Exists(path))
        {
            Log.Warning(name + " Tracker Image was in cache, skipping download");
            done.Value = true;
        }
        else
        {
            Log.Warning(name + " Tracker Image was not in cache, starting download now");
            client.DownloadTrackerImageFromNonProcData(imageData.FileDescription!.Id, path, OnFinished);
        }
        while (!Volatile.Read(ref done.Value)) yield return null;
        Log.Warning(name + " Tracker Image download complete");
    }

    /// <summary>Writes the candidate's picture as PNG through a temporary file in the same folder.</summary>
    private static void WritePicture(BaseImageData imageData, string path)
    {
        var texture = imageData.ImageSprite.IfAlive()?.Texture;
        if (texture == null)
        {
            Log.Warning("OnTrackerImageDownloadFinished, error = the image has no picture");
            return;
        }
        string temp = path + ".part";
        try
        {
            File.WriteAllBytes(temp, ImageConversion.EncodeToPNG(texture));
            File.Move(temp, path, true);
            Log.Warning("Download successful");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { }
            Log.Warning("OnTrackerImageDownloadFinished, error = " + ex.Message);
        }
    }

    /// <summary>
    /// The folder joined with a tracker file name, or none when the name could leave the folder: a rooted name, a
    /// separator, a control character, "." or "..", or a resolved path outside it. Dots inside a name are allowed,
    /// as the tracker names carry two in a row before the extension.
    /// </summary>
    internal static string? TrackerImagePath(string? folder, string? name)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(name) || CachePaths.ByteLength(name) > CachePaths.MAX_NAME_BYTES) return null;
        if (name is "." or ".." || Path.IsPathRooted(name)) return null;
        foreach (char c in name)
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return null;
        string path = Path.Combine(folder, name);
        return CachePaths.IsInsideFolder(folder, path) ? path : null;
    }
}
