/*
 * Builds the interface of the AR screen from code and hands it over by filling fields of the
 * ARCommonInterfaceManager it is given. Build is the entry: it makes the sprites and containers,
 * then the mode panels, the toolbar and the manage-modes dialog, in an order that also decides
 * what lies over what. Mode panels, templates and the dialog are left inactive, so building them
 * shows none of them. The class holds no changing state; later behaviour comes from the components
 * it attaches and the listeners it wires to them.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.MaterialChange;

namespace XR.Inspect;

/// <summary>
/// Builds the AR screen's toolbar in code: the horizontally scrolling row of mode toggles made from a template,
/// its scroll shadows and manage-modes button, the mode panels above it and the manage-modes panel.
/// </summary>
internal static class ARScreenToolbarBuilder
{
    /// <summary>
    /// Sets more than the bar: mode panels stand at TOOLBAR_HEIGHT + 20 = 170 above the bottom, and
    /// the toggles and manage button take their height from it.
    /// </summary>
    public const float TOOLBAR_HEIGHT = 150f;
    public const float TOGGLE_WIDTH = 150f;
    public const float MANAGE_BUTTON_WIDTH = 110f;

    /// <summary>
    /// Shared by the toolbar background and the fill below the safe area, so the two read as one
    /// surface; change them together.
    /// </summary>
    private static readonly Color BarColour = new(0.08f, 0.09f, 0.11f, 0.78f);
    private static readonly Color OnColour = new(0.2f, 0.45f, 0.85f, 1f);
    private static readonly Color PanelColour = new(0.08f, 0.09f, 0.11f, 0.7f);

    /// <summary>The modes of the AR screen in toolbar order: type, object name, display name.</summary>
    private static readonly (Type Type, string Name, string DisplayName)[] Modes =
    {
        (typeof(InteractionModelInfo), "Model Info", "Model Info"),
        (typeof(InteractionMeasurement), "Measurement", "Measure"),
        (typeof(InteractionColourOverride), "Colour", "Colour"),
        (typeof(InteractionOcclusionEdit), "See Through", "See-Through"),
        (typeof(InteractionTapToHide), "Hide", "Hide"),
        (typeof(Pelorin.Snapshots.InteractionSnapshots), "Snapshots", "Snapshots"),
        (typeof(Pelorin.Animation.InteractionAnimation), "Animation", "Animation"),
        (typeof(Pelorin.Groups.InteractionGroups), "Groups", "Groups"),
        (typeof(Exp.Layout.InteractionLayout), "Layout", "Layout"),
        (typeof(XR.GraphicalDataDisplay.InteractionDataDisplay), "Data Display", "Data"),
        (typeof(InteractionManipulate), "Manipulate", "Manipulate"),
    };

    /// <summary>
    /// Children of safe keep inside the safe area, while children of canvas can cover the whole
    /// screen. The manage-modes dialog is added to the canvas last, so that it lies over the canvas
    /// children made before it. The resizer may be null and is stored as it is.
    /// </summary>
    public static void Build(ARCommonInterfaceManager screen, Canvas canvas, RectTransform safe, SafeAreaRectResizer? resizer)
    {
        screen._safeAreaResizer = resizer;
        var flatTop = TopSprite(false);
        var roundedTop = TopSprite(true);
        screen._flatTopSprite = flatTop;
        screen._roundedTopSprite = roundedTop;

        // the bottom fill covers the screen below the safe area
        var fill = UIFactory.CreateImage("Interaction Mode Container Bottom Fill", canvas.Transform, Vector2.Zero, BarColour);
        ((RectTransform)fill.Transform).Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        // The fill is only decoration and must not catch presses. It is laid along the bottom edge
        // with zero height, so nothing of it shows until its rect is given a height.
        fill.RaycastTarget = false;
        screen._interactionModeContainerBottomFill = fill.SceneObject;

        var interaction = UIFactory.CreateStretched("AR Interaction Container", safe);
        screen._arInteractionContainer = interaction.SceneObject;
        var fullscreen = UIFactory.CreateStretched("Exclusive Fullscreen Container", canvas.Transform);
        fullscreen.SceneObject.SetActive(false);
        screen._exclusiveFullscreenContainer = fullscreen;

        BuildModePanels(interaction, canvas.Transform);
        BuildToolbar(screen, interaction, flatTop);
        BuildManageModesPanel(screen, canvas.Transform);
    }

    /// <summary>
    /// Makes one inactive panel for each entry of Modes, attaches the mode component and lets a
    /// builder suited to its type fill it. The panels share one place above the toolbar, so they
    /// are meant to be shown one at a time.
    /// </summary>
    private static void BuildModePanels(RectTransform parent, Transform canvas)
    {
        var container = UIFactory.CreateStretched("Interaction Modes", parent);
        // Made once before the loop because the panels filled by MaterialModePanels share this
        // picker; the model info panel gets a separate one.
        var picker = MaterialModePanels.BuildPicker(canvas);
        // the figures' own panels lie under everything else of the screen
        var figures = UIFactory.CreateStretched("Figure Panels", canvas);
        // The canvas already has children by now, and a new child goes after them, so it has to be
        // moved to the front of the order.
        figures.SetAsFirstSibling();
        figures.SceneObject.AddComponent<Exp.Layout.PoseablePanelLayer>();
        foreach (var (type, name, displayName) in Modes)
        {
            // Null means that no builder has fixed a height for this type. The panel then gets
            // 110, and the null is tested again below to choose between material controls and a
            // plain label.
            float? height = type == typeof(Pelorin.Groups.InteractionGroups) ? Pelorin.Groups.GroupsPanelBuilder.PANEL_HEIGHT
                : type == typeof(Pelorin.Animation.InteractionAnimation) ? Pelorin.Animation.AnimationPanelBuilder.PANEL_HEIGHT
                : type == typeof(Pelorin.Snapshots.InteractionSnapshots) ? Pelorin.Snapshots.SnapshotsPanelBuilder.PANEL_HEIGHT
                : type == typeof(Exp.Layout.InteractionLayout) ? Exp.Layout.LayoutPanelBuilder.PANEL_HEIGHT
                : type == typeof(XR.GraphicalDataDisplay.InteractionDataDisplay) ? XR.GraphicalDataDisplay.DataDisplayPanelBuilder.PANEL_HEIGHT
                : MaterialModePanels.PanelHeight(type);
            var size = new Vector2(700, height ?? 110);
            // Anchored and pivoted at the bottom centre, the panel grows upwards from 170. With a
            // height of 110 it ends at 280, and the offset 170 + 110 + 10 = 290 passed to some
            // builders leaves a gap of 10 above it.
            var panel = UIFactory.CreateImage(name, container, size, PanelColour);
            ((RectTransform)panel.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0),
                new Vector2(0, TOOLBAR_HEIGHT + 20), size);
            panel.SceneObject.AddComponent<CanvasGroup>();
            // The cast requires every type listed in Modes to derive from InteractionMode; another
            // type would throw here while the screen is being built.
            var mode = (InteractionMode)panel.SceneObject.AddComponent(type);
            mode._modeDisplayName = displayName;
            // This branch and the four after it must switch the panel off and continue. Without
            // the continue, a panel that has a height from its own builder would run on to the
            // chain below and be filled a second time by MaterialModePanels.
            if (mode is Pelorin.Animation.InteractionAnimation animation)
            {
                Pelorin.Animation.AnimationPanelBuilder.Build(panel, animation, displayName);
                panel.SceneObject.SetActive(false);
                continue;
            }
            if (mode is Pelorin.Snapshots.InteractionSnapshots snapshots)
            {
                Pelorin.Snapshots.SnapshotsPanelBuilder.Build(panel, snapshots);
                panel.SceneObject.SetActive(false);
                continue;
            }
            if (mode is Exp.Layout.InteractionLayout layout)
            {
                Exp.Layout.LayoutPanelBuilder.Build(panel, layout, displayName, container, TOOLBAR_HEIGHT + 20 + size.Y + 10);
                panel.SceneObject.SetActive(false);
                continue;
            }
            if (mode is XR.GraphicalDataDisplay.InteractionDataDisplay dataDisplay)
            {
                XR.GraphicalDataDisplay.DataDisplayPanelBuilder.Build(panel, dataDisplay, displayName);
                panel.SceneObject.SetActive(false);
                continue;
            }
            if (mode is Pelorin.Groups.InteractionGroups groups)
            {
                Pelorin.Groups.GroupsPanelBuilder.Build(panel, groups, displayName);
                panel.SceneObject.SetActive(false);
                continue;
            }
            mode._modeDisplayName = displayName;
            // The order matters: measurement, manipulate and model info are matched by type before
            // height is looked at, so they keep their own builders whether or not a height was
            // found. Only a mode with neither ends up with its name as a label.
            if (mode is InteractionMeasurement measurement) MeasurementSceneBuilder.BuildPanel((RectTransform)panel.Transform, measurement);
            else if (mode is InteractionManipulate manipulate) ManipulateSceneBuilder.BuildPanel((RectTransform)panel.Transform, manipulate);
            else if (mode is InteractionModelInfo info) ProductStructurePanelBuilder.Build(panel, info, ProductStructurePanelBuilder.BuildPicker(canvas), container, TOOLBAR_HEIGHT + 20 + size.Y + 10);
            else if (height != null) MaterialModePanels.Build(panel, mode, displayName, picker);
            else UIFactory.AddLabel(panel.Transform, displayName, 40, TextAnchor.MiddleCenter, Color.White);
            panel.SceneObject.SetActive(false);
        }
        // These three panels do not come from Modes, but get the same container and the same
        // bottom offset of 170 as the mode panels.
        XR.AR.PosterOptionsPanelBuilder.Build(container, TOOLBAR_HEIGHT + 20);
        XR.AR.ModelTrackingScreenBuilder.BuildModePanel(container, TOOLBAR_HEIGHT + 20);
        XR.AR.ARFOptionsPanelBuilder.Build(container, TOOLBAR_HEIGHT + 20);
    }

    /// <summary>
    /// Creates the bar, the scrolling row and the toggle template, then stores them on the screen.
    /// No mode toggles are made here: the row starts with just the manage button, and the template
    /// is there to make toggles from.
    /// </summary>
    internal static void BuildToolbar(ARCommonInterfaceManager screen, RectTransform parent, Sprite flatTop)
    {
        var bar = UIFactory.CreateRect("Interaction Mode Toolbar", parent, new Vector2(0, TOOLBAR_HEIGHT), Vector2.Zero,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        var background = UIFactory.CreateStretched("Background", bar);
        var bgImage = background.SceneObject.AddComponent<Image>();
        bgImage.Color = BarColour;

        // the container's width follows the toggles, clipped to the room beside the scene-back button
        var container = UIFactory.CreateRect("Interaction Mode Toggles", bar, new Vector2(0, TOOLBAR_HEIGHT), Vector2.Zero,
            new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        // The anchors already stretch the container over the bar's height, so a size of 150 would
        // be added to it and give 300; zero makes it match the bar. The width is zero too, and the
        // mask clips the row until a width is set.
        container.SizeDelta = new Vector2(0, 0);
        container.SceneObject.AddComponent<RectMask>();
        var scroll = container.SceneObject.AddComponent<ScrollRect>();
        var content = UIFactory.CreateRect("Toggle Layout", container, new Vector2(0, 0), Vector2.Zero,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f));
        var layout = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        // Without forced expansion, toggles and manage button keep the preferred widths of their
        // layout elements instead of sharing out spare room.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = true;
        layout.Spacing = 6;
        // Makes the content as wide as its children, which is what gives the scroll rect its
        // range. Three toggles and the manage button need 3 * 150 + 110 + 3 * 6 = 578.
        content.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Content = content;
        scroll.Viewport = container;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;

        var group = bar.SceneObject.AddComponent<ToggleGroup>();
        // Lets the user press the active toggle again to leave no mode chosen.
        group.AllowSwitchOff = true;

        // the shadows show where more modes lie beyond the edge, with an arrow that scrolls a page that way
        var left = ScrollShadow("Left Scroll Shadow", container, false, () => screen.ScrollInteractionModeTogglesByPage(-1));
        var right = ScrollShadow("Right Scroll Shadow", container, true, () => screen.ScrollInteractionModeTogglesByPage(1));

        // Parented to the bar rather than to the content, so that the template takes no part in
        // the row's layout.
        var template = BuildToggleTemplate(bar, flatTop);

        // The button is the first child of the row at this point, so a toggle appended later lands
        // to its right unless the order is changed.
        var manage = UIFactory.CreateButton("Manage Modes Button", content, "...", new Vector2(MANAGE_BUTTON_WIDTH, TOOLBAR_HEIGHT),
            Vector2.Zero, new Color(1, 1, 1, 0.12f), 56);
        var manageElement = manage.SceneObject.AddComponent<LayoutElement>();
        manageElement.PreferredWidth = MANAGE_BUTTON_WIDTH;
        // Relies on CreateButton having made a Text for the label; without one this line would
        // throw.
        manage.SceneObject.GetComponentInChildren<Text>(true)!.Color = Color.White;

        screen._toggleTemplate = template;
        screen._togglesContainer = container;
        screen.interactionModeTogglesGroup = group;
        screen._toggleScrollRect = scroll;
        screen._togglesLayoutParent = content;
        screen._leftScrollShadow = left.SceneObject;
        screen._rightScrollShadow = right.SceneObject;
        screen._manageModesButton = manage;
        screen._manageModesButtonImage = (Image?)manage.TargetGraphic;
    }

    public const float SCROLL_SHADOW_WIDTH = 72f;

    private static Image ScrollShadow(string name, RectTransform container, bool atRight, Action onClick)
    {
        var shadow = UIFactory.CreateImage(name, container, Vector2.Zero, new Color(0.02f, 0.02f, 0.03f, 0.88f));
        // Used for anchor and pivot alike, so the strip grows inwards from its edge: at 1 it
        // covers the container's last 72 units, at 0 the first 72.
        float edge = atRight ? 1 : 0;
        ((RectTransform)shadow.Transform).Set(new Vector2(edge, 0), new Vector2(edge, 1), new Vector2(edge, 0.5f), Vector2.Zero, new Vector2(SCROLL_SHADOW_WIDTH, 0));
        var button = shadow.SceneObject.AddComponent<Button>();
        button.TargetGraphic = shadow;
        button.OnClick.AddListener(onClick);
        UIFactory.AddLabel(shadow.Transform, atRight ? "\u203A" : "\u2039", 72, TextAnchor.MiddleCenter, Color.White);
        HoverTooltip.Add(button, atRight ? "More modes" : "Back to the first modes");
        return shadow;
    }

    private static InteractionModeToggle BuildToggleTemplate(Transform parent, Sprite flatTop)
    {
        var root = UIFactory.CreateRect("Mode Toggle Template", parent, new Vector2(TOGGLE_WIDTH, TOOLBAR_HEIGHT));
        var element = root.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = TOGGLE_WIDTH;
        var background = root.SceneObject.AddComponent<Image>();
        // Almost clear, so the bar shows through while the toggle is off, yet the image still
        // covers the whole toggle as its target for presses. The on graphic and the icon give up
        // raycasts so as not to get in its way.
        background.Color = new Color(1, 1, 1, 0.001f);
        var toggle = root.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        var on = UIFactory.CreateStretched("On Graphic", root);
        var onImage = on.SceneObject.AddComponent<Image>();
        onImage.Color = OnColour;
        onImage.Sprite = flatTop;
        onImage.RaycastTarget = false;
        toggle.Graphic = onImage;
        var icon = UIFactory.CreateImage("Icon", root, new Vector2(64, 64), Color.White, new Vector2(0, 25));
        icon.RaycastTarget = false;
        // Each call of TopSprite makes a new texture, so this sprite is not the one stored on the
        // screen as the rounded top.
        icon.Sprite = TopSprite(true);
        // Measured from the toggle's centre, the name spans -62 to -22 and the icon -7 to 57,
        // which leaves 15 between them and keeps both inside the half height of 75.
        var name = UIFactory.CreateText("Name", root, "MODE", 22, new Vector2(TOGGLE_WIDTH - 8, 40), new Vector2(0, -42),
            TextAnchor.MiddleCenter, Color.White);

        var modeToggle = root.SceneObject.AddComponent<InteractionModeToggle>();
        modeToggle._linkedToggle = toggle;
        modeToggle._modeIconImage = icon;
        modeToggle._modeNameText = name;
        modeToggle._toggleOnGraphic = onImage;
        toggle.OnValueChanged.AddListener(modeToggle.OnToggleValueChanged);
        root.SceneObject.SetActive(false);
        return modeToggle;
    }

    /// <summary>
    /// Builds the dialog with its row template and buttons. The managing component sits on the
    /// shade, not on the card, so switching that one object on or off shows or hides shade and card
    /// together.
    /// </summary>
    internal static void BuildManageModesPanel(ARCommonInterfaceManager screen, Transform canvas)
    {
        // a shade over the screen holds the card as a dialog: the toolbar and the mode panels wait under it
        var shade = UIKit.Cover("Manage Modes Panel", canvas, UIKit.Shade);
        var panel = shade.SceneObject.AddComponent<InteractionModesManagementPanel>();
        var panelImage = UIFactory.CreateImage("Manage Modes Card", shade.Transform, new Vector2(760, 980), UIFactory.PanelColor);
        UIKit.FitToParent(panelImage, 20);
        UIFactory.CreateText("Title", panelImage.Transform, "Toolbar Modes", 44, new Vector2(700, 80), new Vector2(0, 430));

        // Spans -240 to 360 on the card, between the title, which starts at 390, and the upper
        // buttons, which end at -305. Six rows at preferred height need 6 * 90 + 5 * 8 = 580 of
        // the 600.
        var rows = UIFactory.CreateRect("Rows", panelImage.Transform, new Vector2(700, 600), new Vector2(0, 60));
        var rowLayout = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        rowLayout.ChildControlWidth = true;
        rowLayout.ChildControlHeight = true;
        rowLayout.ChildForceExpandHeight = false;
        rowLayout.Spacing = 8;

        // Kept on the card and outside Rows, so the vertical layout does not reserve space for it.
        var rowTemplate = UIFactory.CreateButton("Mode Row Template", panelImage.Transform, "", new Vector2(700, 90), Vector2.Zero, Color.White);
        rowTemplate.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 90;
        var row = rowTemplate.SceneObject.AddComponent<InteractionModeManagementRow>();
        // Fetched before the two state texts are added, so the search can only find the button's
        // own label. The result may be null, hence the check before styling it.
        row._nameText = rowTemplate.SceneObject.GetComponentInChildren<Text>(true);
        if (row._nameText != null)
        {
            row._nameText.Alignment = TextAnchor.MiddleLeft;
            row._nameText.FontSize = 32;
        }
        // These rows are built without an icon, so code that uses this field has to allow for
        // null.
        row._iconImage = null;
        // Shares its position and size with the Hidden text below, so just one of them should be
        // active at a time; the row receives both objects to switch between them.
        var showing = UIFactory.CreateText("Showing", rowTemplate.Transform, "Shown", 30, new Vector2(160, 80), new Vector2(250, 0),
            TextAnchor.MiddleRight, new Color(0.1f, 0.5f, 0.2f, 1f));
        var hidden = UIFactory.CreateText("Hidden", rowTemplate.Transform, "Hidden", 30, new Vector2(160, 80), new Vector2(250, 0),
            TextAnchor.MiddleRight, new Color(0.6f, 0.2f, 0.2f, 1f));
        row._showingIndicator = showing.SceneObject;
        row._hiddenIndicator = hidden.SceneObject;
        rowTemplate.OnClick.AddListener(row.OnRowButtonPressed);
        rowTemplate.SceneObject.SetActive(false);

        // Widths of 230 at steps of 250 leave gaps of 20, and the outer edges at 365 stay within
        // the card's half width of 380.
        Button(panelImage.Transform, "Show All", new Vector2(-250, -340), panel.OnShowAllButtonPressed);
        Button(panelImage.Transform, "Hide All", new Vector2(0, -340), panel.OnHideAllButtonPressed);
        Button(panelImage.Transform, "Defaults", new Vector2(250, -340), panel.OnRestoreDefaultSettingsButtonChanged);
        Button(panelImage.Transform, "Close", new Vector2(0, -430), panel.OnCloseButtonPressed);

        panel._rowTemplate = row;
        panel._rowParent = rows;
        shade.SceneObject.SetActive(false);
        screen._manageModesPanel = panel;
    }

    /// <summary>
    /// Also names the scene object after the label, so "Show All" becomes "Show All Button";
    /// changing a label changes that name too.
    /// </summary>
    private static void Button(Transform parent, string label, Vector2 position, Action onClick) =>
        UIFactory.CreateButton(label + " Button", parent, label, new Vector2(230, 70), position, new Color(0.85f, 0.87f, 0.9f, 1f), 30)
            .OnClick.AddListener(onClick);

    /// <summary>A white picture for the "on" graphic: square, or with its two top corners rounded.</summary>
    private static Sprite TopSprite(bool rounded)
    {
        const int N = 64;
        const float R = 16f;
        var texture = new Texture2D(N, N) { Name = rounded ? "Rounded Top" : "Flat Top", WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[N * N];
        for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++)
        {
            bool on = true;
            // Rows count from the bottom, so only the top 16 rows, y from 48 to 63, can lose
            // pixels.
            if (rounded && y >= N - R)
            {
                float cy = N - R;
                // Picks the centre of the nearer corner circle, 16 or 48. In the columns between,
                // it takes the pixel's own centre, so dx is 0 and the pixel stays white.
                float cx = x < R ? R : x >= N - R ? N - R : x + 0.5f;
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                // Tests the pixel's centre against the circle. At x = 0, y = 63 both distances are
                // 15.5, and 480.5 exceeds 256, so it is cleared; at x = 15 the sum is 240.5 and it
                // stays.
                on = dx * dx + dy * dy <= R * R;
            }
            // Cleared pixels stay white with zero alpha, so that smoothing between neighbours does
            // not draw a dark rim around the corners.
            pixels[y * N + x] = on ? Color.White : new Color(1, 1, 1, 0);
        }
        texture.SetPixels(pixels);
        // Has to follow SetPixels, as it passes the changed pixels on to the texture that is
        // drawn.
        texture.Apply();
        return Sprite.Create(texture);
    }
}
