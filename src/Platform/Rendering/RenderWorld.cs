using System.Runtime.CompilerServices;

namespace Brimvale.Platform;

/// <summary>The cameras, renderers, lights and colliders that are enabled in one engine's world.</summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Engine, RenderWorld> Worlds = new();

    internal ComponentSet<Camera> Cameras { get; } = new();
    internal ComponentSet<Renderer> Renderers { get; } = new();
    internal ComponentSet<Light> Lights { get; } = new();
    internal ComponentSet<Collider> Colliders { get; } = new();

    /// <summary>Ambient light colour of the lit shaders, multiplied by AmbientIntensity.</summary>
    public Color AmbientLight { get; set; } = new(0.35f, 0.35f, 0.38f, 1f);
    public float AmbientIntensity { get; set; } = 1f;

    public static RenderWorld Of(Engine engine) => Worlds.GetValue(engine, _ => new RenderWorld());
    public static RenderWorld Current => Of(Engine.Current);

    public List<Camera> EnabledCameras => Cameras.ToList();
    public List<Renderer> EnabledRenderers => Renderers.ToList();
    public List<Light> EnabledLights => Lights.ToList();
}
