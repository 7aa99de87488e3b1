using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// The outline switch of a row: a short press flips the toggle, a press held for the long-press time asks for
/// the colour picker instead (raised while the pointer is still down). The UI toggle only shows the state; the
/// presses come to this component's own object.
/// </summary>
public sealed class OutlineColourToggle : Component, IPointerDownHandler, IPointerUpHandler
{
    // ---- scene data ----
    internal Toggle? _outlineToggle;
    internal Image? _toggleOnImage;
    internal float _longPressTime = 0.5f;

    private bool _monitoringPointerHold;
    private float _holdStartTime;

    public event Action? LongPressComplete;
    public event Action<bool>? ToggleValueChanged;

    public Toggle? UIToggle => _outlineToggle;
    public bool IsOn => _outlineToggle != null && _outlineToggle.IsOn;
    public Color OnImageColour => _toggleOnImage != null ? _toggleOnImage.Color : Color.Clear;

    public void OnPointerDown(PointerEventData eventData) => OnPointerDown();
    public void OnPointerUp(PointerEventData eventData) => OnPointerUp();

    public void OnPointerDown()
    {
        _monitoringPointerHold = true;
        _holdStartTime = Time.UnscaledTime;
        Log.Info("OnPointerDown called on OutlineColourToggle");
    }

    protected override void Update()
    {
        if (!_monitoringPointerHold || Time.UnscaledTime <= _holdStartTime + _longPressTime) return;
        Log.Warning("Long press detected on OutlineColourToggle");
        _monitoringPointerHold = false;
        LongPressComplete?.Invoke();
    }

    public void OnPointerUp()
    {
        Log.Info("OnPointerUp called on OutlineColourToggle");
        if (_monitoringPointerHold && Time.UnscaledTime < _holdStartTime + _longPressTime)
        {
            Log.Warning("Short press detected on OutlineColourToggle");
            var toggle = Required(_outlineToggle);
            toggle.IsOn = !toggle.IsOn;
            ToggleValueChanged?.Invoke(IsOn);
        }
        _monitoringPointerHold = false;
    }

    /// <summary>Shows the state without notifying; an on state takes the colour when one is given.</summary>
    public void SetOutlineToggleVisuals(bool isOn, Color? colour = null)
    {
        Required(_outlineToggle).SetIsOnWithoutNotify(isOn);
        if (isOn && colour is { } c) SetColor(c);
    }

    public void SetColor(Color colour)
    {
        Required(_toggleOnImage).Color = colour;
    }
}
