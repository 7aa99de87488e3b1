/*
 * Assembles the markup scene's object tree in code and wires its components together. Build makes
 * the draw canvas first, then the controls and last the managers on the root, because each later
 * step takes references to objects made before it. The root stays inactive until the fields and
 * listeners are set. The private methods make the repeated parts; NewLine, NewCircle,
 * NewStampToggle and NewStamp serve as templates that make a new object under a given parent when
 * they are called.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.Inspect;

namespace Pelorin.ImageMarkup;

/// <summary>
/// Builds the image-markup scene in code, loaded on top of the AR scene: a pixel-exact draw canvas with the
/// screenshot, the highlighter and pen canvases, the shape layer and the stamp layer, and above it the controls
/// (back, clear all, save; the modes; brush sizes, colours, eraser and shape tools; stamps, their eraser, undo and size).
/// </summary>
public static class ImageMarkupSceneBuilder
{
    /// <summary>
    /// The controls sort one step higher (61 over 60), so that a picture, shape or stamp reaching
    /// under a bar is covered by it.
    /// </summary>
    public const int DRAW_SORTING_ORDER = 60;
    public const int CONTROLS_SORTING_ORDER = 61;
    public const float BUTTON = 100f;

    /// <summary>The palette of the colour buttons.</summary>
    public static readonly Color[] Palette =
    {
        Color.Black, Color.White, new(0.9f, 0.1f, 0.1f, 1f), new(1f, 0.5f, 0f, 1f), new(1f, 0.85f, 0.1f, 1f),
        new(0.15f, 0.7f, 0.2f, 1f), new(0.15f, 0.4f, 0.95f, 1f),
    };

    /// <summary>The sizes of the brush buttons' dots, smallest first (UI units).</summary>
    public static readonly float[] BrushDots = { 16, 36, 64 };

    public static void Build(Scene scene)
    {
        // the AR scene underneath brings the input manager; alone, the scene brings its own
        if (Pelorin.Input.InputManager.Instance == null)
        {
            var services = AppScenes.BuildSceneServices();
            var input = services.AddComponent<Pelorin.Input.InputManager>();
            // Only a run with a display takes the mouse click's tap time; a headless one keeps the
            // value the InputManager came with.
            if (!Engine.Current.IsHeadless) input._maxTapTime = Pelorin.Input.InputManager.MOUSE_CLICK_TAP_TIME;
        }

        var root = new SceneObject("Image Markup");
        // Inactive while it is being filled. PaintManager.Awake runs Initialise, which requires
        // the markup image, the draw area, the save and clear buttons and the other managers, so
        // all of them have to be in place when the root is switched on at the end.
        root.SetActive(false);

        // ---- the draw canvas: one UI unit is one screen pixel ----
        var drawCanvas = UIFactory.CreateCanvas("Markup Draw Canvas", null, 0.5f, DRAW_SORTING_ORDER);
        drawCanvas.SceneObject.Transform.SetParent(root.Transform, false);
        // Strokes reach the paint canvases through PaintManager's pointer events, and the eraser
        // casts against this canvas itself, so the event system can leave it out.
        drawCanvas.ReceivesEventSystemRaycasts = false;
        UIKit.Cover("Backdrop", drawCanvas.Transform, Color.Black, false);
        // Starts at screen size; PaintManager.Initialise resizes it to the screenshot's pixel
        // size. The layers inside are stretched, so they follow without being resized one by one.
        var drawArea = UIKit.Rect("Draw Area", drawCanvas.Transform, new Vector2(Screen.Width, Screen.Height), Vector2.Zero);
        var markupImage = UIFactory.CreateStretched("Markup Image", drawArea).SceneObject.AddComponent<Image>();
        markupImage.RaycastTarget = false;
        // Sibling order is drawing order: highlighter over screenshot, then pen, shapes and
        // stamps. Moving one of these lines changes what covers what.
        var highlight = PaintCanvas("Highlight Canvas", drawArea);
        var pen = PaintCanvas("Pen Canvas", drawArea);
        var shapes = UIFactory.CreateStretched("Shape Layer", drawArea);
        var stamps = UIFactory.CreateStretched("Stamp Layer", drawArea);

        // ---- the controls ----
        var ui = UIKit.Canvas("Markup Controls Canvas", CONTROLS_SORTING_ORDER);
        ui.SceneObject.Transform.SetParent(root.Transform, false);
        ui.SceneObject.AddComponent<BlockingUI>();
        var safe = UIFactory.CreateStretched("Safe Area", ui.Transform);
        safe.SceneObject.AddComponent<SafeAreaRectResizer>();

        // The anchors span the parent's top edge, so the width of 0 means exactly the safe area's
        // width. With the pivot on the upper edge, the bar hangs 130 units down from there.
        var top = UIFactory.CreateRect("Top Bar", safe, new Vector2(0, 130), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // the bars are solid, so that their labels read the same over any picture
        top.SceneObject.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.11f, 1f);
        // The pivot set below is the top left corner, so (20, -15) is where that corner lies; 100
        // high in a bar of 130, the button has 15 units free above and below.
        var back = UIKit.Button("Back Button", top, "\u2190 Back", new Vector2(240, 100), new Vector2(20, -15), null, UIKit.SurfaceAlt, UIKit.Ink, 38, new Vector2(0, 1));
        ((RectTransform)back.Transform).Pivot = new Vector2(0, 1);
        var save = UIKit.Button("Save Button", top, "Save", new Vector2(220, 100), new Vector2(-20, -15), null, UIKit.Accent, Color.White, 38, new Vector2(1, 1));
        ((RectTransform)save.Transform).Pivot = new Vector2(1, 1);
        var saveGroup = save.SceneObject.AddComponent<CanvasGroup>();
        var saveText = save.SceneObject.GetComponentInChildren<Text>(true)!;
        // PaintManager reaches the save button through this component: its CanSaveImage setter
        // calls SetButtonInteractable on it.
        var saveButton = UIKit.With<SaveImageButton>(save.SceneObject, b =>
        {
            b.Button = save;
            b.CanvasGroup = saveGroup;
            b.Text = saveText;
        });
        // Measured from the right edge, Save covers 20 to 240 (margin 20, width 220), so an offset
        // of -260 leaves a gap of 20 between the two buttons.
        var clear = UIKit.Button("Clear All Button", top, "Clear all", new Vector2(240, 100), new Vector2(-260, -15), null, UIKit.SurfaceAlt, UIKit.ErrorInk, 36, new Vector2(1, 1));
        ((RectTransform)clear.Transform).Pivot = new Vector2(1, 1);

        // The panel's 380 units are divided by hand: the options take 0 to 250, with rows at 15 to
        // 125 and 135 to 245, and the modes take 265 to 375. A change to one height means moving
        // the rows above it.
        var bottom = UIFactory.CreateRect("Tool Panel", safe, new Vector2(0, 380), Vector2.Zero, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        bottom.SceneObject.AddComponent<Image>().Color = new Color(0.08f, 0.09f, 0.11f, 1f);

        // modes
        var modes = Row("Mode Toggles", bottom, 265, 110);
        var modeGroup = modes.SceneObject.AddComponent<ToggleGroup>();
        var modeToggles = new List<Toggle>();
        // The order counts: BrushSelectManager is given the first toggle of the list, the pen, as
        // _firstToggleSelected.
        foreach (var (mode, label) in new[] { (MarkupMode.Pen, "Pen"), (MarkupMode.Highlight, "Highlighter"), (MarkupMode.Stamp, "Stamps") })
        {
            var toggle = UIKit.Toggle(label + " Mode Toggle", modes, label, new Vector2(300, 90), Vector2.Zero, false, null, 36);
            OnDark(toggle);
            toggle.Group = modeGroup;
            var modeToggle = toggle.SceneObject.AddComponent<MarkupModeToggle>();
            modeToggle._brushType = mode;
            toggle.OnValueChanged.AddListener(modeToggle.OnToggleValueChanged);
            modeToggles.Add(toggle);
        }

        // brush options: sizes, eraser and shapes; then the colours
        var brushOptions = UIFactory.CreateRect("Brush Options", bottom, new Vector2(0, 250), Vector2.Zero, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
        var tools = Row("Brush Tools", brushOptions, 135, 110);
        // One sprite serves the three previews, which differ only in the size of their images.
        var dot = Sprite.Create(UIKit.Ring(64, 0f, false));
        var brushButtons = new List<BrushSizeSelectButton>();
        // The buttons enter the list in the order of BrushDots, so the same index means the same
        // brush in both; keep the two in step.
        for (int i = 0; i < BrushDots.Length; i++)
        {
            var b = UIKit.Button("Brush Size " + i, tools, "", new Vector2(BUTTON, BUTTON), Vector2.Zero, null, new Color(1, 1, 1, 0.15f));
            var outline = Outline(b.Transform);
            var preview = UIFactory.CreateImage("Brush Preview", b.Transform, new Vector2(BrushDots[i], BrushDots[i]), Color.Black);
            preview.Sprite = dot;
            // The dot takes no raycasts, so a press on it hits the button beneath.
            preview.RaycastTarget = false;
            var size = UIKit.With<BrushSizeSelectButton>(b.SceneObject, s =>
            {
                s._brushPreviewImage = preview;
                s._selectOutlineImage = outline;
            });
            b.OnClick.AddListener(size.OnBrushSelectButtonPressed);
            brushButtons.Add(size);
        }
        var eraser = UIKit.Toggle("Eraser Toggle", tools, "Erase", new Vector2(190, 90), Vector2.Zero, false, null, 32);
        OnDark(eraser);
        var eraserOutline = Outline(eraser.Transform);
        // Three buttons of 100 and two gaps of 10 make 320 units; a fourth shape needs 110 more.
        var shapeToggles = UIFactory.CreateRect("Shape Toggles", tools, new Vector2(3 * BUTTON + 20, BUTTON));
        var shapeLayout = shapeToggles.SceneObject.AddComponent<HorizontalLayoutGroup>();
        shapeLayout.Spacing = 10;
        // The layout group only places its children and neither stretches nor shrinks them, so
        // each control keeps the size it was created with. Row does the same.
        shapeLayout.ChildControlWidth = shapeLayout.ChildControlHeight = false;
        shapeLayout.ChildForceExpandWidth = shapeLayout.ChildForceExpandHeight = false;
        var shapeGroup = shapeToggles.SceneObject.AddComponent<ToggleGroup>();
        // All shapes may be off at once, which means freehand painting: GraphicSelectToggle leaves
        // graphics mode when the last one goes off.
        shapeGroup.AllowSwitchOff = true;
        // One set of pictures is shared by the shape icons, the arrow heads, the circle rings and
        // the stamp definitions. The templates below capture it, so it lives on after Build
        // returns.
        var pictures = new StampPictures();
        // The last argument is a template called later with a parent, so no shape is made here.
        // Line and arrow share NewLine and differ only in its flag.
        ShapeToggle("Line Tool", shapeToggles, shapeGroup, pictures, ShapeIcon.Line, parent => NewLine(parent, false, pictures));
        ShapeToggle("Arrow Tool", shapeToggles, shapeGroup, pictures, ShapeIcon.Arrow, parent => NewLine(parent, true, pictures));
        ShapeToggle("Circle Tool", shapeToggles, shapeGroup, pictures, ShapeIcon.Circle, parent => NewCircle(parent, pictures));

        var colours = Row("Colours", brushOptions, 15, 110);
        // Seven buttons of 100 with six gaps of 16 take 796 units. The row neither wraps nor
        // shrinks, so each further colour widens it by 116.
        foreach (var colour in Palette)
        {
            var b = UIKit.Button("Colour " + colour, colours, "", new Vector2(BUTTON, BUTTON), Vector2.Zero, null, new Color(1, 1, 1, 0.15f));
            var swatch = UIFactory.CreateImage("Swatch", b.Transform, new Vector2(76, 76), colour);
            swatch.RaycastTarget = false;
            // The component gets no colour value of its own, only the image that was created in
            // that colour.
            var select = UIKit.With<ColourSelectButton>(b.SceneObject, c => c._colorImage = swatch);
            b.OnClick.AddListener(select.OnColourButtonPressed);
        }

        // stamp options: the stamps, their eraser and undo; then the size
        var stampOptions = UIFactory.CreateRect("Stamp Options", bottom, new Vector2(0, 250), Vector2.Zero, Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
        var stampRow = Row("Stamp Tools", stampOptions, 135, 110);
        // Room for four stamps, each a button of 100 plus the spacing of 10, which makes 440
        // units.
        var stampChoices = UIFactory.CreateRect("Stamp Choices", stampRow, new Vector2(4 * 110, BUTTON));
        var choicesLayout = stampChoices.SceneObject.AddComponent<HorizontalLayoutGroup>();
        choicesLayout.Spacing = 10;
        choicesLayout.ChildControlWidth = choicesLayout.ChildControlHeight = false;
        choicesLayout.ChildForceExpandWidth = choicesLayout.ChildForceExpandHeight = false;
        // No stamp toggle is made here: StampManager receives the container, this group and the
        // NewStampToggle template. NewStampToggle leaves the group unset.
        var stampGroup = stampChoices.SceneObject.AddComponent<ToggleGroup>();
        var stampEraser = UIKit.Toggle("Stamp Eraser Toggle", stampRow, "Erase", new Vector2(190, 90), Vector2.Zero, false, null, 32);
        OnDark(stampEraser);
        var stampEraserOutline = Outline(stampEraser.Transform);
        var undo = UIKit.Button("Undo Button", stampRow, "Undo", new Vector2(170, BUTTON), Vector2.Zero, null, UIKit.SurfaceAlt, UIKit.Ink, 34);
        undo.SceneObject.AddComponent<CanvasGroup>();
        var sizeRow = Row("Stamp Size", stampOptions, 15, 110);
        UIKit.Label("Size Label", sizeRow, "Size", 34, new Vector2(110, 90), Vector2.Zero, TextAnchor.MiddleCenter, Color.White);
        var slider = UIFactory.CreateSlider("Stamp Size Slider", sizeRow, new Vector2(600, 70));
        slider.MinValue = 40;
        slider.MaxValue = 240;
        // Set after the limits, so that the starting size of 110 already lies within 40 to 240,
        // and silently, since no manager has been attached yet.
        slider.SetValueWithoutNotify(110);

        // ---- the managers, on the scene's root, with their scene data ----
        var objectsToHide = new List<SceneObject> { ui.SceneObject };
        UIKit.With<StampUndoManager>(root, u => u._undoButton = undo);
        // Kept in a variable because BrushSelectManager, the top bar's buttons and the mode
        // toggles below all need a reference to it.
        var paint = UIKit.With<PaintManager>(root, p =>
        {
            p._imageMarkupUICanvas = ui;
            p._drawAreaContainer = drawArea;
            p._markupImage = markupImage;
            p._penCanvas = pen;
            p._highlightCanvas = highlight;
            p._brushOptionsContainer = brushOptions.SceneObject;
            p._stampOptionsContainer = stampOptions.SceneObject;
            p._clearAllButton = clear.SceneObject;
            p._saveButton = saveButton;
            p._objectsToHideOnSave = objectsToHide;
            p._canvasRaycaster = drawCanvas;
        });
        UIKit.With<GraphicManager>(root, g =>
        {
            g._graphicCanvasRT = shapes;
            g._graphicSelectTogglesContainer = shapeToggles;
        });
        UIKit.With<StampManager>(root, s =>
        {
            s._stampCanvasRT = stamps;
            s._stampSelectButtonContainer = stampChoices;
            s._stampDefinitions = pictures.Definitions();
            s._stampSelectToggleGroup = stampGroup;
            // These two are methods, not finished objects, so StampManager can get a fresh toggle
            // or stamp by calling them with a parent.
            s._stampSelectToggleTemplate = NewStampToggle;
            s._stampInstanceTemplate = NewStamp;
            s._stampEraseToggle = stampEraser;
            s._stampEraseToggleOutline = stampEraserOutline;
            s._stampSizeSlider = slider;
            s._stampLayerCanvas = drawCanvas;
        });
        UIKit.With<BrushSelectManager>(root, b =>
        {
            b._modeSelectToggleGroup = modeGroup;
            b._firstToggleSelected = modeToggles[0];
            b._eraseToggle = eraser;
            b._eraseToggleOutline = eraserOutline;
            b._brushSelections = brushButtons;
            b.PM = paint;
        });
        back.OnClick.AddListener(paint.OnBackButtonPressed);
        save.OnClick.AddListener(paint.OnSaveButtonPressed);
        clear.OnClick.AddListener(paint.OnClearAllButtonPressed);
        // The toggles were made before the paint manager, and MarkupModeToggle uses PM unchecked
        // when it is switched on. It therefore has to be filled in before the root goes active.
        foreach (var t in modeToggles) t.SceneObject.GetComponent<MarkupModeToggle>()!.PM = paint;
        root.SetActive(true);
    }

    /// <summary>A toggle's label in white, to read on the dark tool bars.</summary>
    private static void OnDark(Toggle toggle)
    {
        // Found by the child's name, "Label". If there is no such child, or it has no Text, the
        // toggle is left as it is and no error is raised.
        if (toggle.Transform.Find("Label").IfAlive()?.SceneObject.GetComponent<Text>() is { } label) label.Color = Color.White;
    }

    /// <summary>
    /// Both paint layers are stretched over the same parent, so they cover the same area and keep
    /// the same size when it is resized.
    /// </summary>
    private static CanvasManager PaintCanvas(string name, RectTransform parent)
    {
        var rt = UIFactory.CreateStretched(name, parent);
        var image = rt.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        // the empty colour is clear: the eraser and "Clear all" give the screenshot back
        return UIKit.With<CanvasManager>(rt.SceneObject, c => c._canvasColor = Color.Clear);
    }

    /// <summary>A centred row of fixed-size controls at a height above its parent's bottom.</summary>
    private static RectTransform Row(string name, RectTransform parent, float y, float height)
    {
        // The anchors span the parent's width and the pivot is on the lower edge, so y is where
        // the row begins: y 135 with a height of 110 ends at 245.
        var row = UIFactory.CreateRect(name, parent, new Vector2(0, height), new Vector2(0, y), Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 16;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        return row;
    }

    /// <summary>A selection frame behind a control, hidden until it is selected.</summary>
    private static SceneObject Outline(Transform parent)
    {
        // The negative inset lets the frame stand out 6 units on each side, so a button of 100
        // gets a frame of 112.
        var frame = UIFactory.CreateStretched("Select Outline", (RectTransform)parent, -6);
        var image = frame.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.35f, 0.65f, 1f, 0.9f);
        image.RaycastTarget = false;
        // As first sibling the frame is drawn before the label or picture beside it, so it does
        // not cover them.
        frame.SetAsFirstSibling();
        frame.SceneObject.SetActive(false);
        return frame.SceneObject;
    }

    private enum ShapeIcon { Line, Arrow, Circle }

    private static void ShapeToggle(string name, RectTransform parent, ToggleGroup group, StampPictures pictures, ShapeIcon icon, GraphicTemplate template)
    {
        var rt = UIFactory.CreateRect(name, parent, new Vector2(BUTTON, BUTTON));
        var background = rt.SceneObject.AddComponent<Image>();
        background.Color = new Color(1, 1, 1, 0.15f);
        var on = UIFactory.CreateStretched("On", rt, 4).SceneObject.AddComponent<Image>();
        on.Color = new Color(0.35f, 0.65f, 1f, 0.6f);
        on.RaycastTarget = false;
        var iconImage = UIFactory.CreateImage("Icon", rt, new Vector2(70, 70), Color.Black);
        // The member's name is the key to the picture ("Line", "Arrow" or "Circle"), so renaming a
        // member of ShapeIcon changes which picture is asked for.
        iconImage.Sprite = pictures.ShapeIcon(icon.ToString());
        iconImage.RaycastTarget = false;
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = on;
        toggle.Group = group;
        // Switched off before GraphicSelectToggle is added, so its handler does not hear this
        // assignment.
        toggle.IsOn = false;
        UIKit.With<GraphicSelectToggle>(rt.SceneObject, g =>
        {
            g._graphicTemplate = template;
            // Only the icon is listed, so the paint colour tints the icon and leaves the
            // background and the "On" frame alone.
            g._graphicImages = new List<Image> { iconImage };
        });
    }

    private static GraphicInstance NewLine(Transform parent, bool arrow, StampPictures pictures)
    {
        // The size of 10 by 10 is only a start: LineInstance sets the width and length from the
        // stroke.
        var rt = UIFactory.CreateRect(arrow ? "Arrow" : "Line", parent, new Vector2(10, 10));
        var body = UIFactory.CreateStretched("Body", rt);
        body.SceneObject.AddComponent<Image>();
        RectTransform? head = null;
        if (arrow)
        {
            // Anchor and pivot are both at the top centre, the end the line points to, so the head
            // stays at the tip whatever the length. SetWidth replaces its size.
            head = UIFactory.CreateRect("Head", rt, new Vector2(25, 12), Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            head.SceneObject.AddComponent<Image>().Sprite = pictures.ArrowHead;
        }
        // LineInstance starts with _isArrow true, so a plain line has to set it to false here; its
        // head stays null.
        return UIKit.With<LineInstance>(rt.SceneObject, l =>
        {
            l._isArrow = arrow;
            l._arrowBodyRT = body;
            l._arrowHeadRT = head;
        });
    }

    private static GraphicInstance NewCircle(Transform parent, StampPictures pictures)
    {
        var rt = UIFactory.CreateRect("Circle", parent, new Vector2(10, 10));
        // The ring sits on the shape's own object, so unlike a line it needs no child rectangles.
        rt.SceneObject.AddComponent<Image>().Sprite = pictures.CircleRing;
        return rt.SceneObject.AddComponent<CircleInstance>();
    }

    private static StampSelectToggle NewStampToggle(Transform parent)
    {
        var rt = UIFactory.CreateRect("Stamp Toggle", parent, new Vector2(BUTTON, BUTTON));
        var background = rt.SceneObject.AddComponent<Image>();
        background.Color = new Color(1, 1, 1, 0.15f);
        var on = UIFactory.CreateStretched("On", rt, 4).SceneObject.AddComponent<Image>();
        on.Color = new Color(0.35f, 0.65f, 1f, 0.6f);
        on.RaycastTarget = false;
        // the preview's side is the stamp size; its holder clips it to the button
        var previewHolder = UIFactory.CreateStretched("Preview Holder", rt, 10);
        // An inset of 10 on each side leaves 80 of the button's 100 units. The size slider goes up
        // to 240, so without the mask a large preview would spill over its neighbours.
        previewHolder.SceneObject.AddComponent<RectMask>();
        var preview = UIFactory.CreateImage("Stamp Preview", previewHolder, new Vector2(80, 80), Color.White);
        preview.RaycastTarget = false;
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = on;
        toggle.IsOn = false;
        return UIKit.With<StampSelectToggle>(rt.SceneObject, s => s._stampPreviewImage = preview);
    }

    private static StampInstance NewStamp(Transform parent)
    {
        var rt = UIFactory.CreateRect("Stamp", parent, new Vector2(10, 10));
        // Added before StampInstance, so that the image is already there when the component
        // arrives; it has no sprite yet.
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<StampInstance>();
    }
}
