/*
 * Checks how the material records of a model document become the materials that the mesh renderers
 * draw with. A test builds a document in memory, mostly through WithMaterials, loads it to the end
 * in a LoadScene, finds a mesh by its path below the root and asserts on its shared material. The
 * templates and quality levels come from the QualityManager singleton, so the tests read it only
 * after the LoadScene has been made. Where a map is rejected, the load still finishes, and the
 * result shows what was left out.
 */
using XR;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using StbImageWriteSharp;
using XR.CADLoad;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

public class ModelMaterialTests
{
    /// <summary>ROOT places P1 of PART; each named material gets one triangle.</summary>
    private static ModelDocument WithMaterials(byte version, params (string name, MaterialRecord material)[] materials)
    {
        // The tree is ROOT, then P1, then one mesh per material. The prefix "m-" ties the mesh to
        // its material: "glow" gives the mesh m-glow, which the scene holds as P1/MESH_m-glow.
        // MaterialOf and MaterialOfRenderer spell out that path, so the naming must change in all
        // three together.
        var d = new ModelDocument { Version = version, RootName = "ROOT" };
        d.AddObject("ROOT", "P1");
        d.AddObject("PART");
        d.AddInstance("P1", new InstanceRecord("PART"));
        d.AddModel("PART", materials.Select(m => Triangle("m-" + m.name, m.name)).ToArray());
        foreach (var (name, material) in materials) d.AddMaterial(name, material);
        return d;
    }

    /// <summary>
    /// The path starts below ROOT, because scene.Root is that node itself. A mesh that was not
    /// built ends the test with a null reference instead of a failed assertion.
    /// </summary>
    private static Material MaterialOf(LoadScene scene, string name) =>
        scene.Root.Find("P1/MESH_m-" + name)!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;

