using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>
/// The user's choice of marker image for poster tracking, handed from model selection to the AR scene: the image
/// source, its printed width in metres and whether the model keeps its own origin on the poster.
/// </summary>
public class TrackingImageRequest
{
    private readonly BaseImageData? _imageData;
    private readonly float _imageWidthInMetres;
    private readonly bool _respectModelOrigin;
    private AddReferenceImageJobState? _addToLibraryJob;

    public TrackingImageRequest(BaseImageData? imageData, float imageWidthInMetres, bool respectModelOrigin)
    {
        _imageData = imageData;
        _imageWidthInMetres = imageWidthInMetres;
        _respectModelOrigin = respectModelOrigin;
    }

    public BaseImageData? ImageData => _imageData;

    /// <summary>The image source's display name.</summary>
    public string? Name => _imageData?.FileName;

    /// <summary>The marker picture that is added to the image library and shown by the poster guide.</summary>
    public Sprite? ImageSprite => _imageData?.ImageSprite;

    public Texture2D? ImageTexture => ImageSprite.IfAlive()?.Texture;

    /// <summary>The printed width, already checked against the poster options' bounds.</summary>
    public float ImageWidthInMetres => _imageWidthInMetres;

    public bool RespectModelOrigin => _respectModelOrigin;

    /// <summary>The AR device's add-image job once it was scheduled; none until then.</summary>
    public AddReferenceImageJobState? AddToLibraryJob
    {
        get => _addToLibraryJob;
        set => _addToLibraryJob = value;
    }

    /// <summary>A job is present and its completion handle reports it complete.</summary>
    public bool AddToLibraryJobDone => _addToLibraryJob != null && _addToLibraryJob.JobHandle.IsCompleted;
}
