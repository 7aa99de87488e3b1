/*
 * Shows one placed stamp by putting the given position, size, sprite and colour on its
 * RectTransform and Image. It then follows GraphicManager's raycast event until OnDestroy
 * unsubscribes.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>A placed stamp: the sprite in its colour, square, at a place of the stamp layer.</summary>
public sealed class StampInstance : Component
{
    private Image? _stampImage;
    private StampDefinition? _stamp;
    private RectTransform? _rectTransform;
    private float _size;
    private Vector2 _position;
    private GraphicManager? _graphicManager;

    public StampDefinition? Stamp => _stamp;
    public RectTransform? RT => _rectTransform;
    public float Size => _size;
    public Vector2 Position => _position;
    public Image? StampImage => _stampImage;

    public void OnInstantiate(Vector2 position, StampDefinition stamp, float size)
    {
        _stampImage = Require<Image>();
        _stamp = stamp;
        _rectTransform = Transform as RectTransform;
        _position = position;
        _size = size;
        // Without a RectTransform the stamp gets no place or size, and EraseAtPosition passes over
        // it because RT is null.
        if (_rectTransform != null)
        {
            _rectTransform.AnchoredPosition = position;
            _rectTransform.SizeDelta = new Vector2(size, size);
        }
        _stampImage.Sprite = stamp.StampSprite;
        _stampImage.Color = stamp.StampColor;
        _graphicManager = Require<GraphicManager>();
        _graphicManager.MarkupItemsRaycastTargetChanged += OnRaycastTargetChanged;
        // Subscribing doesn't deliver the present state, so it is applied here once; in graphics
        // mode the image isn't a raycast target.
        OnRaycastTargetChanged(!_graphicManager.InGraphicsMode);
    }

    private void OnRaycastTargetChanged(bool isRaycastTarget)
    {
        Required(_stampImage).RaycastTarget = isRaycastTarget;
    }

    protected override void OnDestroy()
    {
        // The field is null if OnInstantiate never ran; otherwise the event would go on holding
        // this destroyed stamp.
        if (_graphicManager != null) _graphicManager.MarkupItemsRaycastTargetChanged -= OnRaycastTargetChanged;
    }
}
