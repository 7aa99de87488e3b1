/*
 * Creates the scene objects that measuring needs, in two separate entry points. BuildEngine
 * assembles the engine with its display manager, label canvas, line materials, snap indicator and
 * four ruler templates; BuildRuler shapes each template by its type with the help of the leg,
 * node, mesh and collider methods. The materials have to exist before the templates, which read
 * them from the engine. BuildPanel fills an existing panel with toggles, a slider and a button,
 * stores them in the mode's fields and connects their events to the mode's handlers. The class
 * keeps no reference to what it builds.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// Builds the measuring engine kept with the AR screen (its ruler templates, the vertex-snap indicator and the
/// overlay the labels are drawn in) and the controls of the measurement tool's panel.
/// </summary>
internal static class MeasurementSceneBuilder
{
    public const float PANEL_WIDTH = 800f;
    public const float PANEL_HEIGHT = 190f;
    /// <summary>Below the AR screen's own canvas, over the 3D view.</summary>
    public const int LABEL_CANVAS_SORTING_ORDER = 5;

    /// <summary>
    /// The bar mesh is 1 wide, so as an x and z scale this is the line's full width.
    /// </summary>
    private const float LINE_WIDTH = 0.005f;
    /// <summary>
    /// Scales a sphere of radius 1, so it is a radius: a node is 0.012 across.
    /// </summary>
    private const float NODE_SIZE = 0.006f;
    /// <summary>
    /// Turns label canvas units into scene units: the label's 120 by 44 box comes to 0.06 by 0.022.
    /// </summary>
    private const float LABEL_SCALE = 0.0005f;

    private static readonly Color TextColour = Color.White;

    /// <summary>The engine under the given parent, with its display settings, templates, indicator and label overlay.</summary>
    public static MeasurementBehaviour BuildEngine(Transform parent)
    {
        var obj = SceneObject.Create("Measurement", parent);
        // Kept inactive until the fields below are filled, so that the engine does not go live
        // with its templates, materials or indicator missing.
        obj.SetActive(false);
        var engine = obj.AddComponent<MeasurementBehaviour>();
        obj.AddComponent<RulerDisplayManager>();
        int layer = Services.Require<LayersManager>(typeof(MeasurementSceneBuilder)).Measurements;

        var canvas = UIFactory.CreateCanvas("Ruler Labels Canvas", UIKit.ReferenceResolution, 0.5f, LABEL_CANVAS_SORTING_ORDER);
        canvas.Transform.SetParent(obj.Transform, false);
        engine._labelCanvas = canvas;

        // Both materials are made before the templates, because BuildRuler takes them from these
        // fields without a null check.
        engine._mainRulerLineMaterialTemplate = new Material(BuiltinShaders.Unlit) { Name = "Ruler Line Material" };
        engine._labelOffsetLineMaterialTemplate = new Material(BuiltinShaders.UnlitTransparent) { Name = "Label Offset Line Material" };

        var indicator = SceneObject.Create("Vertex Snap Indicator", obj.Transform);
        indicator.Layer = layer;
        var dot = SceneObject.Create("Dot", indicator.Transform);
        dot.Layer = layer;
        // The dot's radius is 0.009 against a ruler node's 0.006, so it still shows around a node
        // at the same place.
        dot.Transform.LocalScale = Vector3.One * NODE_SIZE * 1.5f;
        AddMesh(dot, Sphere(), new Material(BuiltinShaders.Unlit) { Color = new Color(1f, 0.85f, 0.1f, 1f) });
        var line = indicator.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = LINE_WIDTH * 0.75f;
        line.StartColor = line.EndColor = new Color(1f, 0.85f, 0.1f, 1f);
        line.PositionCount = 2;
        indicator.SetActive(false);
        engine.vertexSnapIndicator = indicator;

        var templates = SceneObject.Create("Ruler Templates", obj.Transform);
        // This parent stays inactive when the engine is switched on below, so the templates do not
        // appear in the scene themselves; a ruler made from one needs an active parent to be seen.
        templates.SetActive(false);
        engine.PointsRulerTemplate = BuildRuler("Point To Point Ruler Template", templates.Transform, RulerLine.RulerType.PointToPoint, layer, engine);
        engine.OffsetRulerTemplate = BuildRuler("Offset Ruler Template", templates.Transform, RulerLine.RulerType.Offset, layer, engine);
        engine.FloorRulerTemplate = BuildRuler("Floor Ruler Template", templates.Transform, RulerLine.RulerType.PointToFloor, layer, engine);
        engine.PositionTemplate = BuildRuler("Position Template", templates.Transform, RulerLine.RulerType.Position, layer, engine);
        obj.SetActive(true);
        return engine;
    }

    private static RulerLine BuildRuler(string name, Transform parent, RulerLine.RulerType type, int layer, MeasurementBehaviour engine)
    {
        var obj = SceneObject.Create(name, parent);
        var ruler = obj.AddComponent<RulerLine>();
        ruler.rulerType = type;
        var lineMaterial = engine._mainRulerLineMaterialTemplate!;
        var leaderMaterial = engine._labelOffsetLineMaterialTemplate!;

        // the nodes and the line sit in the line's parent, which is turned along the ruler
        var nodeParent = obj.Transform;
        // A position marker has only a start node and a label. With no line to turn, its node
        // hangs directly from the root, and the line, end node and leader fields are left unset.
        if (type != RulerLine.RulerType.Position)
        {
            var lineParent = SceneObject.Create("Line Parent", obj.Transform);
            nodeParent = lineParent.Transform;
            var lineObj = SceneObject.Create("Line", lineParent.Transform);
            // At y scale 1 the bar is 2 long. The collider below measures 2 each way before this
            // scale, so it is 0.01 wide against the bar's 0.005 and exactly as long, and it keeps
            // to the bar when y is stretched.
            lineObj.Transform.LocalScale = new Vector3(LINE_WIDTH, 1, LINE_WIDTH);
            ruler._mainRulerLineRenderers.Add(AddMesh(lineObj, LineMesh(), lineMaterial));
            // a wider collider than the line itself, so that a finger finds it
            ruler._lineCollider = AddBox(lineObj, new Vector3(2, 2, 2));
            ruler.rulerLine = lineObj.Transform;
        }

        // BuildNode also adds the node's renderer to the list that holds the line's, so line and
        // nodes can be treated as one.
        ruler.rulerStart = BuildNode("Start Node", "Start Attach Point", nodeParent, ruler, lineMaterial);
        if (type != RulerLine.RulerType.Position) ruler.rulerEnd = BuildNode("End Node", "End Attach Point", nodeParent, ruler, lineMaterial);

        var textCanvas = SceneObject.Create("Text Canvas", obj.Transform);
        textCanvas.Transform.LocalScale = Vector3.One * LABEL_SCALE;
        textCanvas.AddComponent<FaceCamera>();
        var labelObj = SceneObject.Create("Label Collider", textCanvas.Transform);
        AddBox(labelObj, new Vector3(120, 44, 1));
        ruler._textCollider = labelObj.AddComponent<UIColliderBehaviour>();
        // A press on the label reaches the ruler through this field; while it is null the handler
        // ignores the press.
        labelObj.AddComponent<MeasurementManipulationHandler>()._ruler = ruler;
        ruler.textCanvas = textCanvas.Transform;

        if (type != RulerLine.RulerType.Position)
        {
            var leader = SceneObject.Create("Offset Text Line", obj.Transform);
            // Zero in y gives the leader no length until a y scale is set. It is half as thick as
            // the ruler's line, 0.0025.
            leader.Transform.LocalScale = new Vector3(LINE_WIDTH * 0.5f, 0, LINE_WIDTH * 0.5f);
            ruler._labelOffsetLineRenderers.Add(AddMesh(leader, LineMesh(), leaderMaterial));
            var leaderEnd = SceneObject.Create("Offset Line End", obj.Transform);
            leaderEnd.Transform.LocalScale = Vector3.One * NODE_SIZE * 0.5f;
            ruler._labelOffsetLineRenderers.Add(AddMesh(leaderEnd, Sphere(), leaderMaterial));
            ruler._offsetTextLine = leader.Transform;
            ruler._offsetLineEnd = leaderEnd.Transform;
        }

        if (type == RulerLine.RulerType.Offset)
        {
            // the legs' frame is turned a quarter about z, so that its x runs along the world's y and its y against the world's x
            var axes = SceneObject.Create("Offset Axes", obj.Transform);
            axes.Transform.LocalRotation = MathX.Euler(0, 0, 90);
            // A leg's bar lies along its own y. Unturned, that is the frame's y, so this leg runs
            // along the ruler's x.
            ruler.offsetAxis[0] = Leg("X Leg", axes.Transform, Quaternion.Identity, new Color(0.9f, 0.15f, 0.15f, 1f));
            // The further quarter turn lays the bar along the frame's x, which is the ruler's y:
            // despite its name, the leg at index 1 is the vertical one.
            ruler.offsetAxis[1] = Leg("Z Leg", axes.Transform, MathX.Euler(0, 0, 90), new Color(0.15f, 0.75f, 0.2f, 1f));
            // A quarter turn about x lays the bar along z, which the frame's own turn leaves
            // alone, so index 2 holds the leg along the ruler's z.
            ruler.offsetAxis[2] = Leg("Y Leg", axes.Transform, MathX.Euler(90, 0, 0), new Color(0.2f, 0.35f, 0.95f, 1f));
        }

        // Runs last so that it reaches the nodes, label, leader and legs made above; a part added
        // after this loop would miss the measurement layer.
        foreach (var t in obj.GetComponentsInChildren<Transform>(true)) t.SceneObject.Layer = layer;
        return ruler;
    }

    /// <summary>
    /// Makes a bar of zero length whose y scale, set later through the returned transform,
    /// stretches it both ways from its centre. Each leg has its own material because the colours
    /// differ.
    /// </summary>
    private static Transform Leg(string name, Transform parent, Quaternion rotation, Color colour)
    {
        var leg = SceneObject.Create(name, parent);
        leg.Transform.LocalRotation = rotation;
        leg.Transform.LocalScale = new Vector3(LINE_WIDTH, 0, LINE_WIDTH);
        AddMesh(leg, LineMesh(), new Material(BuiltinShaders.Unlit) { Color = colour });
        return leg.Transform;
    }

    /// <summary>
    /// Builds a sphere with its collider and attachment point. The parent must lie under the
    /// ruler's object, since RulerAttachPoint searches its parents for the RulerLine that it hides,
    /// shows or removes.
    /// </summary>
    private static RulerEndNode BuildNode(string name, string pointName, Transform parent, RulerLine ruler, Material material)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Transform.LocalScale = Vector3.One * NODE_SIZE;
        ruler._mainRulerLineRenderers.Add(AddMesh(obj, Sphere(), material));
        var collider = obj.AddComponent<SphereCollider>();
        collider.Radius = 2f; // twice the node's own size, so that a finger finds it
        var node = obj.AddComponent<RulerEndNode>();
        node._collider = collider;
        // As a child of the node the point follows it, but it also inherits the node's scale of
        // 0.006, which affects anything placed beneath it.
        var point = SceneObject.Create(pointName, obj.Transform);
        point.AddComponent<RulerAttachPoint>();
        node.attachmentPoint = point.Transform;
        return node;
    }

    // ---- the panel ----

    /// <summary>The controls of the measurement tool's panel, which is made larger to hold them.</summary>
    public static void BuildPanel(RectTransform panel, InteractionMeasurement mode)
    {
        panel.SizeDelta = new Vector2(PANEL_WIDTH, PANEL_HEIGHT);
        // Positions count from the panel's centre, so the left edge is at -400 and the right edge
        // at 400.
        const float left = -PANEL_WIDTH / 2;

        // Spans -400 to 200 and leaves the last 200 on the right to the "More" toggle, which stays
        // outside so that it remains reachable when this container is hidden.
        var types = UIFactory.CreateRect("Measurement Type Toggles", panel, new Vector2(PANEL_WIDTH - 200, PANEL_HEIGHT), new Vector2(-100, 0));
        var typeGroup = types.SceneObject.AddComponent<ToggleGroup>();
        // The active choice can be switched off again, leaving no measurement type selected.
        typeGroup.AllowSwitchOff = true;
        mode._pointToPointToggle = ChoiceToggle("Point To Point Toggle", types, "Point to point", new Vector2(-170, 40), typeGroup);
        mode._offsetToggle = ChoiceToggle("Offset Toggle", types, "Offset", new Vector2(40, 40), typeGroup, 160);
        mode._deleteToggle = ChoiceToggle("Delete Toggle", types, "Delete", new Vector2(210, 40), typeGroup, 160);
        mode._measurementTypeTogglesContainer = types.SceneObject;
        mode._vertexSnapToggle = ChoiceToggle("Vertex Snap Toggle", panel, "Snap to corners", new Vector2(left + 200, -45), null, 380);

        mode._extraOptionsToggle = ChoiceToggle("Extra Options Toggle", panel, "More", new Vector2(PANEL_WIDTH / 2 - 100, 40), null, 150);

        // Takes the same rectangle as the type toggles, so only one of the two containers should
        // be visible at a time.
        var extras = UIFactory.CreateRect("Extra Options", panel, new Vector2(PANEL_WIDTH - 200, PANEL_HEIGHT), new Vector2(-100, 0));
        var unitGroup = extras.SceneObject.AddComponent<ToggleGroup>();
        // One unit has to stay selected, unlike the measurement types.
        unitGroup.AllowSwitchOff = false;
        mode._millimetresToggle = ChoiceToggle("Millimetres Toggle", extras, "mm", new Vector2(-200, 40), unitGroup, 150);
        mode._inchesToggle = ChoiceToggle("Inches Toggle", extras, "in", new Vector2(-30, 40), unitGroup, 150);
        mode._extraOptionsContainer = extras.SceneObject;

        var sliderBox = UIFactory.CreateRect("Label Size Slider Container", panel, new Vector2(560, 70), new Vector2(left + 290, -45));
        UIFactory.CreateText("Caption", sliderBox, "Label size", 30, new Vector2(170, 60), new Vector2(-190, 0), TextAnchor.MiddleLeft, TextColour);
        var slider = UIFactory.CreateSlider("Label Size Slider", sliderBox, new Vector2(360, 50), new Vector2(90, 0));
        // The range is set before the value so that 1 already lies within it; 1 is also the label
        // scale RulerDisplayManager starts with.
        slider.MinValue = 0.5f;
        slider.MaxValue = 2f;
        slider.Value = 1f;
        mode._labelSizeSlider = slider;
        mode._labelSizeSliderContainer = sliderBox.SceneObject;

        mode._deleteAllButton = UIFactory.CreateButton("Delete All Button", panel, "Delete all", new Vector2(200, 70),
            new Vector2(PANEL_WIDTH / 2 - 120, -45), new Color(0.75f, 0.2f, 0.2f, 1f), 30);
        mode._deleteAllButton.SceneObject.GetComponentInChildren<Text>(true)!.Color = TextColour;

        // Listeners are attached after the controls have their groups and starting values, so that
        // building the panel does not itself call the mode's handlers.
        mode._extraOptionsToggle.OnValueChanged.AddListener(mode.OnExtraOptionsToggleChanged);
        mode._vertexSnapToggle.OnValueChanged.AddListener(mode.OnVertexSnapToggleChanged);
        mode._pointToPointToggle.OnValueChanged.AddListener(mode.OnPointToPointToggleChanged);
        mode._offsetToggle.OnValueChanged.AddListener(mode.OnOffsetToggleChanged);
        mode._deleteToggle.OnValueChanged.AddListener(mode.OnDeleteToggleChanged);
        mode._millimetresToggle.OnValueChanged.AddListener(mode.OnMillimetresToggleChanged);
        mode._inchesToggle.OnValueChanged.AddListener(mode.OnInchesToggleChanged);
        mode._deleteAllButton.OnClick.AddListener(mode.OnDeleteAllButtonPressed);
        slider.OnValueChanged.AddListener(mode.OnLabelSizeSliderChanged);
        // The extra controls start hidden because the unit toggles and the slider lie over the
        // type toggles and the snap toggle.
        extras.SceneObject.SetActive(false);
        sliderBox.SceneObject.SetActive(false);
        mode._deleteAllButton.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Makes a toggle with the panel's text style. Toggles given the same group exclude one
    /// another; a null group leaves the toggle independent, as with "More" and the corner snapping.
    /// </summary>
    private static Toggle ChoiceToggle(string name, Transform parent, string label, Vector2 position, ToggleGroup? group, float width = 240)
    {
        var toggle = UIFactory.CreateToggle(name, parent, label, new Vector2(width, 56), position);
        foreach (var text in toggle.SceneObject.GetComponentsInChildren<Text>(true))
        {
            text.Color = TextColour;
            text.FontSize = 28;
        }
        if (group != null) toggle.Group = group;
        return toggle;
    }

    // ---- meshes ----

    private static MeshRenderer AddMesh(SceneObject obj, Mesh mesh, Material material)
    {
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static BoxCollider AddBox(SceneObject obj, Vector3 size)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A square bar of width 1 from y = −1 to y = 1, so that a y scale of h gives a length of 2h.</summary>
    private static Mesh LineMesh() => MeshPrimitives.Box("Ruler Line", new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f));

    /// <summary>A sphere of radius 1.</summary>
    private static Mesh Sphere()
    {
        // Gives 9 rows of 13 vertices, 117 in all. Both loops include their end value: the last
        // vertex of a row repeats the first, and each pole is a whole row at one point.
        const int rings = 8, segments = 12;
        var vertices = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                vertices.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }
        var triangles = new List<int>();
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            // A row is 13 vertices long, so b lies directly below a. For r = 1 and s = 2, a is 15
            // and b is 28, giving the triangles 15, 16, 28 and 16, 29, 28.
            int a = r * (segments + 1) + s, b = a + segments + 1;
            // The corner order makes the faces point outwards; swapping two corners would turn
            // them inwards. At the poles one triangle of each pair has no area, because two of its
            // corners coincide.
            triangles.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
        }
        var mesh = new Mesh("Ruler Node") { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        // On a sphere of radius 1 about the origin each vertex is also its own unit normal. This
        // holds only while the radius is 1 and the centre stays at zero.
        mesh.Normals = vertices.ToArray();
        return mesh;
    }
}
