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
    /// The model info mode's panel gets a button that opens the product-structure panel, built beside the mode
    /// panels and closed at first.
    /// </summary>
    public static void Build(Image modePanel, InteractionModelInfo mode, ColourPickerPanel picker, Transform panelsParent, float bottom)
    {
        UIKit.Label("Title", modePanel.Transform, "Model Info", 34, new Vector2(300, 50), new Vector2(20, -8), TextAnchor.UpperLeft, Color.White, new Vector2(0, 1));
        var show = UIKit.Button("Product Structure Button", modePanel.Transform, "Product structure", new Vector2(320, 64), new Vector2(-20, 12),
            mode.OnShowProductStructureButtonPressed, ButtonColour, UIKit.Ink, 28, new Vector2(1, 0));
        mode._showProductStructureButton = show.SceneObject;
        var tap = UIKit.Toggle("Tap To Select Toggle", modePanel.Transform, "Tap a part for its data", new Vector2(330, 46), new Vector2(20, 8), false, new Vector2(0, 0), 24);
        if (tap.SceneObject.GetComponentInChildren<Text>(true) is { } tapLabel) tapLabel.Color = Color.White;
        tap.OnValueChanged.AddListener(mode.OnMetaDataToggleStateChanged);
        mode._metaDataTapToSelectToggle = tap;

        var container = ModelInfoPanelBuilder.BuildContainer(panelsParent, mode, bottom, 700, PANEL_HEIGHT);
        var group = container.SceneObject.AddComponent<ResizeableUIGroup>();
        group.ReferenceRowHeight = ModelInfoPanelBuilder.ROW_HEIGHT;
        var panelArea = ModelInfoPanelBuilder.PanelArea("Product Structure Panel", container);
        var panel = panelArea.SceneObject.AddComponent<Image>();
        panel.Color = new Color(0, 0, 0, 0);
        panel.RaycastTarget = false;
        var root = panel.Transform;
        var host = panel.SceneObject.AddComponent<ProductStructurePanel>();
        var title = UIKit.Label("Title", root, "Product Structure", 34, new Vector2(360, 50), new Vector2(20, -8), TextAnchor.UpperLeft, Color.White, new Vector2(0, 1));
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 24;
        title.ResizeTextMaxSize = 34;
        title.Ellipsis = true;
        host._titleText = title;

        // default highlight colour: a swatch that opens its picker, and a reset
        var swatch = UIKit.Panel("Default Colour Button", root, new Vector2(60, 50), new Vector2(-140, -8), ProductStructurePanel.ServiceFallbackColour, new Vector2(1, 1));
        var swatchButton = swatch.SceneObject.AddComponent<Button>();
        swatchButton.TargetGraphic = swatch;
        swatchButton.OnClick.AddListener(host.DefaultColorPickerPressed);
        UIKit.Button("Reset Default Colour Button", root, "Reset", new Vector2(110, 50), new Vector2(-20, -8), host.OnResetToDefaultColorButtonPressed,
            ButtonColour, UIKit.Ink, 24, new Vector2(1, 1));
        UIKit.Button("Close Button", root, "\u00D7", new Vector2(50, 50), new Vector2(-220, -8), host.OnCloseProductStructurePanelPressed, ButtonColour, UIKit.Ink, 30, new Vector2(1, 1));
        host._defaultColorPickerImages = new[] { swatch };
        host._colorPicker = picker;

        var overlay = panel.SceneObject.AddComponent<ProductStructureOverlay>();
        var back = UIKit.Button("Back To Model Listing Button", root, "\u2190", new Vector2(50, 50), new Vector2(20, -8), overlay.OnBackToModelListingButtonPressed,
            ButtonColour, UIKit.Ink, 30, new Vector2(0, 1));
        back.SceneObject.SetActive(false);
        var search = UIFactory.CreateInputField("Search Field", root, new Vector2(320, 60), "Search parts", Vector2.Zero, 28);
        ((RectTransform)search.Transform).Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -70), new Vector2(320, 60));
        search.OnValueChanged.AddListener(overlay.SearchNodes);
        var clear = UIKit.Button("Clear Search Button", root, "\u00D7", new Vector2(60, 60), new Vector2(350, -70), overlay.ClearSearch, ButtonColour, UIKit.Ink, 32, new Vector2(0, 1));
        var cart = UIKit.Button("Add To Cart Button", root, "Add to Cart", new Vector2(170, 60), new Vector2(-120, -70), overlay.OnAddToCartButtonPressed,
            UIKit.Accent, UIKit.AccentText, 24, new Vector2(1, 1));
        var files = UIKit.Button("Linked Files Button", root, "Files", new Vector2(90, 60), new Vector2(-20, -70), overlay.OnViewAssociatedFilesButtonPressed,
            ButtonColour, UIKit.Ink, 26, new Vector2(1, 1));

        // the list: a masked viewport over the content the rows are placed in
        var viewport = UIFactory.CreateRect("Viewport", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1));
        viewport.OffsetMin = new Vector2(10, 10);
        viewport.OffsetMax = new Vector2(-10, -140);
        viewport.SceneObject.AddComponent<RectMask>();
        var viewportImage = viewport.SceneObject.AddComponent<Image>();
        viewportImage.Color = new Color(0, 0, 0, 0.2f);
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
        host._modelListingOverlay = ModelListingBuilder.Build(root, host, picker);
        host._resizeableListGroup = group;
        mode._productStructurePanel = host;
        panel.SceneObject.SetActive(false);

        ModelInfoPanelBuilder.BuildMetadataPanel(container, mode, group);
        ModelInfoPanelBuilder.BuildSettingsPanel(container, mode, group);
        // registered while still hidden: the registry of loaded trees lists every model in it before it is first shown
        if (ProductStructurePanel.Instance == null) Services.Register(host);
    }
}
