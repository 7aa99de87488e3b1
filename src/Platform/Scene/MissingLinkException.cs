namespace Brimvale.Platform;

/// <summary>
/// Thrown when something a component needs is not there: a service or component it requires, or a field that its
/// scene or its code should have set. The message names the requester (its type and, for a component, its object's
/// path), what is missing (a type or a field) and the scene.
/// </summary>
public sealed class MissingLinkException : InvalidOperationException
{
    public MissingLinkException(string requester, string missing, string scene)
        : base($"{requester} needs {missing}, which is missing in scene \"{scene}\".")
    {
        Requester = requester;
        Missing = missing;
        Scene = scene;
    }

    /// <summary>The component type and object path (or the type) of the one that needs it.</summary>
    public string Requester { get; }

    /// <summary>What is missing: "service or component T" or "field _name".</summary>
    public string Missing { get; }

    /// <summary>The scene of the requester (the active scene for a requester that is not a component).</summary>
    public string Scene { get; }

    /// <summary>A component's missing link, named with the component's type, object path and scene.</summary>
    public static MissingLinkException For(Component requester, string missing)
    {
        string path = "(not attached)", scene = ActiveSceneName();
        if (requester.IsAttached)
        {
            path = PathOf(requester.SceneObject);
            scene = requester.SceneObject.Scene.Name;
        }
        return new MissingLinkException($"{requester.GetType().Name} on {path}", missing, scene);
    }

    /// <summary>A missing link of an object that is not a component, named with its type and the active scene.</summary>
    public static MissingLinkException For(object requester, string missing) => requester is Component c
        ? For(c, missing)
        : new MissingLinkException(requester is Type t ? t.Name : requester.GetType().Name, missing, ActiveSceneName());

    private static string ActiveSceneName() => Engine.CurrentOrNull?.World.ActiveScene.Name ?? "(no engine)";

    /// <summary>The names of the object and its parents from the root, "/" between them.</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
