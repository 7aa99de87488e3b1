using Brimvale.Testing.Scenes;
using Brimvale.Platform.UI;
using XR;
using XR.Inspect;
using static Window.Tests.WindowSteps;

namespace Window.Tests;

/// <summary>
/// The model info mode on the placed pump in a real window, by taps of a scripted finger: the tap-to-select switch
/// slid off and on, the product-structure panel opened and its default-colour picker with the service's colour
/// beside it, reset to that colour. Screenshots of the mode panel, the panel and the picker at each size.
/// </summary>
public class ProductStructureWindowTests
{
    [WindowTheory]
    [InlineData(360, 640)]
    [InlineData(1920, 1080)]
    public void The_model_info_switch_slides_and_the_default_colour_picker_resets_to_the_services_colour(int width, int height)
    {
        using var window = SignedInWindow("product-structure", width, height);
        var host = window.Window!;
        Play(TestScenes.MainRoad, window);
        var finger = window.Finger;
        var info = ARCommonManager.Instance!.InteractionModes.OfType<InteractionModelInfo>().Single();
        if (!info.IsModeEnabled) Tap(host, finger, info.LinkedToggle!);
        Assert.True(info.IsModeEnabled);

        var toggle = info.MetaDataTapToSelectToggle!;
        var slide = info.MetaDataTapToSelectSlideRailToggle!;
        Assert.True(slide.IsOn);
        Tap(host, finger, toggle);
        Assert.False(slide.IsOn);
        StepUntil(host, () => !slide.IsAnimating, 10);
        Capture(host, $"model-info-switch-off-{width}x{height}.png");
        Tap(host, finger, toggle);
        StepUntil(host, () => !slide.IsAnimating, 10);
        Assert.True(info.MetaDataSelectionActive);

        Tap(host, finger, info.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Product Structure Button"));
        Assert.True(info.ProductStructureShown);
        var panel = info.ProductStructure!;
        Capture(host, $"product-structure-{width}x{height}.png");
        Tap(host, finger, panel.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Default Colour Button"));
        var picker = panel.ColorPicker!;
        Assert.True(picker.IsShown && picker.ShownAsDefaultColorPicker);
        Capture(host, $"default-colour-picker-{width}x{height}.png");
        Tap(host, finger, picker.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Reset To Default Colour Button"));
        Assert.Equal(picker.ServerDefaultColor, ApplicationManager.Instance.DefaultHighlightColor);
        Tap(host, finger, picker.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Accept Button"));
        Assert.False(picker.IsShown);
    }
}
