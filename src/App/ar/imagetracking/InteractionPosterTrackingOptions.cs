using Brimvale.Platform;
using XR.Inspect;

namespace XR.AR;

/// <summary>The poster options panel of the AR screen: scale, anchor point and orientation lock of the poster root.</summary>
public sealed class InteractionPosterTrackingOptions : InteractionMode
{
    public static InteractionPosterTrackingOptions? Instance => Services.Find<InteractionPosterTrackingOptions>();

    /// <summary>How often the controls were refreshed.</summary>
    public int InterfaceUpdates { get; private set; }

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>Refreshes the scale controls from the poster root.</summary>
    public void UpdateInterfaceElements(bool updateSlider) => InterfaceUpdates++;

    /// <summary>A tap while this mode is current only reaches the model manager.</summary>
    public override void OnObjectSelected(SceneObject selectedObject) { }
}
