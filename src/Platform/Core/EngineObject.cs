namespace Brimvale.Platform;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null through == and !=,
/// and converts to false, so "does it still exist" reads as a null test. (`is null` and `?.` bypass this.)
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);
    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at the end of the frame of Destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNone = a is null || a.IsDestroyed;
        bool bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? obj) => Exists(obj);
    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && IsDestroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => Name;

    /// <summary>
    /// Frees what an object that is neither a scene object nor a component holds (meshes, materials, textures);
    /// called once when it is destroyed.
    /// </summary>
    internal virtual void ReleaseResource() { }

    /// <summary>Destroys a scene object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        Engine.Current.World.Destroy(obj!);
    }

    /// <summary>Destroys at once, without waiting for the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        Engine.Current.World.DestroyNow(obj!);
    }
}
