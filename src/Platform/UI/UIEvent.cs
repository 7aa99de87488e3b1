/*
 * Gives the shared listener list typed handlers and calls them in the order they were added, each
 * through Run, so one that throws is logged and the rest still run.
 */
namespace Brimvale.Platform.UI;

public sealed class UIEvent : UIEventBase
{
    public void AddListener(Action handler) => Add(handler);
    public void RemoveListener(Action handler) => Remove(handler);

    public void Invoke()
    {
        foreach (var d in Listeners) Run((Action)d);
    }
}

public sealed class UIEvent<T> : UIEventBase
{
    public void AddListener(Action<T> handler) => Add(handler);
    public void RemoveListener(Action<T> handler) => Remove(handler);

    public void Invoke(T value)
    {
        foreach (var d in Listeners) Run(() => ((Action<T>)d)(value));
    }
}
