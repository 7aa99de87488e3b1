namespace XR.AR;

/// <summary>The poster-tracking choice as the application state holds it across the change to the AR scene.</summary>
public static class AppImageTrackingRequest
{
    extension(ApplicationManager app)
    {
        /// <summary>Set by the poster-tracking options; cleared when the model selection scene starts.</summary>
        public TrackingImageRequest? ImageTrackingRequest
        {
            get => app.Held<TrackingImageRequest>();
            set => app.Hold(value);
        }
    }
}
