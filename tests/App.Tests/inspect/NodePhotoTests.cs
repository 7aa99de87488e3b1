/*
 * Runs node photos on the loaded pump model, from the request on a node to the sprite it keeps.
 * PumpPhotoRig loads the pump and records only what the photo camera renders; Tree then gives the
 * nodes, and Await steps the rig until a photo's task ends. Since a photo changes layers,
 * renderers and the camera for a moment, the tests take a snapshot of the layers before the
 * request and compare it afterwards. They also cover the queue, the reversed twins of double-sided
 * rendering, failing photos and the rows of the product structure.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.Inspect;

namespace App.Tests.Inspect;

public class NodePhotoTests
{
    /// <summary>
    /// Double-sided rendering is set in the callback that runs before the rig is built up, and the
    /// photographer's instance is read only after that. The Watch filter keeps shots by other
    /// cameras out of the counts. The caller disposes the pump.
    /// </summary>
    private static (PumpRig Pump, RecordingDevice Device, NodePhotographer Photographer) PumpPhotoRig(bool doubleSided = false)
    {
        var pump = new PumpRig(before: rig => rig.App.SetDoubleSided(doubleSided));
        var photographer = NodePhotographer.Instance!;
        var device = new RecordingDevice { Watch = c => c == photographer.PhotoCamera };
        pump.Rig.Host.Engine.Backend = device;
        return (pump, device, photographer);
    }

    /// <summary>
    /// Takes the assembly from the first view model that has a node, inactive objects included.
    /// First throws if there is none.
    /// </summary>
    private static CADAssembly Tree(PumpRig p) =>
        p.Pump.GetComponentsInChildren<MeshNodeViewModel>(true).First(vm => vm.AssemblyNode != null).AssemblyNode!.Assembly;

    /// <summary>
    /// Maps each object under the root, inactive ones too, to its layer at this moment, so that two
    /// calls can be compared for equality.
    /// </summary>
    private static Dictionary<SceneObject, int> Layers(SceneObject root) =>
        root.GetComponentsInChildren<Transform>(true).ToDictionary(t => t.SceneObject, t => t.SceneObject.Layer);

    /// <summary>
    /// Reading Result after the wait rethrows the failure of a faulted task, so this helper suits
    /// only photos that are expected to succeed.
    /// </summary>
    private static Sprite? Await(PumpRig p, Task<Sprite?> task)
    {
        p.Rig.Steps.Until(() => task.IsCompleted, "the photo", 5);
        return task.Result;
    }

    [Fact]
    public void A_part_with_a_hidden_sub_part_is_photographed_whole_from_above_behind_and_right_and_everything_is_put_back()
    {
        var (p, device, photographer) = PumpPhotoRig();
        using var _ = p;
        // Two renderers are the least the test needs: one to hide and one that stays visible.
        var part = Tree(p).Nodes.First(n => n.Parent != null && n.Type == CADNode.NodeType.Part
            && n.Transform!.SceneObject.GetComponentsInChildren<MeshRenderer>(true).Count >= 2);
        var renderers = part.Transform!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        var hidden = renderers[1];
        // Hidden before the request, so the shot must contain a renderer that was off, and it must
        // be off again afterwards.
        hidden.Enabled = false;
        var layersBefore = Layers(p.Pump);
        var rotationBefore = part.Transform.Rotation;

        var sprite = Await(p, part.GetThumbnail());

        var shot = Assert.Single(device.Shots);
        // The order in which renderers are seen does not matter here, so both lists are sorted by
        // name first.
        Assert.Equal(renderers.OrderBy(r => r.SceneObject.Name), shot.Seen.OfType<MeshRenderer>().OrderBy(r => r.SceneObject.Name));
        Assert.All(shot.Layers.Values, l => Assert.Equal(LayersManager.DEFAULT_NODE_PHOTO_LAYER, l));
        var box = photographer.LastBounds;
        // The radius of the sphere around the box, times the framing factor, over the sine of half
        // the field of view. With a field of 60 degrees the sine is 0.5, so d is twice the
        // enlarged radius. As d is applied along each of the three axes, the camera stands d times
        // √3 from the centre.
        float d = box.Extents.Length() * NodePhotographer.FRAMING / MathF.Sin(photographer.PhotoCamera!.FieldOfView * 0.5f * MathX.Deg2Rad);
        Assert.True(Vector3.Distance(box.Center + new Vector3(d, d, -d), shot.Position) < 1e-3f * d, $"camera at {shot.Position}");
        // The camera's forward axis must point at the box centre: a dot product of 0.9999 between
        // unit vectors allows less than one degree of error.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, shot.Rotation), Vector3.Normalize(box.Center - shot.Position)) > 0.9999f);

        // put back: the sub-part hidden again, every layer and the rotation as before, the camera off
        Assert.False(hidden.Enabled);
        Assert.Equal(layersBefore, Layers(p.Pump));
        Assert.Equal(rotationBefore, part.Transform.Rotation);
        Assert.False(photographer.PhotoCamera.SceneObject.ActiveSelf);
        Assert.False(photographer.IsPhotographing);
        Assert.Empty(photographer.MovedObjects);

        // the photo: the whole texture, pivot at the lower-left corner, held by the node
        Assert.NotNull(sprite);
        Assert.Equal(Vector2.Zero, sprite!.Pivot);
        Assert.Equal(new Rect(0, 0, 128, 128), sprite.Rect);
        Assert.Equal(new Color32(40, 90, 200, 255), sprite.Texture.GetPixel32(64, 64));
        Assert.Same(sprite, part.StoredThumbnail);

        // asked again: the held photo at once; marked: a new photo, and the old picture's texture is let go
        var again = part.GetThumbnail();
        // No frame has been stepped since the request, so the answer must come from the stored
        // sprite.
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(sprite, again.Result);
        Assert.Single(device.Shots);
        part.MarkForThumbnailRegeneration();
        var fresh = Await(p, part.GetThumbnail());
        Assert.Equal(2, device.Shots.Count);
        Assert.NotSame(sprite, fresh);
        // The old texture is checked only after one more frame; a destroyed engine object converts
        // to false.
        p.Rig.Host.Step();
        Assert.False(sprite.Texture);
    }

    [Fact]
    public void Photos_asked_for_every_part_at_once_are_taken_one_a_frame_and_the_top_node_shows_the_models_picture()
    {
        var (p, device, photographer) = PumpPhotoRig();
        using var _ = p;
        var tree = Tree(p);
        var parts = tree.Nodes.Where(n => n.Parent != null && n.Type == CADNode.NodeType.Part).ToList();
        var tasks = parts.Select(n => n.GetThumbnail()).ToList();
        Assert.Same(tasks[0], parts[0].GetThumbnail()); // one photo on its way per node
        // The time limit grows with the queue: 20 parts give 20 * 0.1 + 5 = 7.
        p.Rig.Steps.Until(() => tasks.All(t => t.IsCompleted), "the photos of every part", parts.Count * 0.1 + 5);
        Assert.All(tasks, t => Assert.NotNull(t.Result));
        Assert.Equal(parts.Count, device.Shots.Count);
        // As many distinct frame numbers as shots means that no two photos shared a frame.
        Assert.Equal(parts.Count, device.Shots.Select(s => s.Frame).Distinct().Count());
        Assert.Equal(0, photographer.QueuedCount);

        var top = tree.TopNode.GetThumbnail();
        Assert.True(top.IsCompletedSuccessfully);
        Assert.Same(tree.Thumbnail, top.Result);
        // The count is unchanged, so the top node's picture cost no shot.
        Assert.Equal(parts.Count, device.Shots.Count);
    }

    [Fact]
    public void In_double_sided_rendering_a_leafs_reversed_twin_is_photographed_with_it_and_gets_its_layer_back()
    {
        var (p, device, _) = PumpPhotoRig(doubleSided: true);
        using var __ = p;
        // The twin is a sibling of the leaf, named after it with the reversed suffix. Looking for
        // that name picks a leaf that really has one.
        var leaf = Tree(p).Nodes.First(n => n.Type == CADNode.NodeType.Leaf && n.Transform != null
            && n.Transform.Parent!.Find(n.Transform.Name + NodePhotographer.REVERSED_SUFFIX) != null);
        var twin = leaf.Transform!.Parent!.Find(leaf.Transform.Name + NodePhotographer.REVERSED_SUFFIX)!.SceneObject;
        var layersBefore = Layers(p.Pump);

        Await(p, leaf.GetThumbnail());

        var shot = Assert.Single(device.Shots);
        Assert.Contains(shot.Seen, r => r.SceneObject == twin);
        Assert.Contains(shot.Seen, r => r.SceneObject == leaf.Transform.SceneObject);
        Assert.Equal(layersBefore, Layers(p.Pump));
    }

    /// <summary>
    /// Both faults put the failing request ahead of a good one in the queue, which shows that a
    /// failure neither blocks the queue nor leaves the camera on or layers changed.
    /// </summary>
    [Theory]
    [InlineData("removed before its turn")]
    [InlineData("no renderers")]
    public void A_photo_that_cannot_be_taken_fails_its_task_puts_everything_back_and_the_next_one_is_taken(string fault)
    {
        var (p, device, photographer) = PumpPhotoRig();
        using var _ = p;
        var parts = Tree(p).Nodes.Where(n => n.Parent != null && n.Type == CADNode.NodeType.Part).Take(2).ToList();
        Task<Sprite?> failing;
        if (fault == "removed before its turn")
        {
            var doomed = new SceneObject("Doomed");
            doomed.Transform.SetParent(p.Pump.Transform, false);
            // The request is made while the object still exists, so the failure arises when its
            // turn comes and not at the call.
            failing = photographer.GetThumbnail(doomed.Transform);
            EngineObject.Destroy(doomed);
        }
        else
        {
            var empty = new SceneObject("Empty") { Layer = LayersManager.DEFAULT_CAD_MODEL_LAYER };
            empty.Transform.SetParent(p.Pump.Transform, false);
            failing = photographer.GetThumbnail(empty.Transform);
        }
        // Taken after the faulty object was added and before any frame runs, so it holds the
        // layers as they were before either photo.
        var layersBefore = Layers(p.Pump);
        var next = parts[0].GetThumbnail();
        p.Rig.Steps.Until(() => failing.IsCompleted && next.IsCompleted, "the failing photo and the next one", 5);
        Assert.True(failing.IsFaulted);
        Assert.True(next.IsCompletedSuccessfully);
        Assert.NotNull(next.Result);
        Assert.False(photographer.IsPhotographing);
        Assert.Empty(photographer.MovedObjects);
        // A destroyed object compares equal to null and drops out of the expected side. The other
        // side is limited to objects in the snapshot, so anything added since is ignored.
        Assert.Equal(layersBefore.Where(kv => kv.Key != null), Layers(p.Pump).Where(kv => layersBefore.ContainsKey(kv.Key)));
        Assert.False(photographer.PhotoCamera!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_product_structure_rows_show_their_nodes_photos_and_the_top_row_the_models_picture()
    {
        var (p, device, _) = PumpPhotoRig();
        using var _p = p;
        var tree = ProductStructureTests.Tree(p);
        var rows = tree.ShownRows.ToList();
        var where = p.Rig.Steps.Where;
        // While waiting, the description used by the steps names the rows that still lack a photo.
        // The previous one is put back once the wait is over.
        p.Rig.Steps.Where = () => "no photo yet for " + string.Join(", ", rows.Where(r => r.PairedNode?.StoredThumbnail == null).Select(r => r.NameText));
        p.Rig.Steps.Until(() => rows.Where(r => r.PairedNode!.Parent != null).All(r => r.PairedNode!.StoredThumbnail != null), "a photo on every row", 10);
        p.Rig.Steps.Where = where;
        // One more frame lets the rows take over sprites that their nodes have only just stored.
        p.Rig.Host.Step();
        foreach (var row in rows.Where(r => r.PairedNode!.Parent != null))
        {
            Assert.True(row.ThumbnailImage!.Enabled, row.NameText);
            Assert.Same(row.PairedNode!.StoredThumbnail, row.ThumbnailImage.Sprite);
        }
        // One shot for each row below the top, so the top row's picture was not photographed.
        Assert.Equal(rows.Count(r => r.PairedNode!.Parent != null), device.Shots.Count);
        // the picture stands before the name, both indented with the node
        var child = rows.First(r => r.PairedNode!.Parent != null);
        var thumb = (Brimvale.Platform.UI.RectTransform)child.ThumbnailImage!.Transform;
        Assert.True(thumb.WorldRect.XMax <= ((Brimvale.Platform.UI.RectTransform)child._nodeNameText!.Transform).WorldRect.XMin + 0.5f);
    }
}
