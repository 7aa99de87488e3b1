/*
 * Turns finger travel along an arrow into a move of the box's root, and slides the arrow's
 * container with it as feedback. The base class's frame loop calls DragAxis and RenderLines; the
 * release puts the container back at the local position recorded in Start.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;

namespace XR.Inspect;

/// <summary>An arrow of the gizmo: dragging along it moves the box's root along its own axis, 0.025 per centimetre.</summary>
public sealed class AxisManipulatorTranslate : AxisManipulatorBase
{
    public const float TRANSLATE_SENSITIVITY = 0.025f;
    public const float UI_SENSITIVITY = 0.05f;

    internal Transform? _centrePoint;
    internal Transform? _handleEnd;
    private Vector3 _defaultLocalPosition;

    protected override void Start()
    {
        _defaultLocalPosition = Required(_containerObject).LocalPosition;
    }

    public override void OnSelect()
    {
        // Measured once at the press; the container and the handle's end may move during the drag,
        // but the direction of the line stays as it was.
        _initialHitPointOffsetToCentre = Required(_handleEnd).Position - Required(_containerObject).Position;
        base.OnSelect();
    }

    public override void OnPointerHeldDownStatusChanged(bool pointerHeldDown)
    {
        if (pointerHeldDown) return;
        Required(_containerObject).LocalPosition = _defaultLocalPosition;
        Manager.AnnounceTranslationHandleReleased();
        base.OnPointerHeldDownStatusChanged(false);
    }

    protected override Vector3 CalculateAxisDragLine()
    {
        // The container's position is read anew, so the projected point travels with the sliding
        // arrow.
        _currentHitPosition = Required(_containerObject).Position + _initialHitPointOffsetToCentre;
        return NormalisedOrZero(_initialHitPointOffsetToCentre);
    }

    protected override void DragAxis()
    {
        float d = CalculateDragDistance(CalculateAxisDragLine());
        if (d == 0) return;
        // A travel of 2 centimetres moves the root by 2 * 0.025 = 0.05, while the arrow below
        // slides by 2 * 0.05 = 0.1. The two rates are independent.
        if (_manipulationRoot != null) _manipulationRoot.Position += _modelAxis * d * TRANSLATE_SENSITIVITY;
        Required(_containerObject).Position += _uiAxis * d * UI_SENSITIVITY;
    }

    protected override void RenderLines()
    {
        Manager.RenderLines(true, Required(_centrePoint).Position, Required(_containerObject).Position, DefaultColour);
    }
}
