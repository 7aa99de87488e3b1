/*
 * Tests outlines on the nodes of the loaded pump: the smoothing of normals, the materials of the
 * two passes, and the registry that decides which outlines are on. OutlinePumpRig loads the model
 * and offers its nodes, renderers and material names. A request on a node goes through
 * ActiveOutlineEffects, which records it as manual or automatic, and the node's outline then adds
 * its mask and fill materials to the renderers. The registry is static, so its state does not
 * belong to any one rig. Smoothing runs on over several frames, which is why some tests step the
 * host until it has ended.
 */
using System.Numerics;
using App.Tests.AR;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using LQ_Outlines;
using XR;
using XR.CADLoad;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>The sample pump loaded through the real loader, with its product-structure tree.</summary>
internal sealed class OutlinePumpRig : IDisposable
{
    public readonly ARSceneRig Rig = new();
    public readonly SceneObject Container;
    public readonly CADNode Top;

    /// <summary>
    /// Expects the model's root object to be the first child of the container and to carry a view
    /// model with a node; otherwise construction fails.
    /// </summary>
    public OutlinePumpRig()
    {
        Container = Rig.LoadSample(SampleContent.Pump);
        Top = Container.Transform.GetChild(0).SceneObject.GetComponent<MeshNodeViewModel>()!.AssemblyNode!;
    }

    public IEnumerable<CADNode> All() => Top.Assembly.Nodes;

    /// <summary>The first part node that has children of its own and renderers below it.</summary>
    public CADNode Assembly => All().First(n => n.Parent != null && n.Children.Any(c => c.Type == CADNode.NodeType.Part) && Renderers(n).Any());

    /// <summary>
    /// The node must have a transform. The result covers the renderers of the node's object and of
    /// everything below it, so a parent's list contains those of its children.
    /// </summary>
    public static List<MeshRenderer> Renderers(CADNode node) => node.Transform!.SceneObject.GetComponentsInChildren<MeshRenderer>();

    /// <summary>
    /// Names in slot order, which the tests rely on to tell a renderer's own material from the
    /// appended ones.
    /// </summary>
    public static List<string> MaterialNames(MeshRenderer r) => r.SharedMaterials.Select(m => m.Name).ToList();

    public void Dispose() => Rig.Dispose();
}

public class OutlineTests
{
    private static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ;

    /// <summary>
    /// Each case holds positions, normals and expected results, matched by index. In the first, X +
    /// Y + Z = (1, 1, 1), which normalises to about 0.577 on each axis.
    /// </summary>
    public static TheoryData<Vector3[], Vector3[], Vector3[]> SmoothingCases() => new()
    {
        // a cube corner split into three vertices: each gets the normalised sum of the three face normals
        { new[] { Vector3.One, Vector3.One, Vector3.One }, new[] { X, Y, Z }, Enumerable.Repeat(Vector3.Normalize(Vector3.One), 3).ToArray() },
        // two vertices at one place with opposite normals: zero
        { new[] { Vector3.Zero, Vector3.Zero }, new[] { X, -X }, new[] { Vector3.Zero, Vector3.Zero } },
        // a vertex at a unique position keeps its normal, even one that is not of unit length
        { new[] { Vector3.Zero, X, X }, new[] { Y * 3, Y, Z }, new[] { Y * 3, Vector3.Normalize(Y + Z), Vector3.Normalize(Y + Z) } },
    };

    [Theory]
    [MemberData(nameof(SmoothingCases))]
    public async Task Vertices_that_share_a_position_get_the_normalised_sum_of_their_normals(Vector3[] vertices, Vector3[] normals, Vector3[] expected)
    {
        var result = await OutlineExt.SmoothNormals(vertices, normals);
        Assert.NotNull(result);
        // Compared by distance, since normalising leaves small rounding differences.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], result![i]) < 1e-5f, $"vertex {i}: {result[i]} instead of {expected[i]}");
    }

