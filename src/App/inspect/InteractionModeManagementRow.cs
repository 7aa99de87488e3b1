/*
 * Shows one mode's visibility in a list row and flips it on a press.
 * InteractionModesManagementPanel links the row to its mode, and links it again whenever the
 * listing is refreshed. The row stores no visibility itself; UpdateUI reads it from the mode.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>One row of the manage-modes panel: the mode's name and icon and whether it shows.</summary>
public sealed class InteractionModeManagementRow : Component
{
    // ---- scene data ----
    internal Text? _nameText;
    [OptionalSceneData("the rows list the modes by name; no mode has an icon picture")]
    internal Image? _iconImage;
    internal SceneObject? _showingIndicator;
    internal SceneObject? _hiddenIndicator;

    private InteractionMode? _linkedInteractionMode;

    public InteractionMode? LinkedInteractionMode => _linkedInteractionMode == null ? null : _linkedInteractionMode;
    public bool ShowingIndicatorShown => Required(_showingIndicator).ActiveSelf;
    public bool HiddenIndicatorShown => Required(_hiddenIndicator).ActiveSelf;

    public void SetLinkedInteractionMode(InteractionMode mode)
    {
        // Must be set before UpdateUI, which reads the state through this link.
        _linkedInteractionMode = mode;
        Required(_nameText).TextValue = mode.ModeDisplayName;
        if (_iconImage != null) _iconImage.Sprite = mode.ModeIcon;
        UpdateUI();
    }

    public void UpdateUI()
    {
        // Without a linked mode the row shows as hidden.
        bool visible = _linkedInteractionMode != null && _linkedInteractionMode.IsModeVisible;
        Required(_showingIndicator).SetActive(visible);
        Required(_hiddenIndicator).SetActive(!visible);
    }

    public void OnRowButtonPressed()
    {
        if (_linkedInteractionMode == null) return;
        _linkedInteractionMode.SetModeVisibilityState(!_linkedInteractionMode.IsModeVisible);
        // Reads the state back from the mode, so the indicators show what it now reports.
        UpdateUI();
    }
}
