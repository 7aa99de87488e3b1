/*
 * Tests the two makers of part pictures: NodePhotographer, which photographs nodes within the
 * loaded model, and PartThumbnailGenerator, which photographs a copy of a part. RecordingDevice is
 * installed as the engine's backend and notes a Shot for each watched camera render. The tests ask
 * for pictures, step frames until the returned tasks end, and then compare the shots with the
 * expected framing and the scene with its earlier state. The backend has to be in place before the
 * frames that take the pictures, or nothing is noted.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>
/// A drawing device that draws nothing but notes, for every camera rendered on request, where the camera stood
/// and which renderers it saw (enabled, on a layer of its mask), with the frame it happened in.
/// </summary>
internal sealed class RecordingDevice : IRenderBackend, IGraphicsDevice
{
    /// <summary>
    /// Layers and SeenBounds are copied at render time, because the renderers in Seen are live
    /// objects whose layer is put back after the shot.
    /// </summary>
    public sealed record Shot(Camera Camera, int Frame, Vector3 Position, Quaternion Rotation, List<Renderer> Seen, Dictionary<SceneObject, int> Layers, Bounds SeenBounds);

    public readonly List<Shot> Shots = new();
    /// <summary>
    /// Lets through every camera unless a test narrows it. Narrowed to the photo camera, the number
    /// of shots equals the number of pictures taken.
    /// </summary>
    public Func<Camera, bool> Watch = _ => true;
    public bool DrawsPixels => true;
    public void RenderFrame(Engine engine) { }

    public void RenderCamera(Engine engine, Camera camera)
    {
        if (!Watch(camera)) return;
        // ToList fixes the selection at this moment, before anything is put back. There is no test
        // against the view frustum, so a renderer outside the picture's edges counts as seen too.
        var seen = RenderWorld.Of(engine).EnabledRenderers.Where(r => r.IsActiveAndEnabled && camera.SeesLayer(r.SceneObject.Layer)).ToList();
        // Starts from the first renderer's box, since growing a default box would draw the world
        // origin into the result. With nothing seen it stays at default.
        var bounds = seen.Count > 0 ? seen[0].Bounds : default;
        foreach (var r in seen) bounds.Encapsulate(r.Bounds);
        Shots.Add(new Shot(camera, Time.FrameCount, camera.Transform.Position, camera.Transform.Rotation, seen,
            seen.ToDictionary(r => r.SceneObject, r => r.SceneObject.Layer), bounds));
    }

    /// <summary>
    /// One fixed colour fills the texture, so a test can recognise it in the finished sprite and
    /// know that the read-back arrived there.
    /// </summary>
    public Color32[]? ReadPixels(RenderTexture texture) => Enumerable.Repeat(new Color32(40, 90, 200, 255), texture.Width * texture.Height).ToArray();
    public Color32[]? ReadFrame(out int width, out int height) { width = height = 0; return null; }
}

public class NodePhotoTests
{
    /// <summary>
    /// The caller disposes the returned pump. The recorder goes in last, once the photographer's
    /// camera exists to compare with, so renders made while the model loads are not noted.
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
    /// Reaches the assembly through the first view model that has a node, inactive ones included;
    /// First throws when there is none.
    /// </summary>
    private static CADAssembly Tree(PumpRig p) =>
        p.Pump.GetComponentsInChildren<MeshNodeViewModel>(true).First(vm => vm.AssemblyNode != null).AssemblyNode!.Assembly;

    /// <summary>
    /// Takes in inactive objects as well, so comparing two snapshots also reveals a changed layer
    /// on a hidden part.
    /// </summary>
    private static Dictionary<SceneObject, int> Layers(SceneObject root) =>
        root.GetComponentsInChildren<Transform>(true).ToDictionary(t => t.SceneObject, t => t.SceneObject.Layer);

    /// <summary>
    /// Result is read only after the task has ended, so it does not block; the exception of a
    /// failed task comes out here.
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
        // Two renderers are the least that allow one to be hidden while the other still shows. The
        // parent test leaves out the top node, which gets no photo of its own.
        var part = Tree(p).Nodes.First(n => n.Parent != null && n.Type == CADNode.NodeType.Part
            && n.Transform!.SceneObject.GetComponentsInChildren<MeshRenderer>(true).Count >= 2);
        var renderers = part.Transform!.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
        var hidden = renderers[1];
        hidden.Enabled = false;
        var layersBefore = Layers(p.Pump);
        var rotationBefore = part.Transform.Rotation;

        var sprite = Await(p, part.GetThumbnail());

        var shot = Assert.Single(device.Shots);
        // The disabled renderer must be among those seen, so it has to be enabled for the shot.
        // Both lists are sorted by name because the order of drawing does not matter here.
        Assert.Equal(renderers.OrderBy(r => r.SceneObject.Name), shot.Seen.OfType<MeshRenderer>().OrderBy(r => r.SceneObject.Name));
        Assert.All(shot.Layers.Values, l => Assert.Equal(LayersManager.DEFAULT_NODE_PHOTO_LAYER, l));
        var box = photographer.LastBounds;
        // The length of the extents is the radius of a sphere around the box, and dividing by the
        // sine of half the view angle makes that sphere fit the view. With extents (2, 1, 2) and a
        // 60 degree view, d is 3 / 0.5 = 6 times FRAMING. The camera is moved by d on each of
        // three axes, so it stands about 1.73 d from the centre.
        float d = box.Extents.Length() * NodePhotographer.FRAMING / MathF.Sin(photographer.PhotoCamera!.FieldOfView * 0.5f * MathX.Deg2Rad);
        Assert.True(Vector3.Distance(box.Center + new Vector3(d, d, -d), shot.Position) < 1e-3f * d, $"camera at {shot.Position}");
        // The camera looks along its own +Z. A dot product above 0.9999 allows it to miss the
        // box's centre by about 0.8 degrees.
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
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(sprite, again.Result);
        Assert.Single(device.Shots);
        part.MarkForThumbnailRegeneration();
        var fresh = Await(p, part.GetThumbnail());
        Assert.Equal(2, device.Shots.Count);
        Assert.NotSame(sprite, fresh);
        p.Rig.Host.Step();
        // The reference itself is not null; an engine object converts to false once it is
        // destroyed, and that is complete after the step above.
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
        // The limit grows with the model because each photo needs a frame of its own: 40 parts get
        // 40 * 0.1 + 5 = 9.
        p.Rig.Steps.Until(() => tasks.All(t => t.IsCompleted), "the photos of every part", parts.Count * 0.1 + 5);
        Assert.All(tasks, t => Assert.NotNull(t.Result));
        Assert.Equal(parts.Count, device.Shots.Count);
        // As many distinct frames as shots means that no two photos shared a frame.
        Assert.Equal(parts.Count, device.Shots.Select(s => s.Frame).Distinct().Count());
        Assert.Equal(0, photographer.QueuedCount);

        var top = tree.TopNode.GetThumbnail();
        // The top node hands back the assembly's own picture in a finished task, so nothing is
        // queued and the shot count stays as it was.
        Assert.True(top.IsCompletedSuccessfully);
        Assert.Same(tree.Thumbnail, top.Result);
        Assert.Equal(parts.Count, device.Shots.Count);
    }

    [Fact]
    public void In_double_sided_rendering_a_leafs_reversed_twin_is_photographed_with_it_and_gets_its_layer_back()
    {
        var (p, device, _) = PumpPhotoRig(doubleSided: true);
        using var __ = p;
        // The twin is a sibling, found by the leaf's name plus the suffix, and not a child. Moving
        // just the leaf's own subtree to the photo layer would leave it out of the picture.
        var leaf = Tree(p).Nodes.First(n => n.Type == CADNode.NodeType.Leaf && n.Transform != null
            && n.Transform.Parent!.Find(n.Transform.Name + NodePhotographer.REVERSED_SUFFIX) != null);
        var twin = leaf.Transform!.Parent!.Find(leaf.Transform.Name + NodePhotographer.REVERSED_SUFFIX)!.SceneObject;
        var layersBefore = Layers(p.Pump);

        Await(p, leaf.GetThumbnail());

        var shot = Assert.Single(device.Shots);
        Assert.Contains(shot.Seen, r => r.SceneObject == twin);
        Assert.Contains(shot.Seen, r => r.SceneObject == leaf.Transform.SceneObject);
        // The snapshot covers the whole pump, so it includes the twin although it lies outside the
        // leaf's subtree.
        Assert.Equal(layersBefore, Layers(p.Pump));
    }

    /// <summary>
    /// One case loses its object while the request is waiting, the other has an object with nothing
    /// to draw. Both must leave the queue running for the request behind them.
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
            // Asked for while the object is alive; it is destroyed straight afterwards, with no
            // frame between.
            failing = photographer.GetThumbnail(doomed.Transform);
            EngineObject.Destroy(doomed);
        }
        else
        {
            var empty = new SceneObject("Empty") { Layer = LayersManager.DEFAULT_CAD_MODEL_LAYER };
            empty.Transform.SetParent(p.Pump.Transform, false);
            failing = photographer.GetThumbnail(empty.Transform);
        }
        var layersBefore = Layers(p.Pump);
        // Queued behind the failing request, so its success shows that a fault does not stop the
        // queue.
        var next = parts[0].GetThumbnail();
        p.Rig.Steps.Until(() => failing.IsCompleted && next.IsCompleted, "the failing photo and the next one", 5);
        Assert.True(failing.IsFaulted);
        Assert.True(next.IsCompletedSuccessfully);
        Assert.NotNull(next.Result);
        Assert.False(photographer.IsPhotographing);
        Assert.Empty(photographer.MovedObjects);
        // Both sides are cut down to objects that still exist: a destroyed key compares as null on
        // the left, and on the right only objects from the first snapshot count.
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
        // Kept so that it can be put back after the wait. Meanwhile the replacement names the rows
        // that still lack a photo.
        var where = p.Rig.Steps.Where;
        p.Rig.Steps.Where = () => "no photo yet for " + string.Join(", ", rows.Where(r => r.PairedNode?.StoredThumbnail == null).Select(r => r.NameText));
        // The test asks for no photo itself; showing the rows is what requests them. The top row
        // is left out because its picture does not come from the photographer.
        p.Rig.Steps.Until(() => rows.Where(r => r.PairedNode!.Parent != null).All(r => r.PairedNode!.StoredThumbnail != null), "a photo on every row", 10);
        p.Rig.Steps.Where = where;
        // A photo is stored on the node first; one more frame lets the row's image take it over.
        p.Rig.Host.Step();
        foreach (var row in rows.Where(r => r.PairedNode!.Parent != null))
        {
            Assert.True(row.ThumbnailImage!.Enabled, row.NameText);
            Assert.Same(row.PairedNode!.StoredThumbnail, row.ThumbnailImage.Sprite);
        }
        // An exact match shows that each row's photo was taken once and that the top row caused
        // none.
        Assert.Equal(rows.Count(r => r.PairedNode!.Parent != null), device.Shots.Count);
        // the picture stands before the name, both indented with the node
        var child = rows.First(r => r.PairedNode!.Parent != null);
        var thumb = (Brimvale.Platform.UI.RectTransform)child.ThumbnailImage!.Transform;
        Assert.True(thumb.WorldRect.XMax <= ((Brimvale.Platform.UI.RectTransform)child._nodeNameText!.Transform).WorldRect.XMin + 0.5f);
    }
}

/// <summary>
/// The generator works on copies, so these tests tell copy and original apart by their parent and
/// check that the original part is left as it stood.
/// </summary>
public class PartThumbnailTests
{
    /// <summary>A bare host with a layers manager, the generator with its camera and light, and a part of two boxes.</summary>
    private sealed class Bench : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly StepRig Steps;
        public readonly RecordingDevice Device = new();
        public readonly PartThumbnailGenerator Generator;
        public readonly SceneObject Part;

        public Bench()
        {
            Steps = StepRig.For(Host);
            Host.Engine.Backend = Device;
            new SceneObject("Services").AddComponent<LayersManager>();
            var root = new SceneObject("Thumbnails");
            // Switched off while the fields are filled in, so the generator does not start up
            // before its camera and its parent for copies are set.
            root.SetActive(false);
            Generator = root.AddComponent<PartThumbnailGenerator>();
            var camera = SceneObject.Create("Camera", root.Transform).AddComponent<Camera>();
            // A culling mask has one bit per layer. With just this bit set, the camera sees the
            // capture layer and nothing else.
            camera.CullingMask = 1 << PartThumbnailGenerator.DEFAULT_CAPTURE_LAYER;
            camera.SceneObject.AddComponent<Light>();
            Generator._thumbnailRenderCamera = camera;
            Generator._thumbnailRenderPartParent = SceneObject.Create("Copies", root.Transform).Transform;
            Generator._captureAngle = new Vector3(0, 90, 0);
            root.SetActive(true);
            Device.Watch = c => c == camera;
            Part = new SceneObject("Pump Casing");
            Box(Part.Transform, new Vector3(0.2f, 0.1f, 0.05f), Vector3.Zero);
            Box(Part.Transform, new Vector3(0.05f, 0.05f, 0.3f), new Vector3(0.1f, 0, 0));
            // Puts the original on the model layer, outside the camera's mask, so whatever is seen
            // must have been moved to the capture layer.
            foreach (var t in Part.GetComponentsInChildren<Transform>(true)) t.SceneObject.Layer = LayersManager.DEFAULT_CAD_MODEL_LAYER;
            Steps.Step();
        }

        /// <summary>
        /// The mesh is centred on its own origin, and the offset goes into the local position, so
        /// each box turns and moves with the part.
        /// </summary>
        private static void Box(Transform parent, Vector3 size, Vector3 at)
        {
            var box = SceneObject.Create("Box", parent);
            box.Transform.LocalPosition = at;
            box.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box("Box", -size / 2, size / 2);
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit);
        }

        public Sprite Capture(int resolution)
        {
            var task = Generator.GenerateThumbnail(Part, resolution);
            // The capture needs frames to run, so Result is read only after they have been
            // stepped; reading it at once would block them.
            Steps.Until(() => task.IsCompleted, "the capture", 5);
            return task.Result;
        }

        public void Dispose()
        {
            Host.Dispose();
            Steps.Dispose();
        }
    }

    [Fact]
    public void The_picture_does_not_depend_on_where_the_part_stands_and_nothing_of_the_capture_is_left_behind()
    {
        using var b = new Bench();
        var shots = new List<(Vector3 Camera, Bounds Copy)>();
        // The second pose is far from the origin and turned about three axes; camera and copy must
        // come out the same as for the first.
        foreach (var (position, rotation) in new[] { (Vector3.Zero, Quaternion.Identity), (new Vector3(12, -3, 40), MathX.Euler(10, 70, 5)) })
        {
            b.Part.Transform.Position = position;
            b.Part.Transform.Rotation = rotation;
            var sprite = b.Capture(256);
            Assert.Equal(new Rect(0, 0, 256, 256), sprite.Rect);
            Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
            var shot = b.Device.Shots[^1];
            shots.Add((shot.Position, shot.SeenBounds));
            // The part has two boxes, so a count of four would mean that the original was in view
            // beside its copy.
            Assert.Equal(2, shot.Seen.Count);
            Assert.All(shot.Seen, r => Assert.NotSame(b.Part, r.SceneObject.Transform.Parent!.SceneObject)); // the copy, not the part
        }
        Assert.True(Vector3.Distance(shots[0].Camera, shots[1].Camera) < 1e-4f);
        // The copy is centred on the origin whatever the part's pose, which is why the camera can
        // be checked against a point on the Z axis.
        Assert.True(shots[0].Copy.Center.Length() < 1e-4f && shots[1].Copy.Center.Length() < 1e-4f);
        Assert.True(Vector3.Distance(shots[0].Copy.Size, shots[1].Copy.Size) < 1e-4f);
        var size = shots[0].Copy.Size;
        // Half of the larger picture side over the tangent of half the view angle gives the
        // distance to the front face; half the depth is added because the camera is placed from
        // the centre. A copy of 0.3 by 0.1 by 0.225 at 60 degrees gives 0.15 / 0.577 + 0.1125,
        // about 0.37.
        float d = MathF.Max(size.X, size.Y) / 2 / MathF.Tan(b.Generator.RenderCamera!.FieldOfView * 0.5f * MathX.Deg2Rad) + size.Z / 2;
        Assert.True(Vector3.Distance(new Vector3(0, 0, -d), shots[0].Camera) < 1e-4f);

        // The clean-up is checked one frame after the sprite was handed over.
        b.Host.Step();
        Assert.False(b.Generator.RenderCamera!.Enabled);
        Assert.False(b.Generator.RenderLight!.Enabled);
        Assert.False(b.Generator.HoldsRenderTexture);
        Assert.Null(b.Generator.RenderCamera.TargetTexture);
        Assert.Empty(b.Generator._thumbnailRenderPartParent!.Children);
        // Still the second pose set in the loop, so the capture did not move the original.
        Assert.Equal(new Vector3(12, -3, 40), b.Part.Transform.Position);
    }

    [Fact]
    public void Captures_asked_for_together_run_one_after_the_other_and_a_removed_part_fails_its_own()
    {
        using var b = new Bench();
        var gone = new SceneObject("Gone");
        var first = b.Generator.GenerateThumbnail(b.Part, 64);
        var failing = b.Generator.GenerateThumbnail(gone, 64);
        // Takes effect at once, so the middle request finds its part gone while the first and
        // third stay valid.
        EngineObject.DestroyImmediate(gone);
        var third = b.Generator.GenerateThumbnail(b.Part, 32);
        b.Steps.Until(() => first.IsCompleted && failing.IsCompleted && third.IsCompleted, "the three captures", 5);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.True(failing.IsFaulted);
        Assert.Equal(32, third.Result.Texture.Width);
        // Three requests but two shots: the failed one ends without rendering. The different frame
        // numbers show that the others did not overlap.
        Assert.Equal(2, b.Device.Shots.Count);
        Assert.NotEqual(b.Device.Shots[0].Frame, b.Device.Shots[1].Frame);
    }
}

public class NodePhotoFramingTests
{
    /// <summary>
    /// Builds a photographer without a model or UI; the caller disposes the host. The object stays
    /// inactive until the camera, with its layer mask and target texture, is assigned, so start-up
    /// finds it ready. Watch keeps its default, so a render by any camera would be noted.
    /// </summary>
    private static (HeadlessHost Host, RecordingDevice Device, NodePhotographer Photographer) Bare()
    {
        var host = new HeadlessHost();
        var device = new RecordingDevice();
        host.Engine.Backend = device;
        new SceneObject("Services").AddComponent<LayersManager>();
        var root = new SceneObject("Photographer");
        root.SetActive(false);
        var photographer = root.AddComponent<NodePhotographer>();
        var camera = SceneObject.Create("Photo Camera", root.Transform).AddComponent<Camera>();
        camera.CullingMask = 1 << LayersManager.DEFAULT_NODE_PHOTO_LAYER;
        camera.TargetTexture = new RenderTexture(32, 32, 16);
        photographer._photoCam = camera;
        root.SetActive(true);
        return (host, device, photographer);
    }

    [Fact]
    public void Photos_still_waiting_when_the_photographer_goes_with_its_scene_end_cancelled()
    {
        var (host, device, photographer) = Bare();
        using var _ = host;
        var part = new SceneObject("Washer") { Layer = LayersManager.DEFAULT_CAD_MODEL_LAYER };
        part.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box("Washer", -Vector3.One * 0.01f, Vector3.One * 0.01f);
        part.AddComponent<MeshRenderer>();
        var tasks = Enumerable.Range(0, 3).Select(_ => photographer.GetThumbnail(part.Transform)).ToList();
        // No frame is stepped between asking and removing, so the photos are still waiting when
        // their photographer goes.
        EngineObject.DestroyImmediate(photographer.SceneObject);
        // A task left pending would keep its awaiter waiting for ever; cancelling ends the wait
        // without a picture.
        Assert.All(tasks, t => Assert.True(t.IsCanceled));
        host.Step();
        Assert.Empty(device.Shots);
    }

    [Theory]
    // box size, expected framed size
    [InlineData(0.0004f, 0.4f)]
    [InlineData(0.5f, 0.5f)]
    public void A_box_smaller_than_a_millimetre_is_framed_enlarged_a_thousand_fold(float side, float framed)
    {
        var (host, device, photographer) = Bare();
        using var _ = host;
        var part = new SceneObject("Washer") { Layer = LayersManager.DEFAULT_CAD_MODEL_LAYER };
        part.Transform.Position = new Vector3(1, 2, 3);
        // The value named side is the box's diagonal. An edge is side / √3, and half of that goes
        // to each side of the centre, so the length of the box's size comes back as side.
        var half = new Vector3(side / MathF.Sqrt(3) / 2);
        part.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box("Washer", -half, half);
        part.AddComponent<MeshRenderer>();
        host.Step();

        var task = photographer.GetThumbnail(part.Transform);
        using var steps = StepRig.For(host);
        steps.Until(() => task.IsCompleted, "the photo", 5);
        Assert.True(task.IsCompletedSuccessfully);
        // The first diagonal, 0.0004, is below 0.001 and is framed as 0.0004 * 1000 = 0.4; the
        // second, 0.5, is above it and stays as it is.
        Assert.Equal(framed, photographer.LastBounds.Size.Length(), 3);
        // The box grows about its own centre, so the camera still aims at the part's position.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), photographer.LastBounds.Center) < 1e-5f);
        Assert.Equal(LayersManager.DEFAULT_CAD_MODEL_LAYER, part.Layer);
        Assert.Single(device.Shots);
    }
}
