using System.Numerics;
using Brimvale.Platform;

namespace App.Tests.Inspect;

/// <summary>
/// A drawing device that draws nothing but notes, for every camera rendered on request, where the camera stood
/// and which renderers it saw (enabled, on a layer of its mask), with the frame it happened in.
/// </summary>
internal sealed class RecordingDevice : IRenderBackend, IGraphicsDevice
{
    public sealed record Shot(Camera Camera, int Frame, Vector3 Position, Quaternion Rotation, List<Renderer> Seen, Dictionary<SceneObject, int> Layers, Bounds SeenBounds);

    public readonly List<Shot> Shots = new();
    public Func<Camera, bool> Watch = _ => true;
    public bool DrawsPixels => true;
    public void RenderFrame(Engine engine) { }

    public void RenderCamera(Engine engine, Camera camera)
    {
        if (!Watch(camera)) return;
        var seen = RenderWorld.Of(engine).EnabledRenderers.Where(r => r.IsActiveAndEnabled && camera.SeesLayer(r.SceneObject.Layer)).ToList();
        var bounds = seen.Count > 0 ? seen[0].Bounds : default;
        foreach (var r in seen) bounds.Encapsulate(r.Bounds);
        Shots.Add(new Shot(camera, Time.FrameCount, camera.Transform.Position, camera.Transform.Rotation, seen,
            seen.ToDictionary(r => r.SceneObject, r => r.SceneObject.Layer), bounds));
    }

    public Color32[]? ReadPixels(RenderTexture texture) => Enumerable.Repeat(new Color32(40, 90, 200, 255), texture.Width * texture.Height).ToArray();
    public Color32[]? ReadFrame(out int width, out int height) { width = height = 0; return null; }
}
