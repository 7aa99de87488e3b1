using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Inspect;

namespace XR.GraphicalDataDisplay;

/// <summary>
/// The touch area of a data display: in the data display mode, a press picks the display up (move) or hides it
/// (hide); the release puts a picked-up display down where it is.
/// </summary>
public sealed class DataDisplaySelectionController : Component, ISelectionHandler
{
    // ---- scene data ----
    internal DataDisplayTrackingController? _controller;

    private Pelorin.Input.InputManager? _input;

    public void OnSelect()
    {
        var selection = ModelInteractionManager.Instance;
        if (selection.IfAlive()?.CurrentInteractionMode is not InteractionDataDisplay mode) return;
        Log.Info("Selected UI");
        switch (mode.Mode)
        {
            case InteractionDataDisplay.DataDisplayInteractionMode.MoveDisplays:
                Required(_controller).StartDraggableInteraction();
                _input = Pelorin.Input.InputManager.Instance;
                if (_input != null)
                {
                    _input.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
                    _input.PointerHeldDownStatusChanged += OnPointerHeldDownStatusChanged;
                }
                break;
            case InteractionDataDisplay.DataDisplayInteractionMode.HideDisplays:
                Required(_controller).HideDataDisplay();
                mode.UpdateUI();
                break;
        }
    }

    public void OnPointerHeldDownStatusChanged(bool held)
    {
        if (held) return;
        if (_input != null) _input.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
        _input = null;
        Required(_controller).EndDraggableInteraction();
    }

    protected override void OnDestroy()
    {
        if (_input != null) _input.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
    }
}
