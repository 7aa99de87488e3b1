/*
 * Checks how a Material stores its values, how shader defaults and the render queue fill in what
 * was not set, and how renderers share or copy materials. Most of it works on bare Material
 * objects. Only the last test opens a host, because it attaches renderers to scene objects. The
 * rule that matters most to callers is ownership: reading Material on a renderer gives it a
 * private copy, while SharedMaterial leaves the object shared.
 */
using Platform.Tests.Physics;
using Platform.Tests.Hosting;
using System.Numerics;
using Brimvale.Platform;

namespace Platform.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void A_copy_of_a_template_takes_its_values_and_changes_alone_afterwards()
    {
        var template = new Material(BuiltinShaders.Lit) { Name = "Opaque", Color = Color.Red };
        template.SetFloat("_Glossiness", 0.25f);
        template.EnableKeyword("_EMISSION");
        template.RenderQueue = 2100;
        var tex = new Texture2D(2, 2);
        template.MainTexture = tex;

        // The values and keywords are copied, but the texture is taken by reference, so both
        // materials point to one Texture2D.
        var copy = new Material(template);
        Assert.Equal("Opaque", copy.Name);
        Assert.Equal(Color.Red, copy.Color);
        Assert.Equal(0.25f, copy.GetFloat("_Glossiness"));
        Assert.True(copy.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(2100, copy.RenderQueue);
        Assert.Same(tex, copy.MainTexture);

        // Changes a colour, a keyword and a float, since a copy that shared any of these stores
        // would alter the template as well.
        copy.Color = Color.Blue;
        copy.DisableKeyword("_EMISSION");
        copy.SetFloat("_Glossiness", 0.9f);
        Assert.Equal(Color.Red, template.Color);
        Assert.True(template.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(0.25f, template.GetFloat("_Glossiness"));
    }

    [Fact]
    public void Has_property_answers_for_the_shaders_properties_and_defaults_come_from_the_shader()
    {
        var lit = new Material(BuiltinShaders.Lit);
        Assert.True(lit.HasProperty("_Glossiness"));
        Assert.False(lit.HasProperty("_Shininess"));
        // Nothing was set on this material, so 0.5 and white come from the shader's declarations.
        Assert.Equal(0.5f, lit.GetFloat("_Glossiness"));
        Assert.Equal(Color.White, lit.Color);
        lit.SetFloat("_Shininess", 3); // kept, though the shader does not declare it
        Assert.Equal(3, lit.GetFloat("_Shininess"));
        Assert.False(lit.HasProperty("_Shininess"));
        Assert.True(new Material(BuiltinShaders.Points).HasProperty("_Size"));
        Assert.Same(BuiltinShaders.Lit, Shader.Find("Brimvale/Lit"));
        Assert.Null(Shader.Find("No such shader"));
    }

    [Fact]
    public void Transparency_depth_write_and_culling_follow_the_queue_and_the_properties()
    {
        var m = new Material(BuiltinShaders.Lit);
        Assert.False(m.IsTransparent);
        Assert.True(m.DepthWrite);
        Assert.Equal(CullMode.Back, m.Cull);
        Assert.Equal((BlendFactor.One, BlendFactor.Zero), m.Blend);

        // the switch to blended transparency that material definitions make
        m.SetFloat("_Mode", 3);
        // The factors are given as numbers: 5 reads back as SrcAlpha and 10 as OneMinusSrcAlpha.
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 10);
        m.SetInt("_ZWrite", 0);
        m.DisableKeyword("_ALPHATEST_ON");
        m.EnableKeyword("_ALPHABLEND_ON");
        // Setting the queue is part of the switch: 3000 counts as transparent, while a new Lit
        // material does not.
        m.RenderQueue = 3000;
        Assert.True(m.IsTransparent);
        Assert.False(m.DepthWrite);
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), m.Blend);

        m.DoubleSided = true;
        Assert.Equal(CullMode.Off, m.Cull);
        // -1 removes the material's own queue, and the getter then answers with the shader's,
        // which is GEOMETRY for Lit.
        m.RenderQueue = -1;
        Assert.Equal(RenderQueue.GEOMETRY, m.RenderQueue);

        var t = new Material(BuiltinShaders.Transparent);
        Assert.True(t.IsTransparent);
        Assert.False(t.DepthWrite);
        // Only the queue is set here, no blend property, and the material still blends by alpha.
        // The queue therefore supplies the blend factors when none are given.
        var unlit = new Material(BuiltinShaders.Unlit) { RenderQueue = 3000 };
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha), unlit.Blend);
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_made_once_and_shared_materials_stay_shared()
    {
        using var host = new HeadlessHost();
        var shared = new Material(BuiltinShaders.Lit) { Name = "Steel" };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // The first read copies the shared material, adds the suffix to its name and puts the copy
        // into the renderer. Later reads return that copy, also through SharedMaterial, so no
        // further one is made.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Equal("Steel (Instance)", own.Name);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.Color = Color.Green;
        // The other renderer still holds the shared material, whose colour is the default white.
        Assert.Equal(Color.White, b.SharedMaterial!.Color);

        var mask = new Material(BuiltinShaders.Unlit) { Name = "OutlineMask (Instance)" };
        // Materials are added by assigning a new array, and reading SharedMaterials here must not
        // create copies, or the first entry would no longer be the shared one.
        b.SharedMaterials = b.SharedMaterials.Append(mask).ToArray();
        Assert.Equal(new[] { shared, mask }, b.SharedMaterials);
        // Removes by identity, so another material with the same name or values would stay.
        b.SharedMaterials = b.SharedMaterials.Where(x => !ReferenceEquals(x, mask)).ToArray();
        Assert.Equal(new[] { shared }, b.SharedMaterials);
        Assert.Equal(ShadowCastingMode.On, b.ShadowCastingMode);
        b.ShadowCastingMode = ShadowCastingMode.Off;
        b.ReflectionProbeUsage = ReflectionProbeUsage.Off;
        Assert.Equal(ReflectionProbeUsage.Off, b.ReflectionProbeUsage);
    }
}
