/*
 * Makes one inactive prototype for each kind of display and stores its tracking controller in the
 * manager. Build creates the holder and the shared line material, then runs one method per kind.
 * Each of those calls Frame for the common parts, fills the returned panel with its own content
 * and controller, and attaches that controller to the tracking controller. References are wired by
 * assigning internal fields directly, so a part added here reaches its controller only if it is
 * assigned here too.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

/// <summary>
/// Builds the four display templates of the AR scene (dial, graph, table and status text) under an inactive
/// holder and gives them to the player. Each template is a root object at the world origin with the anchor, the
/// world rectangle with its touch area, the leader line and its own overlay canvas holding the drawn panel.
/// </summary>
internal static class DataDisplayTemplates
{
    /// <summary>Under the ruler labels and the AR screen, over the 3D view.</summary>
    public const int CANVAS_SORTING_ORDER = 4;
    /// <summary>
    /// In world units, unlike the panel sizes below, which are in canvas units.
    /// </summary>
    public const float LINE_WIDTH = 0.003f;
    public const float TITLE_FONT_SIZE = 26f;

    private static readonly Color PanelColour = new(0.08f, 0.10f, 0.14f, 0.88f);
    private static readonly Color Ink = Color.White;
    private static readonly Color Muted = new(0.72f, 0.76f, 0.84f, 1f);
    private static readonly Color LineColour = new(0.35f, 0.85f, 1f, 1f);
    private static readonly Color FaceColour = new(0.16f, 0.19f, 0.25f, 1f);
    private static readonly Color NeedleColour = new(1f, 0.35f, 0.25f, 1f);
    private static readonly Color GridColour = new(1f, 1f, 1f, 0.18f);

    public static void Build(GraphicalDataDisplayManager manager, Transform parent)
    {
        var holder = SceneObject.Create("Data Display Templates", parent);
        // Switched off before any child exists, so no template is active in the scene while its
        // fields are still being filled.
        holder.SetActive(false);
        // One material serves the lines of all four templates, so a change to it shows on each of
        // them.
        var lineMaterial = new Material(BuiltinShaders.Unlit) { Name = "Data Display Line Material", Color = LineColour };
        manager._dialTemplate = Dial(holder.Transform, lineMaterial);
        manager._graphTemplate = Graph(holder.Transform, lineMaterial);
        manager._tableTemplate = Table(holder.Transform, lineMaterial);
        manager._textDisplayTemplate = TextDisplay(holder.Transform, lineMaterial);
    }

    /// <summary>The parts every display has; the panel's pivot is its centre and the line ends at its bottom edge.</summary>
    private static (DataDisplayTrackingController Tracking, Image Panel) Frame(string name, Transform parent, Vector2 size, Material lineMaterial)
    {
        var root = SceneObject.Create(name, parent);
        // The root is switched off itself and not just through the holder, so a copy placed under
        // an active parent stays inactive until something activates it.
        root.SetActive(false);
        var tracking = root.AddComponent<DataDisplayTrackingController>();
        tracking._modelToFollow = SceneObject.Create("Model To Follow", root.Transform).Transform;

        var container = SceneObject.Create("UI Canvas Container", root.Transform);
        var worldPanel = SceneObject.Create("World Panel", container.Transform);
        // The scale lets the touch box be given in panel units: a panel 360 wide gets a box 360
        // wide, which is 360 * WORLD_UNITS_PER_PANEL_UNIT in the world. The box's depth of 1
        // shrinks by the same factor, and a panel size changed later needs the box changed with
        // it.
        worldPanel.Transform.LocalScale = Vector3.One * DataDisplayTrackingController.WORLD_UNITS_PER_PANEL_UNIT;
        var touch = worldPanel.AddComponent<BoxCollider>();
        touch.Size = new Vector3(size.X, size.Y, 1);
        var selection = worldPanel.AddComponent<DataDisplaySelectionController>();
        // A press on the touch area moves or hides the display through this reference, so it must
        // be set before the first selection.
        selection._controller = tracking;
        tracking._uiCanvasContainer = container.Transform;
        tracking._worldPanel = worldPanel.Transform;
        tracking._touchArea = touch;

        var lineNode = SceneObject.Create("Line Node", root.Transform);
        var line = lineNode.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = LINE_WIDTH;
        line.StartColor = line.EndColor = LineColour;
        // Two points make one straight leader line. Their positions are not set here.
        line.PositionCount = 2;
        line.SharedMaterial = lineMaterial;
        tracking._lineNode = lineNode.Transform;
        tracking._lineDrawer = line;

        var canvasObj = SceneObject.Create<RectTransform>("Display Canvas", root.Transform);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortingOrder = CANVAS_SORTING_ORDER;
        canvas.UIScaleMode = Canvas.ScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = UIKit.ReferenceResolution;
        // Weighs the screen's width and height equally when scaling from the reference resolution.
        canvas.MatchWidthOrHeight = 0.5f;
        // touches go through to the room, where the display's touch area takes them
        canvas.ReceivesEventSystemRaycasts = false;
        tracking._displayCanvas = canvas;

        // The panel is then anchored to the canvas's bottom left corner with its pivot in the
        // middle, so its anchored position is the panel's centre measured from that corner.
        var panel = UIFactory.CreateImage("Panel", canvasObj.Transform, size, PanelColour);
        ((RectTransform)panel.Transform).Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, size);
        panel.RaycastTarget = false;
        tracking._panel = (RectTransform)panel.Transform;
        // The title shows the template's name until it is replaced. Its width leaves 12 units on
        // each side, for example 336 on a panel 360 wide, and it is then pinned 8 units below the
        // top edge.
        var title = UIFactory.CreateText("Title", panel.Transform, name, TITLE_FONT_SIZE, new Vector2(size.X - 24, 44), new Vector2(0, -8),
            TextAnchor.MiddleCenter, Ink);
        ((RectTransform)title.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(size.X - 24, 44));
        tracking._titleText = title;
        // A point without size, anchored to the middle of the bottom edge, so it stays there when
        // the panel's size changes. Table replaces it with a point of its own.
        var attach = UIFactory.CreateRect("Canvas Attach Point", panel.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0), new Vector2(0.5f, 0));
        tracking._canvasAttachPoint = attach;
        return (tracking, panel);
    }

    private static DataDisplayTrackingController Dial(Transform parent, Material lineMaterial)
    {
        var (tracking, panel) = Frame("Dial Display", parent, new Vector2(360, 400), lineMaterial);
        var dial = panel.SceneObject.AddComponent<DialController>();
        var face = UIFactory.CreateImage("Dial Face", panel.Transform, new Vector2(270, 270), FaceColour, new Vector2(0, 0));
        face.Sprite = Disc();
        face.RaycastTarget = false;
        var faceRect = (RectTransform)face.Transform;

        // a value label turns about the dial's centre; its text stands at the rim
        var labelObj = UIFactory.CreateRect("Dial Label Template", faceRect, new Vector2(64, 250));
        // The rectangle is 250 high and the face 270 across, so its top edge lies 125 from the
        // centre, 10 inside the rim. The text hangs from that edge and covers 95 to 125, and
        // turning the rectangle carries it round the dial.
        var label = labelObj.SceneObject.AddComponent<DialLabel>();
        var labelText = UIFactory.CreateText("Text", labelObj, "0", 24, new Vector2(64, 30), Vector2.Zero, TextAnchor.MiddleCenter, Muted);
        ((RectTransform)labelText.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(64, 30));
        label._labelTransform = labelObj;
        label._labelText = labelText;
        // Handed over apart from the label's own transform, so the text can be turned without
        // moving the label round the dial.
        label._labelTextTransform = (RectTransform)labelText.Transform;
        labelObj.SceneObject.SetActive(false);

        // The pivot is the middle of the needle's lower end, placed on the face's centre, so a
        // rotation swings the tip on a circle of radius 100. A centred pivot would make it spin
        // like a propeller.
        var needle = UIFactory.CreateImage("Needle", faceRect, new Vector2(8, 100), NeedleColour);
        ((RectTransform)needle.Transform).Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(8, 100));
        needle.RaycastTarget = false;
        // Created after the needle, so it is drawn over the needle's base.
        var hub = UIFactory.CreateImage("Needle Hub", faceRect, new Vector2(22, 22), NeedleColour);
        hub.Sprite = Disc();
        hub.RaycastTarget = false;

        var value = UIFactory.CreateText("Value", panel.Transform, DialController.VALUE_PREFIX, 22, new Vector2(350, 36), Vector2.Zero, TextAnchor.MiddleCenter, Ink);
        ((RectTransform)value.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(350, 36));

        dial._needleTransform = (RectTransform)needle.Transform;
        dial._dialTemplate = faceRect;
        dial._labelTemplate = label;
        dial._valueText = value;
        tracking._attachedDataDisplayController = dial;
        return tracking;
    }

    private static DataDisplayTrackingController Graph(Transform parent, Material lineMaterial)
    {
        var (tracking, panel) = Frame("Graph Display", parent, new Vector2(480, 380), lineMaterial);
        var graph = panel.SceneObject.AddComponent<GraphController>();
        // The shift of 50 to the right leaves 120 units free on the left and 20 on the right of
        // the 480, which gives labels 90 wide room beside the plot.
        var area = UIFactory.CreateRect("Graph Container", panel.Transform, new Vector2(340, 210), new Vector2(50, 10));

        var nodeObj = UIFactory.CreateImage("Graph Node Template", area, new Vector2(10, 10), LineColour);
        var nodeRect = (RectTransform)nodeObj.Transform;
        // Anchored to the area's bottom left corner with a centred pivot, so an anchored position
        // is the node's centre in plot coordinates: (0, 0) is the origin and (340, 210) the far
        // corner. The label template follows the same rule.
        nodeRect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10));
        nodeObj.Sprite = Disc();
        // The segment has a fixed thickness and no length yet. As a child of the node it moves and
        // hides together with it.
        var segment = UIFactory.CreateImage("Segment", nodeRect, new Vector2(0, GraphNode.SEGMENT_WIDTH), LineColour);
        var node = nodeObj.SceneObject.AddComponent<GraphNode>();
        node._nodeImage = nodeObj;
        node._nodeTransform = nodeRect;
        node._lineTransform = (RectTransform)segment.Transform;
        nodeObj.SceneObject.SetActive(false);

        var labelObj = UIFactory.CreateRect("Graph Label Template", area, new Vector2(90, 26));
        labelObj.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(90, 26));
        var label = labelObj.SceneObject.AddComponent<DataDisplayLabel>();
        var labelText = UIFactory.AddLabel(labelObj, "", 18, TextAnchor.MiddleCenter, Muted);
        // No background image is assigned, so the label's colour and visibility methods return
        // without doing anything.
        label._labelTransform = labelObj;
        label._labelText = labelText;
        labelObj.SceneObject.SetActive(false);

        // Has no size until one is given. Its pivot is the bottom left corner, so a line extends
        // right and up from its position, unlike the centred nodes and labels.
        var gridLine = UIFactory.CreateImage("Grid Line Template", area, Vector2.Zero, GridColour);
        ((RectTransform)gridLine.Transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        gridLine.SceneObject.SetActive(false);

        graph._graphContainer = area;
        graph._nodeTemplate = node;
        graph._labelTextTemplate = label;
        graph._graphLineTemplate = (RectTransform)gridLine.Transform;
        tracking._attachedDataDisplayController = graph;
        return tracking;
    }

    private static DataDisplayTrackingController Table(Transform parent, Material lineMaterial)
    {
        var (tracking, panel) = Frame("Table Display", parent, new Vector2(380, 322), lineMaterial);
        var table = panel.SceneObject.AddComponent<TableController>();
        // the panel's own colour is the backing card's, sized to the table
        panel.Color = new Color(0, 0, 0, 0);
        var panelRect = (RectTransform)panel.Transform;
        // The card starts as a square of SCALE_MULTIPLIER units, so a width of w units corresponds
        // to a scale of w / SCALE_MULTIPLIER.
        var card = UIFactory.CreateImage("Backing Card", panelRect, new Vector2(TableController.SCALE_MULTIPLIER, TableController.SCALE_MULTIPLIER), PanelColour);
        card.RaycastTarget = false;
        // Frame has already added the title, and later siblings are drawn on top, so without this
        // the card would cover it.
        card.Transform.SetAsFirstSibling();

        // Anchor and pivot are both the top left corner, so the content grows right and down from
        // below the title. The padding is read from the new component, which must therefore exist
        // first.
        var container = UIFactory.CreateRect("Table Container", panelRect, Vector2.Zero, new Vector2(table._xPadding, -TableController.TITLE_HEIGHT),
            new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var attach = UIFactory.CreateRect("Table Attach Point", container, Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(0, 1));

        // The section has a width but no height yet. With its pivot at the top left, added height
        // extends downwards.
        var sectionObj = UIFactory.CreateRect("Table Section Template", container, new Vector2(110, 0), Vector2.Zero, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        var section = sectionObj.SceneObject.AddComponent<TableSectionController>();
        var fieldObj = UIFactory.CreateImage("Table Field Template", sectionObj, new Vector2(110, 44), Color.White);
        var fieldRect = (RectTransform)fieldObj.Transform;
        fieldRect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(110, 44));
        fieldObj.RaycastTarget = false;
        var field = fieldObj.SceneObject.AddComponent<DataDisplayLabel>();
        field._labelTransform = fieldRect;
        // Unlike the dial and graph labels, a field has its image assigned, so its background can
        // be coloured and hidden.
        field._labelImage = fieldObj;
        field._labelText = UIFactory.AddLabel(fieldRect, "", 22, TextAnchor.MiddleCenter, UIKit.Ink);
        fieldObj.SceneObject.SetActive(false);
        section._tableFieldTemplate = field;
        section._tableSectionTransform = sectionObj;
        sectionObj.SceneObject.SetActive(false);

        table._tableContainer = container;
        table._sectionTemplate = section;
        table._attachPoint = attach;
        table._backingCard = card.Transform;
        table._panelRect = panelRect;
        // Replaces the bottom edge point set by Frame. The table controller holds the same
        // rectangle, so moving it there also moves the point the tracking controller uses.
        tracking._canvasAttachPoint = attach;
        tracking._attachedDataDisplayController = table;
        return tracking;
    }

    private static DataDisplayTrackingController TextDisplay(Transform parent, Material lineMaterial)
    {
        var (tracking, panel) = Frame("Status Display", parent, new Vector2(440, 230), lineMaterial);
        var text = panel.SceneObject.AddComponent<TextDisplayController>();
        var status = UIFactory.CreateText("Status", panel.Transform, TextDisplayController.STATUS, 24, new Vector2(410, 40), new Vector2(0, 25), TextAnchor.MiddleCenter, LineColour);
        // Centred at -52 and 90 high, it covers -7 to -97, below the status line's 45 to 5 and
        // inside the panel's lower edge at -115.
        var description = UIFactory.CreateText("Description", panel.Transform, "", 22, new Vector2(410, 90), new Vector2(0, -52), TextAnchor.UpperCenter, Muted);
        // A long description breaks into lines within the 410 units instead of running out past
        // the panel's sides.
        description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text._statusText = status;
        text._descriptionText = description;
        tracking._attachedDataDisplayController = text;
        return tracking;
    }

    /// <summary>A white disc on a clear square.</summary>
    private static Sprite Disc()
    {
        const int N = 64;
        // Clamping stops the edge pixels from blending with those of the opposite side.
        var texture = new Texture2D(N, N) { Name = "Disc", WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[N * N];
        float r = N / 2f;
        for (int y = 0; y < N; y++)
        for (int x = 0; x < N; x++)
        {
            // Measured from the pixel's middle, which keeps the disc symmetric: columns 0 and 63
            // give -31.5 and 31.5.
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            // Opacity is the distance left to the rim, limited to 0 to 1, which gives a soft edge
            // about one pixel wide. With r = 32, a pixel near the centre gives 31.3 and becomes 1,
            // pixel (0, 31) gives about 0.5, and the corner gives -12.5 and becomes 0.
            float a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            // Clear pixels stay white, so the image's colour tints the soft edge without a dark
            // fringe.
            pixels[y * N + x] = new Color(1, 1, 1, a);
        }
        texture.SetPixels(pixels);
        // SetPixels changes the pixel data, and Apply is what makes the change take effect in the
        // drawn texture.
        texture.Apply();
        return Sprite.Create(texture);
    }
}
