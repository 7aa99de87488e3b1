/*
 * Checks how ModelFile.Read turns model bytes into an assembly and details, with the expected
 * values and error texts spelled out. Two tests put their input together through RawFile, so they
 * do not lean on ModelFileWriter; the others mostly take a ModelDocument from the ModelFixtures
 * helpers, Doubling or Chain, write it and read it back. Damage goes either into the document
 * before it is written or into the bytes afterwards, at offsets the writer reports as marks.
 * Documents are built per test or data row, so a test may change its own freely.
 */
using XR;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.CADLoad;
using static App.Tests.Model.ModelFixtures;

namespace App.Tests.Model;

public class ModelFormatEdgeCaseTests
{
    // ---- the layout itself, from bytes put together by hand ----

    /// <summary>Little-endian bytes with masked texts, independent of the stand-in's writer.</summary>
    private sealed class RawFile
    {
        /// <summary>
        /// Bytes collect here in call order, so a chain of calls is the file layout read from top
        /// to bottom.
        /// </summary>
        private readonly MemoryStream _stream = new();
        /// <summary>
        /// BinaryWriter is little-endian on any platform. The argument type picks the width, so U8,
        /// I16, I32 and I64 advance the file by 1, 2, 4 and 8 bytes, and one wrong choice shifts
        /// all the fields behind it.
        /// </summary>
        private readonly BinaryWriter _w;
        public RawFile() { _w = new BinaryWriter(_stream); }
        public RawFile U8(byte v) { _w.Write(v); return this; }
        public RawFile I16(short v) { _w.Write(v); return this; }
        public RawFile I32(int v) { _w.Write(v); return this; }
        public RawFile U32(uint v) { _w.Write(v); return this; }
        public RawFile I64(long v) { _w.Write(v); return this; }
        /// <summary>
        /// Writes the floats bare, four bytes apiece, with no count. An array needs its own I32 in
        /// front; a single vector or colour has none.
        /// </summary>
        public RawFile F(params float[] v) { foreach (var f in v) _w.Write(f); return this; }
        /// <summary>
        /// The count is in UTF-8 bytes, not characters, and is not masked: "PART" becomes 4 as an
        /// int32 followed by four masked bytes.
        /// </summary>
        public RawFile Text(string s)
        {
            var b = Encoding.UTF8.GetBytes(s);
            _w.Write(b.Length);
            // XOR promotes both bytes to int, so without the cast the int overload would be chosen
            // and each character byte would take four bytes in the file.
            foreach (var x in b) _w.Write((byte)(x ^ ModelReadOptions.DEFAULT_TEXT_MASK));
            return this;
        }
        /// <summary>
        /// Flushing first makes sure that the writer holds nothing back; ToArray then copies the
        /// whole stream whatever its position.
        /// </summary>
        public byte[] Bytes() { _w.Flush(); return _stream.ToArray(); }
    }

