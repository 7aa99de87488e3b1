using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>One tool panel of the AR screen, started and stopped by the hub around each visit of the AR scene.</summary>
public abstract class InteractionMode : Component
{
    /// <summary>The hub makes this mode current first when it is available (scene data).</summary>
    public bool selectFirstIfAvailable;

    internal bool _modeInitialised;
    internal bool _availableForCurrentAppState;

    public bool IsModeEnabled { get; private set; }

    public virtual void Initialise()
    {
        SetModeEnabledState(false);
        _availableForCurrentAppState = true;
        _modeInitialised = true;
    }

    public virtual void Deinitialise() => _modeInitialised = false;

    public virtual void OnDetectModelStateChanged(bool interactionAvailable) { }

    public virtual void SetModeEnabledState(bool enabled) => IsModeEnabled = enabled;
}
