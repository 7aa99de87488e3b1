/*
 * Exercises the helpers that need live engine objects: projecting box corners through a camera,
 * copying material settings, fitting a cover object to a target, and re-parenting a camera for
 * editor testing. Each test opens a HeadlessHost first and builds its scene or materials inside
 * it. Components that work per frame are driven by host.Step(), so their effects are asserted only
 * after a step. The camera helper also depends on the IsEditor flag, which its tests set
 * explicitly before calling it.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell.Util;

public class HelperComponentsTests
{
    [Fact]
    public void Box_corners_are_projected_into_the_viewport_in_the_order_of_the_world_corners()
    {
        using var host = new HeadlessHost();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.Aspect = 1;
        // Centre and full size give x from -1 to 1 and y from -2 to 2. An orthographic size of 5
        // is half the view height, so the view is 10 by 10 and the minimum corner lands at -1/10 +
        // 0.5 = 0.4 and -2/10 + 0.5 = 0.3. The results are viewport fractions, not pixels.
        var box = new Bounds(new Vector3(0, 0, 10), new Vector3(2, 4, 2));

        var corners = Helpers.GetBoundsCornersInScreenSpace(box, camera);

        Assert.Equal(8, corners.Length);
        Assert.Equal(0.4f, corners[0].X, 4);
        Assert.Equal(0.3f, corners[0].Y, 4);
        Assert.Equal(0.6f, corners[1].X, 4);
        Assert.Equal(0.7f, corners[1].Y, 4);
        // The numbers above pin only two corners; this loop ties all eight to the order of
        // GetBoundsWorldCorners, so both helpers must change together.
        var world = Helpers.GetBoundsWorldCorners(box);
        for (int i = 0; i < 8; i++) Assert.Equal(camera.WorldToViewportPoint(world[i]), corners[i]);
    }

    /// <summary>
    /// Each shader has _Color plus one float property per given name, so the cases differ only in
    /// which smoothness properties exist.
    /// </summary>
    private static Shader TestShader(string name, params string[] floats) =>
        new(name, "", "", new[] { new ShaderProperty("_Color", ShaderPropertyType.Color) }
            .Concat(floats.Select(f => new ShaderProperty(f, ShaderPropertyType.Float))));

    /// <summary>
    /// Going from _Shininess to _Glossiness multiplies by four (0.3 becomes 1.2), while _Glossiness
    /// to _Shininess keeps the number. A null third entry means that no property may change.
    /// </summary>
    public static TheoryData<string, string, string?, float> MaterialCases => new()
    {
        // source properties, edited material's properties, property expected to change, its value
        { "_Shininess", "_Shininess", "_Shininess", 0.3f },
        { "_Shininess", "_Glossiness", "_Glossiness", 1.2f },
        { "_Glossiness", "_Shininess", "_Shininess", 0.3f },
        { "_Shininess,_Glossiness", "_Shininess,_Glossiness", "_Shininess", 0.3f },   // shininess wins on both sides
        { "", "_Shininess", "_Shininess", 0f },                                          // no smoothness in the source
        { "_Shininess", "", null, 0f },                                                  // nowhere to put it
    };

    [Theory]
    [MemberData(nameof(MaterialCases))]
    public void An_edited_material_takes_the_name_colour_and_smoothness_of_the_original(string source, string edited, string? changed, float value)
    {
        using var host = new HeadlessHost();
        var original = new Material(TestShader("source", source.Split(',', StringSplitOptions.RemoveEmptyEntries))) { Name = "Steel" };
        original.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        if (original.HasProperty("_Shininess")) original.SetFloat("_Shininess", 0.3f);
        // When the source has both properties they get different values, 0.3 and 0.9, so the
        // result shows which one was read.
        if (original.HasProperty("_Glossiness")) original.SetFloat("_Glossiness", original.HasProperty("_Shininess") ? 0.9f : 0.3f);
        var toEdit = new Material(TestShader("edited", edited.Split(',', StringSplitOptions.RemoveEmptyEntries)));
        // No case expects 7 as a copied value, so a property still holding 7 afterwards was not
        // written.
        if (toEdit.HasProperty("_Shininess")) toEdit.SetFloat("_Shininess", 7f);
        if (toEdit.HasProperty("_Glossiness")) toEdit.SetFloat("_Glossiness", 7f);

        Helpers.EditMaterialSettingsUsingOriginal(toEdit, original, "Occlude");

        Assert.Equal("Occlude-Steel", toEdit.Name);
        Assert.Equal(original.Color, toEdit.Color);
        foreach (var property in new[] { "_Shininess", "_Glossiness" })
        {
            if (!toEdit.HasProperty(property)) continue;
            // A property other than the expected one must still hold 7. This catches a helper that
            // writes both when the edited material has both.
            Assert.Equal(property == changed ? value : 7f, toEdit.GetFloat(property), 4);
        }
    }

    [Fact]
    public void Setting_a_material_alpha_keeps_its_colour()
    {
        using var host = new HeadlessHost();
        var material = new Material(BuiltinShaders.Lit) { Color = new Color(0.1f, 0.2f, 0.3f, 1f) };
        Helpers.SetMaterialAlpha(material, 0.25f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), material.Color);
    }

    /// <summary>
    /// The target has no mesh of its own, so its bounds come from the child. The expected cover
    /// scale equals the child's scale because the cube has sides of one unit.
    /// </summary>
    [Fact]
    public void Extents_covers_the_compound_bounds_of_its_target_each_frame_once_both_are_set()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("Target");
        var mesh = SceneObject.Create("Mesh", target.Transform);
        mesh.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        mesh.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit);
        mesh.Transform.Position = new Vector3(1, 2, 3);
        mesh.Transform.LocalScale = new Vector3(2, 4, 6);
        var cover = new SceneObject("Cover");
        var extents = new SceneObject("Extents").AddComponent<Extents>();
        extents.cover = cover;
        host.Step();
        Assert.Equal(Vector3.Zero, cover.Transform.Position);   // no target yet: nothing moves

        // Cover was set before the first step and target only now, which shows that the component
        // tolerates being half configured.
        extents.target = target;
        host.Step();
        AssertNear(new Vector3(1, 2, 3), cover.Transform.Position);
        AssertNear(new Vector3(2, 4, 6), cover.Transform.LocalScale);

        // Moving the mesh after a successful fit shows that the bounds are measured again in the
        // next frame rather than kept.
        mesh.Transform.Position = new Vector3(-5, 0, 0);
        host.Step();
        AssertNear(new Vector3(-5, 0, 0), cover.Transform.Position);
    }

    /// <summary>
    /// Compares by distance, because float results of transform and bounds arithmetic need not be
    /// bit-exact. The message prints both vectors, which Assert.True alone would not.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    /// <summary>
    /// The new parent goes between the rig and the camera, giving Rig,
    /// EDITOR_TESTING_CAMERA_PARENT, Camera. The camera must keep its world position through the
    /// change.
    /// </summary>
    [Fact]
    public void The_testing_helper_puts_a_parent_above_the_camera_and_clears_to_the_test_colour()
    {
        using var host = new HeadlessHost();
        ApplicationManager.Instance.IsEditor = true;
        var rig = new SceneObject("Rig");
        var camera = SceneObject.Create("Camera", rig.Transform).AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.ClearFlags = CameraClearFlags.Skybox;
        var helper = new SceneObject("Testing").AddComponent<EditorTestingHelper>();
        helper.camera = camera;
        // The instance is available as soon as the component is added, before any frame has run.
        Assert.Same(helper, EditorTestingHelper.Instance);

        var parent = helper.CreateCameraParent();

        Assert.NotNull(parent);
        Assert.Equal("EDITOR_TESTING_CAMERA_PARENT", parent!.SceneObject.Name);
        Assert.Same(rig.Transform, parent.Parent);
        Assert.Same(parent, camera.Transform.Parent);
        AssertNear(new Vector3(1, 2, 3), camera.Transform.Position);
        Assert.Equal(CameraClearFlags.SolidColor, camera.ClearFlags);
        // Comparing as bytes avoids a float comparison of the colour channels.
        Assert.Equal(new Color32(49, 77, 121, 255), camera.BackgroundColor.ToColor32());
    }

    /// <summary>
    /// With IsEditor false the call returns null and leaves both the hierarchy and the clear flags
    /// alone, so callers must expect a null parent.
    /// </summary>
    [Fact]
    public void The_testing_helper_does_nothing_on_the_device()
    {
        using var host = new HeadlessHost();
        ApplicationManager.Instance.IsEditor = false;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Skybox;
        var helper = new SceneObject("Testing").AddComponent<EditorTestingHelper>();
        helper.camera = camera;
        Assert.Null(helper.CreateCameraParent());
        Assert.Null(camera.Transform.Parent);
        Assert.Equal(CameraClearFlags.Skybox, camera.ClearFlags);
    }
}
