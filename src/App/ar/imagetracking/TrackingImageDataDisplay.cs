/*
 * Shows one candidate's picture, or its download progress or failure, and reports each state it
 * sets through an event. SetCurrentImageData settles at once when the sprite is there or the
 * progress reads -1; otherwise it starts the download and leaves the rest to MonitorDownload,
 * which polls once a frame. The two share _currentImageData, so a running monitor follows a
 * swapped candidate. The scene fields must be assigned before the first call.
 */
using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.AR;

public enum ImageDataDisplayState
{
    Unknown = 0,
    ImageDisplaying = 1,
    Loading = 2,
    Error = 3,
}

/// <summary>One marker-image candidate's picture, with a radial progress indicator while its preview downloads and an error mark when it failed.</summary>
public sealed class TrackingImageDataDisplay : Component
{
    public const string PROGRESS_MESSAGE_DOWNLOADING = "Downloading preview...";
    public const string PROGRESS_MESSAGE_ERROR = "Error retrieving image";

    // ---- scene data ----
    internal Image? _imageDisplay;
    internal SceneObject? _progressIndicatorParent;
    internal Image? _progressFillImage;
    internal Text? _progressIndicatorText;
    internal SceneObject? _errorIndicator;

    private BaseImageData? _currentImageData;
    private ImageDataDisplayState _currentState;
    private Routine? _monitorRoutine;

    public event Action<ImageDataDisplayState>? StateChangedCallback;

    public BaseImageData? CurrentImageData => _currentImageData;
    public Sprite? CurrentSprite => _currentImageData?.ImageSprite;

    public ImageDataDisplayState CurrentState
    {
        get => _currentState;
        private set
        {
            // The value is stored before the event goes out, so a handler that reads CurrentState
            // sees the new one. Setting the same state again raises the event again.
            _currentState = value;
            StateChangedCallback?.Invoke(value);
        }
    }

    public void SetCurrentImageData(BaseImageData? imageData)
    {
        // Null is ignored, not treated as a clear: the former candidate, picture and state stay.
        if (imageData == null) return;
        _currentImageData = imageData;
        if (imageData.ImageSprite != null)
        {
            ShowSprite(imageData.ImageSprite);
            return;
        }
        if (imageData.Progress01 == -1f)
        {
            ShowError();
            return;
        }
        imageData.StartDownload();
        // One monitor is enough: it reads _currentImageData afresh on each pass, so a second
        // candidate set during loading is picked up by the routine already running.
        if (_monitorRoutine != null && _monitorRoutine.IsRunning) return;
        var host = RoutineHost.Instance;
        _monitorRoutine = host != null ? host.StartRoutine(MonitorDownload()) : StartRoutine(MonitorDownload());
    }

    /// <summary>Follows the current candidate, which may change meanwhile, until its picture or its failure is there.</summary>
    private IEnumerator MonitorDownload()
    {
        CurrentState = ImageDataDisplayState.Loading;
        Required(_errorIndicator).SetActive(false);
        Required(_imageDisplay).SceneObject.SetActive(false);
        Required(_progressIndicatorParent).SetActive(true);
        Required(_progressFillImage).SceneObject.SetActive(true);
        Required(_progressIndicatorText).TextValue = PROGRESS_MESSAGE_DOWNLOADING;
        // The routine may run on the host instead of this component, so it checks each frame that
        // the component is still there.
        while (this)
        {
            var data = _currentImageData;
            if (data == null) yield break;
            if (data.ImageSprite != null)
            {
                ShowSprite(data.ImageSprite);
                yield break;
            }
            float progress = data.Progress01;
            if (progress == -1f)
            {
                ShowError();
                yield break;
            }
            // A progress of 1 without a sprite is not the end: after 0.4 and 0.8, a reading of 1
            // leaves the bar at 0.8 and the loop waits for the sprite or for -1.
            if (progress != 1f) Required(_progressFillImage).FillAmount = progress;
            yield return null;
        }
    }

    private void ShowSprite(Sprite sprite)
    {
        Required(_progressIndicatorParent).SetActive(false);
        Required(_progressFillImage).FillAmount = 0f;
        _progressFillImage.SceneObject.SetActive(false);
        Required(_errorIndicator).SetActive(false);
        Required(_imageDisplay).SceneObject.SetActive(true);
        _imageDisplay.Sprite = sprite;
        CurrentState = ImageDataDisplayState.ImageDisplaying;
    }

    private void ShowError()
    {
        Required(_imageDisplay).SceneObject.SetActive(false);
        // Unlike in ShowSprite, the progress parent stays active; only the fill is emptied and
        // hidden, and the text turns to the error message.
        Required(_progressIndicatorParent).SetActive(true);
        Required(_progressFillImage).FillAmount = 0f;
        _progressFillImage.SceneObject.SetActive(false);
        Required(_errorIndicator).SetActive(true);
        Required(_progressIndicatorText).TextValue = PROGRESS_MESSAGE_ERROR;
        CurrentState = ImageDataDisplayState.Error;
    }
}
