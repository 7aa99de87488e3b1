using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>The screen overlay of centre-view placement: a crosshair, a hint text and two buttons that turn the footprint.</summary>
public sealed class PlaceOnPlaneInterface : Component
{
    public const string MESSAGE_FIND_SURFACE = "Find a flat surface";
    public const string MESSAGE_TAP_TO_PLACE = "Tap to place model";
    private const float ROTATE_STEP = 90f;

    // ---- scene data ----
    internal SceneObject? _interfaceParent;
    internal Image? _centreCrosshair;
    internal Text? _messageText;
    internal SceneObject? _rotateButtonsParent;
    internal PlaceOnPlaneBehaviour? _placeOnPlaneBehaviour;

    public RectTransform? Rect => Transform as RectTransform;

    public void Initialise(PlaceOnPlaneBehaviour behaviour) => _placeOnPlaneBehaviour = behaviour;

    /// <summary>The crosshair and "Find a flat surface" when enabled; else the rotate buttons and "Tap to place model".</summary>
    public void SetCrosshairEnabled(bool enabled)
    {
        Required(_centreCrosshair).Enabled = enabled;
        Required(_rotateButtonsParent).SetActive(!enabled);
        Required(_messageText).TextValue = enabled ? MESSAGE_FIND_SURFACE : MESSAGE_TAP_TO_PLACE;
    }

    /// <summary>Shows or hides the overlay's root.</summary>
    public void SetInterfaceEnabled(bool enabled) => Required(_interfaceParent).SetActive(enabled);

    public void OnRotateClockwiseButtonPressed() => Required(_placeOnPlaneBehaviour).RotateDesiredPlacement(ROTATE_STEP);

    public void OnRotateCounterClockwiseButtonPressed() => Required(_placeOnPlaneBehaviour).RotateDesiredPlacement(-ROTATE_STEP);
}
