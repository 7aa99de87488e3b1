using Brimvale.Platform;
using XR.AR;

namespace XR.Inspect;

/// <summary>The axis gizmo kept for the whole run: it acts on the model manager's manipulation box and reports the end of its drags.</summary>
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

    /// <summary>Shows or hides the gizmo.</summary>
    public void SetAvailable(bool available) => IsAvailable = available;

    internal void RaiseTranslationComplete() => TranslationComplete?.Invoke();

    internal void RaiseRotationComplete() => RotationComplete?.Invoke();
}
