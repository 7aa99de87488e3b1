/*
 * Links a scale slider, a resizable group of rows and a text label. Initialise applies the
 * starting scale; after that each slider change goes to the group, and UpdateUI copies the group's
 * resulting height back to label and slider before it is stored.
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

/// <summary>The row-size setting of the model info lists: a stepped slider and its "1.5x" label, kept in the settings store.</summary>
public sealed class ModelInfoUISettingsPanel : Component
{
    // ---- scene data ----
    internal DiscreteIncrementSlider? _uiScaleSlider;
    internal ResizeableUIGroup? _resizeableUIGroup;
    internal Text? _uiScaleValueText;

    private bool _hasInitialised;

    public bool IsEnabled => SceneObject.ActiveSelf;
    public string ValueText => Required(_uiScaleValueText).TextValue;

    public void Initialise(float initialUIScale)
    {
        // A second call returns here, so its scale is ignored and the slider handler is not
        // subscribed twice.
        if (_hasInitialised) return;
        _hasInitialised = true;
        Required(_uiScaleSlider).IncrementSliderValueChanged += OnUIScaleSliderValueChanged;
        Required(_resizeableUIGroup).SetRowHeightRelativeToReference(initialUIScale);
        UpdateUI();
    }

    public void SetEnabledState(bool enabled) => SceneObject.SetActive(enabled);

    public void UpdateUI()
    {
        float relative = Required(_resizeableUIGroup).RelativeRowHeight;
        Required(_uiScaleValueText).TextValue = GetUIMultiplierString(relative);
        // The slider is moved without announcing it, because an announced change would come back
        // through OnUIScaleSliderValueChanged and call UpdateUI again.
        Required(_uiScaleSlider).SetValueToNearestPossibleIncrement(relative, announce: false);
    }

    public void OnUIScaleSliderValueChanged()
    {
        Required(_resizeableUIGroup).SetRowHeightRelativeToReference(Required(_uiScaleSlider).Value);
        UpdateUI();
        // Stores the height read back from the group, not the raw slider value.
        Engine.Current.Settings.SetFloat(InteractionModelInfo.PREF_MODEL_INFO_UI_SCALE, _resizeableUIGroup.RelativeRowHeight);
    }

    /// <summary>One decimal, none for a whole number, then "x": 1.5 gives "1.5x", 2 gives "2x".</summary>
    public static string GetUIMultiplierString(float multiplier)
    {
        // Rounding comes before the whole-number test, so 1.96 becomes 2 and gives "2x", not
        // "2.0x".
        float rounded = MathF.Round(multiplier, 1);
        string number = rounded == MathF.Round(rounded)
            ? rounded.ToString("0", CultureInfo.InvariantCulture)
            : rounded.ToString("0.0", CultureInfo.InvariantCulture);
        return number + "x";
    }
}
