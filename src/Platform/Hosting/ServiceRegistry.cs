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

/// <summary>
/// The one helper behind the system's static accessors (<c>X.Instance</c>): each is a look-up into the current
/// engine's <see cref="ServiceRegistry"/>. A component registers itself when it wakes and unregisters when it is
/// destroyed; a plain service is made on first use, once per engine.
/// </summary>
public static class Services
{
    /// <summary>The current engine's service of the type; none outside an engine or before one registers.</summary>
    public static T? Find<T>() where T : class => Engine.CurrentOrNull?.Services.Get<T>();

    /// <summary>The current engine's service of the type, made on first use; needs a running engine.</summary>
    public static T Shared<T>(Func<T> create) where T : class => Engine.Current.Services.GetOrCreate(create);

    /// <summary>
    /// Makes the object the current engine's service of its type (the newest wins). Outside an engine there is no
    /// registry, and nothing is registered: a plain object made there (in a unit test) stays private to its maker.
    /// </summary>
    public static void Register<T>(T service) where T : class => Engine.CurrentOrNull?.Services.Register(service);

    /// <summary>Removes the object as the current engine's service of its type, if it still is; nothing outside an engine.</summary>
    public static void Unregister<T>(T service) where T : class => Engine.CurrentOrNull?.Services.Unregister(service);

    /// <summary>Removes the current engine's service of the type, whichever it is.</summary>
    public static void Remove<T>() where T : class => Engine.CurrentOrNull?.Services.Remove<T>();
}
