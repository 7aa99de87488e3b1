/*
 * Checks how the photographer frames a part by its size, and what becomes of waiting photos when
 * it is destroyed. Bare builds a host with just a layers manager, a photographer and its camera,
 * and puts a recording device behind the engine so that shots can be counted. Each test then adds
 * a box on the CAD model layer, asks for its thumbnail and either steps the host until the photo
 * is done or destroys the photographer first.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Inspect;

namespace App.Tests.Inspect;

public class NodePhotoFramingTests
{
    /// <summary>
    /// The photographer's object stays inactive until _photoCam is assigned, so it first becomes
    /// active with its camera in place. The caller owns the returned host and must dispose it.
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
        // No frame is stepped between the three requests and this call, so all of them are still
        // waiting when the photographer goes.
        EngineObject.DestroyImmediate(photographer.SceneObject);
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
        // The side parameter is the box's diagonal: a cube's diagonal is its edge times √3. For
        // 0.5 the edge is about 0.289, half of it 0.144, and the diagonal comes back to 0.5.
        var half = new Vector3(side / MathF.Sqrt(3) / 2);
        part.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Box("Washer", -half, half);
        part.AddComponent<MeshRenderer>();
        host.Step();

        var task = photographer.GetThumbnail(part.Transform);
        using var steps = StepRig.For(host);
        steps.Until(() => task.IsCompleted, "the photo", 5);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(framed, photographer.LastBounds.Size.Length(), 3);
        // The mesh is symmetric about its origin, so the framed centre must stay at the part's
        // position even when the size is enlarged.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), photographer.LastBounds.Center) < 1e-5f);
        Assert.Equal(LayersManager.DEFAULT_CAD_MODEL_LAYER, part.Layer);
        Assert.Single(device.Shots);
    }
}
