/*
 * Lets a press on a ruler's label start a drag and ends that drag once the input manager reports
 * the pointer as no longer held, listening to that event from the press until the release or the
 * component's destruction.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>On a ruler's label: a press picks the label up, the release puts it down where it is.</summary>
public sealed class MeasurementManipulationHandler : Component, ISelectionHandler
{
    internal RulerLine? _ruler;
    private Pelorin.Input.InputManager? _input;

    public void OnSelect()
    {
        if (_ruler == null || RulerDisplayManager.Instance is { IsDeleteMode: true }) return;
        _ruler.StartDraggableInteraction();
        _input = Pelorin.Input.InputManager.Instance;
        if (_input != null)
        {
            // Removing first keeps a second press before the release from subscribing twice, which
            // would end the drag twice.
            _input.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
            _input.PointerHeldDownStatusChanged += OnPointerHeldDownStatusChanged;
        }
    }

    public void OnPointerHeldDownStatusChanged(bool held)
    {
        if (held) return;
        if (_input != null) _input.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
        _input = null;
        Required(_ruler).EndDraggableInteraction();
    }

    protected override void OnDestroy()
    {
        if (_input != null) _input.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
    }
}
