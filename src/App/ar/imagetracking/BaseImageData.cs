using System.Collections;
using System.Globalization;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.External;

namespace XR.AR;

/// <summary>
/// One candidate marker image for poster tracking: its display name, the service's record of it (when it is a
/// service file) and a preview picture that it downloads on demand, at most once.
/// </summary>
public abstract class BaseImageData
{
    /// <summary>Download progress of the preview, 0 to 1; -1 once a download has failed.</summary>
    protected float _progress;
    protected Sprite? _sprite;
    protected string _fileName = "";
    protected NonProcFile? _fileDescription;
    protected TrackingImageListingManager? _manager;
    /// <summary>The running or finished download; its presence means the download has started.</summary>
    protected TextureWebRequest? _textureWebRequest;
    private Task<ReferenceImageCheck>? _trackingCheck;

    protected BaseImageData(TrackingImageListingManager? manager) => _manager = manager;

    /// <summary>A candidate whose picture is already at hand.</summary>
    protected BaseImageData(Sprite? sprite, string name)
    {
        _sprite = sprite;
        _fileName = name ?? "";
        if (sprite != null) _progress = 1f;
    }

    public NonProcFile? FileDescription => _fileDescription;
    public Sprite? ImageSprite => _sprite;
    public string FileName => _fileName;
    public float Progress01 => _progress;

    /// <summary>
    /// Whether the picture can be tracked: none while it is unknown (no picture yet, or the check still runs on
    /// its worker), else what is wrong with it (<see cref="ReferenceImageProblem.None"/> when nothing is).
    /// </summary>
    public ReferenceImageProblem? TrackingProblem => TrackingCheck?.Problem;

    /// <summary>
    /// The trial of the picture as a marker image: none while it is unknown (no picture yet, or the trial still
    /// runs on its worker), else its problem, or whether it is usable but weak.
    /// </summary>
    public ReferenceImageCheck? TrackingCheck
    {
        get
        {
            if (_sprite == null) return null;
            _trackingCheck ??= StartTrackingCheck(_sprite.Texture);
            return _trackingCheck.IsCompletedSuccessfully ? _trackingCheck.Result
                : _trackingCheck.IsCompleted ? new ReferenceImageCheck(ReferenceImageProblem.Unreadable, false) : null;
        }
    }

    /// <summary>The picture's pixels are copied here; the trial runs on a worker.</summary>
    private static Task<ReferenceImageCheck> StartTrackingCheck(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        if (w < ImageFeatureTracker.MIN_REFERENCE_SIDE || h < ImageFeatureTracker.MIN_REFERENCE_SIDE)
            return Task.FromResult(new ReferenceImageCheck(ReferenceImageProblem.TooSmall, false));
        byte[] grey = ImageFeatureTracker.ToGrey(texture.ToRgbaTopDown(), w, h);
        return Jobs.Run(() => ImageFeatureTracker.AssessReference(grey, w, h));
    }

    /// <summary>Starts the download of the preview picture unless it has started already.</summary>
    public abstract void StartDownload();

    /// <summary>
    /// The name of the image in the server cache folder: "TrackingImage-", the file id, "." and the extension of the
    /// file name with its own dot (so "poster.png" gives two dots in a row). Stored caches use these names. The
    /// extension comes from the service, so only its letters and digits are kept; a name without one gives no
    /// trailing dot, which other desktops would drop from the file's name.
    /// </summary>
    public virtual string GetTrackerFileName()
    {
        var id = _fileDescription?.Id ?? Guid.Empty;
        return string.Format(CultureInfo.InvariantCulture, "TrackingImage-{0}.{1}", id.ToString("D"), SafeExtension(_fileName)).TrimEnd('.');
    }

    /// <summary>The extension of the bare name with its dot, keeping letters and digits only; empty without one.</summary>
    internal static string SafeExtension(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        int slash = name.LastIndexOfAny(new[] { '/', '\\' });
        string bare = slash >= 0 ? name[(slash + 1)..] : name;
        string extension = Path.GetExtension(bare);
        if (extension.Length == 0) return "";
        var text = new StringBuilder(".");
        foreach (char c in extension.AsSpan(1))
            if (char.IsAsciiLetterOrDigit(c)) text.Append(c);
        return text.ToString();
    }

    /// <summary>Runs the prepared picture request on the listing manager, or fails at once without one.</summary>
    protected void RunDownload(TextureWebRequest? request)
    {
        _textureWebRequest = request;
        if (request == null || _manager == null)
        {
            Log.Error("For ImageData " + _fileName + ", no picture request could be made");
            _progress = -1f;
            return;
        }
        _manager.StartRoutine(MonitorWebRequest(request));
    }

    /// <summary>
    /// Sends the request and follows it frame by frame. A connection or protocol error, a missing picture or an
    /// 8 by 8 placeholder counts as a failure (progress -1); any other picture becomes the sprite.
    /// </summary>
    public IEnumerator MonitorWebRequest(TextureWebRequest request)
    {
        request.Send();
        while (!request.IsDone) yield return null;
        _progress = 1f;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            // the address is written without its query, which may carry values of a link
            Log.Error(string.Format(CultureInfo.InvariantCulture, "For ImageData {0}, error in resolving image: {1}\n{2}",
                _fileName, request.Error, AddressWithoutQuery(request.Url)));
            _progress = -1f;
        }
        else
        {
            var texture = request.Texture;
            if (texture == null || (texture.Width == 8 && texture.Height == 8))
            {
                Log.Error("For ImageData " + _fileName + ", corrupted texture was obtained");
                _progress = -1f;
            }
            else
            {
                _sprite = Helpers.ToSprite(texture);
                _trackingCheck = StartTrackingCheck(texture);
            }
        }
        request.Dispose();
    }

    private static string AddressWithoutQuery(string url)
    {
        int q = url.IndexOf('?');
        return q >= 0 ? url[..q] : url;
    }
}
