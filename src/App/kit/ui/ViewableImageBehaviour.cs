using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>Put on an image with a button: pressing it shows the image's picture in the image viewer.</summary>
public class ViewableImageBehaviour : Component
{
    private Image? _thisImage;

    protected override void Awake() => _thisImage = GetComponent<Image>();

    public void OnViewImageButtonPressed()
    {
        var viewer = ImageViewer.Instance;
        var sprite = _thisImage.IfAlive()?.Sprite;
        if (viewer != null && sprite is not null) viewer!.ViewSprite(sprite);
    }
}
