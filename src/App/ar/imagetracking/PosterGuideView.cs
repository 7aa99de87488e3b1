using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>The on-screen hint that shows the marker picture while the poster is being searched for.</summary>
public sealed class PosterGuideView : GuideView
{
    // ---- scene data ----
    internal Image? _guideImage;

    private Sprite? _posterTrackerSprite;

    public Sprite? PosterTrackerSprite => _posterTrackerSprite;

    /// <summary>The guide image shows the marker picture.</summary>
    public void OnInstantiate(Sprite? posterTrackerSprite)
    {
        _posterTrackerSprite = posterTrackerSprite;
        if (_guideImage != null) _guideImage.Sprite = posterTrackerSprite;
    }

    /// <summary>Shows or hides the view and its guide image.</summary>
    public override void SetGuideViewEnabled(bool enabled)
    {
        SceneObject.SetActive(enabled);
        if (_guideImage != null) _guideImage.SceneObject.SetActive(enabled);
    }
}
