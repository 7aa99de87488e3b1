/*
 * Creates the rectangles, images, labels and buttons of the information panels and writes the
 * finished pieces into the fields of the mode and the panel components. BuildContainer comes
 * first, since the settings and metadata panels are built inside the container it returns;
 * BuildMetadataPanel adds the filter panel itself. Rows are not made up front: their builders are
 * handed over as delegates, which the panels call when a pool runs short. The container, panels
 * and rows are left inactive for the code that shows them.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// Builds, in code, the model info mode's information container with its bar (maximise, row size), the metadata
/// panel with its menu bar, its rows and the filtering panel, and the row-size settings panel.
/// </summary>
internal static class ModelInfoPanelBuilder
{
    /// <summary>
    /// Also the top inset of the panels below the bar, so a change here moves them along with it.
    /// </summary>
    public const float BAR_HEIGHT = 60f;
    /// <summary>
    /// Used for the menu bar and the filter header alike. Button height, titles and list insets are
    /// derived from it, but with fixed amounts added for the title heights.
    /// </summary>
    public const float MENU_HEIGHT = 64f;
    /// <summary>
    /// Height of a row before any resizing; the link button takes 16 less, which is 64.
    /// </summary>
    public const float ROW_HEIGHT = 80f;
    private static readonly Color ButtonColour = new(0.85f, 0.87f, 0.9f, 1f);
    private static readonly Color CategoryColour = new(0.2f, 0.3f, 0.45f, 0.9f);
    private static readonly Color ItemShade = new(1, 1, 1, 0.07f);
    private static readonly Color LinkColour = new(0.45f, 0.72f, 1f, 1f);

    /// <summary>The information container above the mode's panel: its bar, then the panels made by the callers below it.</summary>
    public static RectTransform BuildContainer(Transform parent, InteractionModelInfo mode, float bottom, float width, float maxHeight)
    {
        // Anchor and pivot are at the bottom centre, so a change of height moves only the top
        // edge.
        var container = UIFactory.CreateRect("Model Info Container", parent, new Vector2(width, maxHeight), Vector2.Zero,
            new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        container.AnchoredPosition = new Vector2(0, bottom);
        // Sets the height again in LateUpdate. With a parent 1400 high, bottom 300 and maxHeight
        // 960, the room is 1400 - 300 - 170 = 930, so the container becomes 930 high.
        var fitter = container.SceneObject.AddComponent<InfoPanelHeightFitter>();
        fitter.MaxHeight = maxHeight;
        fitter.TopMargin = 170f;
        var backing = UIKit.Cover("Backing Image", container, new Color(0.08f, 0.09f, 0.11f, 0.85f));
        mode._backingImage = backing;
        mode._infoPanelContainer = container;

        // The anchors span the container's top edge, so a width of 0 means full width, and the top
        // pivot lets the bar hang down from that edge.
        var bar = UIFactory.CreateRect("Panel Bar", container, new Vector2(0, BAR_HEIGHT), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // Both pictures are drawn once here and handed to the mode; the button starts with the
        // maximise one.
        var maximiseIcon = Sprite.Create(Icon(false));
        var minimiseIcon = Sprite.Create(Icon(true));
        mode._infoPanelMaximiseIcon = maximiseIcon;
        mode._infoPanelMinimiseIcon = minimiseIcon;
        var maximise = UIKit.Panel("Maximise Button", bar, new Vector2(56, 48), new Vector2(-16, -6), ButtonColour, new Vector2(1, 1));
        var maximiseButton = maximise.SceneObject.AddComponent<Button>();
        maximiseButton.TargetGraphic = maximise;
        var icon = UIFactory.CreateImage("Icon", maximise.Transform, new Vector2(32, 32), UIKit.Ink);
        // The icon lies over the button's image and must let touches through to it.
        icon.RaycastTarget = false;
        icon.Sprite = maximiseIcon;
        var maximiser = maximise.SceneObject.AddComponent<ModelInfoUIMaximiseButton>();
        maximiser._modelInfoMode = mode;
        maximiser._buttonIconImage = icon;
        // Added after the mode and icon are set, so a press finds both in place.
        maximiseButton.OnClick.AddListener(maximiser.OnButtonPressed);

        // No click action is passed because the component that handles it can only be added to the
        // button's object once that exists; it is hooked up below.
        var settings = UIKit.Button("Row Size Button", bar, "Aa", new Vector2(70, 48), new Vector2(-84, -6), null, ButtonColour, UIKit.Ink, 26, new Vector2(1, 1));
        var lit = UIKit.Cover("Open Background", settings.Transform, new Color(0.62f, 0.78f, 1f, 1f), catchesTouches: false);
        // The cover is made after the button's label, so it is moved to the front of the child
        // list to lie behind the text.
        lit.Transform.SetAsFirstSibling();
        var settingsButton = settings.SceneObject.AddComponent<ModelInfoUISettingsButton>();
        settingsButton._modelInfoMode = mode;
        settingsButton._enabledBackgroundImage = lit.SceneObject;
        // Starts unlit because the settings panel starts closed.
        lit.SceneObject.SetActive(false);
        settings.OnClick.AddListener(settingsButton.OnButtonPressed);
        container.SceneObject.SetActive(false);
        return container;
    }

    /// <summary>A panel stretched over the container below its bar.</summary>
    public static RectTransform PanelArea(string name, RectTransform container)
    {
        var rt = UIFactory.CreateStretched(name, container);
        // Moves only the top edge, to 60 below the container's top. The other edges stay
        // stretched, so the area follows each height the fitter sets.
        rt.OffsetMax = new Vector2(0, -BAR_HEIGHT);
        return rt;
    }

    /// <summary>The row-size settings panel, over the top of the container below its bar.</summary>
    public static ModelInfoUISettingsPanel BuildSettingsPanel(RectTransform container, InteractionModelInfo mode, ResizeableUIGroup group)
    {
        var panel = UIFactory.CreateImage("Row Size Settings Panel", container, new Vector2(0, 110), new Color(0.15f, 0.17f, 0.2f, 0.97f));
        // Hangs from the top edge at full width and covers the strip from 60 to 170 below it. It
        // overlaps the metadata panel, which is not pushed down.
        panel.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -BAR_HEIGHT), new Vector2(0, 110));
        UIKit.Label("Label", panel.Transform, "Row size", 28, new Vector2(150, 50), new Vector2(20, 0), TextAnchor.MiddleLeft, Color.White, new Vector2(0, 0.5f));
        var slider = UIFactory.CreateSlider("Row Size Slider", panel.Transform, new Vector2(360, 50));
        ((RectTransform)slider.Transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(180, 0), new Vector2(360, 50));
        var stepped = slider.SceneObject.AddComponent<DiscreteIncrementSlider>();
        // Counted from the lowest value 0.5, steps of 0.25 land on 1 (0.5 + 2 * 0.25), the size
        // the value label starts with.
        stepped.IncrementSize = 0.25f;
        stepped.NumberOfIncrements = 6;
        stepped.MinValue = 0.5f;
        var value = UIKit.Label("Value", panel.Transform, "1x", 30, new Vector2(110, 50), new Vector2(-20, 0), TextAnchor.MiddleRight, Color.White, new Vector2(1, 0.5f));
        var settings = panel.SceneObject.AddComponent<ModelInfoUISettingsPanel>();
        settings._uiScaleSlider = stepped;
        settings._resizeableUIGroup = group;
        settings._uiScaleValueText = value;
        mode._modelInfoUISettingsPanel = settings;
        panel.SceneObject.SetActive(false);
        return settings;
    }

    /// <summary>The metadata panel: menu bar, title, the rows or a message, and the filtering panel in the same place.</summary>
    public static MetadataPanelManager BuildMetadataPanel(RectTransform container, InteractionModelInfo mode, ResizeableUIGroup group)
    {
        var root = PanelArea("Metadata Panel", container);
        var panel = root.SceneObject.AddComponent<MetadataPanelManager>();
        // Has to be set before LinkInteractionMode, which passes the group on to the filter panel;
        // new rows are linked to it as well.
        panel._resizeableListGroup = group;

        // the panel's own view: menu bar, title and rows (the filtering panel takes its place while open)
        var view = UIFactory.CreateStretched("Metadata View", root);

        // the menu bar: a row of buttons, left to right; a flexible gap keeps the close button at the right
        var menu = UIFactory.CreateRect("Menu Bar", view, new Vector2(0, MENU_HEIGHT), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // Insets the bar by 16 on each side. The old Y is written back because it holds the bottom
        // edge that gives the bar its height.
        menu.OffsetMin = new Vector2(16, menu.OffsetMin.Y);
        menu.OffsetMax = new Vector2(-16, 0);
        var layout = menu.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Buttons keep their preferred widths; with expansion on, they would share the spare width
        // that is meant for the gap.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = true;
        layout.Spacing = 10;
        var back = MenuButton(menu, "Back Button", "\u2039 Back", 130, panel.OnBackButtonPressed);
        var parentButton = MenuButton(menu, "Parent Button", "Parent", 130, panel.OnParentNodeButtonPressed);
        // The panel enables and disables the parent button through this component, so this is the
        // reference it is given below.
        var parentExt = parentButton.SceneObject.AddComponent<ButtonExt>();
        var filter = MenuButton(menu, "Filter Button", "Filter", 120, panel.OnFilteringButtonPressed);
        var cart = MenuButton(menu, "Add To Cart Button", "Add to Cart", 170, panel.OnAddToCartButtonPressed);
        // Stays hidden until the panel updates its menu buttons and finds a webhook.
        cart.SceneObject.SetActive(false);
        var gap = UIFactory.CreateRect("Gap", menu, new Vector2(10, MENU_HEIGHT));
        gap.SceneObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        MenuButton(menu, "Close Button", "\u00D7", 64, panel.OnCloseMetaDataButtonPressed);
        panel._menuBar = menu;
        panel._backButton = back.SceneObject;
        panel._parentNodeButton = parentExt;
        panel._metaDataFilteringButton = filter.SceneObject;
        panel._addToCartButton = cart.SceneObject;

        var title = UIKit.Label("Title", view, "", 32, new Vector2(0, 64), Vector2.Zero, TextAnchor.MiddleLeft, Color.White);
        // Runs from 64 + 8 = 72 to 136 below the top. The display area starts at 64 + 84 = 148,
        // which leaves 12 free; a taller title needs a larger inset there.
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -MENU_HEIGHT - 8), new Vector2(-40, 64));
        title.ResizeTextForBestFit = true;
        title.ResizeTextMinSize = 22;
        title.Ellipsis = true;
        title.ResizeTextMaxSize = 34;
        // The title comes from record and node names, so a '<' in one has to show as a character
        // and not start a tag.
        title.SupportRichText = false;
        panel._nameText = title;

        // the rows, or a message in their place
        var main = UIFactory.CreateStretched("Metadata Display", view);
        main.OffsetMin = new Vector2(10, 10);
        main.OffsetMax = new Vector2(-10, -MENU_HEIGHT - 84);
        var scroll = UIKit.List("Rows", main, Vector2.Zero, Vector2.Zero, 4, new Color(0, 0, 0, 0.2f));
        ((RectTransform)scroll.Transform).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // Fills the same area as the list. The manager deactivates the rows before it shows a
        // message and hides the message before it fills rows.
        var message = UIKit.Label("Message", main, "", 30, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        message.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-40, -40));
        message.SupportRichText = false;
        // Only the view is switched off while filtering. Root carries the manager, and disabling
        // it would run OnDisable and take the node's outline away.
        panel._mainMetadataDisplayPanel = view.SceneObject;
        panel._noMetaDataMessage = message;
        panel._rowContainer = scroll.Content;
        panel._scrollRect = scroll;
        // Each call makes one new row under the parent it is given; the manager calls the delegate
        // only when its pool is too small.
        panel._categoryRowTemplate = CategoryRow;
        panel._itemRowTemplate = ItemRow;

        // A child of root and not of the view, since it must be visible while the view is off.
        panel._metaDataFilteringPanel = BuildFilteringPanel(root);
        mode._metaDataPanel = panel;
        root.SceneObject.SetActive(false);
        return panel;
    }

    private static Button MenuButton(RectTransform menu, string name, string label, float width, Action onClick)
    {
        var button = UIKit.Button(name, menu, label, new Vector2(width, MENU_HEIGHT - 8), Vector2.Zero, onClick, ButtonColour, UIKit.Ink, 26);
        // The bars' layout groups control the size of their children, so the width has to be given
        // as a preferred width; the rectangle's own size would not hold.
        button.SceneObject.AddComponent<LayoutElement>().PreferredWidth = width;
        return button;
    }

    /// <summary>
    /// Common base of the four row kinds. The caller still has to list the texts that scale and
    /// give the resizeable part to its row component, whose InitialiseUI links it to the group.
    /// </summary>
    private static RectTransform Row(string name, RectTransform parent, out ResizeableUIRow resizeable)
    {
        var rt = UIFactory.CreateRect(name, parent, new Vector2(0, ROW_HEIGHT), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var element = rt.SceneObject.AddComponent<LayoutElement>();
        // The list takes the row's height from this element, and the resizeable part gets the same
        // element so that it can change that height.
        element.PreferredHeight = ROW_HEIGHT;
        resizeable = rt.SceneObject.AddComponent<ResizeableUIRow>();
        resizeable.ThisRowLayoutElement = element;
        return rt;
    }

    private static MetadataCategoryRow CategoryRow(RectTransform parent)
    {
        var rt = Row("Category Row", parent, out var resizeable);
        var background = rt.SceneObject.AddComponent<Image>();
        background.Color = CategoryColour;
        background.RaycastTarget = false;
        var name = UIKit.Label("Name", rt, "", 30, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, Color.White);
        // Stretched 32 narrower than the row and shifted right by 4, which leaves 16 + 4 = 20 at
        // the left and 16 - 4 = 12 at the right.
        name.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(4, 0), new Vector2(-32, 0));
        name.FontStyle = FontStyle.Bold;
        // Rich text is not set here, because the row decides it again for each name it shows.
        name.Ellipsis = true;
        resizeable.TextAdjustElements = new List<Text> { name };
        var row = rt.SceneObject.AddComponent<MetadataCategoryRow>();
        row.nameText = name;
        row._resizeableListRow = resizeable;
        rt.SceneObject.SetActive(false);
        return row;
    }

    private static MetadataItemRow ItemRow(RectTransform parent)
    {
        var rt = Row("Item Row", parent, out var resizeable);
        var background = rt.SceneObject.AddComponent<Image>();
        background.Color = ItemShade;
        background.RaycastTarget = false;
        var name = UIKit.Label("Name", rt, "", 24, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, new Color(0.8f, 0.83f, 0.88f, 1f));
        // The name takes the left 38 percent of the row and the value the rest. Both anchors must
        // use the same fraction or the columns overlap or part.
        name.RectTransform.Set(Vector2.Zero, new Vector2(0.38f, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        name.RectTransform.OffsetMin = new Vector2(16, 2);
        name.RectTransform.OffsetMax = new Vector2(-6, -2);
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 22;
        name.ResizeTextMaxSize = 26;
        name.Ellipsis = true;
        var value = UIKit.Label("Value", rt, "", 24, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, Color.White);
        value.RectTransform.Set(new Vector2(0.38f, 0), Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        value.RectTransform.OffsetMin = new Vector2(6, 2);
        // Keeps the text clear of the link button, which is 70 wide and 8 from the edge: 78, with
        // 6 to spare. The space is kept on rows without a link too.
        value.RectTransform.OffsetMax = new Vector2(-84, -2);
        value.ResizeTextForBestFit = true;
        value.ResizeTextMinSize = 22;
        value.ResizeTextMaxSize = 26;
        value.Ellipsis = true;
        var link = UIKit.Button("Open Link Button", rt, "", new Vector2(70, ROW_HEIGHT - 16), new Vector2(-8, 0), null, new Color(1, 1, 1, 0.15f), LinkColour, 30, new Vector2(1, 0.5f));
        var linkIcon = UIKit.Label("Link Icon", link.Transform, "\u2197", 34, new Vector2(60, 60), Vector2.Zero, TextAnchor.MiddleCenter, LinkColour);
        // Both texts are listed so that name and value change size together.
        resizeable.TextAdjustElements = new List<Text> { name, value };
        var row = rt.SceneObject.AddComponent<MetadataItemRow>();
        row._nameText = name;
        row._valueText = value;
        row._rowImage = background;
        row._urlButton = link.SceneObject;
        row._urlIcon = linkIcon.SceneObject;
        row._resizeableListRow = resizeable;
        // Hooked up last, since the handler belongs to the row component, which is made after the
        // button.
        link.OnClick.AddListener(row.OnOpenURLButtonPressed);
        rt.SceneObject.SetActive(false);
        return row;
    }

    // ---- filtering ----

    private static MetaDataFilteringPanel BuildFilteringPanel(RectTransform root)
    {
        var area = UIFactory.CreateStretched("Metadata Filtering Panel", root);
        var background = area.SceneObject.AddComponent<Image>();
        background.Color = new Color(0.1f, 0.11f, 0.14f, 1f);
        var filtering = area.SceneObject.AddComponent<MetaDataFilteringPanel>();

        var header = UIFactory.CreateRect("Header Bar", area, new Vector2(0, MENU_HEIGHT), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        header.OffsetMin = new Vector2(16, header.OffsetMin.Y);
        header.OffsetMax = new Vector2(-16, 0);
        var layout = header.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Unlike in the menu bar, the spare width is shared out, so the four buttons fill the
        // header.
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        layout.Spacing = 10;
        // The action takes no argument, so a lambda supplies the state to set.
        MenuButton(header, "Show All Button", "Show all", 150, () => filtering.OnSetAllVisibilityButtonPressed(true));
        MenuButton(header, "Hide All Button", "Hide all", 150, () => filtering.OnSetAllVisibilityButtonPressed(false));
        MenuButton(header, "Invert Button", "Invert", 150, filtering.OnInvertVisibilityButtonPressed);
        // The other three buttons change and store the choice at once; the shown metadata follows
        // only when this one runs the callback.
        var done = MenuButton(header, "Done Button", "Done", 150, filtering.OnDoneButtonPressed);
        // This check and the next leave the button in its plain colours when it has no image or no
        // text.
        if (done.TargetGraphic is Image doneImage) doneImage.Color = UIKit.Accent;
        if (done.SceneObject.GetComponentInChildren<Text>(true) is { } doneText) doneText.Color = UIKit.AccentText;
        // InitialisePanel links this component and the one on the title to the row group, so both
        // must exist before it is called.
        var headerRow = header.SceneObject.AddComponent<ResizeableUIRow>();

        var title = UIKit.Label("Title", area, "Choose the data shown", 30, new Vector2(0, 60), Vector2.Zero, TextAnchor.MiddleLeft, Color.White);
        // Runs from 72 to 132 below the top; the list starts at 64 + 78 = 142, which leaves 10
        // free.
        title.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -MENU_HEIGHT - 8), new Vector2(-40, 60));
        var bottomBar = title.SceneObject.AddComponent<ResizeableUIRow>();

        var scroll = UIKit.List("Filter Rows", area, Vector2.Zero, Vector2.Zero, 4, new Color(0, 0, 0, 0.2f));
        ((RectTransform)scroll.Transform).Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        ((RectTransform)scroll.Transform).OffsetMin = new Vector2(10, 10);
        ((RectTransform)scroll.Transform).OffsetMax = new Vector2(-10, -MENU_HEIGHT - 78);

        // Made once and captured by the template below, so the category rows share two sprites and
        // no row draws its own.
        var allOn = Sprite.Create(UIKit.Solid(Color.White));
        var mixed = Sprite.Create(MixedMark());
        filtering._rowParent = scroll.Content;
        filtering._resizeableHeaderBar = headerRow;
        filtering._resizeableBottomBar = bottomBar;
        // The template receives only the parent, so the lambda adds the two sprites.
        filtering._rowCategoryTemplate = parent => FilterCategoryRow(parent, allOn, mixed);
        filtering._rowDataTemplate = FilterDataRow;
        area.SceneObject.SetActive(false);
        return filtering;
    }

    /// <summary>
    /// Puts a box with its left edge x from the row's left and returns the mark inside it. The box
    /// itself stays visible; the row gets only the mark to change.
    /// </summary>
    private static Image Check(RectTransform row, float x)
    {
        var box = UIFactory.CreateImage("Toggle Box", row, new Vector2(44, 44), new Color(1, 1, 1, 0.25f));
        box.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(44, 44));
        // Box and mark let touches through, because the whole row is the button.
        box.RaycastTarget = false;
        var mark = UIFactory.CreateImage("Toggle On", box.Transform, new Vector2(30, 30), UIKit.Accent);
        mark.RaycastTarget = false;
        return mark;
    }

    internal static FilteringRowCategory FilterCategoryRow(RectTransform parent, Sprite allOn, Sprite mixed)
    {
        var rt = Row("Filter Category Row", parent, out var resizeable);
        var background = rt.SceneObject.AddComponent<Image>();
        // Left open to touches, unlike the background of a metadata category row, because it is
        // the button's target.
        background.Color = CategoryColour;
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        var mark = Check(rt, 14);
        var name = UIKit.Label("Name", rt, "", 28, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, Color.White);
        // The left edge lies at 50 + 40 = 90, clear of the box that spans 14 to 58; the right
        // margin is 50 - 40 = 10.
        name.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 0), new Vector2(-100, 0));
        name.FontStyle = FontStyle.Bold;
        // Category names come from the metadata and are shown as written, tags included.
        name.SupportRichText = false;
        name.Ellipsis = true;
        resizeable.TextAdjustElements = new List<Text> { name };
        var row = rt.SceneObject.AddComponent<FilteringRowCategory>();
        row._toggleOnImage = mark;
        row._allOnSprite = allOn;
        row._mixedSprite = mixed;
        row._dataText = name;
        row._resizeableListRow = resizeable;
        button.OnClick.AddListener(row.OnRowButtonPressed);
        rt.SceneObject.SetActive(false);
        return row;
    }

    internal static FilteringRowData FilterDataRow(RectTransform parent)
    {
        var rt = Row("Filter Item Row", parent, out var resizeable);
        var background = rt.SceneObject.AddComponent<Image>();
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = background;
        // Placed 36 further in than a category's box (50 against 14), so items read as belonging
        // to the header above them.
        var mark = Check(rt, 50);
        var name = UIKit.Label("Name", rt, "", 26, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, Color.White);
        // The left edge lies at 80 + 70 = 150, past the box that ends at 94; the right margin is
        // 80 - 70 = 10, as on category rows.
        name.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(70, 0), new Vector2(-160, 0));
        name.SupportRichText = false;
        name.Ellipsis = true;
        resizeable.TextAdjustElements = new List<Text> { name };
        var row = rt.SceneObject.AddComponent<FilteringRowData>();
        row._toggleOnImage = mark;
        row._dataText = name;
        // The image gets no colour here; the row holds it with the two shades, and the filter
        // panel picks one through SetRowColourState each time it fills the row.
        row._rowColorImage = background;
        row._rowColorEven = new Color(1, 1, 1, 0.04f);
        row._rowColorOdd = new Color(1, 1, 1, 0.12f);
        row._resizeableListRow = resizeable;
        button.OnClick.AddListener(row.OnRowButtonPressed);
        rt.SceneObject.SetActive(false);
        return row;
    }

    // ---- pictures ----

    /// <summary>The mark of a partly shown category: a bar across the middle.</summary>
    private static Texture2D MixedMark()
    {
        const int N = 32;
        var texture = new Texture2D(N, N) { Name = "Mixed Mark" };
        var pixels = new Color[N * N];
        // Pixels are stored row by row at y * N + x. Rows 12 to 19 are white across the full
        // width, which leaves 12 clear rows on either side.
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++) pixels[y * N + x] = y >= 12 && y < 20 ? Color.White : new Color(1, 1, 1, 0);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>The maximise picture (an outlined square) or the minimise picture (a bar at the bottom).</summary>
    private static Texture2D Icon(bool minimise)
    {
        const int N = 32;
        var texture = new Texture2D(N, N) { Name = minimise ? "Minimise Icon" : "Maximise Icon" };
        var pixels = new Color[N * N];
        for (int y = 0; y < N; y++)
            for (int x = 0; x < N; x++)
            {
                // The minimise bar covers rows 0 to 5 and columns 4 to 27, so it is 24 by 6. The
                // maximise frame is 4 thick all round a clear square of 24 by 24.
                bool on = minimise ? y < 6 && x >= 4 && x < N - 4 : x < 4 || x >= N - 4 || y < 4 || y >= N - 4;
                // White where on and clear elsewhere, so the colour of the image that shows the
                // sprite gives the icon its tint.
                pixels[y * N + x] = on ? Color.White : new Color(1, 1, 1, 0);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
