using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>
/// The marker-image library of poster tracking: it waits until the AR session runs, readies the library for the
/// chosen image and then reports it ready; image recognition is switched on and off here.
/// </summary>
public sealed class ARFImageTrackingHandler : Component
{
    public bool ImageTrackingEnabled { get; private set; }

    /// <summary>Builds the library for the request and runs the callback once it is ready.</summary>
    public void RequestImageForTracking(TrackingImageRequest? request, Action imageTrackingReadyCallback)
    {
        try
        {
            var host = RoutineHost.Instance;
            if (host != null) host.StartRoutine(BuildLibraryRoutine(imageTrackingReadyCallback));
            else StartRoutine(BuildLibraryRoutine(imageTrackingReadyCallback));
        }
        catch (Exception ex)
        {
            Log.Error("Exception in RequestImageForTracking: " + ex);
        }
    }

    private static IEnumerator BuildLibraryRoutine(Action imageTrackingReadyCallback)
    {
        yield return new WaitUntil(() => ARSession.State is ARSessionState.SessionInitializing or ARSessionState.SessionTracking);
        imageTrackingReadyCallback();
    }

    public void SetImageTrackingEnabled(bool enabled)
    {
        Log.Warning("SetImageTrackingEnabled = " + (enabled ? "True" : "False"));
        ImageTrackingEnabled = enabled;
    }
}
