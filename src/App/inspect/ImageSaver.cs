using System.Collections;
using System.Globalization;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.ManageCache;
using XR.Web;

namespace XR.Inspect;

/// <summary>What a capture hands on: the captured picture.</summary>
public delegate void ScreenshotCompleteAction(Texture2D screenshot);

/// <summary>
/// Takes screenshots and saves pictures: into the gallery album named after the product group and, when the user
/// has switched it on and is signed in, to the service as well. It is created once and kept across scene loads; a
/// second one removes itself. A save shows a blocking overlay for at least two seconds and then the result text.
/// </summary>
public sealed class ImageSaver : Component
{
    public const string PREF_LAST_SAVE_DATE = "lastSaveDate";
    public const string NULL_DATE = "nullDate";
    /// <summary>The image counters are kept per model id under this prefix, apart from every other setting.</summary>
    public const string IMAGE_COUNTER_KEY_PREFIX = "ImageCounter-";
    public const string FILE_NAME_FORMAT = "{0}-ARImage-{1}-{2}.png";
    /// <summary>The longest model-name part of a file name, in UTF-8 bytes.</summary>
    public const int MAX_MODEL_NAME_BYTES = 120;

    // ---- scene data ----
    internal float _saveTime = 2f;
    internal float _resultTextTime = 5f;
    internal SceneObject? _savingOverlayPanel;
    internal Text? _hintText;
    internal TextOutputPanel? _resultTextOutputPanel;
    /// <summary>The canvas of the overlay and the result text; it is hidden while a screenshot is captured.</summary>
    internal SceneObject? _canvasObject;

    private bool _isSaving;
    private bool _isError;
    private string _saveResultString = "";
    private float _outputTextYPos;

    public static ImageSaver? Instance => Services.Find<ImageSaver>();

    public bool IsSaving => _isSaving;
    public bool IsError => _isError;
    public string SaveResultString => _saveResultString;
    /// <summary>The full path of the last picture saved into the gallery, or none.</summary>
    public string? LastSavedPath { get; private set; }
    public SceneObject? SavingOverlay => _savingOverlayPanel;
    public Text? HintText => _hintText;
    public TextOutputPanel? ResultTextPanel => _resultTextOutputPanel;
    public SceneObject? CanvasObject => _canvasObject;

    /// <summary>Height of the save-result text panel above the screen bottom.</summary>
    public static float OutputTextYPos => Instance?._outputTextYPos ?? 0;

