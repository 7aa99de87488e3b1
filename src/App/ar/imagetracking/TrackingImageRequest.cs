using Brimvale.Platform;

namespace XR.AR;

/// <summary>The user's choice of marker image for poster tracking, handed from model selection to the AR scene.</summary>
public class TrackingImageRequest
{
    /// <summary>The marker picture that is added to the image library and shown by the poster guide.</summary>
    public Sprite? ImageSprite { get; init; }
}
