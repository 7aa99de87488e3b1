/*
 * SetLinkedTouch labels and places the marker, and each Update then looks the touch up again by
 * id, because the stored one is a snapshot. Once the touch is gone, the marker stays where it was.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Pelorin.Input;

/// <summary>A marker that follows one touch on screen.</summary>
public sealed class TrackedPointerPositionDebug : Component
{
    public Text? _idText;
    public Image? _crosshairImage;
    private RectTransform? _rectTransform;
    private Touch? _touch;

    protected override void Awake() => _rectTransform = Transform as RectTransform;

    public void SetLinkedTouch(Touch touch)
    {
        _touch = touch;
        if (_idText != null) _idText.TextValue = "ID " + touch.TouchId.ToString(CultureInfo.InvariantCulture);
        if (_crosshairImage != null) _crosshairImage.Color = new Color(1, 1, 1, 1);
        Place(touch.ScreenPosition);
    }

    protected override void Update()
    {
        if (_touch is not { } linked) return;
        var current = InputSystem.Touches?.ActiveTouches.FirstOrDefault(t => t.TouchId == linked.TouchId);
        // FirstOrDefault yields a default touch when nothing matches, hence the second id check.
        // The start time rejects a later touch that reuses the id.
        if (current is { } t && t.TouchId == linked.TouchId && t.StartTime == linked.StartTime) Place(t.ScreenPosition);
    }

    private void Place(Vector2 screen)
    {
        if (_rectTransform != null) _rectTransform.Position = new Vector3(screen, 0);
    }
}
