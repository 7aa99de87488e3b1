namespace XR;

/// <summary>How the chosen models are shown in the AR scene.</summary>
public enum ARMode
{
    Unknown = 0,
    /// <summary>Model tracking through the model-tracking SDK.</summary>
    VLModelTracking = 1,
    /// <summary>Poster (image) tracking.</summary>
    ARFPosterTracking = 2,
    /// <summary>Plain viewer on a detected plane.</summary>
    ARFModelViewer = 3,
}
