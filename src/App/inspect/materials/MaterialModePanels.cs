/*
 * Creates the widgets of three interaction modes and hands them over by writing into the modes'
 * own fields, so a mode must exist before its panel is built. Build adds the title, then goes by
 * the runtime type of the mode to one of three helpers, which connect the controls to the mode's
 * handlers and add the shared undo row. The colour mode also stores a picker panel passed in by
 * the caller, so the picker that BuildPicker makes has to be there first. The class keeps no state
 * between calls.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using PelorinXR.ColourPicker;

namespace XR.MaterialChange;

/// <summary>
/// Builds the controls of the colour, see-through and hide panels of the AR screen, and the colour-picker panel
/// they share, in code.
/// </summary>
internal static class MaterialModePanels
{
    /// <summary>
    /// Also sets the slider width: 700 - 60 = 640, which leaves 30 on each side of a slider centred
    /// in the panel.
    /// </summary>
    public const float PANEL_WIDTH = 700f;
    public const float COLOUR_PANEL_HEIGHT = 250f;
    public const float OCCLUDE_PANEL_HEIGHT = 200f;
    public const float HIDE_PANEL_HEIGHT = 230f;

    /// <summary>The preset paint colours of the colour mode.</summary>
    public static readonly Color[] PresetColours =
    {
        new(0.9f, 0.15f, 0.1f, 1f),
        new(1f, 0.55f, 0.05f, 1f),
        new(1f, 0.9f, 0.1f, 1f),
        new(0.2f, 0.75f, 0.25f, 1f),
        new(0.15f, 0.45f, 0.95f, 1f),
        new(0.75f, 0.25f, 0.85f, 1f),
    };

    private static readonly Color ButtonColour = new(0.85f, 0.87f, 0.9f, 1f);
    private static readonly Color MarkColour = Color.White;

    /// <summary>The height of a mode's panel, or null for a panel with no controls of its own here.</summary>
    public static float? PanelHeight(Type mode) =>
        mode == typeof(InteractionColourOverride) ? COLOUR_PANEL_HEIGHT
        : mode == typeof(InteractionOcclusionEdit) ? OCCLUDE_PANEL_HEIGHT
        : mode == typeof(InteractionTapToHide) ? HIDE_PANEL_HEIGHT
        : null;

    /// <summary>
    /// A mode of another type gets the title and nothing more, in step with PanelHeight, which
    /// gives null for it; a new mode type needs a branch in both. The picker is passed on for the
    /// colour mode alone.
    /// </summary>
    public static void Build(Image panel, Inspect.InteractionMode mode, string title, ColourPickerPanel picker)
    {
        UIKit.Label("Title", panel.Transform, title, 34, new Vector2(300, 50), new Vector2(20, -8), TextAnchor.UpperLeft, Color.White, new Vector2(0, 1));
        switch (mode)
        {
            case InteractionColourOverride colour: BuildColour(panel.Transform, colour, picker); break;
            case InteractionOcclusionEdit occlude: BuildOcclude(panel.Transform, occlude); break;
            case InteractionTapToHide hide: BuildHide(panel.Transform, hide); break;
        }
    }

    /// <summary>Undo, redo and reset along the panel's bottom edge, from the right.</summary>
    private static (SceneObject Undo, SceneObject Redo, SceneObject Reset) UndoRow(Transform panel, Action undo, Action redo, Action reset)
    {
        // The offsets count from the bottom-right corner, so they are negative in x. The buttons
        // are 130 wide and stand 140 apart (-20, -160, -300), which leaves gaps of 10.
        var bottomRight = new Vector2(1, 0);
        var resetButton = UIKit.Button("Reset All Button", panel, "Reset", new Vector2(130, 60), new Vector2(-20, 15), reset, ButtonColour, UIKit.Ink, 28, bottomRight);
        var redoButton = UIKit.Button("Redo Button", panel, "Redo", new Vector2(130, 60), new Vector2(-160, 15), redo, ButtonColour, UIKit.Ink, 28, bottomRight);
        var undoButton = UIKit.Button("Undo Button", panel, "Undo", new Vector2(130, 60), new Vector2(-300, 15), undo, ButtonColour, UIKit.Ink, 28, bottomRight);
        return (undoButton.SceneObject, redoButton.SceneObject, resetButton.SceneObject);
    }

    private static void BuildColour(Transform panel, InteractionColourOverride mode, ColourPickerPanel picker)
    {
        var topLeft = new Vector2(0, 1);
        for (int i = 0; i < PresetColours.Length; i++)
        {
            // Swatches are 70 wide at a step of 82, so 12 apart: the first is at x 20, the sixth
            // at 20 + 5 * 82 = 430.
            var image = UIKit.Panel("Preset Colour " + (i + 1), panel, new Vector2(70, 70), new Vector2(20 + i * 82, -65), PresetColours[i], topLeft);
            var mark = UIKit.Panel("Selected", image.Transform, new Vector2(24, 24), Vector2.Zero, MarkColour);
            // The mark lies on top of the swatch; taken out of pointer hits, it lets a tap in the
            // middle land on the swatch image.
            mark.RaycastTarget = false;
            var preset = image.SceneObject.AddComponent<ColourOverridePresetColourButton>();
            // The preset gets its image, its mark and the mode before OnButtonPressed is
            // connected, so a press finds all three set.
            preset._colourImage = image;
            preset._selectedToggleObject = mark.SceneObject;
            preset.colourOverrideManager = mode;
            var button = image.SceneObject.AddComponent<Button>();
            button.TargetGraphic = image;
            button.OnClick.AddListener(preset.OnButtonPressed);
            // Added in the order of PresetColours, so entry i of a list that was empty belongs to
            // colour i. Building twice for one mode would append a second set.
            mode._colourButtons.Add(preset);
        }

        // the custom colour: its swatch picks it, the button beside it opens the picker
        float x = 20 + PresetColours.Length * 82 + 10;
        // With six presets x is 20 + 6 * 82 + 10 = 522, a gap of 22 after the last preset instead
        // of 12. A seventh preset would move this swatch to 604 and the Pick button to 686, too
        // far right for a panel 700 wide.
        var swatch = UIKit.Panel("Custom Colour", panel, new Vector2(70, 70), new Vector2(x, -65), Color.White, topLeft);
        var display = swatch.SceneObject.AddComponent<ColorDisplay>();
        // One object is both container and image, so deactivating the container takes the
        // selection mark and the button with it.
        display.FullColourContainer = swatch.SceneObject;
        display.FullColourImage = swatch;
        var customMark = UIKit.Panel("Custom Selected", swatch.Transform, new Vector2(24, 24), Vector2.Zero, MarkColour);
        customMark.RaycastTarget = false;
        var swatchButton = swatch.SceneObject.AddComponent<Button>();
        swatchButton.TargetGraphic = swatch;
        swatchButton.OnClick.AddListener(mode.OnCustomColourPressed);
        UIKit.Button("Pick Colour Button", panel, "Pick", new Vector2(80, 70), new Vector2(x + 82, -65), mode.OnShowColourButtonPickerPressed,
            ButtonColour, UIKit.Ink, 26, topLeft);

        UIKit.Button("Colour All Button", panel, "All", new Vector2(130, 60), new Vector2(20, 15), mode.OnColourOverrideAllButtonPressed,
            ButtonColour, UIKit.Ink, 28, Vector2.Zero);
        var (undo, redo, reset) = UndoRow(panel, mode.OnUndoButtonPressed, mode.OnRedoButtonPressed, mode.OnResetAllButtonPressed);
        // The three buttons are handed over as scene objects, not as buttons: their presses are
        // wired already, so what is left to the mode is the object itself.
        mode._undoButton = undo;
        mode._redoButton = redo;
        mode._resetAllButton = reset;
        mode._customToggle = customMark.SceneObject;
        mode._customColourDisplay = display;
        mode._colourPickerPanel = picker;
    }

    private static void BuildOcclude(Transform panel, InteractionOcclusionEdit mode)
    {
        // Created at zero and then placed by the next statement: anchored to the panel's top
        // centre, 70 below the edge.
        var slider = UIFactory.CreateSlider("See-Through Alpha Slider", panel, new Vector2(PANEL_WIDTH - 60, 50), Vector2.Zero);
        ((RectTransform)slider.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -70), new Vector2(PANEL_WIDTH - 60, 50));
        // The range stops short of 0 and 1, so the slider cannot ask for a part that is invisible
        // or fully solid.
        slider.MinValue = 0.05f;
        slider.MaxValue = 0.95f;
        slider.Value = MaterialChangeManager.DEFAULT_ALPHA;
        // Connected after the range and the start value are set, so that setting them does not
        // call the mode's handler.
        slider.OnValueChanged.AddListener(mode.OnAlphaSliderValueChanged);
        slider.SceneObject.SetActive(false);
        var (undo, redo, reset) = UndoRow(panel, mode.OnUndoButtonPressed, mode.OnRedoButtonPressed, mode.OnResetAllButtonPressed);
        mode._undoButton = undo;
        mode._redoButton = redo;
        mode._resetAllButton = reset;
        mode._alphaSlider = slider;
    }

    private static void BuildHide(Transform panel, InteractionTapToHide mode)
    {
        var isolate = UIKit.Toggle("Isolate Toggle", panel, "Isolate", new Vector2(220, 56), new Vector2(-20, -8), false, new Vector2(1, 1), 30);
        isolate.OnValueChanged.AddListener(mode.OnIsolateModeToggleValueChanged);
        // The search includes inactive children. It relies on the toggle having a Text below it;
        // without one this line throws.
        isolate.SceneObject.GetComponentInChildren<Text>(true)!.Color = Color.White;
        var slider = UIFactory.CreateSlider("Hide Alpha Slider", panel, new Vector2(PANEL_WIDTH - 60, 50), Vector2.Zero);
        ((RectTransform)slider.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -85), new Vector2(PANEL_WIDTH - 60, 50));
        var discrete = slider.SceneObject.AddComponent<DiscreteIncrementSlider>();
        // Four steps of 0.25 from 0 reach 1, so both ends of the hide range can be chosen:
        // MaterialSettings switches the renderer off at 0 and uses an opaque material at 1.
        discrete.IncrementSize = 0.25f;
        discrete.NumberOfIncrements = 4;
        discrete.MinValue = 0f;
        // The mode listens to the stepping component and not to the slider's own event, and it is
        // that component which goes into _alphaSlider below.
        discrete.IncrementSliderValueChanged += mode.OnAlphaSliderValueChanged;
        slider.SceneObject.SetActive(false);
        var (undo, redo, reset) = UndoRow(panel, mode.OnUndoButtonPressed, mode.OnRedoButtonPressed, mode.OnResetButtonPressed);
        mode._undoButton = undo;
        mode._redoButton = redo;
        mode._resetAllButton = reset;
        mode._isolateModeToggle = isolate;
        mode._alphaSlider = discrete;
    }

    /// <summary>The modal picker over the whole screen: the saturation/value box, the hue strip, the picked colour and the two answers.</summary>
    public static ColourPickerPanel BuildPicker(Transform canvas) => BuildPicker<ColourPickerPanel>(canvas, "Colour Picker Panel", out _);

    /// <summary>The same picker with a panel of the given kind; its frame is handed back for controls of that kind.</summary>
    public static T BuildPicker<T>(Transform canvas, string name, out Image frameImage) where T : ColourPickerPanel, new()
    {
        var cover = UIKit.Cover(name, canvas, UIKit.Shade);
        // The panel component sits on the cover, the root of the whole picker, so switching that
        // one object shows or hides everything built here.
        var panel = cover.SceneObject.AddComponent<T>();
        var frame = UIKit.Panel("Frame", cover.Transform, new Vector2(640, 900), Vector2.Zero, UIKit.Surface);
        frameImage = frame;
        UIKit.Label("Title", frame.Transform, "Pick a colour", 40, new Vector2(560, 70), new Vector2(0, 390), TextAnchor.MiddleCenter);

        // The frame is 900 high and the heights count from its centre: the title takes 355 to 425,
        // this area -330 to 350 and the answer buttons -420 to -340, so none overlap.
        var pickerRoot = UIKit.Rect("Picker", frame.Transform, new Vector2(560, 680), new Vector2(0, 10));
        var picker = pickerRoot.SceneObject.AddComponent<ColorPicker>();
        var box = UIKit.Panel("Saturation Value Box", pickerRoot, new Vector2(520, 520), new Vector2(0, 70), Color.White);
        var boxSlider = box.SceneObject.AddComponent<ColourBoxSlider>();
        var cursor = UIKit.Panel("Cursor", box.Transform, new Vector2(26, 26), Vector2.Zero, Color.White);
        cursor.RaycastTarget = false;
        // An 18-wide fill on the 26-wide white cursor leaves a white ring of 4. The panel gets the
        // fill below as the image for the current colour, while the ring stays white.
        var cursorFill = UIKit.Panel("Cursor Fill", cursor.Transform, new Vector2(18, 18), Vector2.Zero, Color.White);
        cursorFill.RaycastTarget = false;
        // Box and picker refer to each other; this is one half of the link, and _svBoxSlider below
        // is the other.
        boxSlider._picker = picker;
        boxSlider._boxImage = box;
        boxSlider._cursor = (RectTransform)cursor.Transform;

        var hue = UIFactory.CreateSlider("Hue Slider", pickerRoot, new Vector2(520, 60), new Vector2(0, -250));
        hue.MinValue = 0;
        hue.MaxValue = 1;
        // The child names "Background" and "Fill Area" must match those UIFactory.CreateSlider
        // gives; a different name makes these lookups fail here.
        var hueBackground = hue.Transform.Find("Background")!.SceneObject.GetComponent<Image>()!;
        hueBackground.Sprite = Sprite.Create(ColorPicker.HueTexture());
        // A tint multiplies the sprite, so white lets the hue strip show its own colours.
        hueBackground.Color = Color.White;
        // The fill would cover the strip on one side of the handle.
        hue.Transform.Find("Fill Area")!.SceneObject.SetActive(false);
        // the handle is a white face in a dark frame, so that it shows on the card at either end of the strip
        var handleImage = hue.HandleRect!.SceneObject.GetComponent<Image>()!;
        handleImage.Color = UIKit.Ink;
        // Inset by 6, the white face leaves that much of the ink-coloured handle visible as its
        // frame.
        var face = UIKit.Stretched("Handle Face", hue.HandleRect, 6).SceneObject.AddComponent<Image>();
        face.Color = Color.White;
        face.RaycastTarget = false;
        hue.OnValueChanged.AddListener(picker.OnHueSliderChanged);
        picker._hueSlider = hue;
        picker._svBoxSlider = boxSlider;
        // Comes after the hue slider and the box are assigned, as the update is there to bring the
        // box in line with the picker.
        picker.UpdateBoxSlider();

        UIKit.Button("Reject Button", frame.Transform, "Cancel", new Vector2(260, 80), new Vector2(-145, -380), panel.Reject, ButtonColour, UIKit.Ink, 34);
        UIKit.Button("Accept Button", frame.Transform, "Use colour", new Vector2(260, 80), new Vector2(145, -380), panel.Accept, fontSize: 34);
        panel._colourPicker = picker;
        panel._currentColourCursorFillImage = cursorFill;
        // Hidden as the last step, once all references are in place; the caller gets a finished
        // picker that stays closed until the cover is activated.
        cover.SceneObject.SetActive(false);
        return panel;
    }
}
