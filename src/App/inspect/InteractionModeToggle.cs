using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// A toolbar toggle of the AR screen: it shows its mode's icon and name and passes its switching on to the mode.
/// The UI toggle's value change is bound to <see cref="OnToggleValueChanged"/> in scene data.
/// </summary>
public sealed class InteractionModeToggle : Component
{
    // ---- scene data ----
    internal Image? _modeIconImage;
    internal Text? _modeNameText;
    internal Toggle? _linkedToggle;
    internal Image? _toggleOnGraphic;

    private InteractionMode? _linkedInteractionMode;

    public InteractionMode? LinkedInteractionMode => _linkedInteractionMode == null ? null : _linkedInteractionMode;
    public Toggle? UIToggle => _linkedToggle;
    public Image? ToggleOnGraphic => _toggleOnGraphic;
    public string ModeName => Required(_modeNameText).TextValue;

    /// <summary>Reads the UI toggle; writing notifies.</summary>
    public bool isOn
    {
        get => Required(_linkedToggle).IsOn;
        set => Required(_linkedToggle).IsOn = value;
    }

    public void SetToggleIsOnWithoutNotify(bool isOn)
    {
        Required(_linkedToggle).SetIsOnWithoutNotify(isOn);
    }

    public void SetToggleGroup(ToggleGroup group)
    {
        Required(_linkedToggle).Group = group;
    }

    public void SetToggleOnGraphicSprite(Sprite? sprite)
    {
        Required(_toggleOnGraphic).Sprite = sprite;
    }

    /// <summary>Shows the mode's icon and name and takes its enabled state without notifying.</summary>
    public void SetLinkedInteractionMode(InteractionMode mode)
    {
        _linkedInteractionMode = mode;
        Required(_modeIconImage).Sprite = mode.ModeIcon;
        _modeIconImage.Enabled = mode.ModeIcon != null; // no blank square for a mode without an icon
        Required(_modeNameText).TextValue = mode.ModeDisplayName;
        SetToggleIsOnWithoutNotify(mode.IsModeEnabled);
    }

    public void OnToggleValueChanged(bool isOn)
    {
        Required(_linkedInteractionMode).OnModeToggleValueChanged(isOn);
    }
}
