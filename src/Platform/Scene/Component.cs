using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Brimvale.Platform;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle: Awake when the object is first active, OnEnable on every
/// enabling, Start before the first Update, Update and LateUpdate each frame, OnDisable, and OnDestroy when the
/// object or component is destroyed (at the end of the frame of Destroy).
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool PendingDestroy;
    /// <summary>Whether the component waits in the world's list of components to start.</summary>
    internal bool QueuedForStart;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => SceneObject.Transform;

    /// <summary>Whether the component is on an object (it is from AddComponent on).</summary>
    public bool IsAttached => _owner is not null;

    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set { if (_owner is not null) _owner.Name = value; else base.Name = value; }
    }

    /// <summary>The component's own switch; an object's active flag is separate.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner is not null && !IsDestroyed) Engine.Current.World.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && _owner is not null && !IsDestroyed && _owner.ActiveInHierarchy;

    internal void AttachTo(SceneObject owner) => _owner = owner;

    /// <summary>Resets the engine's bookkeeping of a copy made by Instantiate.</summary>
    internal void ResetForCopy(SceneObject owner)
    {
        _owner = owner;
        Awoken = Started = EnabledCalled = PendingDestroy = QueuedForStart = false;
        IsDestroyed = false;
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// What this component needs to work: the engine's service of the type, or else a component of the type on its
    /// own object. Throws a <see cref="MissingLinkException"/> naming this component, the type and the scene when
    /// there is neither (or it has been destroyed). For a thing that may be absent, look it up and test it instead.
    /// </summary>
    public T Require<T>() where T : class
    {
        var found = Services.Find<T>();
        if (found is null && _owner is not null && !_owner.IsDestroyed) found = _owner.GetComponent<T>();
        if (found is null || found is EngineObject { IsDestroyed: true })
            throw MissingLinkException.For(this, "service or component " + typeof(T).Name);
        return found;
    }

    /// <summary>
    /// The value of a field this component cannot do without (a link its scene wires, or state its own code sets
    /// before it is used): the value itself, or a <see cref="MissingLinkException"/> naming this component, the field
    /// and the scene when it was never set. A destroyed object is handed back as it is: its owner may be going too
    /// (children are destroyed before their parent's OnDestroy), so test it with the alive check where that matters.
    /// </summary>
    protected T Required<T>([NotNull] T? value, [CallerArgumentExpression(nameof(value))] string field = "") where T : class =>
        value ?? throw MissingLinkException.For(this, "field " + field);

    /// <summary>
    /// Checks at wake a link the scene must have wired (call it in Awake, once per field): throws a
    /// <see cref="MissingLinkException"/> naming this component, the field and the scene when the link is unset or
    /// destroyed.
    /// </summary>
    protected void RequireLink(EngineObject? link, [CallerArgumentExpression(nameof(link))] string field = "")
    {
        if (!Exists(link)) throw MissingLinkException.For(this, "field " + field);
    }

    /// <summary>Starts a frame-stepped routine; it runs to its first yield at once. It stops when this object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Current.World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Engine.Current.World.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Engine.Current.World.Routines.StopAll(this);
}
