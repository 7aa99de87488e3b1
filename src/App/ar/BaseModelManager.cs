using Brimvale.Platform;

namespace XR.AR;

/// <summary>The contract of the AR scene's model manager, reached through the persistent hub.</summary>
public abstract class BaseModelManager : Component
{
    private bool _isPreviewingImage;

    /// <summary>Set while a picture is previewed over the AR view; nothing in the model manager reads it.</summary>
    public bool IsPreviewingImage => _isPreviewingImage;

    public virtual void SetIsPreviewingImage(bool isPreviewingImage) => _isPreviewingImage = isPreviewingImage;
}
