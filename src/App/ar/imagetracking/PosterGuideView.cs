using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>
/// The on-screen hint that shows the marker picture while the poster is being searched for, sized within its
/// maximum dimensions with the picture's proportions.
/// </summary>
public sealed class PosterGuideView : GuideView
{
    // ---- scene data ----
    internal Vector2 _imageMaxDimensions = new(600, 300);
    internal Image? _guideImage;

    private Sprite? _posterTrackerSprite;
    private RectTransform? _guideImageRect;

    public Sprite? PosterTrackerSprite => _posterTrackerSprite;
    /// <summary>The guide image's size on the canvas.</summary>
    public Vector2 GuideImageSize => _guideImageRect.IfAlive()?.SizeDelta ?? Vector2.Zero;

    /// <summary>
    /// The guide image shows the marker picture; its width follows its height with the picture's ratio a, the
    /// height being X * a when Y / a exceeds X and Y otherwise, for the maximum dimensions (X, Y).
    /// </summary>
    public void OnInstantiate(Sprite? posterTrackerSprite)
    {
        _posterTrackerSprite = posterTrackerSprite;
        Required(_guideImage).Sprite = posterTrackerSprite;
        _guideImageRect = _guideImage.Transform as RectTransform;
        if (_guideImageRect == null || posterTrackerSprite == null || posterTrackerSprite.Texture.Height <= 0) return;
        float a = (float)posterTrackerSprite.Texture.Width / posterTrackerSprite.Texture.Height;
        var max = _imageMaxDimensions;
        float h = max.Y / a > max.X ? max.X * a : max.Y;
        _guideImageRect.SizeDelta = new Vector2(h * a, h);
    }

    /// <summary>Shows or hides the view and its guide image.</summary>
    public override void SetGuideViewEnabled(bool enabled)
    {
        SceneObject.SetActive(enabled);
        Required(_guideImage).SceneObject.SetActive(enabled);
    }
}
