namespace XR.AR;

/// <summary>The user's choice of marker image for poster tracking, handed from model selection to the AR scene.</summary>
public class TrackingImageRequest
{
}
