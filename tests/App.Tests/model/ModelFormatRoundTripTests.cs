/*
 * Writes a ModelDocument to bytes, parses the bytes back and compares the resulting Assembly and
 * Details with what was put in. Apart from the text test, the theories vary the format version,
 * one flag word or one property byte, so a failing case points at the field where writer and
 * reader disagree. Several tests write a further record behind the one under test, because a
 * reader that consumed too many or too few bytes would garble that neighbour. The document
 * builders and the Read and ReadError helpers come from ModelFixtures.
 */
using XR;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.CADLoad;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

/// <summary>Files written by the stand-in's writer read back as written, for every version and flag combination.</summary>
public class ModelFormatRoundTripTests
{
    /// <summary>
    /// Fills what the version test looks at: two instances, a model with two meshes, a plain
    /// material and one with two maps. Only OBJ-K1 gets a model, so OBJ-K2 shows that an object
    /// without geometry still reads.
    /// </summary>
    private static ModelDocument Full(byte version)
    {
        var d = Flat(version, "K1", "K2");
        d.Units = 25.4f;
        d.AddModel("OBJ-K1", Triangle("first", "paint"), Triangle("second", "textured"));
        d.AddMaterial("paint", new MaterialRecord { Diffuse = new(0.25f, 0.5f, 0.75f), Shininess = 12 });
        d.AddMaterial("textured", new MaterialRecord
        {
            MapFiles = new() { new("Texture", "albedo.png", new byte[] { 1, 2, 3 }), new("BumpMap", "bump.png", new byte[] { 4, 5 }) },
        });
        return d;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_version_reads_back_what_it_can_store(byte version)
    {
        // The same full document is written for each version; what an older version cannot store
        // has to drop out without an error.
        var file = Read(Full(version));

        Assert.Equal(version, file.Version);
        var a = file.Assembly;
        Assert.Equal(Id, a.Id);
        Assert.Equal("ROOT", a.RootName);
        Assert.Equal(25.4f, a.Units);
        // Keys are compared as sequences, so the order of the tables must survive as well as their
        // content.
        Assert.Equal(new[] { "K1", "K2" }, a.Instances.Keys);
        Assert.Equal(new[] { "ROOT", "OBJ-K1", "OBJ-K2" }, a.Objects.Keys);
        Assert.Equal(new[] { "K1", "K2" }, a.GetInstances("ROOT"));

        var details = file.Details;
        Assert.Equal(new[] { "OBJ-K1" }, details.ModelNames);
        Assert.Equal(2, details.TotalMeshes);
        Assert.Equal(2, details.TotalMaterials);
        // Index 1 is checked because the second mesh reads correctly only if the first was
        // consumed exactly to its end.
        var mesh = details.GetModel("OBJ-K1").Objects[1];
        Assert.Equal("second", mesh.Name);
        Assert.Equal("textured", mesh.Material);
        Assert.Equal(Triangle().Vertices, mesh.VertexArray);
        Assert.Equal(Triangle().Normals, mesh.NormalsArray);
        Assert.Equal(Triangle().Indices, mesh.FaceArray);
        Assert.True(mesh.HasFaces);
        // Texture coordinates from version 2 on, vertex colours only where flags are stored.
        if (version >= 2) Assert.Equal(Triangle().UVs, mesh.TextureArray); else Assert.Null(mesh.TextureArray);
        // The third colour has alpha 128, so a reader that took colours as opaque would fail here.
        if (version >= 3)
            Assert.Equal(new[] { new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 128) }, mesh.VertexColourArray);
        else
            Assert.Null(mesh.VertexColourArray);

        var paint = details.GetMaterialDefinition("paint")!;
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), paint.Diffuse);
        Assert.Equal(12f, paint.Shininess);
        var textured = details.GetMaterialDefinition("textured")!;
        // HasMapFiles is true for each version, though below version 2 the list itself comes back
        // empty. Code that uses it must not conclude that a map can be fetched.
        Assert.True(textured.HasMapFiles);
        if (version >= 2)
        {
            Assert.Equal(new[] { "Texture", "BumpMap" }, textured.MapFiles.Select(m => m.Type));
            Assert.Equal(new byte[] { 4, 5 }, textured.GetMapFileTypeBytes("BumpMap"));
            Assert.Equal("albedo.png", textured.GetMapFileTypeName("Texture"));
        }
        else
        {
            Assert.Empty(textured.MapFiles);
            Assert.False(textured.HasMapFileType("Texture"));
        }
    }

    /// <summary>
    /// Five bits give 32 words, 0 to 31, so each combination of arrays is covered.
    /// </summary>
    public static IEnumerable<object[]> VertexFlagWords() => Enumerable.Range(0, 32).Select(f => new object[] { (uint)f });

    /// <summary>
    /// Bits 8 to 31 are set on top of the word under test: case 5 is written as 0xFFFFFF05 and must
    /// give vertices and texture coordinates, but no normals, colours or faces.
    /// </summary>
    [Theory]
    [MemberData(nameof(VertexFlagWords))]
    public void A_stored_vertex_flag_word_decides_which_arrays_are_read(uint flags)
    {
        var d = Flat(3, "K");
        var mesh = Triangle();
        // Bits above the five known ones are stored but ignored.
        mesh.Flags = flags | 0xFFFF_FF00;
        d.AddModel("OBJ-K", mesh, Triangle("after"));

        var read = Read(d).Details.GetModel("OBJ-K");
        var m = read.Objects[0];
        Assert.Equal((flags & 1) != 0, m.VertexArray is not null);
        Assert.Equal((flags & 2) != 0, m.NormalsArray is not null);
        Assert.Equal((flags & 4) != 0, m.TextureArray is not null);
        Assert.Equal((flags & 8) != 0, m.VertexColourArray is not null);
        Assert.Equal((flags & 16) != 0, m.FaceArray is not null);
        Assert.Equal((flags & 16) != 0, m.HasFaces);
        // The next record starts where this one ended.
        Assert.Equal("after", read.Objects[1].Name);
        Assert.Equal(Triangle().Vertices, read.Objects[1].VertexArray);
    }

    /// <summary>
    /// Sixteen property values times two versions give 32 cases; 0 and 3 are the lowest and highest
    /// versions tested here.
    /// </summary>
    public static IEnumerable<object[]> InstanceProperties() =>
        from props in Enumerable.Range(0, 16)
        from version in new byte[] { 0, 3 }
        select new object[] { (byte)props, version };

    [Theory]
    [MemberData(nameof(InstanceProperties))]
    public void Instance_properties_byte_decides_rotation_position_and_scale(byte props, byte version)
    {
        var rotation = MathX.Euler(10, 20, 30);
        var d = Flat(version, "K", "NEXT");
        var written = d.Instances[0].Value;
        // Each field gets a value first and Properties is assigned last, so the byte written is
        // the one under test, whatever these calls leave in it.
        written.Rotated(rotation).At(new Vector3(1, 2, 3)).Scaled(2f).Scaled(new Vector3(3, 4, 5));
        written.Properties = props;

        var read = Read(d).Assembly;
        var instance = read.GetInstance("K")!;
        Assert.Equal("OBJ-K", instance.ObjectName);
        // Rotations are compared by the angle between them, with a tolerance of 0.01 degrees,
        // since exact equality of floating-point quaternions would be too strict.
        float angle = MathX.Angle(instance.Transform, (props & 4) != 0 ? rotation : Quaternion.Identity);
        Assert.True(angle < 0.01f, $"rotation off by {angle} degrees");
        Assert.Equal((props & 1) != 0 ? new Vector3(1, 2, 3) : Vector3.Zero, instance.Position);
        // The per-axis scale wins over the uniform one: 10 (8 + 2) gives (3, 4, 5), 2 gives (2, 2,
        // 2), and 5 has neither bit and gives one.
        var scale = (props & 8) != 0 ? new Vector3(3, 4, 5) : (props & 2) != 0 ? new Vector3(2, 2, 2) : Vector3.One;
        Assert.Equal(scale, instance.Scale);
        Assert.Equal("OBJ-NEXT", read.GetInstance("NEXT")!.ObjectName);
    }

    /// <summary>
    /// Versions 1 and 3 lie on either side of version 2, where map contents start to be stored.
    /// With 128 property values that makes 256 cases.
    /// </summary>
    public static IEnumerable<object[]> MaterialProperties() =>
        from props in Enumerable.Range(0, 128)
        from version in new byte[] { 1, 3 }
        select new object[] { (byte)props, version };

    [Theory]
    [MemberData(nameof(MaterialProperties))]
    public void Material_properties_byte_decides_which_fields_are_read(byte props, byte version)
    {
        var d = Flat(version, "K");
        d.AddMaterial("m", new MaterialRecord
        {
            Diffuse = new(0.2f, 0.4f, 0.6f),
            Alpha = 0.5f,
            Specular = new(1f, 0.5f, 0.25f),
            SpecularIntensity = 500,
            Emission = new(0.3f, 0.2f, 0.1f),
            Ambient = new(0.05f, 0.06f, 0.07f),
            Shininess = 42,
            MapFiles = new() { new("Texture", "t.png", new byte[] { 9 }) },
            Properties = props,
        });
        d.AddMaterial("after", new MaterialRecord { Shininess = 7 });

        // The option is set to false because the specular colour and HasSpecular are asserted
        // below.
        var details = Read(d, new ModelReadOptions { IgnoreMaterialSpecular = false }).Details;
        var m = details.GetMaterialDefinition("m")!;
        // Bits, from low to high: 1 diffuse, 2 alpha, 4 specular, 8 emission, 16 ambient, 32
        // shininess, 64 map files.
        bool Bit(int b) => (props & b) != 0;
        float alpha = Bit(2) ? 0.5f : 1f;
        // Alpha has its own bit but ends up in the diffuse colour: 3 gives (0.2, 0.4, 0.6, 0.5), 2
        // gives white at alpha 0.5, and 0 gives opaque white.
        Assert.Equal(Bit(1) ? new Color(0.2f, 0.4f, 0.6f, alpha) : new Color(1, 1, 1, alpha), m.Diffuse);
        Assert.Equal(Bit(2), m.HasAlpha);
        // An intensity of 500 comes back as a factor of 0.5 on each channel and as the alpha: (1,
        // 0.5, 0.25) becomes (0.5, 0.25, 0.125, 0.5). The material's own alpha is also 0.5 but
        // plays no part, as the result is the same with bit 2 clear.
        Assert.Equal(Bit(4) ? new Color(0.5f, 0.25f, 0.125f, 0.5f) : Color.Clear, m.Specular);
        Assert.Equal(Bit(4), m.HasSpecular);
        Assert.Equal(Bit(8) ? new Color(0.3f, 0.2f, 0.1f, 1) : Color.Clear, m.Emissive);
        Assert.Equal(Bit(8), m.HasEmissive);
        Assert.Equal(Bit(16) ? new Color(0.05f, 0.06f, 0.07f, 1) : Color.Clear, m.Ambient);
        Assert.Equal(Bit(16), m.HasAmbient);
        Assert.Equal(Bit(32) ? 42f : 0f, m.Shininess);
        Assert.Equal(Bit(32), m.HasShininess);
        Assert.Equal(Bit(64), m.HasMapFiles);
        // Bit 64 alone is not enough: in version 1 the material reports map files, yet none can be
        // found by type.
        Assert.Equal(Bit(64) && version >= 2, m.HasMapFileType("Texture"));
        Assert.Equal(7f, details.GetMaterialDefinition("after")!.Shininess);
    }

    /// <summary>
    /// Bit 1 stands for the instance table and bit 2 for the object table. With 2 alone, ROOT still
    /// names child K, which no table holds, so the read fails. 0xFFFFFFFC has both low bits clear
    /// and ends like 0.
    /// </summary>
    [Theory]
    [InlineData(0u, "The object table is empty")]
    [InlineData(1u, "The object table is empty")]
    [InlineData(2u, "child instance key 'K' of object 'ROOT' is not in the instance table")]
    [InlineData(3u, null)]
    [InlineData(0xFFFF_FFFCu, "The object table is empty")]
    public void Assembly_flag_word_decides_which_tables_are_read(uint flags, string? error)
    {
        var d = Flat(3, "K");
        d.AssemblyFlags = flags;
        if (error is null)
        {
            var a = Read(d).Assembly;
            Assert.Single(a.Instances);
            Assert.Equal(2, a.Objects.Count);
        }
        else
        {
            string message = ReadError(d);
            Assert.StartsWith("Read Assembly Error: ", message);
            Assert.Contains(error, message);
        }
    }

    /// <summary>
    /// Unlike the assembly tables, either details table may be missing: the read succeeds and the
    /// counts are zero.
    /// </summary>
    [Theory]
    [InlineData(0u, false, false)]
    [InlineData(1u, true, false)]
    [InlineData(2u, false, true)]
    [InlineData(3u, true, true)]
    public void Details_flag_word_decides_which_tables_are_read(uint flags, bool models, bool materials)
    {
        var d = Flat(3, "K");
        d.DetailFlags = flags;
        d.AddModel("OBJ-K", Triangle());
        d.AddMaterial("mat", new MaterialRecord { Shininess = 1 });
        var details = Read(d).Details;
        Assert.Equal(models, details.HasModel("OBJ-K"));
        Assert.Equal(models ? 1 : 0, details.TotalMeshes);
        Assert.Equal(materials ? 1 : 0, details.TotalMaterials);
    }

    /// <summary>
    /// One flag value goes to both the ROOT object and the model. With 0 the instances K1 and K2
    /// stay in their table unplaced, which is no error, and the tree has 1 node instead of 3.
    /// </summary>
    [Theory]
    [InlineData(0u, 0)]
    [InlineData(1u, 2)]
    public void Model_and_object_flag_words_decide_whether_their_lists_are_read(uint flags, int expected)
    {
        var d = Flat(3, "K1", "K2");
        d.Objects[0].Value.Flags = flags;
        d.AddModel("OBJ-K1", Triangle("a"), Triangle("b")).Flags = flags;
        var file = Read(d);
        Assert.Equal(expected, file.Assembly.Objects["ROOT"].Children.Count);
        Assert.Equal(expected, file.Details.GetModel("OBJ-K1").ObjectCount);
        // Without children the tree is the top node alone.
        Assert.Equal(1 + expected, file.Assembly.Assembly.Nodes.Count);
    }

    [Fact]
    public void Texts_round_trip_any_unicode_under_any_mask()
    {
        const string name = "Pumpe Ölkühler – Ø50 ✓";
        foreach (byte mask in new byte[] { 0x00, 0x5A, 0xFF })
        {
            // The name is an instance key, so ROOT's child list must decode to the same text, or
            // the lookup of the child would fail. Writer and reader must be given the same mask.
            var d = Flat(3, name);
            var bytes = new ModelFileWriter(mask).Write(d);
            var a = ModelFile.Read(bytes, Id, new ModelReadOptions { TextMask = mask }).Assembly;
            Assert.Equal(name, Assert.Single(a.Instances).Key);
        }
    }
}
