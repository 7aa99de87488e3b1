using Brimvale.Platform;
using XR.Inspect;

namespace XR.AR;

/// <summary>The poster options panel of the AR screen: scale, anchor point and orientation lock of the poster root.</summary>
public sealed class InteractionPosterTrackingOptions : InteractionMode
{
    public static InteractionPosterTrackingOptions? Instance { get; private set; }

    /// <summary>How often the controls were refreshed.</summary>
    public int InterfaceUpdates { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Refreshes the scale controls from the poster root.</summary>
    public void UpdateInterfaceElements(bool updateSlider) => InterfaceUpdates++;

    /// <summary>A tap while this mode is current only reaches the model manager.</summary>
    public override void OnObjectSelected(SceneObject selectedObject) { }
}
