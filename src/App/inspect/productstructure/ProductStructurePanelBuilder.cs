/*
 * Assembles a hierarchy of scene objects and wires its components to one another by assigning
 * their internal fields and adding listeners. BuildPicker has to run first, because Build takes
 * the finished picker and hands it to the panel host, the tree overlay and the model listing,
 * which all share it. Build adds the controls of the mode's own panel, using BuildSlideRail for
 * its switch, then the container with the tree panel, the listing, and the metadata and settings
 * panels. The builder keeps no state between calls. ProductStructurePanel.Initialise is not called
 * here and throws nothing away: it relies on the picker, overlay and listing assigned by Build, so
 * it belongs after it.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using PelorinXR.ColourPicker;

namespace XR.Inspect;

/// <summary>Builds the product-structure panel inside the model info mode's panel, in code.</summary>
internal static class ProductStructurePanelBuilder
{
    public const float PANEL_HEIGHT = 960f;
    private static readonly Color ButtonColour = new(0.85f, 0.87f, 0.9f, 1f);

    /// <summary>
    /// The handle leaves (34 - 28) / 2 = 3 units of rail above and below it. The 6 subtracted in
    /// the handle track's width gives the same 3 units at each end, so a change to one of these
    /// sizes should keep the two margins equal.
    /// </summary>
    private const float RAIL_WIDTH = 60f, RAIL_HEIGHT = 34f, HANDLE_SIDE = 28f;
    private static readonly Color RailOn = UIKit.Accent, RailOff = new(1, 1, 1, 0.25f);

    /// <summary>
    /// The switch drawn as a sliding handle on a rail in place of the tick box: the handle slides to the right and
    /// the rail takes the accent colour when the switch is on; while it slides the switch takes no touch.
    /// </summary>
    private static SlideRailToggle BuildSlideRail(Toggle toggle)
    {
        // The rail reuses the toggle's own background, and the lookup is by child name: a toggle
        // built without children called "Background" and "Label" fails here.
        var rail = (RectTransform)toggle.Transform.Find("Background")!;
        // Anchored to the left edge but pivoted at its centre, the rail is placed half its width
        // in, at 30, so that it spans 0 to 60.
        rail.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(RAIL_WIDTH / 2, 0), new Vector2(RAIL_WIDTH, RAIL_HEIGHT));
        // The tick is hidden because the handle's position now shows the state.
        if (toggle.Graphic != null) toggle.Graphic.SceneObject.SetActive(false);
        var label = (RectTransform)toggle.Transform.Find("Label")!;
        // The text starts at 60 + 12 = 72, clear of the rail, which is wider than the box it
        // replaces.
        label.OffsetMin = new Vector2(RAIL_WIDTH + 12, 0);
        // The track is as long as the handle's travel, not as the rail: 60 - 28 - 6 = 26. A handle
        // centred on either end of it stays 3 units inside the rail.
        var track = UIFactory.CreateRect("Handle Track", rail, new Vector2(RAIL_WIDTH - HANDLE_SIDE - 6, 0), Vector2.Zero);
        var handle = UIFactory.CreateImage("Handle", track, new Vector2(HANDLE_SIDE, HANDLE_SIDE), Color.White);
        handle.RaycastTarget = false;
        var holder = SceneObject.Create("Slide Rail", toggle.Transform);
        // The holder stays inactive until the fields below are set, so the component does not
        // become active with its references missing.
        holder.SetActive(false);
        var slide = holder.AddComponent<SlideRailToggle>();
        slide.ContainerRect = track;
        slide.HandleRect = (RectTransform)handle.Transform;
        slide.HandleImage = handle;
        slide.RailImage = rail.SceneObject.GetComponent<Image>();
        slide.OnColorRail = RailOn;
        slide.OffColorRail = RailOff;
        slide.OnColorHandle = Color.White;
        slide.OffColorHandle = new Color(0.85f, 0.87f, 0.9f, 1f);
        slide.Toggle = toggle;
        holder.SetActive(true);
        toggle.OnValueChanged.AddListener(slide.SetStateAnimate);
        return slide;
    }

    /// <summary>
    /// The picker of the panel's colours over the whole screen: besides the common picker, a swatch of the default
    /// it would return to and the reset to that default.
    /// </summary>
    public static ProductStructureColorPicker BuildPicker(Transform canvas)
    {
        var picker = XR.MaterialChange.MaterialModePanels.BuildPicker<ProductStructureColorPicker>(canvas, "Product Structure Colour Picker Panel", out var frame);
        // the title keeps the middle of its row; the default's swatch stands left of it, the reset right of it
        var title = (RectTransform)frame.Transform.Find("Title")!;
        // At 300 wide the title reaches 150 to each side of the middle, which clears the swatch
        // ending at -190 + 22 = -168 and the reset button starting at 240 - 60 = 180.
        title.SizeDelta = new Vector2(300, title.SizeDelta.Y);
        UIKit.Label("Default Label", frame.Transform, "Default", 26, new Vector2(100, 40), new Vector2(-265, 390), TextAnchor.MiddleLeft);
        var indicator = UIKit.Panel("Default Colour Indicator", frame.Transform, new Vector2(44, 40), new Vector2(-190, 390), ProductStructurePanel.ServiceFallbackColour);
        indicator.RaycastTarget = false;
        UIKit.Button("Reset To Default Colour Button", frame.Transform, "Reset", new Vector2(120, 56), new Vector2(240, 390), picker.OnResetToDefaultColorButtonPressed,
            ButtonColour, UIKit.Ink, 26);
        picker._defaultColorIndicator = indicator;
        return picker;
    }

    /// <summary>
    /// The model info mode's panel gets a button that opens the product-structure panel, built beside the mode
    /// panels and closed at first.
    /// </summary>
    public static void Build(Image modePanel, InteractionModelInfo mode, ProductStructureColorPicker picker, Transform panelsParent, float bottom)
    {
        UIKit.Label("Title", modePanel.Transform, "Model Info", 34, new Vector2(300, 50), new Vector2(20, -8), TextAnchor.UpperLeft, Color.White, new Vector2(0, 1));
        var show = UIKit.Button("Product Structure Button", modePanel.Transform, "Product structure", new Vector2(320, 64), new Vector2(-20, 12),
            mode.OnShowProductStructureButtonPressed, ButtonColour, UIKit.Ink, 28, new Vector2(1, 0));
        mode._showProductStructureButton = show.SceneObject;
        var tap = UIKit.Toggle("Tap To Select Toggle", modePanel.Transform, "Tap a part for its data", new Vector2(340, 46), new Vector2(20, 8), false, new Vector2(0, 0), 24);
        if (tap.SceneObject.GetComponentInChildren<Text>(true) is { } tapLabel) tapLabel.Color = Color.White;
        tap.OnValueChanged.AddListener(mode.OnMetaDataToggleStateChanged);
        mode._metaDataTapToSelectToggle = tap;
        mode._metaDataTapToSelectSlideRailToggle = BuildSlideRail(tap);

        var container = ModelInfoPanelBuilder.BuildContainer(panelsParent, mode, bottom, 700, PANEL_HEIGHT);
        // One group is shared by the tree's rows and by the metadata and settings panels built at
        // the end, so they all follow the same row size.
        var group = container.SceneObject.AddComponent<ResizeableUIGroup>();
        group.ReferenceRowHeight = ModelInfoPanelBuilder.ROW_HEIGHT;
        var panelArea = ModelInfoPanelBuilder.PanelArea("Product Structure Panel", container);
        var panel = panelArea.SceneObject.AddComponent<Image>();
        panel.Color = new Color(0, 0, 0, 0);
        panel.RaycastTarget = false;
        var root = panel.Transform;
        var host = panel.SceneObject.AddComponent<ProductStructurePanel>();
        var title = UIKit.Label("Title", root, "Product Structure", 34, new Vector2(360, 50), new Vector2(20, -8), TextAnchor.UpperLeft, Color.White, new Vector2(0, 1));
        // The host puts the model's file name here, which can be long: the text shrinks from 34
        // down to 24 before it is cut with an ellipsis.
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 24;
        title.ResizeTextMaxSize = 34;
        title.Ellipsis = true;
        host._titleText = title;

        // default highlight colour: a swatch that opens its picker (which offers the reset to the service's colour)
        var swatch = UIKit.Panel("Default Colour Button", root, new Vector2(110, 50), new Vector2(-20, -8), ProductStructurePanel.ServiceFallbackColour, new Vector2(1, 1));
        var swatchButton = swatch.SceneObject.AddComponent<Button>();
        swatchButton.TargetGraphic = swatch;
        swatchButton.OnClick.AddListener(host.DefaultColorPickerPressed);
        UIKit.Button("Close Button", root, "\u00D7", new Vector2(50, 50), new Vector2(-150, -8), host.OnCloseProductStructurePanelPressed, ButtonColour, UIKit.Ink, 30, new Vector2(1, 1));
        // The host tints the images in this array with the default highlight colour and hides them
        // while this device is not the host, so the swatch is both button and display.
        host._defaultColorPickerImages = new[] { swatch };
        host._colorPicker = picker;

        var overlay = panel.SceneObject.AddComponent<ProductStructureOverlay>();
        var back = UIKit.Button("Back To Model Listing Button", root, "\u2190", new Vector2(50, 50), new Vector2(20, -8), overlay.OnBackToModelListingButtonPressed,
            ButtonColour, UIKit.Ink, 30, new Vector2(0, 1));
        // The back button occupies the title's place at (20, -8), so it starts hidden; the overlay
        // is given the title's rectangle as well as the button.
        back.SceneObject.SetActive(false);
        var search = UIFactory.CreateInputField("Search Field", root, new Vector2(320, 60), "Search parts", Vector2.Zero, 28);
        ((RectTransform)search.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -70), new Vector2(320, 60));
        search.OnValueChanged.AddListener(overlay.SearchNodes);
        // The search row is tightly packed: the field ends at 340 and this button spans 350 to
        // 410, while the cart button begins 290 from the right edge, which is also 410 in a width
        // of 700. Widening one control means moving others.
        var clear = UIKit.Button("Clear Search Button", root, "\u00D7", new Vector2(60, 60), new Vector2(350, -70), overlay.ClearSearch, ButtonColour, UIKit.Ink, 32, new Vector2(0, 1));
        var cart = UIKit.Button("Add To Cart Button", root, "Add to Cart", new Vector2(170, 60), new Vector2(-120, -70), overlay.OnAddToCartButtonPressed,
            UIKit.Accent, UIKit.AccentText, 24, new Vector2(1, 1));
        var files = UIKit.Button("Linked Files Button", root, "Files", new Vector2(90, 60), new Vector2(-20, -70), overlay.OnViewAssociatedFilesButtonPressed,
            ButtonColour, UIKit.Ink, 26, new Vector2(1, 1));

        // the list: a masked viewport over the content the rows are placed in
        var viewport = UIFactory.CreateRect("Viewport", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1));
        viewport.OffsetMin = new Vector2(10, 10);
        // The search row ends 70 + 60 = 130 below the top, so the list starts 10 units under it.
        viewport.OffsetMax = new Vector2(-10, -140);
        viewport.SceneObject.AddComponent<RectMask>();
        var viewportImage = viewport.SceneObject.AddComponent<Image>();
        viewportImage.Color = new Color(0, 0, 0, 0.2f);
        // The content spans the viewport's width and starts with no height; with its pivot at the
        // top, added height extends it downwards and the first row stays in place.
        var content = UIFactory.CreateRect("Node Container", viewport, new Vector2(0, 0), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Movement = ScrollRect.MovementType.Clamped;

        overlay._nodeTemplate = new ProductStructureNodeTemplate();
        overlay._rowGroup = group;
        overlay._mainScrollRect = scroll;
        overlay._scrollRect = viewport;
        overlay._nodeContainer = content;
        overlay._searchInputField = search;
        overlay._clearSearchButton = clear.SceneObject;
        overlay._viewAssociatedFilesButton = files.SceneObject;
        overlay._addToCartButton = cart.SceneObject;
        overlay._backToModelListingButton = back.SceneObject;
        overlay._titleRect = (RectTransform)title.Transform;
        overlay._panel = host;
        overlay._colourPickerPanel = picker;
        host._productStructureOverlay = overlay;
        // The listing lives under the same root as the tree, so hiding the panel hides both, and
        // the host switches between them.
        host._modelListingOverlay = ModelListingBuilder.Build(root, host, picker);
        host._resizeableListGroup = group;
        mode._productStructurePanel = host;
        // Hidden only once everything is wired; the mode's button opens it.
        panel.SceneObject.SetActive(false);

        ModelInfoPanelBuilder.BuildMetadataPanel(container, mode, group);
        ModelInfoPanelBuilder.BuildSettingsPanel(container, mode, group);
        // registered while still hidden: the registry of loaded trees lists every model in it before it is first shown
        host.RegisterIfFirst();
    }
}
