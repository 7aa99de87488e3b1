using Brimvale.Platform;
using XR.AR;

namespace XR.Inspect;

/// <summary>
/// The axis gizmo kept for the whole run, acting on the model manager's manipulation box. Least form: it keeps its
/// target and whether it is offered, and raises the end of a drag when told; it draws no handles and takes no drags.
/// </summary>
public sealed class AxisManipulationManager : Component
{
    private ManipulationBox? _target;

    public static AxisManipulationManager? Instance => Services.Find<AxisManipulationManager>();

    public ManipulationBox? Target => _target == null ? null : _target;
    public bool IsAvailable { get; private set; }

    /// <summary>A translation drag of the gizmo ended.</summary>
    public event Action? TranslationComplete;
    /// <summary>A rotation drag of the gizmo ended.</summary>
    public event Action? RotationComplete;

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>Takes the model manager's manipulation box as the gizmo's target.</summary>
    public void LinkModelManager(BaseModelManager modelManager) => _target = modelManager.CurrentManipulationBox;

    /// <summary>Records whether the gizmo is offered; nothing is drawn yet, so nothing is shown or hidden.</summary>
    public void SetAvailable(bool available) => IsAvailable = available;

    internal void RaiseTranslationComplete() => TranslationComplete?.Invoke();

    internal void RaiseRotationComplete() => RotationComplete?.Invoke();
}
