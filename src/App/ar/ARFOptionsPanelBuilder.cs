/*
 * Assembles the AR options panel under a given container and connects it to the
 * InteractionARFOptions component it adds to the panel. Build works from the top down: backdrop,
 * stretched list, option rows, then the reset button below the list. The component has to exist
 * before the rows, because Row and Quality bind each toggle to one of its methods; the finished
 * controls are then stored in its fields. Nothing is kept here between calls, and the panel is
 * returned inactive, so it stays hidden until it is activated.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>
/// Builds the AR options panel of the AR screen in code: a list of rows (pinch scaling, light estimation,
/// reflection estimation, occlusion with its three qualities, the point size of point clouds) and the reset of
/// the AR session.
/// </summary>
internal static class ARFOptionsPanelBuilder
{
    public const string MODE_NAME = "AR Options";
    private const float ROW_HEIGHT = 64f;
    private static readonly Vector2 PanelSize = new(700, 520);
    private static readonly Color PanelColour = new(0.08f, 0.09f, 0.11f, 0.88f);
    private static readonly Color ButtonColour = new(1f, 1f, 1f, 0.9f);

    /// <summary>
    /// The panel is centred horizontally, and bottom is the distance from the container's lower
    /// edge up to the panel's own.
    /// </summary>
    public static InteractionARFOptions Build(RectTransform container, float bottom)
    {
        var panel = UIFactory.CreateImage("AR Options", container, PanelSize, Color.Clear);
        ((RectTransform)panel.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, bottom), PanelSize);
        panel.SceneObject.AddComponent<CanvasGroup>();
        // the backdrop keeps its own opacity while the panel is greyed out, so that the greyed options stay
        // readable over the camera picture and a guide drawn under them
        var backdrop = UIFactory.CreateStretched("Backdrop", panel.Transform).SceneObject.AddComponent<Image>();
        backdrop.Color = PanelColour;
        backdrop.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        var mode = panel.SceneObject.AddComponent<InteractionARFOptions>();
        mode._modeDisplayName = MODE_NAME;

        var list = UIFactory.CreateRect("Options", panel.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1));
        // The bottom inset of 110 clears the reset button, which reaches from 20 to 96. With 20
        // off the top, 390 of the panel's 520 remain for the rows: all five need 5 * 64 + 4 * 8 =
        // 352, so a sixth would not fit.
        list.OffsetMin = new Vector2(24, 110);
        list.OffsetMax = new Vector2(-24, -20);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Without forced expansion the rows keep the preferred height from their LayoutElement
        // instead of sharing out the spare space.
        layout.ChildForceExpandHeight = false;
        layout.Spacing = 8;
        mode._arfOptions = list;

        mode._enableScalingToggle = Row(list, "Scaling Toggle", "Pinch scaling", mode.OnScalingToggleValueChanged);
        mode._lightEstimationToggle = Row(list, "Light Estimation Toggle", "Light estimation", mode.OnLightEstimationToggleValueChanged);
        mode._reflectionEstimationToggle = Row(list, "Reflection Estimation Toggle", "Reflection estimation", mode.OnReflectionEstimationToggleValueChanged);
        var occlusion = Row(list, "Occlusion Toggle", "Occlusion", mode.OnOcclusionToggleValueChanged, 30);
        mode._occlusionToggle = occlusion;
        var group = occlusion.SceneObject.AddComponent<ToggleGroup>();
        mode._lowDepthQuality = Quality(occlusion, group, "Low Quality Toggle", "Low", 0, mode.OnLowQualityToggleValueChanged);
        mode._mediumQuality = Quality(occlusion, group, "Medium Quality Toggle", "Medium", 1, mode.OnMediumQualityToggleValueChanged);
        mode._highQuality = Quality(occlusion, group, "High Quality Toggle", "High", 2, mode.OnHighQualityToggleValueChanged);

        var size = UIFactory.CreateRect("Point Size", list, new Vector2(0, ROW_HEIGHT));
        size.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ROW_HEIGHT;
        // The list is 700 - 48 = 652 wide, so the label spans -326 to -86 from the row's centre
        // and the slider -70 to 310.
        UIFactory.CreateText("Label", size, "Point size", 34, new Vector2(240, ROW_HEIGHT), new Vector2(-206, 0), TextAnchor.MiddleLeft, Color.White);
        var slider = UIFactory.CreateSlider("Point Size Slider", size, new Vector2(380, 48), new Vector2(120, 0));
        slider.MinValue = 1f;
        slider.MaxValue = 32f;
        slider.SetValueWithoutNotify(8f);
        // The row starts hidden; the component receives both row and slider, and no listener is
        // attached to the slider here.
        size.SceneObject.SetActive(false);
        mode._pointSizeRow = size.SceneObject;
        mode._pointSizeSlider = slider;

        var reset = UIFactory.CreateButton("Reset AR Session Button", panel.Transform, "Reset AR Session", new Vector2(420, 76), Vector2.Zero, ButtonColour, 32);
        ((RectTransform)reset.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(420, 76));
        reset.OnClick.AddListener(mode.OnResetARSessionButtonPressed);
        mode._resetARSessionButton = reset;

        panel.SceneObject.SetActive(false);
        return mode;
    }

    /// <summary>
    /// The width of 0 is only a placeholder, since the list's layout group sets it.
    /// </summary>
    private static Toggle Row(RectTransform list, string name, string label, Action<bool> onChanged, float fontSize = 34)
    {
        var toggle = UIFactory.CreateToggle(name, list, label, new Vector2(0, ROW_HEIGHT));
        toggle.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ROW_HEIGHT;
        Whiten(toggle, fontSize);
        toggle.OnValueChanged.AddListener(v => onChanged(v));
        return toggle;
    }

    /// <summary>One of the three qualities at the right of the occlusion row.</summary>
    private static Toggle Quality(Toggle row, ToggleGroup group, string name, string label, int index, Action<bool> onChanged)
    {
        // The index is only the slot from the left, not a depth mode: 0, 1 and 2 give right-edge
        // offsets of -300, -150 and 0, leaving gaps of 5 between toggles 145 wide.
        var toggle = UIFactory.CreateToggle(name, row.Transform, label, new Vector2(145, 52));
        ((RectTransform)toggle.Transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-(2 - index) * 150, 0), new Vector2(145, 52));
        Whiten(toggle, 24);
        toggle.Group = group;
        toggle.OnValueChanged.AddListener(v => onChanged(v));
        return toggle;
    }

    private static void Whiten(Toggle toggle, float fontSize)
    {
        // First throws if the toggle has no text named "Label". Row calls this before the quality
        // toggles are added beneath the occlusion row, so only the row's own label can match.
        var text = toggle.SceneObject.GetComponentsInChildren<Text>(true).First(t => t.SceneObject.Name == "Label");
        text.Color = Color.White;
        text.FontSize = fontSize;
    }
}
