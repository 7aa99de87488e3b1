/*
 * Checks how SceneRendering turns a scene into a list of draws and picks its main light, and how
 * LineRenderer builds its geometry. Each test opens a HeadlessHost before it creates objects,
 * since the scene objects made afterwards are what RenderWorld.Current reports. The list tests
 * share two helpers: LookingForward gives the viewpoint and Part gives cube renderers. Collect is
 * then called with both the camera and the world, and the result is compared by renderer, material
 * or count.
 */
using Platform.Tests.Physics;
using Platform.Tests.Hosting;
using System.Numerics;
using Brimvale.Platform;

namespace Platform.Tests.Rendering;

/// <summary>What each camera would draw, and in which order, decided without a backend.</summary>
public class DrawListTests
{
    /// <summary>
    /// The camera stands at z = -10 and looks along +z, so a cube at the origin is 10 units ahead
    /// and a larger z means farther away.
    /// </summary>
    private static Camera LookingForward()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Builds what a mesh draw needs: a filter holding the cube, a renderer and one material. The
    /// renderer is returned because the tests compare it with the list entries or switch parts of
    /// it off.
    /// </summary>
    private static MeshRenderer Part(string name, Vector3 position, Material material, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = Shapes.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Opaque_draws_first_in_queue_order_then_transparent_back_to_front()
    {
        using var host = new HeadlessHost();
        var cam = LookingForward();
        var opaque = new Material(BuiltinShaders.Lit);
        var glass = new Material(BuiltinShaders.Transparent);
        // Seen from z = -10 the near glass is 8 units away and the far glass 15. The near one is
        // created first, so creation order alone would give the wrong answer.
        var nearGlass = Part("NearGlass", new Vector3(0, 0, -2), glass);
        var farGlass = Part("FarGlass", new Vector3(0, 0, 5), glass);
        var wall = Part("Wall", new Vector3(1, 0, 8), opaque);
        // Created last, yet expected first: its copied material differs from the wall's only in
        // the lower render queue, so the queue has to outrank creation order.
        var background = Part("Background", new Vector3(-1, 0, 0), new Material(opaque) { RenderQueue = RenderQueue.BACKGROUND });
        var items = SceneRendering.Collect(cam, RenderWorld.Current);
        Assert.Equal(new Renderer[] { background, wall, farGlass, nearGlass }, items.Select(i => i.Renderer));
    }

    [Fact]
    public void Each_material_draws_the_geometry_once_in_list_order()
    {
        using var host = new HeadlessHost();
        var cam = LookingForward();
        var body = new Material(BuiltinShaders.Lit) { Name = "Body" };
        var mask = new Material(BuiltinShaders.Unlit) { Name = "Mask" };
        var fill = new Material(BuiltinShaders.Unlit) { Name = "Fill" };
        var r = Part("Part", Vector3.Zero, body);
        // Three materials on one renderer give three list entries with the same geometry. Body is
        // lit and the other two unlit, and the order must still be that of the array.
        r.SharedMaterials = new[] { body, mask, fill };
        Assert.Equal(new[] { "Body", "Mask", "Fill" }, SceneRendering.Collect(cam, RenderWorld.Current).Select(i => i.Material.Name));
    }

    [Fact]
    public void Culling_mask_enabled_flags_activity_and_the_view_decide_what_is_drawn()
    {
        using var host = new HeadlessHost();
        var cam = LookingForward();
        // Sets every bit but bit 6, so layer 0, where Part puts objects by default, stays visible.
        cam.CullingMask = ~(1 << 6);
        var m = new Material(BuiltinShaders.Lit);
        // The parts below differ from this one in a single respect each, so an unexpected entry in
        // the list points straight at the rule that failed.
        var seen = Part("Seen", Vector3.Zero, m);
        Part("OtherLayer", Vector3.Zero, m, layer: 6);
        Part("Disabled", Vector3.Zero, m).Enabled = false;
        Part("Inactive", Vector3.Zero, m).SceneObject.SetActive(false);
        // At z = -20 this cube is 10 units behind the camera. The next one is 10 units ahead but
        // 500 to the side, which puts it outside the view.
        Part("Behind", new Vector3(0, 0, -20), m);
        Part("FarOff", new Vector3(500, 0, 0), m);
        Part("NoMaterial", Vector3.Zero, m).SharedMaterials = Array.Empty<Material>();
        var items = SceneRendering.Collect(cam, RenderWorld.Current);
        Assert.Equal(new Renderer[] { seen }, items.Select(i => i.Renderer));

        // With the mask reversed only the layer 6 cube is left, which shows that nothing but the
        // mask had kept it out before.
        cam.CullingMask = 1 << 6;
        Assert.Equal(new[] { "OtherLayer" }, SceneRendering.Collect(cam, RenderWorld.Current).Select(i => i.Renderer.Name));
    }

    [Fact]
    public void Lines_face_the_camera_with_their_width_in_world_units()
    {
        using var host = new HeadlessHost();
        var cam = LookingForward();
        var line = new SceneObject("Ruler").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(1, 0, 0) });
        line.StartWidth = 0.02f;
        line.EndWidth = 0.06f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        // Two positions give one segment: a pair of vertices at each end, v[0] and v[1] at the
        // start, v[2] and v[3] at the end. The distance within a pair is the width there, and the
        // six indices form two triangles.
        Assert.True(line.BuildRibbon(cam.Transform.Position, null, out var v, out var c, out var idx));
        Assert.Equal(4, v.Length);
        Assert.Equal(0.02f, Vector3.Distance(v[0], v[1]), 5);
        Assert.Equal(0.06f, Vector3.Distance(v[2], v[3]), 5);
        // across the line and across the view: here along y
        Assert.Equal(0f, v[0].Z - v[1].Z, 5);
        Assert.Equal(Color.Red.ToColor32(), c[0]);
        Assert.Equal(Color.Blue.ToColor32(), c[3]);
        Assert.Equal(6, idx.Length);
        // The bounds take in the width and not just the positions: at x = 1 the half width is
        // 0.03, so y = 0.02 lies inside.
        Assert.True(line.Bounds.Contains(new Vector3(1, 0.02f, 0)));
        // a line draws with a default material when it has none
        Assert.Single(SceneRendering.Collect(cam, RenderWorld.Current));
        // A single position spans no segment, so the renderer drops out of the list. Index 1 is
        // then past the end, and SetPosition throws instead of growing the line.
        line.PositionCount = 1;
        Assert.Empty(SceneRendering.Collect(cam, RenderWorld.Current));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(1, Vector3.Zero));
    }

    [Fact]
    public void Local_space_lines_follow_their_object()
    {
        using var host = new HeadlessHost();
        var line = new SceneObject("Local").AddComponent<LineRenderer>();
        line.UseWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        line.Transform.Position = new Vector3(0, 5, 0);
        // Scale applies before position: the local point (1, 0, 0) becomes (3, 0, 0) and then (3,
        // 5, 0).
        line.Transform.LocalScale = new Vector3(3, 3, 3);
        Assert.Equal(new[] { new Vector3(0, 5, 0), new Vector3(3, 5, 0) }, line.WorldPositions());
    }

    [Fact]
    public void The_lit_shaders_use_the_brightest_directional_light()
    {
        using var host = new HeadlessHost();
        var dim = new SceneObject("Dim").AddComponent<Light>();
        dim.Intensity = 0.3f;
        var bright = new SceneObject("Bright").AddComponent<Light>();
        bright.Intensity = 1.2f;
        // The strongest light of the three, at 5, but not directional, so it must not win. The
        // other two keep the type a new Light starts with.
        var spot = new SceneObject("Spot").AddComponent<Light>();
        spot.Type = LightType.Spot;
        spot.Intensity = 5;
        Assert.Same(bright, SceneRendering.MainLight(RenderWorld.Current));
        // A disabled light no longer counts, so the choice falls to the next brightest.
        bright.Enabled = false;
        Assert.Same(dim, SceneRendering.MainLight(RenderWorld.Current));
        dim.Color = new Color(1, 0.5f, 0.5f);
        // Intensity scales the colour channels but not alpha: 0.5 * 0.3 = 0.15, while alpha stays
        // 1.
        Assert.Equal(new Color(0.3f, 0.15f, 0.15f, 1), dim.EffectiveColor);
        // Low colour temperatures are reddish and about 6600 K is close to white, so the checks
        // test the tendency and not exact channel values.
        var warm = Light.ColorFromTemperature(2000);
        Assert.True(warm.R > warm.B);
        var daylight = Light.ColorFromTemperature(6600);
        Assert.True(daylight.R > 0.95f && daylight.G > 0.95f && daylight.B > 0.95f);
    }
}