    [Fact]
    public async Task A_cancelled_smoothing_gives_nothing()
    {
        using var source = new CancellationTokenSource();
        // The token is cancelled before the call, so the outcome does not depend on timing. The
        // task must end normally with null rather than throw.
        source.Cancel();
        Assert.Null(await OutlineExt.SmoothNormals(new[] { Vector3.One, Vector3.One }, new[] { X, Y }, source.Token));
    }

    /// <summary>
    /// Columns: the mode, the depth test of the mask pass, that of the fill pass, and the width
    /// that reaches the fill material.
    /// </summary>
    [Theory]
    [InlineData(OutlineMode.OutlineAll, CompareFunction.Always, CompareFunction.Always, 3f)]
    [InlineData(OutlineMode.OutlineVisible, CompareFunction.Always, CompareFunction.LessEqual, 3f)]
    [InlineData(OutlineMode.OutlineHidden, CompareFunction.Always, CompareFunction.Greater, 3f)]
    [InlineData(OutlineMode.OutlineAndSilhouette, CompareFunction.LessEqual, CompareFunction.Always, 3f)]
    [InlineData(OutlineMode.SilhouetteOnly, CompareFunction.LessEqual, CompareFunction.Greater, 0f)]
    public void Each_mode_sets_the_depth_tests_of_both_passes_and_the_fill_width_once_per_change(OutlineMode mode, CompareFunction mask, CompareFunction fill, float width)
    {
        using var p = new OutlinePumpRig();
        var node = p.Assembly;
        var outline = node.Outline!;
        outline.OutlineWidth = 3f;
        outline.OutlineColor = Color.Red;
        outline.OutlineMode = mode;
        int version = outline.OutlineFillMaterial!.Version;
        // The properties are set without a frame in between, and one step must carry them all to
        // the materials.
        p.Rig.Host.Step();
        Assert.Equal(mask, outline.OutlineMaskMaterial!.ZTest);
        Assert.Equal(fill, outline.OutlineFillMaterial.ZTest);
        // The outline's own width is 3 in each case, but SilhouetteOnly must send 0 so that no rim
        // is drawn.
        Assert.Equal(width, outline.OutlineFillMaterial.GetFloat(OutlineExt.OUTLINE_WIDTH));
        Assert.Equal(Color.Red, outline.OutlineFillMaterial.GetColor(OutlineExt.OUTLINE_COLOR));
        // nothing changed since: the next frame sends nothing
        version = outline.OutlineFillMaterial.Version;
        // An unchanged version after an idle frame shows that the materials are written only when
        // a property has changed.
        p.Rig.Host.Step();
        Assert.Equal(version, outline.OutlineFillMaterial.Version);
    }

    [Fact]
    public void A_new_outline_appends_its_two_copies_to_the_model_layer_renderers_only_and_disabling_takes_them_away()
    {
        using var p = new OutlinePumpRig();
        var node = p.Assembly;
        var renderers = OutlinePumpRig.Renderers(node);
        // This mesh hangs below the node before the outline is switched on, so only its layer can
        // keep it from getting the outline materials.
        var other = SceneObject.Create("Other Layer Mesh", node.Transform);
        other.Layer = LayersManager.Instance!.Measurements;
        other.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        var otherRenderer = other.AddComponent<MeshRenderer>();
        otherRenderer.SharedMaterial = new Material(BuiltinShaders.Lit) { Name = "other" };

        Assert.True(node.SetOutlineEffectActiveReturning(true));
        var outline = node.Outline!;
        foreach (var r in renderers)
            Assert.Equal(new[] { "OutlineMask (Instance)", "OutlineFill (Instance)" }, OutlinePumpRig.MaterialNames(r).Skip(1));
        Assert.Equal(new[] { "other" }, OutlinePumpRig.MaterialNames(otherRenderer));
        Assert.Equal(ApplicationManager.Instance.DefaultHighlightColor, outline.OutlineColor);

        node.SetOutlineEffectActive(false);
        Assert.False(outline.Enabled);
        // Only the renderer's own material is left once the pair has been removed.
        Assert.All(renderers, r => Assert.Equal(1, r.MaterialCount));
    }

