/*
 * Assembles user interface objects, puts behaviour components on them, hands the widgets to the
 * components' internal fields and connects widget events to component methods. BuildModePanel and
 * BuildScreenElements are separate entry points: the first returns its mode component to the
 * caller, the second stores the root objects it builds in the screen's fields and gets the
 * parameter panel from BuildParametersPanel. Nothing is remembered between calls, so another call
 * builds another set. The panels are left inactive, and the parameter sliders have no effect on a
 * tracker until SetLinkedModelTrackingHandler has bound them and ShowPanel has linked them to
 * parameters.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.UI;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// Builds in code what the AR screen offers for model tracking and the turntable render: the model-tracking tool
/// panel, the tracker parameter panel, the tracker's debug picture, the three render-mode toggles and the
/// background colour buttons of the turntable render.
/// </summary>
internal static class ModelTrackingScreenBuilder
{
    public const string MODE_NAME = "Tracking";
    /// <summary>
    /// Passed both when the mode panel is created and when it is anchored. The positions and widths
    /// of its contents are fixed numbers chosen within 700 by 400, so a smaller size needs them
    /// changed too.
    /// </summary>
    private static readonly Vector2 PanelSize = new(700, 400);
    private static readonly Color PanelColour = new(0.08f, 0.09f, 0.11f, 0.78f);
    private static readonly Color ButtonColour = new(1f, 1f, 1f, 0.9f);
    /// <summary>The turntable render's background colours offered.</summary>
    public static readonly Color[] RenderColours =
    {
        new(0.28f, 0.30f, 0.34f, 1f), new(0.95f, 0.95f, 0.95f, 1f), new(0.05f, 0.05f, 0.06f, 1f), new(0.20f, 0.35f, 0.60f, 1f),
    };

    /// <summary>The model-tracking tool panel, above the toolbar.</summary>
    public static InteractionVLOptions BuildModePanel(RectTransform container, float bottom)
    {
        var panel = UIFactory.CreateImage("Model Tracking Options", container, PanelSize, PanelColour);
        ((RectTransform)panel.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, bottom), PanelSize);
        panel.SceneObject.AddComponent<CanvasGroup>();
        var mode = panel.SceneObject.AddComponent<InteractionVLOptions>();
        mode._modeDisplayName = MODE_NAME;
        mode._availableInARSession = false;

        // Lock and unlock share the position (-220, 140), so they would cover each other if both
        // were active. Both start inactive, and the mode component receives them in its fields
        // below.
        var lockButton = Button(panel.Transform, "Lock Orientation Button", "Lock", new Vector2(-220, 140), mode.OnLockTrackedOrientationButtonPressed);
        var unlockButton = Button(panel.Transform, "Unlock Orientation Button", "Unlock", new Vector2(-220, 140), mode.OnUnlockTrackedOrientationButtonPressed);
        unlockButton.SceneObject.SetActive(false);
        lockButton.SceneObject.SetActive(false);
        var reset = Button(panel.Transform, "Reset Tracking Button", "Reset", new Vector2(0, 140), mode.OnResetModelTrackingButtonPressed);
        var parameters = Button(panel.Transform, "Tracker Parameters Button", "Tuning", new Vector2(220, 140), mode.OnShowTrackerConfigPanelButtonPressed);
        mode._trackedOrientationLockButton = lockButton;
        mode._trackedOrientationUnlockButton = unlockButton;
        mode._resetModelTrackingButton = reset;
        mode._showTrackerConfigPanelButton = parameters;

        mode._keepLastTrackedRotationToggle = Toggle(panel.Transform, "Keep Last Rotation Toggle", "Keep last tracked rotation", new Vector2(0, 50),
            mode.OnKeepLastTrackedRotationToggleValueChanged);
        mode._useAlternativeGuideViewMaterialsToggle = Toggle(panel.Transform, "Alternative Guide Toggle", "Alternative guide look", new Vector2(0, -20),
            mode.OnAlternativeGuideViewMaterialsToggleValueChanged);
        mode._enableDebugViewToggle = Toggle(panel.Transform, "Debug View Toggle", "Debug view", new Vector2(0, -90), mode.OnDebugViewToggleValueChanged);

        var quality = UIFactory.CreateRect("Tracking Quality", panel.Transform, new Vector2(640, 56), new Vector2(0, -160));
        UIFactory.CreateText("Required Label", quality, "Required", 28, new Vector2(150, 56), new Vector2(-245, 0), TextAnchor.MiddleLeft, Color.White);
        mode._requiredQualityText = UIFactory.CreateText("Required Quality", quality, "-", 30, new Vector2(110, 56), new Vector2(-110, 0), TextAnchor.MiddleLeft, Color.White);
        UIFactory.CreateText("Current Label", quality, "Current", 28, new Vector2(150, 56), new Vector2(75, 0), TextAnchor.MiddleLeft, Color.White);
        mode._currentQualityText = UIFactory.CreateText("Current Quality", quality, "-", 30, new Vector2(110, 56), new Vector2(210, 0), TextAnchor.MiddleLeft, Color.White);
        // The mode gets the row's root object besides the two value texts, so labels and values
        // can be shown or hidden together. Both values read "-" until something writes them.
        mode._trackingQualityDebugPanel = quality.SceneObject;

        // Deactivated after the wiring is complete; the caller receives the component, whose
        // object is the panel itself.
        panel.SceneObject.SetActive(false);
        return mode;
    }

    /// <summary>The screen's model-tracking and turntable elements, wired to the screen.</summary>
    public static void BuildScreenElements(ARCommonInterfaceManager screen, Transform canvas, RectTransform safe, RectTransform renderColours)
    {
        // the render colours of the turntable render, in the screen's row for them
        for (int i = 0; i < RenderColours.Length; i++)
        {
            // Four colours give x positions -150, -50, 50 and 150, which are centred on zero. The
            // start value does not follow the array's length: a fifth colour would land at 250 and
            // leave the row off centre unless -150 changes as well.
            var image = UIFactory.CreateImage("Render Colour " + (i + 1), renderColours, new Vector2(84, 84), RenderColours[i], new Vector2(-150 + i * 100, 0));
            var button = image.SceneObject.AddComponent<Button>();
            button.TargetGraphic = image;
            var colour = image.SceneObject.AddComponent<RenderColorButton>();
            colour._colorImage = image;
            button.OnClick.AddListener(colour.OnRenderColorButtonPressed);
        }

        // which models the turntable render shows, above the colours
        var options = UIFactory.CreateImage("Render Mode Model Tracking Options", safe, new Vector2(400, 190), PanelColour);
        ((RectTransform)options.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -280), new Vector2(400, 190));
        var renderOptions = options.SceneObject.AddComponent<RenderModeVLOptions>();
        var group = options.SceneObject.AddComponent<ToggleGroup>();
        var display = Toggle(options.Transform, "View Display Model Toggle", "Display model", new Vector2(0, 60), renderOptions.OnViewDisplayModelToggleValueChanged, 360);
        var tracking = Toggle(options.Transform, "View Tracking Model Toggle", "Tracking model", new Vector2(0, 0), renderOptions.OnViewTrackingModelToggleValueChanged, 360);
        var both = Toggle(options.Transform, "View Both Models Toggle", "Both models", new Vector2(0, -60), renderOptions.OnViewBothModelsToggleValueChanged, 360);
        // The shared group ties the three toggles into one choice. Their handlers act on true
        // alone, so the toggle that goes off sends no option and the one that comes on decides.
        foreach (var t in new[] { display, tracking, both }) t.Group = group;
        // This toggle alone is kept because RenderModeVLOptions.Start requires it, to mark it as
        // the initial choice without notifying. It must be assigned before Start runs.
        renderOptions._viewDisplayToggle = display;
        options.SceneObject.SetActive(false);
        screen._renderModeVLOptions = options.SceneObject;

        // the tracker's debug picture at the top left, below the key help
        var debug = UIFactory.CreateImage("Model Tracking Debug Image", safe, new Vector2(420, 170), new Color(0f, 0f, 0f, 0.55f));
        ((RectTransform)debug.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -420), new Vector2(420, 170));
        // The picture's background is no target for pointer hits, so it does not take touches
        // meant for what lies beneath it.
        debug.RaycastTarget = false;
        var debugText = UIFactory.CreateText("Debug Stream", debug.Transform, "", 24, new Vector2(400, 160), Vector2.Zero, TextAnchor.UpperLeft, new Color(0.5f, 1f, 0.6f, 1f));
        var debugImage = debug.SceneObject.AddComponent<DebugImage>();
        debugImage.Output = debugText;
        debug.SceneObject.SetActive(false);
        screen._vlDebugImage = debug.SceneObject;

        screen._vlTrackerParametersPanel = BuildParametersPanel(canvas).SceneObject;
    }

    /// <summary>The tracker parameter panel: seven slider rows, the two resets, save and close, centred over the screen.</summary>
    private static VLTrackerParametersPanel BuildParametersPanel(Transform canvas)
    {
        var size = new Vector2(900, 860);
        var background = UIFactory.CreateImage("Tracker Parameters Panel", canvas, size, new Color(0.08f, 0.09f, 0.11f, 0.92f));
        // The component belongs on the background itself: ShowPanel and HidePanel switch their own
        // object, and ShowPanel hands its own RectTransform to the exclusive full-screen display.
        // On a child, the background would stay as it was.
        var panel = background.SceneObject.AddComponent<VLTrackerParametersPanel>();
        UIFactory.CreateText("Title", background.Transform, "Tracker parameters", 40, new Vector2(820, 70), new Vector2(0, 380), TextAnchor.MiddleCenter, Color.White);
        // The order here is fixed by the index assignments after the loop. Moving an entry without
        // moving its index puts a parameter under another one's label and number format.
        var rows = new (string Name, string Label, string Format)[]
        {
            ("Contour Edge Threshold", "Contour edges", "0"), ("Crease Edge Threshold", "Crease edges", "0"), ("Contrast Threshold", "Contrast", "0.0"),
            ("Detection Threshold", "Detection", "0.00"), ("Tracking Threshold", "Tracking", "0.00"),
            ("Detection Radius", "Detection radius", "0.000"), ("Tracking Radius", "Tracking radius", "0.000"),
        };
        var sliders = new VLParameterSlider[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            // Row centres run from 290 down to -214 in steps of 84. An eighth row would be centred
            // at -298, only 32 above the centre line of the reset and save buttons at -330.
            var row = UIFactory.CreateRect(rows[i].Name + " Row", background.Transform, new Vector2(840, 76), new Vector2(0, 290 - i * 84));
            UIFactory.CreateText("Label", row, rows[i].Label, 30, new Vector2(260, 70), new Vector2(-285, 0), TextAnchor.MiddleLeft, Color.White);
            var slider = UIFactory.CreateSlider(rows[i].Name + " Slider", row, new Vector2(400, 50), new Vector2(50, 0));
            var value = UIFactory.CreateText("Value", row, "", 30, new Vector2(140, 70), new Vector2(350, 0), TextAnchor.MiddleRight, Color.White);
            // Placed on the row, below the panel's object, where SetLinkedModelTrackingHandler
            // collects these components from its children, inactive ones included.
            var vl = row.SceneObject.AddComponent<VLParameterSlider>();
            vl._slider = slider;
            vl._valueText = value;
            // Replaces the component's default of two decimals. With "0.000" a radius of 0.05
            // shows three decimals, while "0" shows an edge threshold as a whole number. The text
            // stays empty until a value is shown.
            vl._valueFormatString = rows[i].Format;
            // A move by the user passes through here to ValueChanged, which the panel's handlers
            // listen to. The component ignores calls while it sets the slider's range, so changing
            // the limits does not write to the tracker.
            slider.OnValueChanged.AddListener(vl.OnSliderValueChanged);
            sliders[i] = vl;
        }
        // Indexes follow the rows array. Exchanging 3 and 4 would also turn round a rule of the
        // panel, which keeps detection at or above tracking: with tracking at 0.6, moving
        // detection to 0.4 swaps them to 0.6 and 0.4, if both ranges allow it. Indexes 5 and 6
        // form the same kind of pair for the radii.
        panel._contourEdgeThresholdSlider = sliders[0];
        panel._creaseEdgeThresholdSlider = sliders[1];
        panel._contrastThresholdSlider = sliders[2];
        panel._detectionThresholdSlider = sliders[3];
        panel._trackingThresholdSlider = sliders[4];
        panel._detectionRadiusSlider = sliders[5];
        panel._trackingRadiusSlider = sliders[6];
        // The two reset buttons are kept in fields because RefreshResetButtons enables each one
        // only while the current settings differ from its stored set. Save and close need nothing
        // beyond their click handler.
        panel._resetButtonAppDefault = Button(background.Transform, "Reset App Default Button", "App defaults", new Vector2(-300, -330), panel.OnResetAppDefaultButtonPressed, 260);
        panel._resetButtonPreviousSettings = Button(background.Transform, "Reset Previous Settings Button", "Previous", new Vector2(-20, -330), panel.OnResetPreviousSettingsButtonPressed, 260);
        Button(background.Transform, "Save Parameters Button", "Save", new Vector2(250, -330), panel.OnSaveButtonPressed, 220);
        Button(background.Transform, "Close Parameters Button", "Close", new Vector2(0, -395), panel.OnCloseButtonPressed, 220);
        // The panel can be bound to its handler while inactive; ShowPanel activates it before
        // linking the sliders.
        background.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The default width of 200 leaves gaps of 20 between the mode panel's buttons, whose centres
    /// are 220 apart.
    /// </summary>
    private static Button Button(Transform parent, string name, string label, Vector2 position, Action onClick, float width = 200)
    {
        var button = UIFactory.CreateButton(name, parent, label, new Vector2(width, 64), position, ButtonColour, 30);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// The default width suits the 700 wide mode panel; the 400 wide render options pass 360
    /// instead.
    /// </summary>
    private static Toggle Toggle(Transform parent, string name, string label, Vector2 position, Action<bool> onChanged, float width = 640)
    {
        var toggle = UIFactory.CreateToggle(name, parent, label, new Vector2(width, 56), position);
        // The caption is found by its object name, also when inactive. First throws if no text
        // object is called "Label", so this depends on the name CreateToggle gives it.
        var text = toggle.SceneObject.GetComponentsInChildren<Text>(true).First(t => t.SceneObject.Name == "Label");
        text.Color = Color.White;
        text.FontSize = 30;
        toggle.OnValueChanged.AddListener(v => onChanged(v));
        return toggle;
    }
}
