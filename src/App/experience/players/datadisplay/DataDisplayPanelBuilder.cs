/*
 * Creates the controls of the data display mode's panel, places them at fixed offsets and stores
 * each one in a field of the mode object. Build attaches no handlers, so the mode has to connect
 * the controls itself once Build has filled its fields. The title label alone is not handed over.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.Inspect;
using XR.MaterialChange;
using XR.CADLoad;

namespace XR.GraphicalDataDisplay;

/// <summary>Builds the data display mode's panel: the move, hide and scale toggles, the size slider and the buttons.</summary>
internal static class DataDisplayPanelBuilder
{
    /// <summary>
    /// The offsets in Build are literals, so changing this height does not move the controls.
    /// </summary>
    public const float PANEL_HEIGHT = 270f;
    public const float MIN_DISPLAY_SCALE = 0.25f;
    public const float MAX_DISPLAY_SCALE = 3f;

    private static readonly Color ButtonColour = new(0.85f, 0.87f, 0.9f, 1f);

    public static void Build(Image panel, InteractionDataDisplay mode, string title)
    {
        UIKit.Label("Title", panel.Transform, title, 34, new Vector2(300, 50), new Vector2(20, -8), TextAnchor.UpperLeft, Color.White, new Vector2(0, 1));
        mode._moveDisplaysToggle = ModeToggle("Move Displays Toggle", panel.Transform, "Move", new Vector2(-220, 45));
        mode._hideDisplaysToggle = ModeToggle("Hide Displays Toggle", panel.Transform, "Hide", new Vector2(0, 45));
        mode._scaleDisplaysToggle = ModeToggle("Scale Displays Toggle", panel.Transform, "Scale", new Vector2(220, 45));

        var sliderContainer = UIFactory.CreateRect("Display Size Slider Container", panel.Transform, new Vector2(640, 60), new Vector2(0, -30));
        var slider = UIFactory.CreateSlider("Display Size Slider", sliderContainer, new Vector2(620, 50));
        slider.MinValue = MIN_DISPLAY_SCALE;
        slider.MaxValue = MAX_DISPLAY_SCALE;
        // Set after the range, so that 1 is checked against 0.25 to 3, and without notifying, so
        // that building the panel resizes no display.
        slider.SetValueWithoutNotify(1f);
        // The slider starts hidden. The mode receives the container for showing and hiding, and
        // the slider itself for its value.
        sliderContainer.SceneObject.SetActive(false);
        mode._scaleDisplaysSliderContainer = sliderContainer.SceneObject;
        mode._sizeSlider = slider;

        mode._hideAllButton = Button(panel.Transform, "Hide All Button", "Hide All", new Vector2(-220, -100));
        mode._showAllButton = Button(panel.Transform, "Show All Button", "Show All", new Vector2(0, -100));
        // the occlude button and its undo take turns in one place
        mode._occludeButton = Button(panel.Transform, "Occlude Button", "Occlude", new Vector2(220, -100));
        mode._undoButton = Button(panel.Transform, "Undo Occlude Button", "Undo", new Vector2(220, -100));
        // Hide All and Occlude are offered first. Undo sits exactly on Occlude, so only one of
        // those two may be active at a time.
        mode._showAllButton.SceneObject.SetActive(false);
        mode._undoButton.SceneObject.SetActive(false);
    }

    private static Toggle ModeToggle(string name, Transform parent, string label, Vector2 position)
    {
        var toggle = UIFactory.CreateToggle(name, parent, label, new Vector2(200, 56), position);
        // The label's colour is set after creation, and a toggle without a text is left as it is.
        var text = toggle.SceneObject.GetComponentInChildren<Text>(true);
        if (text != null) text.Color = Color.White;
        return toggle;
    }

    private static Button Button(Transform parent, string name, string label, Vector2 position) =>
        UIFactory.CreateButton(name, parent, label, new Vector2(200, 64), position, ButtonColour, 28);
}
