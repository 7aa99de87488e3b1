using Brimvale.Platform;
using Brimvale.Platform.UI;
using PelorinXR.ColourPicker;

namespace XR.Inspect;

/// <summary>
/// The colour picker of the product-structure panel: for a node's or a model's outline colour, and for the
/// default highlight colour, where an indicator shows the service's colour and a reset returns to it. It knows
/// both defaults: the service's and the one the user chose.
/// </summary>
public sealed class ProductStructureColorPicker : ColourPickerPanel
{
    // ---- scene data ----
    internal Image? _defaultColorIndicator;

    private Color _serverDefaultColor = ProductStructurePanel.ServiceFallbackColour;
    private Color _userDefaultColor = ProductStructurePanel.ServiceFallbackColour;
    private bool _shownAsDefaultColorPicker;

    /// <summary>The colour differs from the one the picker was opened with.</summary>
    public bool ColorChanged => Picker!.ColourChanged;

    /// <summary>The picker control's value-changed event.</summary>
    public event Action<Color>? OnValueChanged
    {
        add => Picker!.OnValueChanged += value;
        remove => Picker!.OnValueChanged -= value;
    }

    public Color ServerDefaultColor => _serverDefaultColor;
    public Color UserDefaultColor => _userDefaultColor;
    public bool ShownAsDefaultColorPicker => _shownAsDefaultColorPicker;
    public Color IndicatorColour => Required(_defaultColorIndicator).Color;

    public void SetDefaultColor(Color colour, bool userDefaultColor)
    {
        if (userDefaultColor) _userDefaultColor = colour;
        else _serverDefaultColor = colour;
    }

    /// <summary>Gives the picker the colour (as the colour it was opened with, when asked) and moves its controls to it.</summary>
    public void SetColorPicker(Color colour, bool initialColor)
    {
        Picker!.AssignColor(colour, initialColor);
        Picker.UpdateBoxSlider();
    }

    /// <summary>Shows the picker without answers; as the default-colour picker it starts from the user's default.</summary>
    public void ShowColorPicker(bool showAsDefaultColorPicker)
    {
        Prepare(showAsDefaultColorPicker);
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    /// <summary>Shows the picker with its three answers; as the default-colour picker it starts from the user's default.</summary>
    public void Display(bool showAsDefaultColorPicker, Action<Color>? changed, Action<Color>? accept, Action<Color>? reject)
    {
        Prepare(showAsDefaultColorPicker);
        Display(changed, accept, reject);
    }

    private void Prepare(bool showAsDefaultColorPicker)
    {
        _shownAsDefaultColorPicker = showAsDefaultColorPicker;
        Required(_defaultColorIndicator).Color = showAsDefaultColorPicker ? _serverDefaultColor : _userDefaultColor;
        if (showAsDefaultColorPicker) SetColorPicker(_userDefaultColor, true);
    }

    /// <summary>
    /// The reset button: the picker moves to the service's colour (for the default colour, which then becomes the
    /// default highlight colour with the user's stored choice deleted) or to the user's default (for an outline).
    /// The user's default the picker knows stays as it was.
    /// </summary>
    public void OnResetToDefaultColorButtonPressed()
    {
        SetColorPicker(_shownAsDefaultColorPicker ? _serverDefaultColor : _userDefaultColor, false);
        if (!_shownAsDefaultColorPicker) return;
        ApplicationManager.Instance.ClearDefaultHighlightColor(_serverDefaultColor);
        Required(_defaultColorIndicator).Color = _serverDefaultColor;
        // the panel's swatches show the default in use, which is now the service's
        Require<ProductStructurePanel>().SetDefaultColorPickerImageColor(_serverDefaultColor);
    }
}
