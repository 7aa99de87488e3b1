/*
 * Tests the thumbnail generator, which photographs a copy of a part placed under its own parent
 * object, so that the picture does not depend on where the part stands. Bench sets up the host,
 * the generator with its camera and light, and a part made of two boxes. Capture requests a
 * picture and steps the host until it is ready, while the recording device keeps the camera
 * position and the bounds of what was seen. The tests compare those records, then check that
 * captures take turns and that nothing temporary remains.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Inspect;

namespace App.Tests.Inspect;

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

        /// <summary>
        /// The generator's object stays inactive until its camera, copy parent and angle are set,
        /// so it first becomes active fully configured.
        /// </summary>
        public Bench()
        {
            Steps = StepRig.For(Host);
            Host.Engine.Backend = Device;
            new SceneObject("Services").AddComponent<LayersManager>();
            var root = new SceneObject("Thumbnails");
            root.SetActive(false);
            Generator = root.AddComponent<PartThumbnailGenerator>();
            var camera = SceneObject.Create("Camera", root.Transform).AddComponent<Camera>();
            camera.CullingMask = 1 << PartThumbnailGenerator.DEFAULT_CAPTURE_LAYER;
            camera.SceneObject.AddComponent<Light>();
            Generator._thumbnailRenderCamera = camera;
            Generator._thumbnailRenderPartParent = SceneObject.Create("Copies", root.Transform).Transform;
            Generator._captureAngle = new Vector3(0, 90, 0);
            root.SetActive(true);
            Device.Watch = c => c == camera;
            Part = new SceneObject("Pump Casing");
            // The second box is off centre and longer in depth, so the part's bounds are not
            // centred on its origin and the centring of the copy is really put to the test.
            Box(Part.Transform, new Vector3(0.2f, 0.1f, 0.05f), Vector3.Zero);
            Box(Part.Transform, new Vector3(0.05f, 0.05f, 0.3f), new Vector3(0.1f, 0, 0));
            // Runs after both boxes exist, so that the part and its children all get the model
            // layer.
            foreach (var t in Part.GetComponentsInChildren<Transform>(true)) t.SceneObject.Layer = LayersManager.DEFAULT_CAD_MODEL_LAYER;
            Steps.Step();
        }

        private static void Box(Transform parent, Vector3 size, Vector3 at)
        {
            var box = SceneObject.Create("Box", parent);
            box.Transform.LocalPosition = at;
            box.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box("Box", -size / 2, size / 2);
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Lit);
        }

        /// <summary>
        /// Blocks until the capture has ended; reading Result rethrows the failure if it went
        /// wrong.
        /// </summary>
        public Sprite Capture(int resolution)
        {
            var task = Generator.GenerateThumbnail(Part, resolution);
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
        // The same part at the origin and then far away and turned: both pictures must come from
        // the same camera position and show bounds of the same size.
        foreach (var (position, rotation) in new[] { (Vector3.Zero, Quaternion.Identity), (new Vector3(12, -3, 40), MathX.Euler(10, 70, 5)) })
        {
            b.Part.Transform.Position = position;
            b.Part.Transform.Rotation = rotation;
            var sprite = b.Capture(256);
            Assert.Equal(new Rect(0, 0, 256, 256), sprite.Rect);
            Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
            var shot = b.Device.Shots[^1];
            shots.Add((shot.Position, shot.SeenBounds));
            // One renderer for each of the two boxes, so nothing else in the scene was in the
            // shot.
            Assert.Equal(2, shot.Seen.Count);
            Assert.All(shot.Seen, r => Assert.NotSame(b.Part, r.SceneObject.Transform.Parent!.SceneObject)); // the copy, not the part
        }
        Assert.True(Vector3.Distance(shots[0].Camera, shots[1].Camera) < 1e-4f);
        // The centre of the copy must lie at the world origin for both placements.
        Assert.True(shots[0].Copy.Center.Length() < 1e-4f && shots[1].Copy.Center.Length() < 1e-4f);
        Assert.True(Vector3.Distance(shots[0].Copy.Size, shots[1].Copy.Size) < 1e-4f);
        var size = shots[0].Copy.Size;
        // The distance at which the larger of width and height fills the field of view, plus half
        // the depth, so that the near face fits as well. For a size of (0.3, 0.1, 0.2) and a field
        // of 60 degrees: 0.15 / 0.577 + 0.1, about 0.36.
        float d = MathF.Max(size.X, size.Y) / 2 / MathF.Tan(b.Generator.RenderCamera!.FieldOfView * 0.5f * MathX.Deg2Rad) + size.Z / 2;
        Assert.True(Vector3.Distance(new Vector3(0, 0, -d), shots[0].Camera) < 1e-4f);

        // The clean-up is checked after one more frame, once the capture's last steps have had
        // time to run.
        b.Host.Step();
        Assert.False(b.Generator.RenderCamera!.Enabled);
        Assert.False(b.Generator.RenderLight!.Enabled);
        Assert.False(b.Generator.HoldsRenderTexture);
        Assert.Null(b.Generator.RenderCamera.TargetTexture);
        Assert.Empty(b.Generator._thumbnailRenderPartParent!.Children);
        // The part itself must still stand where the second round put it.
        Assert.Equal(new Vector3(12, -3, 40), b.Part.Transform.Position);
    }

    [Fact]
    public void Captures_asked_for_together_run_one_after_the_other_and_a_removed_part_fails_its_own()
    {
        using var b = new Bench();
        var gone = new SceneObject("Gone");
        var first = b.Generator.GenerateThumbnail(b.Part, 64);
        var failing = b.Generator.GenerateThumbnail(gone, 64);
        // Removed before any frame runs, so its request is still waiting behind the first one.
        EngineObject.DestroyImmediate(gone);
        var third = b.Generator.GenerateThumbnail(b.Part, 32);
        b.Steps.Until(() => first.IsCompleted && failing.IsCompleted && third.IsCompleted, "the three captures", 5);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.True(failing.IsFaulted);
        // Each request keeps its own resolution: the third asked for 32 where the others asked for
        // 64.
        Assert.Equal(32, third.Result.Texture.Width);
        // Three requests but two shots, as the removed part is never photographed; the frames of
        // the two must differ.
        Assert.Equal(2, b.Device.Shots.Count);
        Assert.NotEqual(b.Device.Shots[0].Frame, b.Device.Shots[1].Frame);
    }
}