    protected override void Awake()
    {
        if (Instance is { } first && !ReferenceEquals(first, this) && !first.IsDestroyed)
        {
            Destroy(SceneObject);
            return;
        }
        Services.Register(this);
        SceneObject.DontDestroyOnLoad(SceneObject);
        Required(_savingOverlayPanel).SetActive(false);
        Required(_resultTextOutputPanel).SetYPosFromBottom(_outputTextYPos);
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    protected override void Update()
    {
        if (!_isSaving) return;
        // the hint pulses as a triangle between 0 and 1 with a period of two seconds
        float t = Time.TimeSinceStart;
        var c = Required(_hintText).Color;
        _hintText.Color = new Color(c.R, c.G, c.B, 1f - MathF.Abs((t % 2f) - 1f));
    }

    /// <summary>Places the save-result text that many units above the screen bottom.</summary>
    public static void SetOutputTextYPos(float y)
    {
        var saver = Services.Require<ImageSaver>(typeof(ImageSaver));
        saver._outputTextYPos = y;
        saver.Required(saver._resultTextOutputPanel).SetYPosFromBottom(y);
    }

    public Routine TakeScreenshot(IReadOnlyList<SceneObject> objectsToHide, ScreenshotCompleteAction onComplete) =>
        StartRoutine(CaptureRoutine(objectsToHide, onComplete));

    /// <summary>Captures the screen with those objects hidden and saves the picture (the markup scene's save).</summary>
    public void CaptureScreenAndSaveImage(IReadOnlyList<SceneObject> objectsToTurnOff)
    {
        Log.Warning("In Capture Screen and Save image");
        Required(_hintText).Color = Color.White;
        StartRoutine(CaptureRoutine(objectsToTurnOff, SaveImage));
    }

    public void SaveImage(Texture2D image)
    {
        Log.Warning("Saving image");
        Required(_hintText).Color = Color.White;
        var file = ApplicationManager.Instance.CurrentDisplayCADFile;
        StartRoutine(SaveRoutine(image, file?.Name ?? "", file?.Id ?? Guid.Empty));
    }

    private IEnumerator CaptureRoutine(IReadOnlyList<SceneObject> objectsToHide, ScreenshotCompleteAction onComplete)
    {
        var switchedOff = new List<SceneObject>();
        foreach (var obj in objectsToHide)
        {
            if (obj == null || !obj.ActiveSelf) continue;
            obj.SetActive(false);
            switchedOff.Add(obj);
        }
        Texture2D picture;
        try
        {
            yield return new WaitForEndOfFrame();
            var frame = ScreenCapture.CaptureScreenshotAsTexture();
            picture = new Texture2D(frame.Width, frame.Height, TextureFormat.RGB24, true) { Name = "Screenshot" };
            picture.SetPixels32(frame.GetPixels32());
            picture.Apply();
            Destroy(frame);
        }
        finally
        {
            foreach (var obj in switchedOff)
                if (obj != null && !obj.IsDestroyed) obj.SetActive(true);
        }
        onComplete(picture);
    }

    /// <summary>
    /// The file name of a model's next picture: "{name}-ARImage-{yyyyMMdd}-{n}.png" with the model's counter, which
    /// starts again at 1 when the shared last-save date is not today. The name part is made safe for a file name.
    /// </summary>
    public static string GetFormattedFileName(SettingsStore store, Guid modelId, string modelName, DateTime today)
    {
        string key = CounterKey(modelId);
        if (!store.HasKey(key)) store.SetInt(key, 1);
        string date = today.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        if (!store.HasKey(PREF_LAST_SAVE_DATE)) store.SetString(PREF_LAST_SAVE_DATE, NULL_DATE);
        if (store.GetString(PREF_LAST_SAVE_DATE) != date) store.SetInt(key, 1);
        store.SetString(PREF_LAST_SAVE_DATE, date);
        return FileNameFor(modelName, date, store.GetInt(key, 1));
    }

    public static string CounterKey(Guid modelId) => IMAGE_COUNTER_KEY_PREFIX + modelId.ToString("D");

    public static string FileNameFor(string modelName, string date, int counter) =>
        string.Format(CultureInfo.InvariantCulture, FILE_NAME_FORMAT, SafeModelName(modelName), date, counter);

    /// <summary>
    /// The model name as one file-name part: no separators, parent references, control or bidirectional characters,
    /// reserved device name or trailing dot or space; bounded length.
    /// </summary>
    public static string SafeModelName(string? modelName)
    {
        string safe = CachePaths.SafeFileName(string.IsNullOrWhiteSpace(modelName) ? "Model" : modelName.Trim());
        if (Encoding.UTF8.GetByteCount(safe) > MAX_MODEL_NAME_BYTES)
        {
            var cut = new StringBuilder();
            int bytes = 0;
            foreach (var rune in safe.EnumerateRunes())
            {
                bytes += rune.Utf8SequenceLength;
                if (bytes > MAX_MODEL_NAME_BYTES) break;
                cut.Append(rune.ToString());
            }
            safe = cut.ToString();
        }
        // the cut may end in a dot or space again; a leading dot would hide the file; the date and counter follow the name after a "-"
        safe = FileNameText.Settle(safe);
        if (safe.StartsWith('.')) safe = "_" + safe[1..];
        return safe.Length == 0 ? "_" : safe;
    }

    /// <summary>
    /// The name of a picture that is not in the album yet: the formatted name, and while a file of that name exists,
    /// the model's counter raised until the name is free.
    /// </summary>
    public static string FreeFileName(SettingsStore store, string albumFolder, Guid modelId, string modelName, DateTime today)
    {
        string name = GetFormattedFileName(store, modelId, modelName, today);
        string key = CounterKey(modelId);
        string date = today.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        while (File.Exists(Path.Combine(albumFolder, name)))
        {
            int next = store.GetInt(key, 1) + 1;
            store.SetInt(key, next);
            name = FileNameFor(modelName, date, next);
        }
        return name;
    }

    private IEnumerator SaveRoutine(Texture2D image, string modelName, Guid modelId)
    {
        Log.Warning("In SaveRoutine with modelName = " + modelName);
        _isSaving = true;
        Required(_savingOverlayPanel).SetActive(true);
        _isError = false;
        yield return new WaitForEndOfFrame();

        double start = Time.TimeAsDouble;
        var store = Engine.Current.Settings;
        string album = Gallery.AlbumFolder(ApplicationManager.XR_PRODUCT_GROUP_NAME);
        string fileName = FreeFileName(store, album, modelId, modelName, DateTime.Now);
        _saveResultString = "";
        Required(_hintText).TextValue = "Saving Image to Gallery...";

        // the encoding and the file write run off the main thread so that no frame waits for them
        var pixels = image;
        var save = Jobs.Run(() =>
        {
            byte[] png = pixels.EncodeToPNG();
            string path = Gallery.SaveToAlbum(album, fileName, png);
            return (png, path);
        });
        yield return new WaitForTask(save);
        byte[]? pngBytes = null;
        if (save.IsCompletedSuccessfully)
        {
            (pngBytes, LastSavedPath) = save.Result;
            _saveResultString = "Image saved to Gallery ";
        }
        else
        {
            string reason = save.Exception?.GetBaseException().Message ?? "the save was cancelled";
            Log.Error("Saving the image to the gallery failed: " + reason);
            _isError = true;
            _saveResultString = "Error saving image to Gallery: " + reason;
        }

        var client = WebClientManager.Instance;
        if (pngBytes != null && ApplicationManager.Instance.SaveImagesToExperienceServer && client != null && client.IsEnabled && client.IsSignedIn)
        {
            // the upload waits for the service on a worker, so the frames go on meanwhile
            var png = pngBytes;
            var upload = Jobs.Run(() =>
            {
                string uploadError = "";
                int code = client.UploadPng(png, fileName, ref uploadError);
                return (code, uploadError);
            });
            yield return new WaitForTask(upload);
            var (status, error) = upload.IsCompletedSuccessfully ? upload.Result : (503, upload.Exception?.GetBaseException().Message ?? "cancelled");
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Image Save finished, error = {0}, return code = {1}", error, status));
            if (string.IsNullOrEmpty(error) && status is >= 200 and < 300)
            {
                _isError = false;
                _saveResultString = string.Format(CultureInfo.InvariantCulture, "{0} uploaded to {1}", fileName, client.HostName);
            }
            else
            {
                _isError = true;
                _saveResultString = "Error uploading image: " + (string.IsNullOrEmpty(error) ? "the service answered " + status : error);
            }
        }

        if (pngBytes != null)
        {
            string key = CounterKey(modelId);
            store.SetInt(key, store.GetInt(key, 1) + 1);
        }

        while (Time.TimeAsDouble - start < _saveTime) yield return null;

        _isSaving = false;
        Required(_savingOverlayPanel).SetActive(false);
        Required(_resultTextOutputPanel).SetOutputText(_saveResultString, _isError, _resultTextTime);
    }
}
