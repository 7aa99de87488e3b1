/*
 * Delivers a UI event to components that implement a handler interface T. Execute collects the
 * matching usable components on one object and calls a delegate on each; ExecuteHierarchy repeats
 * that up the parent chain until an object takes the event. CanHandle and GetEventHandler make the
 * same search without calling anything. The static delegates at the end are the values to pass as
 * handler, and each ties an interface to its method and the data type it expects.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Sends an event to the handlers on an object, or on the first object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    private static bool Usable(Component c) => !c.IsDestroyed && c.IsActiveAndEnabled;

    public static bool CanHandle<T>(SceneObject? obj) where T : class
    {
        if (obj is null || obj.IsDestroyed || !obj.ActiveInHierarchy) return false;
        foreach (var c in obj.Components)
            if (c is T && Usable(c)) return true;
        return false;
    }

    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> handler) where T : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        // Handlers are gathered before any is called, so one that adds or removes components can't
        // disturb the loop over target.Components.
        var handlers = new List<T>();
        foreach (var c in target.Components)
            if (c is T t && Usable(c)) handlers.Add(t);
        foreach (var h in handlers)
        {
            // Checked again because an earlier handler in this list may have disabled or destroyed
            // this component.
            if (h is Component comp && !Usable(comp)) continue;
            // A handler that throws is logged and the rest still run.
            try { handler(h, data); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} handler on {target.Name} failed"); }
        }
        // True once a handler was found, even if it was then skipped or threw, so ExecuteHierarchy
        // stops at this object.
        return handlers.Count > 0;
    }

    /// <summary>The first object from root upwards that handles the event; it gets the event.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> handler) where T : class
    {
        // An inactive object makes Execute return false, and the walk goes on to its parent.
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (Execute(t.SceneObject, data, handler)) return t.SceneObject;
        return null;
    }

    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class
    {
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// The pointer delegates cast the data, so they need a PointerEventData; with another type the
    /// cast throws inside Execute, which logs it.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = (h, d) => h.OnUpdateSelected(d);
    /// <summary>
    /// Needs an AxisEventData, unlike the neighbouring delegates that pass the data on as it is.
    /// </summary>
    public static readonly Action<IMoveHandler, BaseEventData> Move = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = (h, d) => h.OnCancel(d);
}
