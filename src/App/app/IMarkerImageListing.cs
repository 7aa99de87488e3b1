namespace XR;

/// <summary>The marker-image listing as the scene changer refreshes it on the way to model selection.</summary>
public interface IMarkerImageListing
{
    /// <summary>Fetches the listing off the frame; a refused or failed fetch is logged and ends the task.</summary>
    Task AcquireARMarkerImageListingOffFrame();
}