    /// <summary>
    /// A refused or redundant request answers false. After "manual on", "auto off" is refused and
    /// the node stays registered; after "auto on", "manual on" is accepted and makes the entry
    /// manual; repeating the same request changes nothing.
    /// </summary>
    [Theory]
    // first request, second request, registered afterwards, manual afterwards, second result
    [InlineData("manual on", "auto off", true, true, false)]
    [InlineData("auto on", "manual on", true, true, true)]
    [InlineData("auto on", "auto off", false, false, true)]
    [InlineData("manual on", "manual off", false, false, true)]
    [InlineData("manual on", "manual on", true, true, false)]
    [InlineData("auto on", "auto on", true, false, false)]
    public void A_manual_request_wins_over_an_automatic_one(string first, string second, bool registered, bool manual, bool secondResult)
    {
        using var p = new OutlinePumpRig();
        var node = p.Assembly;
        // The end of the text gives the active flag and its start the manual flag: "manual off"
        // becomes active false, manual true.
        bool Request(string r) => ActiveOutlineEffects.SetOutlineEffectActive(node, r.EndsWith("on"), r.StartsWith("manual"));
        Assert.True(Request(first));
        Assert.Equal(secondResult, Request(second));
        Assert.Equal(registered, ActiveOutlineEffects.Contains(node));
        Assert.Equal(manual, ActiveOutlineEffects.IsManual(node));
        // The outline component must agree with the registry after each pair of requests.
        Assert.Equal(registered, node.Outline!.Enabled);
    }

    [Fact]
    public void Requests_on_a_node_without_an_object_change_nothing_and_answer_false()
    {
        using var p = new OutlinePumpRig();
        // The sample may have no node without a transform; this part of the test is then skipped
        // and the null check below still runs.
        var unlinked = p.All().FirstOrDefault(n => n.Transform == null);
        if (unlinked != null)
        {
            Assert.False(ActiveOutlineEffects.Add(unlinked, true));
            Assert.False(ActiveOutlineEffects.Contains(unlinked));
        }
        Assert.False(ActiveOutlineEffects.Add(null, true));
        Assert.False(ActiveOutlineEffects.Remove(p.Assembly, true)); // not registered
    }

    [Fact]
    public void Outlining_a_part_and_then_its_parent_keeps_the_parts_materials_after_the_parents()
    {
        using var p = new OutlinePumpRig();
        var parent = p.Assembly;
        var child = parent.Children.First(c => OutlinePumpRig.Renderers(c).Any());
        child.SetOutlineEffectColor(Color.Green, false);
        // The order matters: the child is outlined first and its parent second, yet the parent's
        // pair must end up ahead of the child's.
        child.SetOutlineEffectActive(true);
        parent.SetOutlineEffectActive(true);
        var r = OutlinePumpRig.Renderers(child)[0];
        var list = r.SharedMaterials;
        // The renderer's own material, then two from the parent and two from the child.
        Assert.Equal(5, list.Length);
        Assert.Same(parent.Outline!.OutlineMaskMaterial, list[1]);
        Assert.Same(parent.Outline.OutlineFillMaterial, list[2]);
        Assert.Same(child.Outline!.OutlineMaskMaterial, list[3]);
        Assert.Same(child.Outline.OutlineFillMaterial, list[4]);
        Assert.Equal(Color.Green, child.Outline.OutlineColor);
        // a renderer of the parent outside the child carries the parent's pair only
        var outside = OutlinePumpRig.Renderers(parent).First(x => !OutlinePumpRig.Renderers(child).Contains(x));
        // Its own material plus the parent's mask and fill.
        Assert.Equal(3, outside.MaterialCount);
    }

