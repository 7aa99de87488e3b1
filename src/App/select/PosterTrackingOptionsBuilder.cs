/*
 * Assembles the poster tracking page once and returns its panel component with the fields that its
 * handlers rely on already filled. Build adds the panel to the card before anything else, because
 * the buttons are wired to its methods and the created widgets are stored in it. The configuration
 * page comes next, then the image chooser as a second page beside it. The card is returned
 * inactive, so the caller has to activate it.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;
using XR.CADLoad;
using XR.External;

namespace XR.ModelSelect;

using static SelectModelSceneBuilder;

/// <summary>The poster options page of the model-selected overlay, with the image chooser it opens.</summary>
internal static class PosterTrackingOptionsBuilder
{
    /// <summary>
    /// The poster options page: the chosen marker image, its printed width and the origin switch, with the chooser
    /// that pages through the marker images or shows them in a grid.
    /// </summary>
    internal static PosterTrackingOptionsPanel Build(Transform overlayRoot)
    {
        var card = UIKit.FitToParent(UIFactory.CreateImage("Poster Tracking Options Panel", overlayRoot, new Vector2(960, 1300), Card));
        var options = card.SceneObject.AddComponent<PosterTrackingOptionsPanel>();

        var config = UIFactory.CreateStretched("Configuration Page", card.Transform);
        // Whatever is parented to config is shown and hidden with this one object. The title and
        // the back button hang on the card instead, so they stay when the page is switched off.
        options._configurationPageUI = config.SceneObject;
        options._imageDisplay = TrackingImageChooserBuilder.ImageDataDisplay("Marker Image", config, new Vector2(560, 560), new Vector2(0, 230));
        var choose = UIFactory.CreateButton("Choose Image Button", config, "Choose Image", new Vector2(420, 90), new Vector2(0, -110), Accent, 32);
        choose.OnClick.AddListener(options.OnChooseImageButtonPressed);
        UIFactory.CreateText("Width Label", config, "Printed Width", 32, new Vector2(320, 80), new Vector2(-250, -240), TextAnchor.MiddleLeft);
        options._imageWidthInputField = UIFactory.CreateInputField("Image Width Field", config, new Vector2(400, 80), "15cm", new Vector2(150, -240), 32);
        // The input field must carry an Image on its own object; without one this line fails.
        options._imageWidthInputField.GetComponent<Image>()!.Color = UIFactory.PanelColor;
        options._respectModelOriginToggle = UIKit.Toggle("Respect Model Origin Toggle", config, "Keep Model Origin", new Vector2(560, 70), new Vector2(0, -350), fontSize: 34);
        var confirm = UIFactory.CreateButton("Confirm Button", config, "Start Poster Tracking", new Vector2(560, 110), new Vector2(0, -500), Accent, 34);
        confirm.OnClick.AddListener(options.OnConfirmButtonPressed);
        var noImages = UIFactory.CreateStretched("No Images Blocking Panel", config);
        // Pulls the top edge down by 140 units, so the cover leaves a strip of that height free.
        // It is created after the page's controls and so lies over them.
        noImages.OffsetMax = new Vector2(0, -140);
        noImages.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f, 0.7f);
        UIFactory.AddLabel(noImages, "No Marker Images Available", 36, TextAnchor.MiddleCenter, Color.White);
        noImages.SceneObject.SetActive(false);
        options._noImagesBlockingPanel = noImages.SceneObject;

        // The chooser's parent is the card, not config: hiding the configuration page must not
        // hide the chooser with it.
        options._imageSelectionPanel = TrackingImageChooserBuilder.Build(card.Transform, options);

        // title bar last, so that the back button stays above both pages
        UIFactory.CreateText("Title", card.Transform, "Poster Tracking", 46, new Vector2(700, 80), new Vector2(0, 590));
        var back = UIFactory.CreateButton("Back Button", card.Transform, "\u2190", new Vector2(90, 90), new Vector2(-420, 590), UIFactory.PanelColor, 48);
        back.OnClick.AddListener(options.OnBackButtonPressed);

        card.SceneObject.SetActive(false);
        return options;
    }
}
