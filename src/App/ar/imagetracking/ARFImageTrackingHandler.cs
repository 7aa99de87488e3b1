using System.Collections;
using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>
/// The marker-image library of poster tracking. The chosen image is only known at run time, so once the AR session
/// runs the handler makes a new library that can be added to, adds the image with its printed width through the
/// device's add-image job and switches image recognition on when every job has succeeded. From then on it turns
/// the device's tracked-image notifications into the model manager's current tracked image (or none).
/// </summary>
public sealed class ARFImageTrackingHandler : Component
{
    public const string ERROR_TITLE = "Image Tracking Error";

    // ---- scene data ----
    internal ARTrackedImageManager? _arTrackedImageManager;

    private ARFModelManager? _arfModelManager;
    private MutableRuntimeReferenceImageLibrary? _newLibraryMutable;
    private List<TrackingImageRequest>? _pendingAddRequests;
    private Action? _imageTrackingReadyCallback;
    private bool _hasInitialised;

    public ARTrackedImageManager? TrackedImageManager => _arTrackedImageManager == null ? null : _arTrackedImageManager;
    public bool ImageTrackingEnabled => Required(_arTrackedImageManager).Enabled;

    /// <summary>Once only: takes the model manager and follows the device's tracked-image notification.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _arfModelManager = Require<ARFModelManager>();
        Required(_arTrackedImageManager).TrackedImagesChanged += OnTrackedImagesChanged;
    }

    protected override void OnDestroy()
    {
        if (_arTrackedImageManager is not null) _arTrackedImageManager.TrackedImagesChanged -= OnTrackedImagesChanged;
    }

    /// <summary>Builds the library for one request and runs the callback once it is ready.</summary>
    public void RequestImageForTracking(TrackingImageRequest? request, Action imageTrackingReadyCallback)
    {
        try
        {
            RequestImagesForTracking(new List<TrackingImageRequest?> { request }, imageTrackingReadyCallback);
        }
        catch (Exception ex)
        {
            Log.Error("Exception in RequestImageForTracking: " + Log.Describe(ex));
        }
    }

    /// <summary>Builds a library for all the requests: image recognition stays off until it is ready.</summary>
    public void RequestImagesForTracking(IReadOnlyList<TrackingImageRequest?> requests, Action? imageTrackingReadyCallback)
    {
        Initialise();
        _imageTrackingReadyCallback = imageTrackingReadyCallback;
        Log.Error("Disabling the AR Tracked Image Manager while the Tracker Image Library is built");
        Required(_arTrackedImageManager).Enabled = false;
        _arTrackedImageManager.ReferenceLibrary = null;
        Run(WaitForSessionRoutine(requests));
    }

    /// <summary>The routines run on the routine host, which outlives this component's frame state; without one, here.</summary>
    private void Run(IEnumerator routine)
    {
        var host = RoutineHost.Instance;
        if (host != null) host.StartRoutine(routine);
        else StartRoutine(routine);
    }

    private IEnumerator WaitForSessionRoutine(IReadOnlyList<TrackingImageRequest?> requests)
    {
        while (true)
        {
            var state = ARSession.State;
            if (state is ARSessionState.SessionInitializing or ARSessionState.SessionTracking) break;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Image Tracking Library creation waiting until ARSession is ready. Current state = {0}", state));
            yield return null;
        }
        BuildLibrary(requests);
    }

    private void BuildLibrary(IReadOnlyList<TrackingImageRequest?> requests)
    {
        _pendingAddRequests = new List<TrackingImageRequest>();
        var library = _arTrackedImageManager != null ? _arTrackedImageManager.CreateRuntimeLibrary() : null;
        if (library == null)
        {
            SetError("Failed to create new Tracker Image Library");
            return;
        }
        _newLibraryMutable = library;
        Required(_arTrackedImageManager).ReferenceLibrary = library;
        foreach (var request in requests) AddRequest(request);
        Run(WatchJobsRoutine());
    }

    private void AddRequest(TrackingImageRequest? request)
    {
        if (request == null)
        {
            SetError("Tracking Image Request was empty or null");
            return;
        }
        if (request.ImageSprite == null)
        {
            SetError("Image asset to add to Tracker Image Library was null");
            return;
        }
        if (_arTrackedImageManager == null)
        {
            SetError("No AR Tracked Image Manager available.");
            return;
        }
        var texture = request.ImageTexture;
        if (texture == null || texture.Width <= 0 || texture.Height <= 0 || texture.Pixels.Length != texture.Width * texture.Height)
        {
            SetError("Image asset could not be read, check Image is valid");
            return;
        }
        if (_arTrackedImageManager.ReferenceLibrary is not { } library)
        {
            SetError("The Tracker Image Library can not be added to");
            return;
        }
        try
        {
            request.AddToLibraryJob = library.ScheduleAddImageWithValidationJob(texture, request.ImageData?.FileName ?? "", request.ImageWidthInMetres);
            Required(_pendingAddRequests).Add(request);
        }
        catch (InvalidOperationException ex)
        {
            SetError("ScheduleAddImageWithValidationJob for " + request.Name + " threw an exception: " + ex.Message);
        }
    }

    /// <summary>Every pending request's add job is complete; true for an empty list.</summary>
    public bool AllAddToLibraryJobsDone
    {
        get
        {
            int count = _pendingAddRequests?.Count ?? 0;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Checking AllAddToLibraryJobsDone for {0} _pendingAddRequests", count));
            return _pendingAddRequests == null || _pendingAddRequests.All(r => r.AddToLibraryJobDone);
        }
    }

    private IEnumerator WatchJobsRoutine()
    {
        yield return null;
        while (!AllAddToLibraryJobsDone)
        {
            Log.Info("Yielding as all jobs not done, library count = " + (_newLibraryMutable?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        foreach (var request in _pendingAddRequests ?? new List<TrackingImageRequest>())
        {
            var job = request.AddToLibraryJob;
            if (job == null || !job.Status.IsError()) continue;
            Log.Error(string.Format(CultureInfo.InvariantCulture, "All AddToLibraryJobsDone, but {0} has status of {1}", request.Name, job.Status));
            SetError(string.Format(CultureInfo.InvariantCulture, "Unable to create Tracker Image for {0}\nError: {1}", request.Name, job.Status));
            yield break;
        }
        Log.Info("Calling NotifyAddJobsComplete as all jobs done, library count = " + (_newLibraryMutable?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        NotifyAddJobsComplete();
    }

    private void NotifyAddJobsComplete()
    {
        Log.Info("Enabling the AR Tracked Image Manager, library count = " + (_newLibraryMutable?.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        Required(_arTrackedImageManager).Enabled = true;
        _pendingAddRequests = null;
        _imageTrackingReadyCallback?.Invoke();
    }

    /// <summary>Reports a failure on the shared error panel; closing it returns to model selection.</summary>
    private static void SetError(string text)
    {
        Log.Error("ARFImageError = " + text);
        var panel = ApplicationManager.Instance.ErrorPanel;
        if (panel == null) return;
        panel.ShowError(ERROR_TITLE, text);
        panel.SetCloseAction(() => Services.Require<ARFSceneManager>(typeof(ARFImageTrackingHandler)).ReturnToModelSelect());
    }

    public void SetImageTrackingEnabled(bool enabled)
    {
        Log.Warning("SetImageTrackingEnabled = " + (enabled ? "True" : "False"));
        Required(_arTrackedImageManager).Enabled = enabled;
    }

    /// <summary>Added images become current; an update to None clears the current one; a seen image is taken when none is current.</summary>
    internal void OnTrackedImagesChanged(ARTrackedImagesChangedEventArgs args)
    {
        var manager = _arfModelManager != null ? _arfModelManager : ARFModelManager.Instance;
        if (manager == null) return;
        foreach (var image in args.Added) manager.SetCurrentTrackedImage(image);
        foreach (var image in args.Updated)
        {
            switch (image.TrackingState)
            {
                case TrackingState.None:
                    if (ReferenceEquals(image, manager.CurrentTrackedImage)) manager.SetCurrentTrackedImage(null);
                    break;
                case TrackingState.Limited:
                case TrackingState.Tracking:
                    if (manager.CurrentTrackedImage == null) manager.SetCurrentTrackedImage(image);
                    break;
            }
        }
        foreach (var image in args.Removed)
            if (ReferenceEquals(image, manager.CurrentTrackedImage)) manager.SetCurrentTrackedImage(null);
    }
}
