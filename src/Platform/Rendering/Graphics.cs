using System.Runtime.CompilerServices;

namespace Brimvale.Platform;

/// <summary>
/// What a backend that draws pixels offers beyond drawing the frame: cameras rendered on demand, read-back of
/// render textures and of the last finished frame. The null backend has none of it; then render textures and
/// captures read as transparent black while every size, bound and matrix stays right.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Renders one camera now, into its target texture or the screen.</summary>
    void RenderCamera(Engine engine, Camera camera);

    /// <summary>The pixels of a render texture, bottom row first; null when it was never drawn.</summary>
    Color32[]? ReadPixels(RenderTexture texture);

    /// <summary>The last finished frame, bottom row first, with its size; null before the first frame.</summary>
    Color32[]? ReadFrame(out int width, out int height);
}

/// <summary>Access to the current engine's drawing device and its per-engine lists of cameras, renderers and lights.</summary>
public static class Graphics
{
    /// <summary>The current backend's device, or null when it draws no pixels (tests).</summary>
    public static IGraphicsDevice? Device => Engine.HasCurrent ? Engine.Current.Backend as IGraphicsDevice : null;

    internal static (Color32[]? pixels, int width, int height) ReadActiveTarget()
    {
        var rt = RenderTexture.Active;
        var device = Device;
        if (rt != null)
            return (device?.ReadPixels(rt), rt.Width, rt.Height);
        if (device != null)
        {
            var frame = device.ReadFrame(out int w, out int h);
            if (frame != null) return (frame, w, h);
        }
        var display = Engine.HasCurrent ? Engine.Current.Display : null;
        return (null, display?.Width ?? 0, display?.Height ?? 0);
    }
}

/// <summary>
/// A set of components kept in the order they were added, with removal in constant time. The lists of
/// cameras, renderers, lights and colliders of one engine are kept this way; components add themselves when
/// enabled and leave when disabled.
/// </summary>
internal sealed class ComponentSet<T> where T : Component
{
    private readonly List<T?> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    public int Count => _index.Count;
    /// <summary>Raised on every add or remove; lists built from the set use it to know they are stale.</summary>
    public int Version { get; private set; }

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        _items[i] = null;
        _holes++;
        Version++;
        if (_holes > 32 && _holes > _items.Count / 2) Compact();
    }

    private void Compact()
    {
        int n = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item is null) continue;
            _items[n] = item;
            _index[item] = n;
            n++;
        }
        _items.RemoveRange(n, _items.Count - n);
        _holes = 0;
    }

    /// <summary>The members in the order they were added.</summary>
    public List<T> ToList()
    {
        var list = new List<T>(_index.Count);
        foreach (var item in _items)
            if (item is not null) list.Add(item);
        return list;
    }

    public void CopyTo(List<T> list)
    {
        list.Clear();
        foreach (var item in _items)
            if (item is not null) list.Add(item);
    }
}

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

/// <summary>Scene-wide lighting settings of the current engine.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get => RenderWorld.Current.AmbientLight; set => RenderWorld.Current.AmbientLight = value; }
    public static float AmbientIntensity { get => RenderWorld.Current.AmbientIntensity; set => RenderWorld.Current.AmbientIntensity = value; }
}
