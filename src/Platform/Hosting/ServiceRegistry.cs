namespace Brimvale.Platform;

/// <summary>
/// The services of one engine, one per type. The rule is the same for all of them: the newest registration of a
/// type wins, a service leaves only when the one registered is the one that leaves (a later one stays), a
/// destroyed object counts as none, and nothing outlives the engine. Safe to use from worker threads.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();
    private readonly object _lock = new();

    /// <summary>The service of the type; none when none is registered or it has been destroyed.</summary>
    public T? Get<T>() where T : class
    {
        lock (_lock)
            return _services.TryGetValue(typeof(T), out var s) && IsLive(s) ? (T)s : null;
    }

    /// <summary>The service of the type, made with create when there is none yet.</summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        lock (_lock)
        {
            if (_services.TryGetValue(typeof(T), out var s) && IsLive(s)) return (T)s;
        }
        // made outside the lock: a constructor may reach other services
        var made = create();
        lock (_lock)
        {
            if (_services.TryGetValue(typeof(T), out var s) && IsLive(s)) return (T)s;
            _services[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>Makes the object the service of its type, in place of any before it.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_lock) _services[typeof(T)] = service;
    }

    /// <summary>Removes the object as the service of its type if it is the one registered; false when it is not.</summary>
    public bool Unregister<T>(T service) where T : class
    {
        lock (_lock)
        {
            if (!_services.TryGetValue(typeof(T), out var s) || !ReferenceEquals(s, service)) return false;
            _services.Remove(typeof(T));
            return true;
        }
    }

    /// <summary>Removes the service of the type, whichever it is.</summary>
    public void Remove<T>() where T : class
    {
        lock (_lock) _services.Remove(typeof(T));
    }

    /// <summary>Lets every service go (the engine stops).</summary>
    public void Clear()
    {
        lock (_lock) _services.Clear();
    }

    private static bool IsLive(object service) => service is not EngineObject o || o;
}
