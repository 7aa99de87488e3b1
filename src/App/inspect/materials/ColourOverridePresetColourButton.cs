using Brimvale.Platform;
using Brimvale.Platform.UI;
using PelorinXR.ColourPicker;

namespace XR.MaterialChange;

/// <summary>One preset colour of the colour mode: its image shows the colour, its mark shows it is the paint colour.</summary>
public sealed class ColourOverridePresetColourButton : Component
{
    internal Image? _colourImage;
    internal SceneObject? _selectedToggleObject;
    internal InteractionColourOverride? colourOverrideManager;

    public Color Colour => Required(_colourImage).Color;
    public bool IsMarked => Required(_selectedToggleObject).ActiveSelf;

    public void Initialise(InteractionColourOverride manager) => colourOverrideManager = manager;

    public void UpdateSelectedState(Color colour) => SetSelectedState(ColorPicker.Equal(Colour, colour));

    public void SetSelectedState(bool selected) => Required(_selectedToggleObject).SetActive(selected);

    public void OnButtonPressed() => colourOverrideManager!.PresetColourSelected(Colour);
}
