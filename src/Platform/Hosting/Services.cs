namespace Brimvale.Platform;

/// <summary>
/// The one helper behind the system's static accessors (<c>X.Instance</c>): each is a look-up into the current
/// engine's <see cref="ServiceRegistry"/>. A component registers itself when it wakes and unregisters when it is
/// destroyed; a plain service is made on first use, once per engine.
/// </summary>
public static class Services
{
    /// <summary>The current engine's service of the type; none outside an engine or before one registers.</summary>
    public static T? Find<T>() where T : class => Engine.CurrentOrNull?.Services.Get<T>();

    /// <summary>
    /// The current engine's service of the type for a requester that cannot do without it (components use their own
    /// <c>Require</c>): throws a <see cref="MissingLinkException"/> naming the requester, the type and the active scene.
    /// </summary>
    public static T Require<T>(object requester) where T : class =>
        Find<T>() ?? throw MissingLinkException.For(requester, "service " + typeof(T).Name);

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
