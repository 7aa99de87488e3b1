using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>A settings panel of the product-structure panel: its scale slider changes nothing; its close button hides it.</summary>
public sealed class ProductStructureSettingsPanel : Component
{
    public void OnUIScaleSliderValueChanged(float value) { }

    public void OnCloseButtonPressed() => SceneObject.SetActive(false);
}
