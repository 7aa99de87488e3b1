using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>The manipulate tool: its lock mode keeps the view still, and it offers a reset-scale button.</summary>
public sealed class InteractionManipulate : InteractionMode
{
    public static InteractionManipulate? Instance => Services.Find<InteractionManipulate>();

    /// <summary>The tool's lock mode is on.</summary>
    public bool Locked { get; set; }

    /// <summary>Shows or hides the reset-scale button.</summary>
    public bool ResetScaleButtonAvailable { get; set; }

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>A tap while this mode is current only reaches the model manager.</summary>
    public override void OnObjectSelected(SceneObject selectedObject) { }
}
