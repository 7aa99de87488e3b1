/*
 * Creates scene objects in code, fills in the fields of their components and leaves them ready for
 * use. BuildGizmo and BuildPlanarViewMenu return the manager they attach, while BuildPanel hands
 * its controls to an InteractionManipulate that already exists and connects their events to it.
 * Nothing is remembered between calls, so a second call with the same parent adds a second tree.
 * AddMesh and Torus serve the gizmo, ChoiceToggle and PanelButton the panel. The gizmo and the
 * menu root are left inactive, so neither shows until other code activates it.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// Builds the axis gizmo kept with the hub (three arrows and three rings on the screen-space layer with their
/// helper lines), the manipulate tool's panel and the planar-view menu of the AR screen.
/// </summary>
internal static class ManipulateSceneBuilder
{
    public const float PANEL_WIDTH = 800f;
    public const float PANEL_HEIGHT = 190f;
    private const int SCREEN_SPACE_LAYER = 11;

    /// <summary>
    /// Indexed by the number of the ManipulatorAxis, so the order must stay X red, Y green, Z blue.
    /// </summary>
    private static readonly Color[] AxisColours = { new(0.9f, 0.2f, 0.2f, 1f), new(0.2f, 0.8f, 0.25f, 1f), new(0.25f, 0.4f, 1f, 1f) };
    private static readonly Color Highlight = new(1f, 0.85f, 0.1f, 1f);
    private static readonly Color TextColour = Color.White;

    public static AxisManipulationManager BuildGizmo(Transform parent)
    {
        int layer = Services.Require<LayersManager>(typeof(ManipulateSceneBuilder)).ScreenSpaceMeshes;
        var obj = SceneObject.Create("Axis Manipulation", parent);
        // The root stays inactive while components are added and their fields filled, and is
        // switched on as the last step. Activating it earlier would expose a manager whose
        // containers and lines are still unset.
        obj.SetActive(false);
        var manager = obj.AddComponent<AxisManipulationManager>();
        var gizmo = SceneObject.Create("Axis Gizmo", obj.Transform);
        gizmo.Transform.LocalScale = Vector3.One * 0.1f;
        manager._gizmoObject = gizmo;
        // One highlight material serves all six handles, so a change to its colour shows on each
        // of them.
        var highlight = new Material(BuiltinShaders.Unlit) { Name = "Gizmo Highlight", Color = Highlight };

        var translate = SceneObject.Create("Translate", gizmo.Transform);
        var rotate = SceneObject.Create("Rotate", gizmo.Transform);
        // The shaft runs along x from 0.1 to 0.75. The tip is a cube of half-size 0.07 placed at x
        // = 0.82, so it starts at 0.75, exactly where the shaft ends. Changing one of these
        // numbers alone opens a gap or an overlap.
        var shaft = MeshPrimitives.Box("Gizmo Shaft", new Vector3(0.1f, -0.015f, -0.015f), new Vector3(0.75f, 0.015f, 0.015f));
        var tip = MeshPrimitives.Box("Gizmo Tip", new Vector3(-0.07f), new Vector3(0.07f));
        var ring = Torus(0.8f, 0.025f, 48, 8);
        for (int i = 0; i < 3; i++)
        {
            // The cast relies on X, Y and Z having the values 0, 1 and 2. The same index picks the
            // colour, and the switches below send whatever is neither X nor Y to the z case.
            var axis = (ManipulatorAxis)i;
            var material = new Material(BuiltinShaders.Unlit) { Name = "Gizmo " + axis, Color = AxisColours[i] };
            // each handle's container turns its own x onto the axis it drives
            var turn = axis switch
            {
                ManipulatorAxis.X => Quaternion.Identity,
                ManipulatorAxis.Y => MathX.Euler(0, 0, 90),
                _ => MathX.Euler(0, -90, 0),
            };

            var container = SceneObject.Create("Translate " + axis, translate.Transform);
            var arrow = SceneObject.Create("Arrow", container.Transform);
            // Only the arrow is turned. The container keeps its parent's orientation, and it is
            // the container that the handle receives as its _containerObject.
            arrow.Transform.LocalRotation = turn;
            var shaftObj = SceneObject.Create("Shaft", arrow.Transform);
            var shaftRenderer = AddMesh(shaftObj, shaft, material);
            var end = SceneObject.Create("Handle End", arrow.Transform);
            end.Transform.LocalPosition = new Vector3(0.82f, 0, 0);
            AddMesh(end, tip, material);
            var collider = end.AddComponent<BoxCollider>();
            // The grab volume is a cube of side 0.3 around a visible tip of side 0.14, which makes
            // the small tip easier to hit. Both shrink with the gizmo's scale of 0.1, to 0.03 and
            // 0.014.
            collider.Size = new Vector3(0.3f);
            var t = end.AddComponent<AxisManipulatorTranslate>();
            t._manipulatorAxis = axis;
            t._axisManipulationManager = manager;
            t._containerObject = container.Transform;
            // The handle gets the tip's renderer and not the shaft's, so a material swap through
            // this field leaves the shaft in its axis colour.
            t._handleMeshRenderer = end.GetComponent<MeshRenderer>();
            t._highlightMaterial = highlight;
            t._handleVisualsTransform = end.Transform;
            t._activeHandleSize = Vector3.One * 1.3f;
            t._centrePoint = translate.Transform;
            t._handleEnd = end.Transform;
            _ = shaftRenderer;

            var ringContainer = SceneObject.Create("Rotate " + axis, rotate.Transform);
            var ringObj = SceneObject.Create("Ring", ringContainer.Transform);
            // the ring lies across the axis it turns about
            ringObj.Transform.LocalRotation = axis switch
            {
                ManipulatorAxis.X => MathX.Euler(0, 0, 90),
                ManipulatorAxis.Y => Quaternion.Identity,
                _ => MathX.Euler(90, 0, 0),
            };
            // The torus is built around y, so the Y ring needs no turn. For X the quarter turn
            // about z lays the ring's y along the x axis, and which way it points does not matter
            // because the ring is symmetrical. The renderer is kept because the handle takes it
            // twice, as handle mesh and as axis ring.
            var ringRenderer = AddMesh(ringObj, ring, material);
            ringObj.AddComponent<MeshCollider>().SharedMesh = ring;
            var r = ringObj.AddComponent<AxisManipulatorRotate>();
            r._manipulatorAxis = axis;
            r._axisManipulationManager = manager;
            r._containerObject = ringContainer.Transform;
            r._handleMeshRenderer = ringRenderer;
            r._rotationAxisRing = ringRenderer;
            r._highlightMaterial = highlight;
        }
        // Both handle sets start hidden and are given to the manager, which can then show either
        // one without the other.
        translate.SetActive(false);
        rotate.SetActive(false);
        manager._translateContainer = translate;
        manager._rotateContainer = rotate;

        // The world line hangs under the outer object and not under the gizmo, so it escapes both
        // the gizmo's 0.1 scale and the layer assigned below. The screen line is a child of the
        // gizmo and takes on both.
        var worldLine = SceneObject.Create("Gizmo World Line", obj.Transform).AddComponent<LineRenderer>();
        worldLine.StartWidth = worldLine.EndWidth = 0.004f;
        worldLine.SceneObject.SetActive(false);
        var screenLine = SceneObject.Create("Gizmo Screen Line", gizmo.Transform).AddComponent<LineRenderer>();
        screenLine.StartWidth = screenLine.EndWidth = 0.003f;
        screenLine.SceneObject.SetActive(false);
        manager._lineRendererWorld = worldLine;
        manager._lineRendererScreenSpace = screenLine;
        // This has to come after the last child of the gizmo is created, since a later child would
        // keep its default layer. The true argument includes inactive objects; without it the
        // hidden handle sets and the screen line would be missed.
        foreach (var child in gizmo.GetComponentsInChildren<Transform>(true)) child.SceneObject.Layer = layer;
        gizmo.SetActive(false);
        obj.SetActive(true);
        return manager;
    }

    // ---- the manipulate tool's panel ----

    public static void BuildPanel(RectTransform panel, InteractionManipulate mode)
    {
        panel.SizeDelta = new Vector2(PANEL_WIDTH, PANEL_HEIGHT);
        // Positions are measured from the panel's centre, so its left edge is at -400. In the
        // upper row Revolve spans -395 to -195, Free rotate -190 to 30 and Box 35 to 175, and the
        // lock button starts at 180. A wider toggle therefore means moving its neighbours too.
        const float left = -PANEL_WIDTH / 2;
        var options = UIFactory.CreateRect("Manipulate Options", panel, new Vector2(PANEL_WIDTH, PANEL_HEIGHT));
        mode._optionsContainer = options.SceneObject;
        mode._optionsRect = options;
        var group = options.SceneObject.AddComponent<ToggleGroup>();
        // Permits the state in which none of the three choices is on; without it the group would
        // insist on one.
        group.AllowSwitchOff = true;
        // the three choices end left of the lock button at the panel's right
        mode._revolveToggle = ChoiceToggle("Revolve Toggle", options, "Revolve", new Vector2(left + 105, 40), group, 200);
        mode._freeRotateToggle = ChoiceToggle("Free Rotate Toggle", options, "Free rotate", new Vector2(left + 320, 40), group, 220);
        mode._manipulationBoxToggle = ChoiceToggle("Manipulation Box Toggle", options, "Box", new Vector2(left + 505, 40), group, 140);

        var axes = UIFactory.CreateRect("Axis Toggles", options, new Vector2(480, 70), new Vector2(left + 250, -45));
        // The axis toggles have a group of their own, so picking one does not switch off the
        // choice made in the upper row. They sit in a container that starts hidden and can be
        // shown as a unit.
        var axisGroup = axes.SceneObject.AddComponent<ToggleGroup>();
        axisGroup.AllowSwitchOff = true;
        mode._translateAxisToggle = ChoiceToggle("Translate Axis Toggle", axes, "Move axes", new Vector2(-120, 0), axisGroup, 220);
        mode._rotateAxisToggle = ChoiceToggle("Rotate Axis Toggle", axes, "Turn axes", new Vector2(120, 0), axisGroup, 220);
        mode._axisTogglesContainer = axes.SceneObject;
        axes.SceneObject.SetActive(false);

        mode._resetScaleButton = PanelButton("Reset Scale Button", options, "Reset scale", new Vector2(PANEL_WIDTH / 2 - 120, -45), new Color(0.3f, 0.35f, 0.45f, 1f));
        mode._resetScaleButton.SceneObject.SetActive(false);
        // Lock and Unlock share one place, and only Lock is visible at first, so whoever shows one
        // must hide the other. Both are children of the panel and not of the options, so hiding
        // the options container leaves them on screen.
        mode._enterLockButton = PanelButton("Enter Lock Button", panel, "Lock", new Vector2(PANEL_WIDTH / 2 - 120, 40), new Color(0.3f, 0.35f, 0.45f, 1f));
        mode._exitLockButton = PanelButton("Exit Lock Button", panel, "Unlock", new Vector2(PANEL_WIDTH / 2 - 120, 40), new Color(0.75f, 0.45f, 0.15f, 1f));
        mode._exitLockButton.SceneObject.SetActive(false);

        // Listeners are attached after every control has been stored in the mode, so a handler
        // that touches another control finds it set. The two axis toggles share one handler, which
        // has to read the toggles to learn which of them changed.
        mode._freeRotateToggle.OnValueChanged.AddListener(mode.OnFreeRotateToggleChanged);
        mode._revolveToggle.OnValueChanged.AddListener(mode.OnRevolveToggleChanged);
        mode._manipulationBoxToggle.OnValueChanged.AddListener(mode.OnManipulationBoxToggleChanged);
        mode._translateAxisToggle.OnValueChanged.AddListener(mode.OnAxisToggleChanged);
        mode._rotateAxisToggle.OnValueChanged.AddListener(mode.OnAxisToggleChanged);
        mode._resetScaleButton.OnClick.AddListener(mode.OnResetScaleButtonPressed);
        mode._enterLockButton.OnClick.AddListener(mode.OnEnterLockButtonPressed);
        mode._exitLockButton.OnClick.AddListener(mode.OnExitLockButtonPressed);
    }

    private static Toggle ChoiceToggle(string name, Transform parent, string label, Vector2 position, ToggleGroup? group, float width)
    {
        var toggle = UIFactory.CreateToggle(name, parent, label, new Vector2(width, 56), position);
        // Inactive children are searched as well, so labels that are hidden at this moment are
        // styled too.
        foreach (var text in toggle.SceneObject.GetComponentsInChildren<Text>(true))
        {
            text.Color = TextColour;
            text.FontSize = 28;
        }
        // A toggle without a group stays independent of the others.
        if (group != null) toggle.Group = group;
        return toggle;
    }

    private static Button PanelButton(string name, Transform parent, string label, Vector2 position, Color colour)
    {
        var button = UIFactory.CreateButton(name, parent, label, new Vector2(200, 66), position, colour, 28);
        // Expects the factory to have put a Text somewhere below the button; without one this line
        // throws.
        button.SceneObject.GetComponentInChildren<Text>(true)!.Color = TextColour;
        return button;
    }

    // ---- the planar-view menu ----

    public const float MENU_BUTTON_WIDTH = 140f;
    public const float MENU_BUTTON_HEIGHT = 80f;
    public const float MENU_SPACING = 6f;

    /// <summary>The menu of standard views at the right of the AR screen's safe area, below the reset-view button.</summary>
    public static PlanarViewManager BuildPlanarViewMenu(RectTransform safeArea)
    {
        var root = UIFactory.CreateRect("Planar View Menu", safeArea, new Vector2(MENU_BUTTON_WIDTH, 110));
        // Anchored to the top right corner with the pivot at the top centre. A centre at -80 and a
        // width of 140 place the column between 150 and 10 units in from the right edge.
        root.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-80, -155), new Vector2(MENU_BUTTON_WIDTH, 110));
        root.SceneObject.SetActive(false);
        var button = UIFactory.CreateButton("Planar Collapse Button", root, "", new Vector2(MENU_BUTTON_WIDTH, 100), new Vector2(0, -50),
            new Color(1f, 1f, 1f, 0.85f), 40);
        ((RectTransform)button.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(MENU_BUTTON_WIDTH, 100));
        // The image is fully transparent and only carries the glyph below it, so turning or moving
        // the image takes the visible arrow along. Neither is a raycast target, which lets a press
        // on the arrow reach the button.
        var arrow = UIFactory.CreateImage("Collapse Arrow", button.Transform, new Vector2(60, 60), new Color(1, 1, 1, 0));
        arrow.RaycastTarget = false;
        var arrowText = UIFactory.CreateText("Arrow", arrow.Transform, "\u25BC", 44, new Vector2(60, 60), Vector2.Zero, TextAnchor.MiddleCenter, UIFactory.TextColor);
        arrowText.RaycastTarget = false;
        HoverTooltip.Add(button, "Standard views");

        // Six buttons and five gaps give 6 * 80 + 5 * 6 = 510. The 6 must match the number of
        // entries in the views table, or the mask on the container cuts off the last button or
        // leaves empty space.
        float full = 6 * MENU_BUTTON_HEIGHT + 5 * MENU_SPACING;
        var container = UIFactory.CreateRect("View Buttons", root, new Vector2(MENU_BUTTON_WIDTH, full));
        container.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(MENU_BUTTON_WIDTH, full));
        container.SceneObject.AddComponent<CanvasGroup>();
        container.SceneObject.AddComponent<RectMask>();
        // The manager must exist before the table is made, because the entries are bound to this
        // instance. The order of the table is the order of the buttons from top to bottom.
        var manager = root.SceneObject.AddComponent<PlanarViewManager>();
        (string Label, Action Pressed)[] views =
        {
            ("Front", manager.OnFrontButtonPressed), ("Back", manager.OnBackButtonPressed), ("Left", manager.OnLeftButtonPressed),
            ("Right", manager.OnRightButtonPressed), ("Top", manager.OnTopButtonPressed), ("Bottom", manager.OnBottomButtonPressed),
        };
        for (int i = 0; i < views.Length; i++)
        {
            var view = UIFactory.CreateButton(views[i].Label + " View Button", container, views[i].Label,
                new Vector2(MENU_BUTTON_WIDTH, MENU_BUTTON_HEIGHT), Vector2.Zero, new Color(1f, 1f, 1f, 0.85f), 28);
            ((RectTransform)view.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1),
                new Vector2(0, -i * (MENU_BUTTON_HEIGHT + MENU_SPACING)), new Vector2(MENU_BUTTON_WIDTH, MENU_BUTTON_HEIGHT));
            // Button i sits 86 * i below the container's top, so the sixth starts at 430 and ends
            // at 510, the container's full height. The delegate is read from the table here and
            // now, so the listener does not depend on the loop variable.
            view.OnClick.AddListener(views[i].Pressed);
        }
        manager._viewButtonsContainer = container;
        manager._collapseArrowUpImage = arrow;
        button.OnClick.AddListener(manager.OnPlanarCollapseButtonPressed);
        return manager;
    }

    private static MeshRenderer AddMesh(SceneObject obj, Mesh mesh, Material material)
    {
        // The filter holds the shape and the renderer draws it, so an object needs both to be
        // seen. The renderer is returned for handles that swap its material later.
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A ring in the xz plane around the y axis.</summary>
    private static Mesh Torus(float radius, float tube, int segments, int sides)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        // Both loops run one step past the last segment and side, so the seam has its own vertices
        // at the same place as the first ones. Indices then need no wrap-around. With 48 segments
        // and 8 sides that makes 49 * 9 = 441 vertices.
        for (int i = 0; i <= segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            var centre = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            // The radius must not be zero, since the centre would then have no direction to
            // normalise.
            var outward = Vector3.Normalize(centre);
            for (int j = 0; j <= sides; j++)
            {
                float b = 2 * MathF.PI * j / sides;
                // The outward direction and y are perpendicular unit vectors, so this mix by
                // cosine and sine already has length 1 and serves directly as the normal.
                var n = outward * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                vertices.Add(centre + n * tube);
                normals.Add(n);
            }
        }
        var triangles = new List<int>();
        for (int i = 0; i < segments; i++)
        for (int j = 0; j < sides; j++)
        {
            // Here a is a vertex on one cross-section and b the matching one on the next, sides +
            // 1 further on. For i = 0 and j = 0 with 8 sides, a = 0 and b = 9, and the quad
            // becomes the triangles 0, 9, 1 and 1, 9, 10.
            int a = i * (sides + 1) + j, b = a + sides + 1;
            triangles.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
        }
        var mesh = new Mesh("Gizmo Ring") { Vertices = vertices.ToArray() };
        mesh.Triangles = triangles.ToArray();
        mesh.Normals = normals.ToArray();
        return mesh;
    }
}
