/*
 * Activates a render-mode button and picks its icon. A caller passes the current mode to
 * SetInRenderMode, which chooses between two sprites supplied as scene data; the mode itself is
 * not stored here.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>The button that switches the render mode; its icon shows the mode it leads to.</summary>
public class RenderModeCycleButton : Component
{
    private Image? _viewModeIconImage;
    private Sprite? _modelRenderSprite;
    private Sprite? _vlModelDetectSprite;

    // scene data
    [OptionalSceneData("a cycle button without an icon shows no mode picture")]
    public Image? ViewModeIconImage { get => _viewModeIconImage; set => _viewModeIconImage = value; }
    [OptionalSceneData("a cycle button without an icon shows no mode picture")]
    public Sprite? ModelRenderSprite { get => _modelRenderSprite; set => _modelRenderSprite = value; }
    [OptionalSceneData("a cycle button without an icon shows no mode picture")]
    public Sprite? VlModelDetectSprite { get => _vlModelDetectSprite; set => _vlModelDetectSprite = value; }

    public void SetInRenderMode(bool inTurntableRenderMode)
    {
        SceneObject.SetActive(true);
        // In turntable mode the icon becomes the detect sprite, otherwise the model render sprite.
        // Without an image only the activation above takes effect.
        if (_viewModeIconImage != null) _viewModeIconImage.Sprite = inTurntableRenderMode ? _vlModelDetectSprite : _modelRenderSprite;
    }
}
