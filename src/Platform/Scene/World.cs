/*
 * Drives components through Awake, OnEnable, Start, Update, LateUpdate, OnDisable and OnDestroy,
 * and holds the scenes whose root lists anchor the object trees. Adding, enabling or activating a
 * component leads to Activate, which wakes it at most once and queues it for RunStarts; RunUpdates
 * and RunLateUpdates then call it only once it has started. Destroy merely queues an object, and
 * FlushDestroyed carries the queue out. The flags on each component (Awoken, EnabledCalled,
 * QueuedForStart, Started, IsDestroyed) are the shared state that keeps these callbacks paired and
 * unrepeated. Instantiate copies a subtree, remaps its inner references and activates it last.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brimvale.Platform;

/// <summary>The objects, components and routines of one host, and the frame order that drives them.</summary>
public sealed class World
{
    /// <summary>The components whose type has an Update or LateUpdate, in the order they were added; the frame loop walks only these.</summary>
    private readonly List<Component> _updating = new();
    /// <summary>
    /// Components enabled but not yet started. QueuedForStart on the component mirrors membership
    /// here, so Activate adds no duplicate and Forget knows whether to search the list.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    /// <summary>
    /// Guards _destroyOrder against duplicates; the list beside it keeps the order of the requests,
    /// which a hash set does not promise.
    /// </summary>
    private readonly HashSet<EngineObject> _pendingDestroy = new();
    private readonly List<EngineObject> _destroyOrder = new();
    /// <summary>
    /// Caches the reflection result per component type. It is static, so worlds share it, and a
    /// concurrent dictionary lets them do so from different threads.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> UpdateOverrides = new();
    internal readonly List<Scene> LoadedScenes = new();
    /// <summary>
    /// While set, a new root without a scene of its own goes here instead of into the active scene.
    /// </summary>
    internal Scene? BuildingScene;

    public RoutineScheduler Routines { get; } = new();

    /// <summary>
    /// Counts changes to what a frame shows (poses, activation, components, meshes, materials, textures, UI); the
    /// desktop host draws a frame only when it moved on since the last drawn one (see <see cref="FramePacer"/>).
    /// </summary>
    public int ChangeCount { get; private set; }

    public void NoteChange() => ChangeCount++;

    /// <summary>Notes a change in the world of the current engine, if there is one.</summary>
    internal static void NoteCurrentChange()
    {
        if (Engine.HasCurrent) Engine.Current.World.ChangeCount++;
    }
    public Scene ActiveScene { get; internal set; }
    public Scene PersistentScene { get; }

    /// <summary>
    /// The persistent scene stays out of LoadedScenes; AllScenes appends it, so look-ups and
    /// DestroyAll still reach it.
    /// </summary>
    public World()
    {
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        LoadedScenes.Add(ActiveScene);
        PersistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    internal bool Overrides(Type t) => UpdateOverrides.GetOrAdd(t, type =>
    {
        // A method counts as overridden when its most derived declaration is not Component's own.
        // For a type that overrides just LateUpdate, Has("Update") is false and Has("LateUpdate")
        // is true, so the type joins the frame loop.
        bool Has(string name) => type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType != typeof(Component);
        return Has("Update") || Has("LateUpdate");
    });

    // ---- roots ----

    internal void RegisterRoot(SceneObject obj)
    {
        // A scene the object already has wins, then the one being built, then the active one. The
        // choice is stored on the object, so registering it again later leads back to the same
        // scene.
        var scene = obj.SceneRef ?? BuildingScene ?? ActiveScene;
        obj.SceneRef = scene;
        scene.Roots.Add(obj);
    }

    internal void UnregisterRoot(SceneObject obj)
    {
        obj.SceneRef?.Roots.RemoveLast(obj);
        // keep SceneRef: re-rooting returns the object to the scene it came from unless re-parented
    }

    /// <summary>
    /// Gives -1 both when the object has no scene and when it is not among its scene's roots.
    /// </summary>
    internal int RootIndex(SceneObject obj) => obj.SceneRef?.Roots.IndexOf(obj) ?? -1;

    internal void SetRootIndex(SceneObject obj, int index)
    {
        var roots = obj.SceneRef?.Roots;
        if (roots is null) return;
        roots.Remove(obj);
        // The index is clamped after the removal, against the shortened list. With roots A, B, C,
        // moving A to index 5 leaves two entries, clamps to 2 and yields B, C, A.
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    internal void MoveToPersistent(SceneObject obj)
    {
        // A child is refused with a warning and stays where it is, because it lives under its
        // parent and not in a scene's root list.
        if (obj.Transform.Parent is not null)
        {
            Log.Warning($"Only root objects are kept across loads: {obj.Name}");
            return;
        }
        obj.SceneRef?.Roots.Remove(obj);
        obj.SceneRef = PersistentScene;
        PersistentScene.Roots.Add(obj);
    }

    // ---- lifecycle ----

    internal void OnComponentAdded(Component c)
    {
        // Registration does not depend on activity: an inactive component is listed too, and the
        // frame loop skips it until it is started and enabled.
        if (Overrides(c.GetType())) _updating.Add(c);
        if (c.SceneObject.ActiveInHierarchy) Activate(c);
    }

    /// <summary>
    /// Brings a component as far as its state allows: Awake once in its life, OnEnable once per
    /// enabled period, then a place in the start queue. Callers check that the object is active in
    /// the hierarchy before calling.
    /// </summary>
    private void Activate(Component c)
    {
        if (c.IsDestroyed || c.PendingDestroy) return;
        if (!c.Awoken)
        {
            // Set before the call, so an Awake that toggles its own object and re-enters this
            // method is not run a second time.
            c.Awoken = true;
            Invoke(c, static x => x.CallAwake(), "Awake");
            // Awake may have destroyed the component or deactivated its object; OnEnable must not
            // follow then.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Invoke(c, static x => x.CallOnEnable(), "OnEnable");
            if (!c.Started && !c.QueuedForStart)
            {
                c.QueuedForStart = true;
                _pendingStart.Add(c);
            }
        }
    }

    private void Deactivate(Component c)
    {
        // OnDisable runs just for a component that got OnEnable, which keeps the two paired and
        // makes a repeated call harmless.
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Invoke(c, static x => x.CallOnDisable(), "OnDisable");
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        ChangeCount++;
        // Under an inactive object the flag change has no callback now; Activate reads Enabled
        // when the object becomes active.
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c); else Deactivate(c);
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool active)
    {
        ChangeCount++;
        // Only objects whose own flag is set follow their parent; the root changed (its own flag may just have
        // been cleared), so it always takes part.
        void Walk(SceneObject obj)
        {
            if (!ReferenceEquals(obj, root) && !obj.ActiveSelf) return;
            if (active)
            {
                // Iterates over a snapshot, since Awake and OnEnable may add or remove components
                // while the loop runs.
                foreach (var c in obj.ComponentList.ToArray()) Activate(c);
            }
            else
            {
                // Routines stop before the OnDisable calls, so those callbacks already find them
                // ended.
                Routines.StopAllOf(obj);
                foreach (var c in obj.ComponentList.ToArray()) Deactivate(c);
            }
            foreach (var child in obj.Transform.ChildList.ToArray()) Walk(child.SceneObject);
        }
        Walk(root);
    }

    /// <summary>
    /// Logs an exception from a callback and goes on, so one failing component does not keep the
    /// rest from their turn. The caller's flags stay set, so a failed Awake or Start is not
    /// retried.
    /// </summary>
    private static void Invoke(Component c, Action<Component> call, string what)
    {
        try { call(c); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{what} on {c.Name}"); }
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Works on a snapshot: a component enabled by a Start callback lands in the emptied list
        // and waits for the next call of this method.
        var list = _pendingStart.ToArray();
        _pendingStart.Clear();
        // Clears the flags of the whole batch before any Start runs. If A's Start disables B, B is
        // skipped below, and enabling it later can queue it again because its flag is already
        // false.
        foreach (var c in list) c.QueuedForStart = false;
        foreach (var c in list)
        {
            // One that cannot start now is queued again by the activation or enabling that lets it start.
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            // Set before the call and checked above, so a component that was queued again during
            // this pass is not started twice.
            c.Started = true;
            Invoke(c, static x => x.CallStart(), "Start");
        }
    }

    internal void RunUpdates()
    {
        // The snapshot allows callbacks to add and destroy components; the checks are made per
        // component just before its call, so one destroyed or disabled earlier in the same pass is
        // skipped.
        foreach (var c in _updating.ToArray())
            if (c.Started && !c.IsDestroyed && c.IsActiveAndEnabled)
                Invoke(c, static x => x.CallUpdate(), "Update");
    }

    internal void RunLateUpdates()
    {
        // Walks the same list as RunUpdates, with the conditions tested afresh, so a component
        // disabled during the updates gets no LateUpdate.
        foreach (var c in _updating.ToArray())
            if (c.Started && !c.IsDestroyed && c.IsActiveAndEnabled)
                Invoke(c, static x => x.CallLateUpdate(), "LateUpdate");
    }

    // ---- destruction ----

    internal void Destroy(EngineObject obj)
    {
        // A transform lives and dies with its scene object, so destroying it alone is rejected at
        // once, at the caller, and not later during the flush.
        if (obj is Transform) throw new InvalidOperationException("Destroy the scene object, not its transform.");
        if (_pendingDestroy.Add(obj))
        {
            _destroyOrder.Add(obj);
            // Activate refuses a component with this flag, so one awaiting destruction is not
            // woken or enabled in the meantime.
            if (obj is Component c) c.PendingDestroy = true;
        }
    }

    internal void FlushDestroyed()
    {
        // Repeats until nothing is queued, because OnDisable and OnDestroy may request more
        // destruction. Both collections are emptied before the batch runs, so such requests are
        // accepted and form the next batch.
        while (_destroyOrder.Count > 0)
        {
            var list = _destroyOrder.ToArray();
            _destroyOrder.Clear();
            _pendingDestroy.Clear();
            foreach (var o in list) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        // An object may be queued itself and also fall with its parent; the second attempt ends
        // here.
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyObject(so, true); break;
            case Transform: throw new InvalidOperationException("Destroy the scene object, not its transform.");
            case Component c: DestroyComponent(c); break;
            default:
                obj.IsDestroyed = true;
                obj.ReleaseResource();
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        // The order is OnDisable, then routines, then OnDestroy. IsDestroyed is set after the
        // callbacks, so they still see a live component, and one that was never awoken gets no
        // OnDestroy.
        if (c.SceneObject.ActiveInHierarchy) Deactivate(c);
        Routines.StopAll(c);
        if (c.Awoken) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c.SceneObject.ComponentList.Remove(c);
        Forget(c);
    }

    /// <summary>Takes a destroyed component out of the frame loop's lists.</summary>
    private void Forget(Component c)
    {
        // Uses the same test as the additions in OnComponentAdded and CopyTree, so the list is
        // searched just for types that can be in it.
        if (Overrides(c.GetType())) _updating.RemoveLast(c);
        if (c.QueuedForStart)
        {
            _pendingStart.RemoveLast(c);
            c.QueuedForStart = false;
        }
    }

    /// <summary>
    /// Destroys a subtree: the object's own components are disabled first, then the children are
    /// destroyed, then its own OnDestroy calls run. With detach true the object is also taken out
    /// of its parent or root list; the recursion passes false, as the children go down together
    /// with their parent.
    /// </summary>
    private void DestroyObject(SceneObject obj, bool detach)
    {
        if (obj.IsDestroyed) return;
        bool active = obj.ActiveInHierarchy;
        if (active)
        {
            Routines.StopAllOf(obj);
            foreach (var c in obj.ComponentList.ToArray()) Deactivate(c);
        }
        foreach (var child in obj.Transform.ChildList.ToArray()) DestroyObject(child.SceneObject, false);
        // Stops routines again: the callbacks above may have started new ones, and an inactive
        // object skipped the first stop.
        Routines.StopAllOf(obj);
        foreach (var c in obj.ComponentList.ToArray())
        {
            // The transform gets no OnDestroy call but is marked destroyed and forgotten like the
            // other components.
            if (c.Awoken && c is not Transform) Invoke(c, static x => x.CallOnDestroy(), "OnDestroy");
            c.IsDestroyed = true;
            Forget(c);
        }
        obj.IsDestroyed = true;
        if (detach)
        {
            var parent = obj.Transform.Parent;
            if (parent is not null) parent.RemoveChildInternal(obj.Transform);
            else UnregisterRoot(obj);
        }
        else if (obj.Transform.Parent is null) UnregisterRoot(obj);
    }

    /// <summary>Destroys every object of every scene, the kept ones included: the engine is stopping.</summary>
    internal void DestroyAll()
    {
        // Requests already queued are carried out first; the flush at the end handles those made
        // by callbacks during the teardown.
        FlushDestroyed();
        // The scene sequence is copied because AllScenes enumerates LoadedScenes lazily, and a
        // callback changing that list would break the enumeration.
        foreach (var scene in AllScenes().ToArray())
            foreach (var root in scene.Roots.ToArray())
                DestroyNow(root);
        FlushDestroyed();
    }

    // ---- look-ups ----

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in LoadedScenes) yield return s;
        yield return PersistentScene;
    }

    /// <summary>
    /// A name containing a slash is matched as a path from a root, any other by a depth-first
    /// search of each tree. Loaded scenes come before the persistent one, and the first match wins.
    /// </summary>
    internal SceneObject? Find(string nameOrPath, bool includeInactive)
    {
        bool isPath = nameOrPath.Contains('/');
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var scene in AllScenes())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                if (root.IsDestroyed) continue;
                if (isPath)
                {
                    if (nameOrPath.StartsWith('/') || true)
                    {
                        if (root.Name != parts[0]) continue;
                        // The first part has matched the root, so the rest is resolved below it:
                        // "A/B/C" looks for "B/C" under root A. Empty parts were dropped, so
                        // "/A/B" means the same as "A/B".
                        var t = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts.Skip(1)));
                        if (t is not null && (includeInactive || t.SceneObject.ActiveInHierarchy)) return t.SceneObject;
                    }
                }
                else
                {
                    var found = FindByName(root, nameOrPath, includeInactive);
                    if (found is not null) return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name, bool includeInactive)
    {
        // Testing ActiveSelf is enough: the search starts at a root and prunes each inactive
        // object with its subtree, so whatever is reached has active ancestors.
        if (!includeInactive && !obj.ActiveSelf) return null;
        if (obj.Name == name) return obj;
        foreach (var c in obj.Transform.ChildList)
        {
            var f = FindByName(c.SceneObject, name, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    internal List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in AllScenes())
            foreach (var root in scene.Roots.ToArray())
                if (!root.IsDestroyed) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    // ---- copies ----

    internal SceneObject Instantiate(SceneObject template, Transform? parent, bool worldPositionStays)
    {
        // Maps each source object and component to its copy, compared by reference so that an
        // Equals override cannot merge two entries.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component source, Component copy)>();
        var root = CopyTree(template, null, map, copies);
        // remap references that point inside the copied subtree
        foreach (var (_, copy) in copies) RemapFields(copy, map);
        if (parent is not null)
        {
            if (worldPositionStays) root.Transform.SetParent(parent, true);
            else root.Transform.SetParent(parent, false);
        }
        else if (!worldPositionStays)
        {
            root.Transform.CopyPoseFrom(template.Transform);
        }
        // awake and enable now that the subtree is complete
        if (root.ActiveInHierarchy) OnHierarchyActiveChanged(root, true);
        return root;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> copies)
    {
        var transformType = source.Transform.GetType();
        // Creates a transform of the same runtime type as the source's, which therefore needs a
        // public parameterless constructor.
        var obj = new SceneObject(source.Name, (Transform)Activator.CreateInstance(transformType)!);
        obj.Layer = source.Layer;
        obj.Tag = source.Tag;
        map[source] = obj;
        // copy the transform's own state (including subclass fields) onto the new transform
        var newTransform = obj.Transform;
        CopyFields(source.Transform, newTransform, typeof(Component));
        newTransform.ChildList.Clear();
        newTransform.ResetForCopy(obj);
        map[source.Transform] = newTransform;
        if (parent is not null) newTransform.SetParent(parent, false);
        newTransform.CopyPoseFrom(source.Transform);

        // The inactive flag is set without the usual notification, as the subtree is still
        // incomplete.
        if (!source.ActiveSelf) SetActiveSilently(obj, false);
        foreach (var c in source.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // A shallow clone runs no constructor and still carries the source's state and
            // references; ResetForCopy ties it to the new object, and RemapFields later separates
            // arrays and lists.
            var copy = (Component)RuntimeHelpers_MemberwiseClone(c);
            copy.ResetForCopy(obj);
            obj.ComponentList.Add(copy);
            // The copy is added to ComponentList directly, bypassing OnComponentAdded, so it must
            // join the frame loop here; Awake is left to Instantiate.
            if (Overrides(copy.GetType())) _updating.Add(copy);
            map[c] = copy;
            copies.Add((c, copy));
        }
        // Included so that references held in fields of a Transform subclass are remapped too.
        copies.Add((source.Transform, newTransform));
        foreach (var child in source.Transform.ChildList)
            if (!child.IsDestroyed) CopyTree(child.SceneObject, newTransform, map, copies);
        return obj;
    }

    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static object RuntimeHelpers_MemberwiseClone(object o) => CloneMethod.Invoke(o, null)!;

    private static void SetActiveSilently(SceneObject obj, bool value)
    {
        // Writes the private field by its name, so renaming _activeSelf requires a change here.
        typeof(SceneObject).GetField("_activeSelf", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(obj, value);
    }

    private static void CopyFields(object source, object target, Type stopAt)
    {
        // Climbs the base types one by one, because reflection does not return a base class's
        // private fields for the derived type. It stops before Transform, leaving that state to
        // ResetForCopy and CopyPoseFrom.
        for (var t = source.GetType(); t is not null && t != stopAt && t != typeof(Transform); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType)) f.SetValue(target, f.GetValue(source));
    }

    /// <summary>
    /// Redirects references from the source subtree into the copy: a field pointing at a copied
    /// child gets that child's copy, while one pointing outside the subtree is not in the map and
    /// stays. Values that match no case, null among them, are left as they were cloned.
    /// </summary>
    private static void RemapFields(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        for (var t = copy.GetType(); t is not null && t != typeof(Component) && t != typeof(Transform); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = f.GetValue(copy);
                switch (value)
                {
                    case EngineObject v when map.TryGetValue(v, out var mapped):
                        f.SetValue(copy, mapped);
                        break;
                    case ICopyRemappable remappable:
                        // The value builds its own remapped version; the function passed in
                        // returns an object's copy, or the object itself when it was not copied.
                        f.SetValue(copy, remappable.CopyRemapped(o => map.TryGetValue(o, out var m3) ? m3 : o));
                        break;
                    case Array array when !f.IsInitOnly:
                        // The array is cloned even when no element needs remapping, since the
                        // shallow clone shares it with the source component.
                        var arrayCopy = (Array)array.Clone();
                        for (int i = 0; i < arrayCopy.Length; i++)
                            if (arrayCopy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var m)) arrayCopy.SetValue(m, i);
                        f.SetValue(copy, arrayCopy);
                        break;
                    case System.Collections.IList list when !f.IsInitOnly && value.GetType().IsGenericType
                                                           && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                        // lists belong to their component: give the copy its own
                        var listCopy = (System.Collections.IList)Activator.CreateInstance(value.GetType())!;
                        foreach (var item in list)
                            listCopy.Add(item is EngineObject e2 && map.TryGetValue(e2, out var m2) ? m2 : item);
                        f.SetValue(copy, listCopy);
                        break;
                }
            }
    }
}
