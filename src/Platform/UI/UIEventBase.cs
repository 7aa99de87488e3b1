namespace Brimvale.Platform.UI;

/// <summary>
/// A list of handlers bound to a control (a button's click, a slider's value change). Scene code binds handlers
/// with AddListener; a copy made by Instantiate keeps the bindings, re-targeted at the copied components.
/// Handlers may add or remove listeners while the event is raised; the change applies from the next raise.
/// </summary>
public class UIEventBase : ICopyRemappable
{
    protected List<Delegate> Listeners = new();

    public int ListenerCount => Listeners.Count;
    public void RemoveAllListeners() => Listeners = new List<Delegate>();

    protected void Add(Delegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        Listeners = new List<Delegate>(Listeners) { d };
    }

    protected void Remove(Delegate d)
    {
        int i = Listeners.FindLastIndex(x => x.Equals(d));
        if (i < 0) return;
        var copy = new List<Delegate>(Listeners);
        copy.RemoveAt(i);
        Listeners = copy;
    }

    protected static void Run(Action call)
    {
        try { call(); }
        catch (Exception ex) { Log.Exception(ex, "A UI event handler failed"); }
    }

    public object CopyRemapped(Func<EngineObject, EngineObject> remap)
    {
        var copy = (UIEventBase)MemberwiseClone();
        copy.Listeners = new List<Delegate>(Listeners.Count);
        foreach (var d in Listeners)
        {
            if (d.Target is EngineObject target && remap(target) is var mapped && !ReferenceEquals(mapped, target))
                copy.Listeners.Add(Delegate.CreateDelegate(d.GetType(), mapped, d.Method));
            else
                copy.Listeners.Add(d);
        }
        return copy;
    }
}