    private static byte[] Png(int w, int h, Func<int, int, (byte, byte, byte)> pixel)
    {
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                // Pixels lie row by row with three bytes each. In an image 4 wide, pixel (1, 2)
                // starts at (2 * 4 + 1) * 3 = 27.
                int i = (y * w + x) * 3;
                rgb[i] = r; rgb[i + 1] = g; rgb[i + 2] = b;
            }
        return SampleImages.Png(rgb, w, h, ColorComponents.RedGreenBlue);
    }

    /// <summary>
    /// The second case is the telling one: a record that sets Alpha to 1 still gets the transparent
    /// shader, while the plain record, which sets no Alpha, gets the lit one. Having an alpha
    /// decides, not its value, and an alpha map alone is enough.
    /// </summary>
    public static IEnumerable<object[]> TemplateCases() => new[]
    {
        new object[] { "plain", new MaterialRecord { Diffuse = new(0.5f, 0.5f, 0.5f) }, BuiltinShaders.LIT },
        new object[] { "alpha bit at full alpha", new MaterialRecord { Diffuse = new(1, 1, 1), Alpha = 1f }, BuiltinShaders.TRANSPARENT },
        new object[] { "alpha bit", new MaterialRecord { Diffuse = new(1, 1, 1), Alpha = 0.3f }, BuiltinShaders.TRANSPARENT },
        new object[] { "alpha map", new MaterialRecord { Diffuse = new(1, 1, 1), MapFiles = new() { new("TextureAlpha", "a.png", SampleImages.PerforationMask(8, 2)) } }, BuiltinShaders.TRANSPARENT },
    };

    [Theory]
    [MemberData(nameof(TemplateCases))]
    public void See_through_definitions_copy_the_transparent_template_and_others_an_opaque_copy(string name, MaterialRecord record, string shader)
    {
        using var scene = new LoadScene();
        scene.LoadToEnd(WithMaterials(2, (name, record)));
        var material = MaterialOf(scene, name);
        Assert.Equal(name, material.Name);
        Assert.Equal(shader, material.Shader.Name);
        // The material must be a copy, since writing the record's colour into a shared template
        // would recolour whatever else uses that template.
        Assert.NotSame(QualityManager.Instance!.OpaqueMaterial, material);
        Assert.NotSame(QualityManager.Instance.TransparentMaterial, material);
        // The builder hands out the very instance the renderer draws with, so a change made
        // through a lookup by name shows on the mesh.
        Assert.Same(material, scene.Builder.GetMaterial(name));
    }

    [Fact]
    public void Colours_shininess_and_emission_come_from_the_definition()
    {
        using var scene = new LoadScene();
        scene.LoadToEnd(WithMaterials(3,
            ("glow", new MaterialRecord { Diffuse = new(0.2f, 0.3f, 0.4f), Alpha = 0.5f, Emission = new(0.1f, 0.2f, 0.3f), Shininess = 0.7f }),
            ("dull", new MaterialRecord { Diffuse = new(0.9f, 0.8f, 0.7f) })));
        var glow = MaterialOf(scene, "glow");
        // Alpha becomes the fourth component of the colour, here 0.5. The dull record has none and
        // ends up with 1.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.5f), glow.Color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), glow.GetColor("_EmissionColor"));
        // The keyword is checked beside the colour because the shader uses emission only when it
        // is enabled. The dull material must leave it off.
        Assert.True(glow.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(0.7f, glow.GetFloat("_Glossiness"));
        var dull = MaterialOf(scene, "dull");
        Assert.Equal(new Color(0.9f, 0.8f, 0.7f, 1f), dull.Color);
        Assert.False(dull.IsKeywordEnabled("_EMISSION"));
        // The template keeps its own values.
        Assert.Equal(Color.White, QualityManager.Instance!.OpaqueMaterial!.Color);
    }

    [Fact]
    public void The_guard_panel_has_its_stripes_as_texture_with_the_perforation_as_alpha()
    {
        using var scene = new LoadScene();
        scene.LoadToEnd(SampleContent.BuildGrillePanel());
        var sheet = scene.Root.Find("GUARD-PANEL_1/MESH_sheet")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(BuiltinShaders.TRANSPARENT, sheet.Shader.Name);
        Assert.Equal(0f, sheet.GetFloat("_Metallic"));
        Assert.Equal(0f, sheet.GetFloat("_Glossiness"));
        var texture = Assert.IsType<Texture2D>(sheet.MainTexture);
        Assert.Equal(128, texture.Width);
        Assert.True(texture.MipChain);
        // The first hole's centre (pitch 16) is transparent, the plate between holes opaque; the colour is the stripes'.
        Assert.Equal(0, texture.GetPixel32(8, 8).A);
        Assert.Equal(255, texture.GetPixel32(0, 0).A);
        Assert.Equal(new Color32(96, 96, 96, 255), texture.GetPixel32(0, 0));
        var frame = scene.Root.Find("GUARD-PANEL_1/MESH_frame")!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(BuiltinShaders.LIT, frame.Shader.Name);
        Assert.Null(frame.MainTexture);
    }

    [Fact]
    public void An_alpha_map_of_another_size_is_ignored_with_an_error()
    {
        using var scene = new LoadScene();
        var log = scene.Steps.Log;
        scene.LoadToEnd(WithMaterials(3, ("sheet", new MaterialRecord
        {
            Diffuse = new(1, 1, 1),
            MapFiles = new()
            {
                new("Texture", "t.png", Png(4, 4, (_, _) => (200, 10, 10))),
                new("TextureAlpha", "a.png", Png(2, 2, (_, _) => (0, 0, 0))),
            },
        })));
        // Both images decode, but 2 by 2 does not match 4 by 4. The mask is black throughout, so
        // an alpha of 255 in all sixteen pixels shows that none of it reached the texture.
        var texture = Assert.IsType<Texture2D>(MaterialOf(scene, "sheet").MainTexture);
        Assert.All(texture.GetPixels32(), p => Assert.Equal(new Color32(200, 10, 10, 255), p));
        Assert.Contains("Albedo Texture and Alpha Texture are different dimensions - ignoring alpha", log.At(LogLevel.Error));
    }

    [Fact]
    public void Other_maps_fill_their_properties_and_a_map_that_does_not_decode_is_skipped()
    {
        using var scene = new LoadScene();
        // The same stripes serve three slots, as only the slot each map lands in matters here and
        // not its content.
        var stripes = SampleImages.HazardStripes(16);
        scene.LoadToEnd(WithMaterials(3, ("rich", new MaterialRecord
        {
            Diffuse = new(1, 1, 1),
            MapFiles = new()
            {
                new("BumpMap", "n.png", stripes),
                new("OcclusionMap", "o.png", stripes),
                new("TextureSpecularExponent", "e.png", stripes),
                new("Texture", "broken.png", new byte[] { 1, 2, 3, 4, 5 }),
            },
        })));
        var material = MaterialOf(scene, "rich");
        Assert.NotNull(material.GetTexture("_BumpMap"));
        Assert.True(material.IsKeywordEnabled("_NORMALMAP"));
        Assert.NotNull(material.GetTexture("_OcclusionMap"));
        // The map declared as TextureSpecularExponent is the one that arrives here; the record has
        // no entry with emission in its name.
        Assert.NotNull(material.GetTexture("_EmissionMap"));
        // An emission map makes the emission white.
        Assert.Equal(Color.White, material.GetColor("_EmissionColor"));
        // The five broken bytes were the only "Texture" entry, so the main texture stays empty
        // while the other three maps are in place.
        Assert.Null(material.MainTexture);
    }

    [Fact]
    public void A_mesh_without_a_material_name_draws_with_the_opaque_template_itself()
    {
        using var scene = new LoadScene();
        var d = WithMaterials(3, ("mat", new MaterialRecord { Diffuse = new(1, 0, 0) }));
        // WithMaterials adds a single model, so index 0 is PART and the bare triangle becomes a
        // second mesh under P1. It has to be added before the load.
        d.Models[0].Value.MeshObjects.Add(Triangle("bare", ""));
        scene.LoadToEnd(d);
        var bare = scene.Root.Find("P1/MESH_bare")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Here the template is shared and not copied, so changing this renderer's shared material
        // would change the template too.
        Assert.Same(QualityManager.Instance!.OpaqueMaterial, bare.SharedMaterial);
        Assert.Null(scene.Builder.GetMaterial(""));
    }

    [Fact]
    public void The_renderers_take_the_quality_level_settings()
    {
        using var scene = new LoadScene();
        var level = QualityLevel.CreateDefault();
        level.castShadows = ShadowCastingMode.Off;
        level.receiveShadows = false;
        level.useLightProbes = LightProbeUsage.Off;
        level.useReflectionProbes = ReflectionProbeUsage.Simple;
        // The altered level becomes level 0 and the default one level 1. Selecting level 1 before
        // the load makes the test meaningful: if the load kept it, the renderer would take its
        // settings from the default level.
        QualityManager.Instance!.SetLevels(level, QualityLevel.CreateDefault());
        QualityManager.Instance.SetQuality(1);
        scene.LoadToEnd(WithMaterials(3, ("mat", new MaterialRecord { Diffuse = new(1, 0, 0) })));
        // Each load starts at level 0.
        Assert.Equal(0, QualityManager.Instance.CurrentLevel);
        var renderer = MaterialOfRenderer(scene);
        Assert.Equal(ShadowCastingMode.Off, renderer.ShadowCastingMode);
        Assert.False(renderer.ReceiveShadows);
        Assert.Equal(LightProbeUsage.Off, renderer.LightProbeUsage);
        Assert.Equal(ReflectionProbeUsage.Simple, renderer.ReflectionProbeUsage);
        // Two levels were set, so 0 and 1 are the valid indexes and 2 is the first one out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => QualityManager.Instance.SetQuality(2));
    }

    /// <summary>
    /// Returns the renderer, not its material, and only for a document whose material is called
    /// "mat".
    /// </summary>
    private static MeshRenderer MaterialOfRenderer(LoadScene scene) =>
        scene.Root.Find("P1/MESH_m-mat")!.SceneObject.GetComponent<MeshRenderer>()!;
}
