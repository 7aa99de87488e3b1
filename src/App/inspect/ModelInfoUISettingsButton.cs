/*
 * Shows a highlight behind a button while the mode's settings panel is enabled. A press asks the
 * mode to toggle the panel, and the highlight follows the mode's event, not the press itself.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Exp.Layout;
using XR.AR;
using XR.CADLoad;
using XR.External;
using XR.Web;

namespace XR.Inspect;

/// <summary>The button of the row-size settings: lit while the settings panel is open.</summary>
public sealed class ModelInfoUISettingsButton : Component
{
    // ---- scene data ----
    internal InteractionModelInfo? _modelInfoMode;
    internal SceneObject? _enabledBackgroundImage;

    private bool _hasInitialised;

    protected override void Start()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        Required(_modelInfoMode).SettingsPanelEnabledStateChanged += OnSettingsPanelEnabledStateChanged;
        // Reads the panel's present state for the first display, so the mode must have its
        // UISettingsPanel set before this Start runs; a null there throws.
        OnSettingsPanelEnabledStateChanged(_modelInfoMode.UISettingsPanel!.IsEnabled);
    }

    protected override void OnDestroy()
    {
        // Drops the subscription so that the mode does not call a destroyed button.
        if (_hasInitialised && _modelInfoMode != null) _modelInfoMode.SettingsPanelEnabledStateChanged -= OnSettingsPanelEnabledStateChanged;
    }

    private void OnSettingsPanelEnabledStateChanged(bool enabled) => Required(_enabledBackgroundImage).SetActive(enabled);

    public void OnButtonPressed() => Required(_modelInfoMode).ToggleUISettingsPanelVisibility();
}
