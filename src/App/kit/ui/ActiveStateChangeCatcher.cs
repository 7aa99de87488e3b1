/*
 * Turns the enable and disable callbacks of its object into two events, with an optional log line
 * for each change.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>Reports when its object becomes active or inactive, to handlers set in scene data.</summary>
public class ActiveStateChangeCatcher : Component
{
    private bool _logStateChanges;

    public UIEvent OnEnabled { get; private set; } = new();
    public UIEvent OnDisabled { get; private set; } = new();

    public void SetLoggingEnabled(bool enabled) => _logStateChanges = enabled;

    protected override void OnEnable()
    {
        // Written before the handlers run, so the line appears even if one of them throws. It goes
        // out at error level.
        if (_logStateChanges) Log.Error("Active State Change Catcher for " + Name + " enabled");
        OnEnabled.Invoke();
    }

    protected override void OnDisable()
    {
        if (_logStateChanges) Log.Error("Active State Change Catcher for " + Name + " disabled");
        OnDisabled.Invoke();
    }
}
