/*
 * Lists the toggles that register with it and turns the others off when one comes on. Toggle.Set
 * drives it: it reports through NotifyToggleOn, and asks AnyTogglesOn and AllowSwitchOff before
 * the last one may go off. EnsureValidState settles the starting state.
 */
namespace Brimvale.Platform.UI;

/// <summary>Keeps one toggle on at a time; with AllowSwitchOff all may be off.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns the others off because this one came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy, because callbacks raised by a toggle going off may add or remove
        // toggles.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = AllowSwitchOff;
        // With switching off barred, Toggle.Set would put the last toggle back on, so it is
        // allowed during the loop.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
            if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        AllowSwitchOff = old;
    }

    /// <summary>Without switching off allowed, makes sure one toggle is on.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].IsOn = true;
            NotifyToggleOn(_toggles[0]);
        }
        var on = ActiveToggles().ToList();
        if (on.Count > 1)
        {
            // The earliest registered one stays on: if B and C are on in A, B, C, then C goes off.
            var first = GetFirstActiveToggle()!;
            foreach (var t in on)
                if (!ReferenceEquals(t, first)) t.IsOn = false;
        }
    }

    protected override void Start() => EnsureValidState();
    protected override void OnEnable() => EnsureValidState();
}