    /// <summary>
    /// The input is independent of the writer, so a mistake shared by writer and reader cannot
    /// cancel out here as it could in a round trip. Changing the order or width of a field in the
    /// reader breaks this test even if the writer is changed to match.
    /// </summary>
    [Fact]
    public void A_version_3_file_laid_out_by_hand_reads_field_by_field()
    {
        var bytes = new RawFile()
            .U8(3)
            .U32(3).Text("R").F(2.5f)                      // assembly flags, root name, units
            .I32(1).Text("K").Text("PART").U8(5)           // one instance: rotation and position
            .F(1, 0, 0).F(0, 1, 0)                         // up first, then forward
            .F(7, 8, 9)                                    // position after the rotation
            .I32(2).Text("R").U32(1).I32(1).Text("K")      // objects: R places K
            .Text("PART").U32(0)
            .U32(3)                                        // details flags
            .I32(1).Text("PART").U32(1).I32(1)             // one model, one mesh object
            .U32(1 | 8 | 16).Text("m").Text("steel")       // coordinates, colours, faces
            .I32(1).F(1, 2, 3)
            .I32(1).F(0.5f, 0.502f, -0.2f, 1.7f)
            .I32(3).I32(0).I32(0).I32(0)
            .I32(1).Text("steel").U8(1 | 4).F(0.1f, 0.2f, 0.3f).F(1, 1, 1).I16(250)
            .U8(0xEE)                                      // trailing bytes are never read
            .Bytes();

        // Specular has to be switched on, because the default options would replace the stored
        // colour by (0, 0, 0, 1) and the intensity of 250 could not be checked.
        var file = ModelFile.Read(bytes, Id, new ModelReadOptions { IgnoreMaterialSpecular = false });

        var k = file.Assembly.GetInstance("K")!;
        Assert.Equal(new Vector3(7, 8, 9), k.Position);
        // The expected axes prove the order of the two stored vectors: local Z must land on the
        // second one, (0, 1, 0), and local Y on the first, (1, 0, 0). Reading them the other way
        // round would swap the results. A small distance is allowed because the rotation is
        // computed in floats.
        var forward = Vector3.Transform(Vector3.UnitZ, k.Transform);
        var up = Vector3.Transform(Vector3.UnitY, k.Transform);
        Assert.True(Vector3.Distance(forward, Vector3.UnitY) < 1e-5f, $"forward {forward}");
        Assert.True(Vector3.Distance(up, Vector3.UnitX) < 1e-5f, $"up {up}");
        Assert.Equal(2.5f, file.Assembly.Units);
        var mesh = file.Details.GetModel("PART").Objects[0];
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, mesh.VertexArray);
        // The flags 1 | 8 | 16 leave the normals out, and an array that is left out reads as null
        // rather than as an empty array.
        Assert.Null(mesh.NormalsArray);
        // 0.5 gives 127.5 and rounds to 128, 0.502 gives 128.01 and also ends at 128, -0.2 is
        // clamped to 0 and 1.7 to 255.
        Assert.Equal(new[] { new Color32(128, 128, 0, 255) }, mesh.VertexColourArray);
        Assert.Equal(new[] { 0, 0, 0 }, mesh.FaceArray);
        var steel = file.Details.GetMaterialDefinition("steel")!;
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), steel.Diffuse);
        // The intensity counts in thousandths, so 250 scales white to 0.25, and the same factor
        // ends up in the alpha channel.
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f, 0.25f), steel.Specular);
    }

    /// <summary>
    /// Versions 1 and 2 have no flags to say which arrays follow, so the reader must know from the
    /// version alone: vertices, normals and indices in both, texture coordinates from version 2.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Version_1_and_2_mesh_objects_imply_their_arrays(byte version, bool hasUVs)
    {
        var raw = new RawFile()
            .U8(version)
            .Text("R").F(1).I32(0).I32(1).Text("R").I32(0)     // no flags: both tables, root without children
            .I32(1).Text("R").I32(1)                            // one model of one mesh object
            .Text("m").Text("")
            .I32(1).F(1, 2, 3)                                  // vertices
            .I32(1).F(0, 0, -1);                                // normals
        if (hasUVs) raw.I32(1).F(0.25f, 0.75f);                 // texture coordinates from version 2
        var bytes = raw.I32(0)                                  // no indices: a point set
            .I32(1).Text("mat").U8(64 | 1).F(1, 0, 0)           // map-files bit, then diffuse
            .Bytes();
        // The map-files bit is set in both versions, but a count follows it only in version 2. In
        // version 1 the file ends after the diffuse colour, so a reader that looked for a count
        // would run past the end.
        if (version >= 2) bytes = bytes.Append((byte)0).ToArray(); // version 2 stores a map count

        var file = ModelFile.Read(bytes, Id);
        var mesh = file.Details.GetModel("R").Objects[0];
        Assert.Equal(new Vector3(0, 0, -1), mesh.NormalsArray![0]);
        Assert.Equal(hasUVs ? new[] { new Vector2(0.25f, 0.75f) } : null, mesh.TextureArray);
        Assert.Null(mesh.VertexColourArray);
        Assert.False(mesh.HasFaces);
        var mat = file.Details.GetMaterialDefinition("mat")!;
        // The bit alone sets HasMapFiles, so it can be true while the list of map files is empty,
        // as it is for both versions here.
        Assert.True(mat.HasMapFiles);
        Assert.Empty(mat.MapFiles);
        Assert.Equal(new Color(1, 0, 0, 1), mat.Diffuse);
    }

    // ---- values ----

    [Theory]
    [InlineData(0.5f, 128)]     // 127.5 rounds to the even 128
    [InlineData(0.502f, 128)]
    [InlineData(-0.2f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.PositiveInfinity, 255)]
    public void Vertex_colour_channels_are_clamped_and_rounded_to_even(float value, byte expected)
    {
        // The value under test goes into all four channels of the first vertex, which shows that
        // alpha is treated like the colours. The other two entries keep one colour per vertex of
        // the triangle. NaN must come out as 0 and infinity as 255, so neither may reach a plain
        // cast to byte.
        var d = Flat(3, "K");
        var mesh = Triangle();
        mesh.Colours = new[] { new Vector4(value, value, value, value), Vector4.Zero, Vector4.One };
        d.AddModel("OBJ-K", mesh);
        var c = Read(d).Details.GetModel("OBJ-K").Objects[0].VertexColourArray![0];
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Theory]
    [InlineData(0.05f, 0.1f)]
    [InlineData(-1f, 0.1f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(1f, 1f)]
    public void Alpha_below_a_tenth_is_raised_to_a_tenth(float alpha, float expected)
    {
        // The floor of 0.1 holds for zero-near and negative alphas alike, while 0.35 passes
        // unchanged. The colour channels are not touched by it.
        var d = Flat(3, "K");
        d.AddMaterial("m", new MaterialRecord { Diffuse = new(0.5f, 0.5f, 0.5f), Alpha = alpha });
        var m = Read(d).Details.GetMaterialDefinition("m")!;
        Assert.Equal(expected, m.Diffuse.A);
        Assert.Equal(0.5f, m.Diffuse.R);
        // Storing an alpha is enough to mark the material: the row with alpha 1 also expects
        // HasAlpha and a transparent material.
        Assert.True(m.HasAlpha);
        Assert.True(Read(d).Details.IsMaterialTransparent("m"));
    }

    [Theory]
    [InlineData(false, -0.4f, -0.2f, -0.1f, -0.5f)]
    [InlineData(true, 0f, 0f, 0f, 1f)]
    public void Specular_intensity_scales_the_colour_unless_specular_is_ignored(bool ignore, float r, float g, float b, float a)
    {
        // An intensity of -500 is a factor of -0.5, so (0.8, 0.4, 0.2) becomes (-0.4, -0.2, -0.1)
        // with alpha -0.5: negative results are kept, not clamped. When specular is ignored the
        // colour is (0, 0, 0, 1), yet HasSpecular stays true because the block is in the file, and
        // its bytes must still be consumed.
        var d = Flat(3, "K");
        d.AddMaterial("m", new MaterialRecord { Specular = new(0.8f, 0.4f, 0.2f), SpecularIntensity = -500, Shininess = 3 });
        var m = Read(d, new ModelReadOptions { IgnoreMaterialSpecular = ignore }).Details.GetMaterialDefinition("m")!;
        Assert.Equal(new Color(r, g, b, a), m.Specular);
        Assert.True(m.HasSpecular);
        // The fields after the specular block are still in step.
        Assert.Equal(3f, m.Shininess);
    }

    [Fact]
    public void Specular_is_ignored_by_default()
    {
        var d = Flat(3, "K");
        d.AddMaterial("m", new MaterialRecord { Specular = new(1, 1, 1), SpecularIntensity = 900 });
        Assert.Equal(new Color(0, 0, 0, 1), Read(d).Details.GetMaterialDefinition("m")!.Specular);
    }

    [Fact]
    public void An_emission_map_forces_white_emission_whatever_the_emission_field_said()
    {
        // TextureSpecularExponent is the type that counts as an emission map. Its presence
        // overrides the stored (0.2, 0.1, 0), so the map is not tinted by the field.
        var d = Flat(3, "K");
        d.AddMaterial("m", new MaterialRecord
        {
            Emission = new(0.2f, 0.1f, 0f),
            MapFiles = new() { new("TextureSpecularExponent", "e.png", new byte[] { 1 }) },
        });
        var m = Read(d).Details.GetMaterialDefinition("m")!;
        Assert.Equal(new Color(1, 1, 1, 1), m.Emissive);
        Assert.True(m.HasEmissive);
    }

    public static IEnumerable<object[]> MapTypes() => new[]
    {
        "Texture", "BumpMap", "HeightMap", "TextureSpecularExponent", "MetallicMap",
        "OcclusionMap", "DetailTexture", "DetailBump", "DetailMask", "TextureAlpha",
    }.Select(t => new object[] { t });

    /// <summary>
    /// Two maps of the same type are stored, and the lookups by type must return the bytes and the
    /// name of the first. Asking for a type that is absent gives null, not an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapTypes))]
    public void Each_map_type_is_found_by_type_and_only_the_alpha_and_emission_maps_mark_the_material(string type)
    {
        var d = Flat(3, "K");
        d.AddMaterial("m", new MaterialRecord
        {
            MapFiles = new() { new(type, "first.png", new byte[] { 1 }), new(type, "second.png", new byte[] { 2 }) },
        });
        var details = Read(d).Details;
        var m = details.GetMaterialDefinition("m")!;
        Assert.True(m.HasMapFileType(type));
        Assert.Equal(new byte[] { 1 }, m.GetMapFileTypeBytes(type));
        Assert.Equal("first.png", m.GetMapFileTypeName(type));
        Assert.Null(m.GetMapFileTypeBytes(type == "Texture" ? "BumpMap" : "Texture"));
        // No alpha or emission field is set on this material, so the two marks can come from the
        // map type alone.
        Assert.Equal(type == ObjectDetailManager.TEX_TYPE_KEY_ALPA, m.HasAlpha);
        Assert.Equal(type == ObjectDetailManager.TEX_TYPE_KEY_ALPA, details.IsMaterialTransparent("m"));
        Assert.Equal(type == ObjectDetailManager.TEX_TYPE_KEY_EMISSION, m.HasEmissive);
    }

    [Fact]
    public void An_empty_text_takes_only_its_count_and_invalid_utf8_becomes_replacement_characters()
    {
        var d = Flat(3, "K");
        // No object has an empty key, and the read is still expected to succeed, so the root name
        // need not match an entry of the object table.
        d.RootName = "";
        d.Units = 12.5f;
        d.Instances[0].Value.ObjectName = "XY";
        // The object is renamed along with the instance that places it, so the document is
        // consistent until the bytes are changed below.
        d.Objects[1] = new("XY", d.Objects[1].Value);
        var bytes = new ModelFileWriter().Write(d, out var marks);
        // Replace "XY" by two bytes that are not UTF-8.
        var text = marks.First(m => m.Kind == ModelFileMarkKind.TextLength && m.Label == "instance object name");
        // The offset marks the int32 length, so the text starts four bytes later. The new bytes
        // are masked as well, so that they unmask to 0xFF and 0xFE, which occur nowhere in UTF-8.
        // Afterwards the instance names an object that is not in the table, and this must not fail
        // the read.
        bytes[text.Offset + 4] = 0xFF ^ ModelReadOptions.DEFAULT_TEXT_MASK;
        bytes[text.Offset + 5] = 0xFE ^ ModelReadOptions.DEFAULT_TEXT_MASK;

        var a = ModelFile.Read(bytes, Id).Assembly;
        Assert.Equal("", a.RootName);
        Assert.Equal(12.5f, a.Units);
        Assert.Equal("\uFFFD\uFFFD", a.GetInstance("K")!.ObjectName);
    }

    // ---- failures ----

    [Theory]
    [InlineData(4)]
    [InlineData(255)]
    public void A_version_above_3_is_incompatible(byte version)
    {
        var bytes = Bytes(Flat(3, "K"));
        // The version is the first byte of the file and is judged before anything else, so the
        // otherwise valid version 3 content behind it does not matter.
        bytes[0] = version;
        var ex = Assert.Throws<IncompatibleModelVersionException>(() => ModelFile.Read(bytes, Id));
        Assert.Equal(version, ex.Version);
    }

    [Fact]
    public void An_empty_file_fails_before_the_sections()
    {
        var ex = Assert.Throws<ModelReadException>(() => ModelFile.Read(Array.Empty<byte>(), Id));
        // With no version byte the failure belongs to opening the file, hence this prefix instead
        // of the ones for the assembly or details step.
        Assert.StartsWith("File Open Error: Unexpected end of file", ex.Message);
    }

    public static IEnumerable<object[]> DamagedStructures()
    {
        // Each row damages a fresh Shared document, so one change cannot leak into another row.
        ModelDocument Dup(Action<ModelDocument> change) { var d = Shared(); change(d); return d; }
        yield return new object[] { "duplicate instance key", Dup(d => d.AddInstance("A1", new InstanceRecord("B"))),
            "Read Assembly Error: The instance key 'A1' occurs twice in the instance table." };
        yield return new object[] { "duplicate object key", Dup(d => d.AddObject("B")),
            "Read Assembly Error: The object key 'B' occurs twice in the object table." };
        yield return new object[] { "duplicate model key", Dup(d => { d.AddModel("C", Triangle()); d.AddModel("C", Triangle()); }),
            "Read Details Error: The object key 'C' occurs twice in the model table." };
        yield return new object[] { "duplicate material name", Dup(d => { d.AddMaterial("m", new()); d.AddMaterial("m", new()); }),
            "Read Details Error: The material name 'm' occurs twice in the material table." };
        yield return new object[] { "empty object table", Dup(d => d.Objects.Clear()),
            "Read Assembly Error: The object table is empty: there is no object to be the top node." };
        yield return new object[] { "missing child key", Dup(d => d.FindObject("A")!.Children.Add("NOWHERE")),
            "Read Assembly Error: The child instance key 'NOWHERE' of object 'A' is not in the instance table." };
        // The shortest cycle: C places an instance of C. The message names the object that recurs,
        // then the instance that closes the cycle and the object holding it.
        yield return new object[] { "object placing itself", Dup(d => { d.AddInstance("SELF", new InstanceRecord("C")); d.FindObject("C")!.Children.Add("SELF"); }),
            "Read Assembly Error: The instance structure places object 'C' inside itself (instance 'SELF' of object 'C')." };
        // The cycle runs ROOT, A, C and back to ROOT, so the check has to look at the whole path
        // and not just at the direct parent.
        yield return new object[] { "object placing its ancestor", Dup(d => { d.AddInstance("BACK", new InstanceRecord("ROOT")); d.FindObject("C")!.Children.Add("BACK"); }),
            "Read Assembly Error: The instance structure places object 'ROOT' inside itself (instance 'BACK' of object 'C')." };
        // X and Y place each other but nothing under ROOT places them. The error is still
        // expected, so the check must cover the whole object table and not only what the tree
        // reaches.
        yield return new object[] { "cycle away from the tree", Dup(d =>
            {
                d.AddObject("X", "TO-Y"); d.AddObject("Y", "TO-X");
                d.AddInstance("TO-Y", new InstanceRecord("Y")); d.AddInstance("TO-X", new InstanceRecord("X"));
            }),
            "Read Assembly Error: The instance structure places object 'X' inside itself (instance 'TO-X' of object 'Y')." };
    }

    [Theory]
    [MemberData(nameof(DamagedStructures))]
    public void Damaged_structures_end_in_the_step_error_text(string what, ModelDocument document, string expected)
    {
        // The label only tells the rows apart in the test output; the result does not depend on
        // it.
        Assert.NotNull(what);
        Assert.Equal(expected, ReadError(document));
    }

    /// <summary>
    /// Builds objects L0 to Ln where each level places the next one twice, so the tree has 2^(n+1)
    /// - 1 nodes while the file grows only linearly. With 2 levels that is 1 + 2 + 4 = 7 nodes from
    /// 3 objects and 4 instances.
    /// </summary>
    private static ModelDocument Doubling(int levels)
    {
        var d = new ModelDocument { RootName = "L0" };
        for (int i = 0; i < levels; i++)
        {
            d.AddObject($"L{i}", $"L{i}a", $"L{i}b");
            d.AddInstance($"L{i}a", new InstanceRecord($"L{i + 1}"));
            d.AddInstance($"L{i}b", new InstanceRecord($"L{i + 1}"));
        }
        d.AddObject($"L{levels}");
        return d;
    }

    [Fact]
    public void Shared_sub_assemblies_that_multiply_beyond_the_limit_are_refused_without_being_built()
    {
        // 40 levels of two instances each: 2^41 - 1 nodes from a file of a few kilobytes.
        Assert.Equal("Read Assembly Error: The instance structure expands to 2199023255551 nodes, more than the limit of 2000000.",
            ReadError(Doubling(40)));

        // Ten levels read, and the count says how many nodes the tree has.
        var a = Read(Doubling(10)).Assembly;
        Assert.Equal(2047, a.GetInstanceCount());
        Assert.Equal(2047, a.Assembly.Nodes.Count);
        // The count is of the nodes below one L8, not of the places where L8 occurs: two of L9 and
        // four of L10 make 6.
        Assert.Equal(6, a.GetInstanceCount("L8"));
    }

    /// <summary>
    /// Builds objects N0 to Nn in a single line, giving n + 1 nodes. A node at depth k has a node
    /// ref of k + 1 entries, so the refs together grow with the square of the depth: about 4.5
    /// million entries for 3,000 levels.
    /// </summary>
    private static ModelDocument Chain(int depth)
    {
        var d = new ModelDocument { RootName = "N0" };
        for (int i = 0; i < depth; i++)
        {
            d.AddObject($"N{i}", $"I{i}");
            d.AddInstance($"I{i}", new InstanceRecord($"N{i + 1}"));
        }
        d.AddObject($"N{depth}");
        return d;
    }

    [Fact]
    public void A_deep_chain_of_instances_is_built_without_recursion()
    {
        var tree = Read(Chain(3000)).Assembly.Assembly;
        Assert.Equal(3001, tree.Nodes.Count);
        var deepest = tree.Nodes[^1];
        // A node ref holds one entry per level with the top node included, hence 3001 and not
        // 3000.
        Assert.Equal(3001, deepest.NodeRef.Length);
        Assert.Same(deepest, tree.GetNode(deepest.NodeRefString));
        // The list of ancestors ends with the top node, however deep the node is.
        Assert.Same(tree.TopNode, deepest.Ancestors[^1]);
    }

    [Fact]
    public void A_chain_whose_node_refs_would_not_fit_in_memory_is_refused()
    {
        // 20,000 levels would need 200 million node-ref entries.
        string message = ReadError(Chain(20_000));
        Assert.StartsWith("Read Assembly Error: The instance structure is too deep", message);
    }

    // ---- counts and settings ----

    [Fact]
    public void Instance_counts_follow_the_instances_down()
    {
        var a = Read(Shared()).Assembly;
        Assert.Equal(2, a.GetInstanceCount("A"));
        // A count by object leaves out the object itself, so ROOT has 7: A1, A2, B and C1 and C2
        // twice. The count without a key includes the top node and gives 8.
        Assert.Equal(7, a.GetInstanceCount("ROOT"));
        Assert.Equal(8, a.GetInstanceCount());
        Assert.Equal(a.Assembly.Nodes.Count, a.GetInstanceCount());
        // Unknown keys are answered with 0, false or null; callers need not check first.
        Assert.Equal(0, a.GetInstanceCount("NO-SUCH-OBJECT"));
        Assert.True(a.HasChildren("A"));
        Assert.False(a.HasChildren("B"));
        Assert.False(a.HasChildren("NO-SUCH-OBJECT"));
        Assert.Null(a.GetInstance("NO-SUCH-INSTANCE"));
    }

    [Fact]
    public void Double_sided_reading_counts_every_mesh_object_twice()
    {
        // Three mesh objects are spread over two models, so the total has to be summed over the
        // models before it is doubled.
        var d = Flat(3, "K1", "K2");
        d.AddModel("OBJ-K1", Triangle("a"), Triangle("b"));
        d.AddModel("OBJ-K2", Triangle("c"));
        Assert.Equal(3, Read(d).Details.TotalMeshes);
        Assert.Equal(6, Read(d, new ModelReadOptions { IsDoubleSided = true }).Details.TotalMeshes);
    }

    [Fact]
    public void The_point_set_mark_is_only_ever_set()
    {
        var a = Read(Shared()).Assembly;
        Assert.False(a.ContainsPoints);
        a.SetContainsPoints(true);
        // Passing false after true has no effect, so a later caller without points cannot erase
        // the mark.
        a.SetContainsPoints(false);
        Assert.True(a.ContainsPoints);
    }

    [Theory]
    [InlineData(null, ModelReadOptions.DEFAULT_TEXT_MASK)]
    [InlineData(0x33, 0x33)]
    [InlineData(0, 0)]
    [InlineData(300, ModelReadOptions.DEFAULT_TEXT_MASK)]
    public void The_text_mask_is_a_setting_that_defaults_to_the_writers_mask(int? stored, int expected)
    {
        // The two constants are declared separately, and the fixtures write with one and read with
        // the other, so they have to stay equal.
        Assert.Equal(ModelFileWriter.DEFAULT_TEXT_MASK, ModelReadOptions.DEFAULT_TEXT_MASK);
        using var host = new HeadlessHost();
        // A null row stores nothing and takes the default. Zero is a valid mask that leaves texts
        // as they are, while 300 does not fit in a byte and falls back to the default instead of
        // being cut to 44.
        if (stored is int s) Settings.SetInt(ModelReadOptions.TEXT_MASK_KEY, s);
        var options = ModelReadOptions.FromSettings(isDoubleSided: true, ignoreMaterialSpecular: false);
        Assert.Equal(expected, options.TextMask);
        Assert.True(options.IsDoubleSided);
        Assert.False(options.IgnoreMaterialSpecular);

        // The Ö takes two bytes in UTF-8, so the round trip also shows that the mask works on
        // bytes and not on characters.
        var bytes = new ModelFileWriter((byte)expected).Write(Flat(3, "Ölpumpe"));
        Assert.Equal("Ölpumpe", ModelFile.Read(bytes, Id, options).Assembly.Instances.Keys.Single());
    }

    [Fact]
    public void A_wrong_mask_garbles_every_text_alike()
    {
        // The mask maps bytes one to one, so keys still match one another: only the names come out wrong.
        var bytes = new ModelFileWriter(0x11).Write(Shared());
        var a = ModelFile.Read(bytes, Id).Assembly;
        Assert.NotEqual("ROOT", a.RootName);
        Assert.Equal(8, a.Assembly.Nodes.Count);
    }

    [Fact]
    public void Counts_are_little_endian_int32()
    {
        var bytes = new ModelFileWriter().Write(Flat(3, "K1", "K2", "K3"), out var marks);
        var count = marks.First(m => m.Label == "instance count");
        // The bytes must be 03 00 00 00; in big-endian order the same count would read here as
        // 50,331,648.
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan((int)count.Offset)));
    }
}
