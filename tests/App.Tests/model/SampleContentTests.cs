/*
 * Checks the built-in sample models: that writing them is repeatable, and that each holds the
 * features it is meant to show, such as shared sub-assemblies, textures, point sets and vertex
 * colours. Most tests go through Read, which builds a model, writes it to bytes and reads it back,
 * so they see what a loader would get. The mesh test looks at the built documents directly,
 * because it needs their raw vertices, normals and indices. Only the first test touches the disk,
 * in a temporary folder that Dispose removes.
 */
using XR;
using System.Buffers.Binary;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using XR.CADLoad;

namespace App.Tests.Model;

public class SampleContentTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test instance a folder of its own, so runs side by side do not
    /// see each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brimvale-samples-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // Most tests never create the folder. Deleting it then throws DirectoryNotFoundException,
        // which is an IOException and is swallowed here.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private static ModelFileContents Read(SampleModel model) =>
        ModelFile.Read(new ModelFileWriter().Write(SampleContent.Build(model)), model.Id);

    [Fact]
    public void Writing_the_models_gives_the_same_files_every_time_and_leaves_the_large_one_out()
    {
        var first = SampleContent.WriteModels(_folder);
        // The bytes are read before the second call, because that call writes to the same folder
        // and the first contents would be gone.
        var bytes = first.Select(f => File.ReadAllBytes(f.FullPath)).ToArray();
        var second = SampleContent.WriteModels(_folder);

        Assert.Equal(SampleContent.Models, first.Select(f => f.Model));
        Assert.DoesNotContain(first, f => f.Model == SampleContent.LargeRig);
        // Comparing with the folder's listing also catches stray files, which the returned list
        // alone would not show.
        Assert.Equal(first.Select(f => f.Model.FileName).OrderBy(n => n), Directory.GetFiles(_folder).Select(Path.GetFileName).OrderBy(n => n));
        for (int i = 0; i < first.Count; i++)
        {
            Assert.Equal(bytes[i].LongLength, first[i].Length);
            Assert.Equal(bytes[i], File.ReadAllBytes(second[i].FullPath));
            // a process writes the bytes it generated first: a model built afresh gives the same
            Assert.Equal(new ModelFileWriter().Write(SampleContent.Build(first[i].Model)), bytes[i]);
            Assert.Equal("", Path.GetExtension(first[i].FullPath));
        }
        // Ids must differ between samples: equal counts before and after Distinct mean there are
        // no duplicates.
        Assert.Equal(SampleContent.Models.Count, SampleContent.Models.Select(m => m.Id).Distinct().Count());
    }

    [Fact]
    public void The_pump_has_a_few_hundred_parts_shared_sub_assemblies_and_several_materials()
    {
        var file = Read(SampleContent.Pump);
        var a = file.Assembly;
        var tree = a.Assembly;
        Assert.InRange(tree.Nodes.Count, 200, 1000);
        Assert.InRange(tree.LeafNodeParents.Count, 200, 1000);
        // Sub-assemblies placed more than once, one of them inside another shared sub-assembly.
        var placements = a.Instances.Values.GroupBy(i => i.ObjectName).ToDictionary(g => g.Key, g => g.Count());
        // HasChildren drops single parts that are merely placed often, so only assemblies remain.
        var shared = placements.Where(p => p.Value > 1 && a.HasChildren(p.Key)).Select(p => p.Key).ToList();
        Assert.Contains("BEARING-HOUSING-ASSY", shared);
        Assert.Contains("BOLT-ASSY-M12", shared);
        // Sharing within sharing: a bolt assembly sits directly below a bearing housing, and both
        // are placed more than once.
        Assert.Contains(tree.Nodes, n => n.DisplayName == "BOLT-ASSY-M12" && n.Parent!.DisplayName == "BEARING-HOUSING-ASSY");
        Assert.True(file.Details.TotalMaterials >= 5);
        Assert.True(file.Details.IsMaterialTransparent("Safety Yellow Guard"));
        // Every kind of placement: rotation, uniform scale and per-axis scale.
        Assert.Contains(a.Instances.Values, i => i.Transform != Quaternion.Identity);
        Assert.Contains(a.Instances.Values, i => i.Scale == new Vector3(100, 100, 100));
        Assert.Contains(a.Instances.Values, i => i.Scale == new Vector3(520, 190, 300));
        // The count worked out from the instances has to agree with the number of nodes in the
        // expanded tree.
        Assert.Equal(a.GetInstanceCount(), tree.Nodes.Count);
    }

    [Fact]
    public void The_guard_panel_carries_a_texture_and_an_alpha_map_of_the_same_size()
    {
        var file = Read(SampleContent.GrillePanel);
        Assert.Equal(2, file.Version);
        var material = file.Details.GetMaterialDefinition(SampleContent.PANEL_MATERIAL)!;
        var texture = material.GetMapFileTypeBytes("Texture")!;
        var alpha = material.GetMapFileTypeBytes("TextureAlpha")!;
        Assert.Equal((128, 128), PngSize(texture));
        Assert.Equal((128, 128), PngSize(alpha));
        Assert.True(file.Details.IsMaterialTransparent(SampleContent.PANEL_MATERIAL));
        var sheet = file.Details.GetModel("GUARD-PANEL").Objects[0];
        // One texture coordinate per vertex; otherwise the two arrays could not be read with the
        // same index.
        Assert.Equal(sheet.VertexArray!.Length, sheet.TextureArray!.Length);
    }

    [Fact]
    public void The_scan_is_a_coloured_point_set_and_the_bracket_a_triangle_mesh_with_vertex_colours()
    {
        var scan = Read(SampleContent.PointScan).Details.GetModel("SCAN-POINTS");
        // Points have no faces, so the colour of each vertex is what gives the scan its look, and
        // the arrays must be equally long.
        Assert.All(scan.Objects, o =>
        {
            Assert.False(o.HasFaces);
            Assert.Equal(o.VertexArray!.Length, o.VertexColourArray!.Length);
        });
        var bracket = Read(SampleContent.StressBracket).Details.GetModel("BRACKET").Objects.Single();
        Assert.True(bracket.HasFaces);
        Assert.Equal(bracket.VertexArray!.Length, bracket.VertexColourArray!.Length);
        // More than ten different red values show that the colours vary over the part and are not
        // one flat tint.
        Assert.True(bracket.VertexColourArray.Select(c => c.R).Distinct().Count() > 10);
        // what is drawn: a ramp texture looked up by each vertex's stress
        Assert.Equal(bracket.VertexArray.Length, bracket.TextureArray!.Length);
        Assert.True(bracket.TextureArray.Select(t => t.X).Distinct().Count() > 10);
        var ramp = Read(SampleContent.StressBracket).Details.GetMaterialDefinition("Result Surface")!.GetMapFileTypeBytes("Texture")!;
        Assert.Equal((256, 8), PngSize(ramp));
    }

    /// <summary>
    /// Rows carry the file name, and the test finds the model again with Single, so a name used
    /// twice would make it throw. The large rig is appended because Models leaves it out.
    /// </summary>
    public static IEnumerable<object[]> AllModels() => SampleContent.Models.Append(SampleContent.LargeRig).Select(m => new object[] { m.FileName });

    [Theory]
    [MemberData(nameof(AllModels))]
    public void Sample_meshes_are_sound_and_face_the_way_their_normals_point(string fileName)
    {
        var model = SampleContent.Models.Append(SampleContent.LargeRig).Single(m => m.FileName == fileName);
        var d = SampleContent.Build(model);
        var materials = d.Materials.Select(m => m.Key).ToHashSet();
        foreach (var mesh in d.Models.SelectMany(m => m.Value.MeshObjects))
        {
            int n = mesh.Vertices!.Length;
            // An empty name is allowed and means no material; any other name must be defined in
            // the same document.
            if (mesh.Material != "") Assert.Contains(mesh.Material, materials);
            // A mesh without indices is a point set, and the rules for normals and triangles do
            // not apply to it.
            if (mesh.Indices is null) continue;
            Assert.Equal(n, mesh.Normals!.Length);
            Assert.Equal(0, mesh.Indices.Length % 3);
            Assert.All(mesh.Indices, i => Assert.InRange(i, 0, n - 1));
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
                var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
                // The cross product points to the side from which the corners run anticlockwise.
                // For (0,0,0), (1,0,0), (0,1,0) it is (0,0,1); with three normals of (0,0,1) the
                // result is 3, and swapping two corners would give -3. Zero is accepted, so a
                // triangle without area passes.
                Assert.True(Vector3.Dot(face, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) >= 0);
            }
        }
        if (model == SampleContent.LargeRig) Assert.True(d.StoredTriangles >= 1_000_000, $"{d.StoredTriangles} triangles");
    }

    private static (int, int) PngSize(byte[] png)
    {
        // The eight signature bytes come first. The header chunk follows with four bytes of length
        // and four of type, which puts the width at byte 16 and the height at byte 20, both
        // big-endian.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }, png[..8]);
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