    [Fact]
    public void Smoothed_normals_reach_the_fourth_texture_coordinates_once_per_mesh_and_a_cancelled_mesh_is_done_again()
    {
        using var p = new OutlinePumpRig();
        var node = p.Assembly;
        node.SetOutlineEffectActive(true);
        var outline = node.Outline!;
        // Smoothing does not end within the call that starts it, so the channel can be read only
        // after this wait.
        p.Rig.Steps.UntilAnswered(() => !outline.SmoothingInProgress, "the end of the smoothing");
        // Renderers can share a mesh, and the smoothed normals are stored on the mesh, so each is
        // checked once.
        var meshes = OutlinePumpRig.Renderers(node).Select(r => r.Mesh!).Distinct().ToList();
        Assert.All(meshes, m => Assert.Equal(m.VertexCount, m.GetUVs(OutlineExt.SMOOTHED_NORMAL_CHANNEL).Length));

        // another outline over the same meshes computes nothing again: a marker written into the channel stays
        var mesh = meshes[0];
        // A value that a second smoothing would overwrite; finding it intact later proves that the
        // work was not repeated.
        var marker = Enumerable.Repeat(new Vector3(7, 7, 7), mesh.VertexCount).ToArray();
        mesh.SetUVs(OutlineExt.SMOOTHED_NORMAL_CHANNEL, marker);
        // The parent's renderers include those of the node, so its outline meets the marked mesh
        // again.
        node.Parent!.SetOutlineEffectActive(true);
        var parentOutline = node.Parent.Outline!;
        p.Rig.Steps.UntilAnswered(() => !parentOutline.SmoothingInProgress, "the end of the parent's smoothing");
        Assert.Equal(marker, mesh.GetUVs(OutlineExt.SMOOTHED_NORMAL_CHANNEL));

        // an outline destroyed before its work ends writes nothing, and the next outline of that mesh does it
        var obj = SceneObject.Create("Fresh Part", node.Transform);
        obj.Layer = LayersManager.Instance!.CADModel;
        var fresh = MeshPrimitives.Cube("fresh cube");
        obj.AddComponent<MeshFilter>().SharedMesh = fresh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit);
        var first = obj.AddComponent<OutlineExt>();
        // Destroyed before any frame is stepped, while its smoothing cannot yet have been applied.
        EngineObject.DestroyImmediate(first);
        // A few frames give a late result the chance to arrive; the channel must still be empty.
        p.Rig.Host.StepFrames(3);
        Assert.False(fresh.HasUVs(OutlineExt.SMOOTHED_NORMAL_CHANNEL));
        // The mesh must not count as done after the cancelled attempt, or this outline would leave
        // it without smoothed normals.
        var second = obj.AddComponent<OutlineExt>();
        p.Rig.Steps.UntilAnswered(() => !second.SmoothingInProgress, "the end of the second outline's smoothing");
        Assert.Equal(fresh.VertexCount, fresh.GetUVs(OutlineExt.SMOOTHED_NORMAL_CHANNEL).Length);
    }

    [Fact]
    public void A_removed_model_drops_its_automatic_outlines_and_keeps_the_manual_ones_until_manipulation_sweeps_them()
    {
        using var p = new OutlinePumpRig();
        var nodes = p.All().Where(n => n.Transform != null && n.Parent != null).Take(2).ToList();
        // One automatic and one manual entry, so that the removal of the model can treat them
        // differently.
        ActiveOutlineEffects.Add(nodes[0], false);
        ActiveOutlineEffects.Add(nodes[1], true);
        p.Top.Assembly.AssemblyDeleted();
        Assert.False(ActiveOutlineEffects.Contains(nodes[0]));
        Assert.True(ActiveOutlineEffects.Contains(nodes[1]));
        // The sweep at the start of manipulation is tested on a node whose object no longer
        // exists.
        EngineObject.DestroyImmediate(nodes[1].Transform!.SceneObject);
        ActiveOutlineEffects.OnManipulationStateChange(true);
        Assert.False(ActiveOutlineEffects.Contains(nodes[1]));
    }
}

internal static class OutlineTestExtensions
{
    public static bool SetOutlineEffectActiveReturning(this CADNode node, bool active)
    {
        // The answer is read back from the registry: true when the node's registration now matches
        // the request, for switching off as well as on.
        node.SetOutlineEffectActive(active);
        return ActiveOutlineEffects.Contains(node) == active;
    }
}
