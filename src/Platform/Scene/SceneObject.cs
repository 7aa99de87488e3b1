using System.Numerics;

namespace Brimvale.Platform;

/// <summary>An object of the scene graph: a name, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> ComponentList = new();
    private int _layer;
    private bool _activeSelf = true;
    internal Scene? SceneRef;

    public Transform Transform { get; private set; }

    /// <summary>Creates an active object at the root of the scene being built or the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, new Transform()) { }

    internal SceneObject(string name, Transform transform)
    {
        Name = name;
        Transform = transform;
        var world = Engine.Current.World;
        transform.AttachTo(this);
        ComponentList.Add(transform);
        world.RegisterRoot(this);
    }

    /// <summary>Creates an object whose transform is of the given kind (rect transforms for the UI).</summary>
    public static SceneObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
    {
        var obj = new SceneObject(name, new TTransform());
        if (parent is not null) obj.Transform.SetParent(parent, false);
        return obj;
    }

    public static SceneObject Create(string name, Transform? parent) => Create<Transform>(name, parent);

    public Scene Scene => Transform.Root.SceneObject.SceneRef ?? Engine.Current.World.ActiveScene;

    /// <summary>Render layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer lies between 0 and 31.");
            _layer = value;
        }
    }

    /// <summary>A free text that marks the object for the code that looks for it; "Untagged" by default.</summary>
    public string Tag { get; set; } = UNTAGGED;

    public const string UNTAGGED = "Untagged";

    /// <summary>Whether the object carries the tag (exact, case-sensitive).</summary>
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool parentActive = Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy;
        _activeSelf = value;
        if (parentActive) Engine.Current.World.OnHierarchyActiveChanged(this, value);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object {Name}.");
        c.AttachTo(this);
        ComponentList.Add(c);
        Engine.Current.World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>First match on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every match on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;
    }

    private static void Collect<T>(SceneObject obj, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.ActiveInHierarchy) return;
        foreach (var c in obj.ComponentList)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in obj.Transform.Children) Collect(child.SceneObject, list, includeInactive);
    }

    /// <summary>First match on this object or one of its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy) continue;
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/Panel/Button").</summary>
    public static SceneObject? Find(string nameOrPath) => Engine.Current.World.Find(nameOrPath, false);

    /// <summary>Finds an object by name or path, inactive objects included.</summary>
    public static SceneObject? FindIncludingInactive(string nameOrPath) => Engine.Current.World.Find(nameOrPath, true);

    /// <summary>Every live component of a type in the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Current.World.FindComponents<T>(includeInactive);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => Engine.Current.World.MoveToPersistent(obj);

    /// <summary>Copies an object with its subtree and components; references inside the copied subtree are remapped.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false) =>
        Engine.Current.World.Instantiate(template, parent, worldPositionStays);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(template.SceneObject, parent);
        int index = template.SceneObject.ComponentList.IndexOf(template);
        return (T)copy.ComponentList[index];
    }

    internal void ReplaceTransform(Transform t) => Transform = t;
}
