/*
 * Creates the snapshot mode's controls in code and hands them to the mode's fields. Build lays out
 * the panel's own texts, slider and buttons, hangs the details panel above them, and lets
 * BuildTemplates make the inactive text, image and button patterns that the formatted text view
 * holds. The texts are left empty and the slider without a range, so they still have to be filled
 * after Build returns.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using RW_Common;
using XR;
using XR.External;
using XR.Inspect;

namespace Pelorin.Snapshots;

/// <summary>
/// Builds the snapshot mode's panel: the stage title, description and thumbnail, the stage slider, the home,
/// previous and next buttons and the hide-all toggle; above it the details panel with its formatted text.
/// </summary>
internal static class SnapshotsPanelBuilder
{
    /// <summary>
    /// Build places the controls with literal offsets, so changing this height alone moves none of
    /// them.
    /// </summary>
    public const float PANEL_HEIGHT = 400f;
    public const float DETAILS_HEIGHT = 300f;
    private static readonly Color DetailsColour = new(0.08f, 0.09f, 0.11f, 0.7f);

    /// <summary>
    /// The mode's fields are assigned only at the end, so nothing may rely on them before this
    /// returns. Each call creates a complete new set of controls and overwrites those fields.
    /// </summary>
    public static void Build(Image panel, InteractionSnapshots mode)
    {
        var t = panel.Transform;
        // the texts of a package can be long: they end with an ellipsis where they do not fit
        var title = UIKit.Label("Stage Title", t, "", 30, new Vector2(660, 50), new Vector2(0, 165), TextAnchor.MiddleLeft, Color.White);
        title.FontStyle = FontStyle.Bold;
        title.HorizontalOverflow = HorizontalWrapMode.Wrap;
        title.Ellipsis = true;
        var description = UIKit.Label("Stage Description", t, "", 26, new Vector2(470, 120), new Vector2(-95, 70), TextAnchor.UpperLeft, Color.White);
        description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        description.Ellipsis = true;
        var thumbnail = UIFactory.CreateImage("Stage Thumbnail", t, new Vector2(170, 120), Color.White, new Vector2(245, 70));
        thumbnail.PreserveAspect = true;
        thumbnail.RaycastTarget = false;
        // Starts hidden so that no blank white rectangle shows; whoever assigns a picture must
        // also activate the object.
        thumbnail.SceneObject.SetActive(false);

        var slider = UIFactory.CreateSlider("Stage Slider", t, new Vector2(640, 44), new Vector2(0, -30));
        slider.WholeNumbers = true;
        slider.MinValue = 0;
        // Both ends at 0 leave the slider a single position until a real range is set; whole
        // numbers keep it from resting between two stages.
        slider.MaxValue = 0;

        // The buttons are 130 wide and their x values lie 140 apart (-270, -130, 10), which leaves
        // gaps of 10.
        Button B(string name, string label, float x, Color colour) =>
            UIKit.Button(name, t, label, new Vector2(130, 80), new Vector2(x, -130), null, colour, Color.White, 30);
        var home = B("Home Button", "Home", -270, new Color(1, 1, 1, 0.15f));
        var previous = B("Previous Stage Button", "<", -130, new Color(1, 1, 1, 0.15f));
        var next = B("Next Stage Button", "Next >", 10, UIKit.Accent);
        var hideAll = UIKit.Toggle("Hide All Toggle", t, "Hide all", new Vector2(190, 60), new Vector2(225, -130), false, null, 28);
        if (hideAll.SceneObject.GetComponentInChildren<Text>(true) is { } hideLabel) hideLabel.Color = Color.White;

        // the details sit above the panel
        var details = UIFactory.CreateImage("Stage Details", t, new Vector2(700, DETAILS_HEIGHT), DetailsColour);
        ((RectTransform)details.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(700, DETAILS_HEIGHT));
        // 20 smaller than the details panel both ways: 680 by 280 inside 700 by 300.
        var list = UIKit.List("Details List", details.Transform, new Vector2(680, DETAILS_HEIGHT - 20), Vector2.Zero, 10, new Color(1, 1, 1, 0.06f));
        var textVM = details.SceneObject.AddComponent<FormattedTextViewModel>();
        textVM.contentContainer = list.Content;
        // The templates hang beside the list, not inside its content, so they take up no row
        // there.
        BuildTemplates(textVM, details.Transform);
        details.SceneObject.SetActive(false);

        mode._stageTitleText = title;
        mode._stageDescriptionText = description;
        mode._stageThumbnailImage = thumbnail;
        mode._stageSlider = slider;
        (mode._homeButton, mode._previousButton, mode._nextButton) = (home, previous, next);
        mode._hideAllToggle = hideAll;
        mode._detailsPanel = details.SceneObject;
        mode._textVM = textVM;
    }

    private static void BuildTemplates(FormattedTextViewModel view, Transform parent)
    {
        Text TextTemplate(string name, float size, FontStyle style)
        {
            var text = UIFactory.CreateText(name, parent, "", size, new Vector2(640, size * 1.4f), Vector2.Zero, TextAnchor.UpperLeft, Color.White);
            text.FontStyle = style;
            // Markup in the text appears as plain characters instead of being interpreted.
            text.SupportRichText = false;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.RaycastTarget = false;
            text.SceneObject.SetActive(false);
            return text;
        }
        view.headerOneTemplate = TextTemplate("Header One Template", 32, FontStyle.Bold);
        view.headerTwoTemplate = TextTemplate("Header Two Template", 28, FontStyle.Bold);
        view.paragraphTemplate = TextTemplate("Paragraph Template", 26, FontStyle.Normal);

        var image = UIFactory.CreateImage("Image Template", parent, new Vector2(640, EMBEDDED_HEIGHT), Color.White);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        // The fixed preferred height gives each picture the same row whatever its own size; its
        // aspect is kept inside that row.
        image.SceneObject.AddComponent<LayoutElement>().PreferredHeight = EMBEDDED_HEIGHT;
        image.SceneObject.SetActive(false);
        view.imageTemplate = image;

        var button = UIFactory.CreateRect("Web Button Template", parent, new Vector2(640, 70));
        button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 70;
        UIKit.Toggle("Web Button", button, "", new Vector2(320, 70), Vector2.Zero, false, null, 28);
        button.SceneObject.SetActive(false);
        // The view model sits on the 640 wide row, while the control itself is a toggle, 320 wide,
        // one level below.
        view.webButtonTemplate = button.SceneObject.AddComponent<WebButtonViewModel>();
    }

    /// <summary>
    /// Taken from the mode's constant so that template and mode cannot drift apart.
    /// </summary>
    private const float EMBEDDED_HEIGHT = InteractionSnapshots.EMBEDDED_IMAGE_HEIGHT;
}
