/*
 * Builds the interface objects of the model listing in code and wires them to a
 * ModelListingOverlay, which runs them afterwards. Build makes the header controls and two scroll
 * lists, one for models and one for groups, and stores them in the overlay's internal fields. It
 * makes no rows itself: it leaves the overlay two templates, and each call of a template runs
 * CreateRow for one new row. The fields must be filled before the overlay's Initialise is called,
 * since that method requires several of them.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using PelorinXR.ColourPicker;

namespace XR.Inspect;

/// <summary>Builds the loaded-model listing inside the product-structure panel, in code, over the tree's area.</summary>
internal static class ModelListingBuilder
{
    /// <summary>
    /// The thumbnail and the switches take their height from this (96 - 16 = 80), and the text
    /// starts one row height from the left, so a change here also moves the name. The widths at the
    /// right edge are plain numbers in CreateRow and do not follow.
    /// </summary>
    public const float ROW_HEIGHT = 96f;
    /// <summary>
    /// The header controls are 54 high and placed 5 below the top, so they end at 59 and fit within
    /// this; both lists begin 10 further down.
    /// </summary>
    public const float HEADER_HEIGHT = 64f;
    private static readonly Color Background = new(0.08f, 0.09f, 0.11f, 1f);
    private static readonly Color ButtonColour = new(0.85f, 0.87f, 0.9f, 1f);
    private static readonly Color ControlColour = new(1, 1, 1, 0.15f);

    /// <summary>The listing below the panel's title row, hidden at first (the panel starts on the tree).</summary>
    public static ModelListingOverlay Build(Transform panelRoot, ProductStructurePanel host, ProductStructureColorPicker picker)
    {
        var root = UIFactory.CreateStretched("Model Listing", panelRoot);
        root.OffsetMin = new Vector2(10, 10);
        root.OffsetMax = new Vector2(-10, -66);
        var background = root.SceneObject.AddComponent<Image>();
        background.Color = Background;
        var listing = root.SceneObject.AddComponent<ModelListingOverlay>();
        listing._productStructurePanel = host;
        listing._colorPicker = picker;

        var back = UIKit.Button("Back To Grouped Listing Button", root, "\u2039 Files", new Vector2(150, 54), new Vector2(0, -5),
            listing.OnShowGroupedModelsButtonPressed, ButtonColour, UIKit.Ink, 26, new Vector2(0, 1));
        // Both headers are made here and SetGroupedModelHeaderState shows one of them at a time.
        // This one starts at 165 because it can stand beside the back button, which is 150 wide;
        // the grouped header starts at 10, as the button is hidden with it.
        var modelHeader = UIKit.Label("Model Listing Header", root, "Models", 30, new Vector2(260, 54), new Vector2(165, -5), TextAnchor.MiddleLeft, Color.White, new Vector2(0, 1));
        var groupedHeader = UIKit.Label("Grouped Model Listing Header", root, "Model files", 30, new Vector2(260, 54), new Vector2(10, -5), TextAnchor.MiddleLeft, Color.White, new Vector2(0, 1));
        var group = UIKit.Toggle("Group By File Toggle", root, "By file", new Vector2(200, 54), new Vector2(0, -5), false, new Vector2(1, 1), 26);
        if (group.SceneObject.GetComponentInChildren<Text>(true) is { } groupLabel) groupLabel.Color = Color.White;
        listing._backToGroupedModelListingButton = back.SceneObject;
        listing._headerTextModelListing = modelHeader.SceneObject;
        listing._headerTextGroupedModelListing = groupedHeader.SceneObject;
        listing._groupedModelListingToggle = group;

        var (modelList, modelScroll, modelContent) = List("Model List", root);
        var (groupList, groupScroll, groupContent) = List("Grouped Model List", root);
        listing._modelListingContainer = modelList.SceneObject;
        listing._modelEntriesScrollRect = modelScroll;
        listing._modelEntriesContainer = modelContent;
        listing._groupedModelListingContainer = groupList.SceneObject;
        listing._groupedModelEntriesScrollRect = groupScroll;
        listing._groupedModelEntriesContainer = groupContent;
        // This matches the overlay's starting state, an individual listing with the group switch
        // off; the two must agree until the first change of view sets the containers again.
        groupList.SceneObject.SetActive(false);

        // The sprites are drawn once here and captured by both templates, so a new row costs no
        // new texture.
        var sprites = (On: LockSprite(true), Off: LockSprite(false));
        listing._modelButtonTemplate = parent => CreateRow<ProductStructurePanelModelButton>(parent, sprites);
        listing._groupedModelButtonTemplate = parent => CreateRow<ProductStructurePanelModelGroupButton>(parent, sprites);
        root.SceneObject.SetActive(false);
        return listing;
    }

    /// <summary>A masked vertical list under the header row whose content grows with its rows.</summary>
    private static (RectTransform Root, ScrollRect Scroll, RectTransform Content) List(string name, RectTransform parent)
    {
        var viewport = UIFactory.CreateStretched(name, parent);
        viewport.OffsetMax = new Vector2(0, -HEADER_HEIGHT - 10);
        viewport.SceneObject.AddComponent<RectMask>();
        var image = viewport.SceneObject.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.2f);
        // Anchored across the top with its pivot at the top edge, the content grows downwards. The
        // layout group reads each row's preferred height and the fitter adds them up: three rows
        // of 96 with 4 between them give 296.
        var content = UIFactory.CreateRect("Entries", viewport, new Vector2(0, 0), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        return (viewport, scroll, content);
    }

    /// <summary>
    /// One row: a press on the row opens the model (or the group); the thumbnail and name, for a group the count of
    /// copies, then the lock switch and the outline switch at the right.
    /// </summary>
    private static T CreateRow<T>(RectTransform parent, (Sprite On, Sprite Off) lockSprites) where T : ProductStructurePanelModelButton, new()
    {
        var rowRect = UIFactory.CreateRect(typeof(T) == typeof(ProductStructurePanelModelGroupButton) ? "Model Group Button" : "Model Button",
            parent, new Vector2(0, ROW_HEIGHT), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // The list's layout group controls the height of its children, so the row has to state its
        // height here; the size passed to CreateRect alone would not hold.
        rowRect.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ROW_HEIGHT;
        var row = rowRect.SceneObject.AddComponent<T>();

        // The contents are a child of their own so that they can be hidden while the row itself
        // stays active and keeps its place and height in the list.
        var contents = UIFactory.CreateStretched("Contents", rowRect);
        row.UIParent = contents.SceneObject;
        // the press area lies behind the switches, so that a press on a switch is the switch's alone
        var pressArea = UIFactory.CreateStretched("Press Area", contents);
        // Counted from the right edge, the outline switch covers 10 to 90 and the lock switch 100
        // to 180, so the press area stops at 185. A wider switch needs this number changed with
        // it.
        pressArea.OffsetMax = new Vector2(-185, 0);
        var shade = pressArea.SceneObject.AddComponent<Image>();
        shade.Color = new Color(1, 1, 1, 0.06f);
        var press = pressArea.SceneObject.AddComponent<Button>();
        press.TargetGraphic = shade;
        press.OnClick.AddListener(row.OnButtonPressed);

        // the thumbnail, the name and a group's count lie on the press area, whose labels they are
        var thumb = UIFactory.CreateImage("Thumbnail", pressArea, new Vector2(ROW_HEIGHT - 16, ROW_HEIGHT - 16), Color.White);
        ((RectTransform)thumb.Transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(ROW_HEIGHT - 16, ROW_HEIGHT - 16));
        thumb.RaycastTarget = false;
        row._image = thumb;

        var textArea = UIFactory.CreateStretched("Text Area", pressArea);
        textArea.OffsetMin = new Vector2(ROW_HEIGHT, 0);
        textArea.OffsetMax = new Vector2(-5, 0);
        // The zero size is replaced by anchors that fill the text area, so narrowing that area, as
        // a group row does below, narrows the name with it.
        var name = UIFactory.CreateText("Name", textArea, "", 28, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, Color.White);
        ((RectTransform)name.Transform).Set(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        name.RaycastTarget = false;
        row._nameText = name;

        // the lock switch, usable by the session's host only
        var hostControls = UIFactory.CreateRect("Host Controls", contents, new Vector2(80, ROW_HEIGHT - 16), new Vector2(-100, 0),
            new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        row._hostControlsCanvasGroup = hostControls.SceneObject.AddComponent<CanvasGroup>();
        var lockBackground = UIFactory.CreateStretched("Lock Toggle", hostControls);
        var lockImage = lockBackground.SceneObject.AddComponent<Image>();
        lockImage.Color = ControlColour;
        var lockToggle = lockBackground.SceneObject.AddComponent<Toggle>();
        lockToggle.TargetGraphic = lockImage;
        var icon = UIFactory.CreateImage("Lock Icon", lockBackground, new Vector2(48, 48), Color.White);
        icon.RaycastTarget = false;
        icon.Sprite = lockSprites.Off;
        lockToggle.OnValueChanged.AddListener(row.OnLockToggleValueChanged);
        row._lockToggle = lockToggle;
        row._lockToggleImage = icon;
        row._lockOnImage = lockSprites.On;
        row._lockOffImage = lockSprites.Off;

        // the outline switch: a short press switches it, a long press picks its colour
        var outline = UIFactory.CreateImage("Outline Toggle", contents, new Vector2(80, ROW_HEIGHT - 16), ControlColour);
        ((RectTransform)outline.Transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(80, ROW_HEIGHT - 16));
        var visual = UIFactory.CreateToggle("Toggle", outline.Transform, "", new Vector2(50, 50));
        // No graphic of the inner toggle takes presses; they land on the 80 by 80 image around it,
        // whose OutlineColourToggle handles them.
        foreach (var g in visual.SceneObject.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        var control = outline.SceneObject.AddComponent<OutlineColourToggle>();
        control._outlineToggle = visual;
        control._toggleOnImage = visual.Graphic as Image;
        row._outlineToggle = control;

        if (row is ProductStructurePanelModelGroupButton groupRow)
        {
            // The count badge is 70 wide and 5 from the right, so it covers 5 to 75; the name ends
            // at 85 to stay clear of it.
            textArea.OffsetMax = new Vector2(-85, 0);
            var count = UIFactory.CreateImage("Group Count", pressArea, new Vector2(70, 50), new Color(0.2f, 0.45f, 0.85f, 1f));
            ((RectTransform)count.Transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-5, 0), new Vector2(70, 50));
            count.RaycastTarget = false;
            var countText = UIFactory.AddLabel(count.Transform, "", 28, TextAnchor.MiddleCenter, Color.White);
            countText.RaycastTarget = false;
            groupRow._groupCount = countText;
            groupRow._groupCountContainer = count.SceneObject;
            groupRow._textArea = textArea;
            var three = lockBackground.SceneObject.AddComponent<ThreeStateToggleHandler>();
            three._toggle = lockToggle;
            var glyph = UIFactory.CreateText("State", lockBackground, "", 26, new Vector2(44, 44), new Vector2(20, -20), TextAnchor.MiddleCenter, Color.White);
            glyph.RaycastTarget = false;
            three._stateText = glyph;
            groupRow._threeStateLockToggle = three;
        }
        rowRect.SceneObject.SetActive(false);
        return row;
    }

    /// <summary>A white padlock picture, its shackle closed or lifted open.</summary>
    private static Sprite LockSprite(bool closed)
    {
        const int N = 48;
        var texture = new Texture2D(N, N) { Name = closed ? "Lock Closed" : "Lock Open", WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[N * N];
        // With y counted upward, (cx, cy) is the centre of the shackle's arc. Closed, it lies at
        // the top of the body, at 26; open, it is lifted by 6 to 32, so the arc reaches 45 and
        // still fits the 48 rows.
        float cx = 24, cy = closed ? 26 : 32;
        for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++)
        {
            bool body = x >= 8 && x < 40 && y >= 4 && y < 26;
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Only the upper half of the ring is drawn, between radius 8 and 13; the legs continue
            // it at the same thickness, as 10.5 plus or minus 2.5 is 8 to 13.
            bool ring = r >= 8 && r <= 13 && dy >= 0;
            // Open, only the left leg, columns 11 to 15, joins the arc to the body, and the right
            // end hangs free between 26 and 32. Closed, both legs lie within the body's rows and
            // add nothing visible.
            bool legs = (MathF.Abs(dx + 10.5f) <= 2.5f && y >= 24 && y < cy) || (MathF.Abs(dx - 10.5f) <= 2.5f && y >= 24 && y < cy && closed);
            bool hole = MathF.Abs(x + 0.5f - 24) < 3 && y >= 10 && y < 19;
            pixels[y * N + x] = (body && !hole) || ring || legs ? Color.White : new Color(1, 1, 1, 0);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }
}
