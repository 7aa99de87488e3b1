/*
 * Creates the overlay's object tree in code and stores the created parts in the fields that
 * ModelSelectedOverlay and ARModeSelectionUI read later. Build adds the overlay component first,
 * so that each button made afterwards can be bound to one of its handlers. The details and mode
 * columns hang under the card, while the file lists, poster options and install prompt hang under
 * the root beside it. No model data is set here: texts left empty are filled when EnablePanel
 * runs. A field the overlay reads through Required has to be assigned here, or its use there
 * fails.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;
using XR.CADLoad;
using XR.External;

namespace XR.ModelSelect;

using static SelectModelSceneBuilder;

/// <summary>The model-selected overlay of the model selection scene: the card with the model's details, its additional and linked files and the AR-mode columns, the file lists and poster options it opens, and the AR install prompt.</summary>
internal static class ModelSelectedOverlayBuilder
{
    /// <summary>
    /// The overlay is returned without being initialised or hidden; its services are connected only
    /// at the first EnablePanel. Positions are offsets within the parent, so moving a container
    /// moves everything built inside it.
    /// </summary>
    internal static ModelSelectedOverlay Build(Transform canvas)
    {
        var root = UIFactory.CreateStretched("Model Selected Overlay", canvas);
        root.SceneObject.AddComponent<Image>().Color = Shade;
        var overlay = root.SceneObject.AddComponent<ModelSelectedOverlay>();
        var card = UIKit.FitToParent(UIFactory.CreateImage("Model Selected Panel", root, new Vector2(960, 1300), Card));
        overlay._modelSelectedPanel = card.SceneObject;
        // The only rectangle registered for the overlay's layout rebuild. Another card that must
        // be laid out again after a display change has to be added to this list too.
        overlay._cardRects.Add((RectTransform)card.Transform);
        overlay._titleText = UIFactory.CreateText("Title", card.Transform, ModelSelectedOverlay.PRIMARY_MODEL_SELECTED_TITLE_TEXT, 46, new Vector2(900, 80), new Vector2(0, 590));
        overlay._hintText = UIFactory.CreateText("Hint", card.Transform, "Choose how to view the model", 28, new Vector2(900, 50), new Vector2(0, 530));
        // the hint's height follows its text
        var hintFitter = overlay._hintText.SceneObject.AddComponent<ContentSizeFitter>();
        hintFitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The overlay switches this fitter and the thumbnail's off and on again around its layout
        // rebuild, so replacing either one means updating the field as well.
        overlay._contentSizeFitter = hintFitter;
        var close = UIFactory.CreateButton("Close Button", card.Transform, "\u2715", new Vector2(90, 90), new Vector2(420, 590), null, 44);
        close.OnClick.AddListener(overlay.OnCloseButtonPressed);
        overlay._modelImage = UIFactory.CreateImage("Model Image", card.Transform, new Vector2(300, 300), Color.White, new Vector2(-280, 300));
        // the thumbnail stays square
        var imageFitter = overlay._modelImage.SceneObject.AddComponent<AspectRatioFitter>();
        // The width is derived from the height: 300 high at a ratio of 1 gives 300 wide. To resize
        // the thumbnail, change its height.
        imageFitter.Mode = AspectRatioFitter.AspectMode.HeightControlsWidth;
        imageFitter.AspectRatio = 1f;
        overlay._aspectRatioFitter = imageFitter;
        overlay._nameText = UIFactory.CreateText("Name", card.Transform, "", 40, new Vector2(520, 70), new Vector2(160, 380), TextAnchor.MiddleLeft);
        overlay._fileSizeText = UIFactory.CreateText("Size", card.Transform, "", 30, new Vector2(520, 50), new Vector2(160, 310), TextAnchor.MiddleLeft);
        overlay._modifiedDateText = UIFactory.CreateText("Modified Date", card.Transform, "", 30, new Vector2(520, 50), new Vector2(160, 250), TextAnchor.MiddleLeft);
        overlay._cachedIcon = UIFactory.CreateImage("Cached Icon", card.Transform, new Vector2(50, 50), new Color(0.2f, 0.7f, 0.3f, 1f), new Vector2(390, 190)).SceneObject;

        var area = UIFactory.CreateImage("Additional File Area", card.Transform, new Vector2(900, 120), UIFactory.PanelColor, new Vector2(0, 80));
        overlay._additionalFileArea = area.SceneObject;
        var select = UIFactory.CreateButton("Select Additional File Button", area.Transform, "", new Vector2(700, 100), new Vector2(-80, 0));
        overlay._selectAdditionalFileButton = select;
        select.OnClick.AddListener(overlay.OnSelectAdditionalFileButtonPressed);
        // The button is created with an empty label, which is looked up here so that the overlay
        // can write the file count or the chosen name into it.
        overlay._selectedFileNameText = select.SceneObject.GetComponentInChildren<Text>(true);
        if (overlay._selectedFileNameText != null)
        {
            // read at a glance: the count of files to choose from, or the chosen one
            overlay._selectedFileNameText.FontSize = 34;
            overlay._selectedFileNameText.Ellipsis = true;
        }
        // Centred at -400 and 80 wide, the box spans -440 to -360 and so lies over the left end of
        // the select button, which starts at -430.
        var iconBox = UIFactory.CreateRect("Selected File Icon Container", area.Transform, new Vector2(80, 80), new Vector2(-400, 0));
        overlay._selectedFileIconContainer = iconBox.SceneObject;
        overlay._selectedFileIcon = UIFactory.CreateImage("Selected File Icon", iconBox, new Vector2(80, 80), Color.White);
        var clear = UIFactory.CreateButton("Clear Additional File Button", area.Transform, "\u2715", new Vector2(90, 90), new Vector2(390, 0), null, 44);
        clear.OnClick.AddListener(overlay.OnClearAdditionalFileButtonPressed);
        overlay._clearAdditionalFileButton = clear.SceneObject;
        var linked = UIFactory.CreateButton("Linked Files", card.Transform, "", new Vector2(900, 60), new Vector2(0, -10), UIFactory.PanelColor, 28);
        linked.OnClick.AddListener(overlay.OnAssociatedNonProcFilesButtonPressed);
        overlay._linkedFilesContainer = linked.SceneObject;
        overlay._linkedFilesText = linked.SceneObject.GetComponentInChildren<Text>(true);
        var installService = UIFactory.CreateButton("Install AR Service Button", card.Transform, "Install AR Service", new Vector2(360, 60), new Vector2(160, 180), Accent, 28);
        installService.OnClick.AddListener(overlay.OnInstallARServiceButtonPressed);
        // Starts hidden, and SetARNeedsInstall shows it when an installation is needed. It sits at
        // height 180, between the modified date and the additional-file area.
        installService.SceneObject.SetActive(false);
        overlay._installARServiceButton = installService.SceneObject;

        var modes = UIFactory.CreateRect("AR Mode Selection", card.Transform, new Vector2(900, 520), new Vector2(0, -340));
        var ui = modes.SceneObject.AddComponent<ARModeSelectionUI>();
        overlay._arModeSelectionUI = ui;
        // Each column is 430 wide and centred 230 from the middle, so they span -445 to -15 and 15
        // to 445. That leaves a gap of 30 for the divider, which is 4 wide.
        var qlz = UIFactory.CreateRect("Model Tracking Column", modes, new Vector2(430, 520), new Vector2(-230, 0));
        ui._qlzColumn = qlz.SceneObject;
        ui._qlzTitleBar = UIFactory.CreateText("Model Tracking Title", qlz, "Model Tracking", 32, new Vector2(420, 60), new Vector2(0, 220)).SceneObject;
        ui._useAsBothButton = ModeButton("Use As Both Button", qlz, "Track This Model", new Vector2(0, 110), overlay.OnUseAsBothButtonPressed);
        ui._selectAlternativeButton = ModeButton("Select Alternative Button", qlz, "Pick Tracking Model", new Vector2(0, -30), overlay.OnSelectAlternativeButtonPressed);
        // Takes the same place as the "Track This Model" button, so the two would cover each other
        // if both were visible at once.
        ui._confirmAsTrackingButton = ModeButton("Confirm Tracking Button", qlz, "Use For Tracking", new Vector2(0, 110), overlay.OnConfirmAlternativeTrackingButtonPressed);
        var arf = UIFactory.CreateRect("AR Platform Column", modes, new Vector2(430, 520), new Vector2(230, 0));
        ui._arfColumn = arf.SceneObject;
        ui._arfTitleBar = UIFactory.CreateText("AR Platform Title", arf, "AR View", 32, new Vector2(420, 60), new Vector2(0, 220)).SceneObject;
        ui._imageTrackingButton = ModeButton("Image Tracking Button", arf, "Poster Tracking", new Vector2(0, 110), overlay.OnImageTrackingButtonPressed);
        ui._standardTrackingButton = ModeButton("AR Viewer Button", arf, "AR Viewer", new Vector2(0, -30), overlay.OnARFViewerButtonPressed);
        ui._columnsDivider = UIFactory.CreateImage("Columns Divider", modes, new Vector2(4, 480), new Color(0.7f, 0.7f, 0.7f, 1f)).SceneObject;
        ui._allModesBlockingPanel = Blocking("All Modes Blocking Panel", modes);
        // Parented to the poster button rather than to the column, so it belongs to that one
        // button and moves with it. The button must therefore exist before this line.
        ui._imageTrackingBlockingPanel = Blocking("Image Tracking Blocking Panel", ui._imageTrackingButton.Transform);

        overlay._additionalFileSelectionPanel = FileListPanelBuilder.BuildAdditionalFilePanel(root);
        // Placed under the root and not the card, because the overlay deactivates the card while
        // the poster options are open and would hide this page along with it.
        overlay._posterTrackingOptionsPanel = PosterTrackingOptionsBuilder.Build(root);
        overlay._associatedFileSelectionPanel = FileListPanelBuilder.BuildLinkedFilePanel(root);

        var prompt = UIFactory.CreateImage("AR Install Prompt", root, new Vector2(800, 400), Card);
        var promptOverlay = prompt.SceneObject.AddComponent<ARInstallPromptOverlay>();
        var install = UIFactory.CreateButton("Install Button", prompt.Transform, "Install AR", new Vector2(360, 100), new Vector2(0, -80), null, 32);
        // The prompt's buttons call the prompt's own component, not the overlay, which only
        // displays and hides it.
        install.OnClick.AddListener(promptOverlay.OnInstallButtonPressed);
        var promptClose = UIFactory.CreateButton("Close Button", prompt.Transform, "\u2715", new Vector2(90, 90), new Vector2(340, 140), null, 44);
        promptClose.OnClick.AddListener(promptOverlay.OnCloseButtonPressed);
        UIFactory.CreateText("Message", prompt.Transform, "The AR service of this device has to be installed first.", 30, new Vector2(640, 120), new Vector2(0, 60));
        overlay._arInstallPromptOverlay = promptOverlay;
        // Hidden once its contents are complete; the overlay displays it when a mode is pressed
        // while the AR service still has to be installed.
        prompt.SceneObject.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Gives the mode buttons one size and style, so a change here reaches both columns. It returns
    /// the scene object rather than the button, which is what the fields of ARModeSelectionUI hold.
    /// </summary>
    private static SceneObject ModeButton(string name, Transform parent, string label, Vector2 position, Action onPressed)
    {
        var button = UIFactory.CreateButton(name, parent, label, new Vector2(400, 110), position, Accent, 32);
        // Relies on CreateButton having made a label, even for a button that is inactive; without
        // one this line would throw.
        button.SceneObject.GetComponentInChildren<Text>(true)!.Color = Color.White;
        button.OnClick.AddListener(onPressed);
        return button.SceneObject;
    }
}
