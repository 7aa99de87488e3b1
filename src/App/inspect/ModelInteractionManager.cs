using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;

namespace XR.Inspect;

/// <summary>
/// The selection dispatcher of the AR view. It takes every tap of the touch input and, after its own handling,
/// forwards it to the current model manager; each frame it starts and ends a move of the manipulation box from
/// inside. Tools that used a tap block plane placement for the rest of the frame.
/// </summary>
public sealed class ModelInteractionManager : Component
{
    private BaseModelManager? _modelManager;
    private InputManager? _input;
    private bool _hasInitialised;

    public static ModelInteractionManager? Instance { get; private set; }

    /// <summary>Set by a tool that used the current tap; cleared after the frame's updates.</summary>
    public bool BlockPlaceOnPlaneThisFrame { get; set; }

    public bool HasInitialised => _hasInitialised;

    /// <summary>Once until de-initialised: takes the hub's current model manager (set before this runs) and subscribes to taps.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        Instance = this;
        _modelManager = ARCommonManager.Instance?.CurrentModelManager;
        _input = InputManager.Instance;
        if (_input != null) _input.InputTap += OnInputTap;
        _hasInitialised = true;
    }

    public void DeInitialise()
    {
        if (!_hasInitialised) return;
        if (_input != null) _input.InputTap -= OnInputTap;
        _input = null;
        _modelManager = null;
        _hasInitialised = false;
    }

    protected override void OnDestroy()
    {
        DeInitialise();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Every tap ends with the model manager's own tap handling.</summary>
    public void OnInputTap(Vector2 screenPosition)
    {
        if (_modelManager != null) _modelManager.OnInputTap(screenPosition);
    }

    /// <summary>After the frame's updates, when the touch input has seen this frame's fingers: box movement, then the block ends.</summary>
    protected override void LateUpdate()
    {
        if (_hasInitialised && _modelManager != null && _input != null)
        {
            if (_input.PointerDownThisFrame && _input.PrimaryPointerInput is { } primary && !_input.PointerStartedOverUI(primary))
                _modelManager.StartInsideManipBoxMovement();
            if (!_input.PointerHeldDown) _modelManager.EndInsideManipBoxMovement();
        }
        BlockPlaceOnPlaneThisFrame = false;
    }
}
