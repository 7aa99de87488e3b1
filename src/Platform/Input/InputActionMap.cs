/*
 * Groups actions that are switched on and off together. Enable registers the map with
 * InputActionService, which then evaluates its actions each frame, and Disable cancels active
 * actions before leaving the service.
 */
using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.Input;

public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();
    public string Name { get; }
    public string Id { get; }
    public InputActionAsset Asset { get; }
    public bool Enabled { get; private set; }
    public IReadOnlyList<InputAction> Actions => _actions;

    internal InputActionMap(InputActionAsset asset, string name, string id) { Asset = asset; Name = name; Id = id; }
    internal void Add(InputAction a) => _actions.Add(a);

    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        var a = _actions.FirstOrDefault(x => string.Equals(x.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || x.Id == nameOrId);
        if (a == null && throwIfNotFound) throw new ArgumentException($"No action \"{nameOrId}\" in map \"{Name}\".");
        return a;
    }

    public void Enable()
    {
        // A repeated call must not reset actions that are in use.
        if (Enabled) return;
        // Set before OnEnabled, whose initial check may run handlers that ask IsPressed.
        Enabled = true;
        // Without a current engine the actions still go to Waiting, but nothing evaluates them per
        // frame.
        var service = Engine.HasCurrent ? Engine.Current.GetSystem<InputActionService>() : null;
        service?.Track(this);
        foreach (var a in _actions) a.OnEnabled(service);
    }

    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        foreach (var a in _actions) a.OnDisabled();
        if (Engine.HasCurrent) Engine.Current.GetSystem<InputActionService>()?.Untrack(this);
    }
}
