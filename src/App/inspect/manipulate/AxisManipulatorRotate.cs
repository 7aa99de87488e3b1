/*
 * Turns finger travel along a ring's tangent into a rotation of the box's root about its own
 * position. OnSelect fixes the pressed point as an offset from the container, and the base class's
 * frame loop then calls DragAxis and RenderLines. The ring wears the handle's default material
 * during the drag and gets its own back on release.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;

namespace XR.Inspect;

/// <summary>A ring of the gizmo: dragging along it turns the box's root about its own axis, 30 degrees per centimetre.</summary>
public sealed class AxisManipulatorRotate : AxisManipulatorBase
{
    public const float SENSITIVITY = 30f;
    public const float ROTATION_LINE_DISTANCE = 50f;

    internal MeshRenderer? _rotationAxisRing;
    private Material? _ringMaterial;

    protected override void Start()
    {
        _ringMaterial = Required(_rotationAxisRing).SharedMaterial;
    }

    public override void OnSelect()
    {
        if (_defaultMaterial != null) Required(_rotationAxisRing).SharedMaterial = _defaultMaterial;
        var selection = ModelInteractionManager.Instance;
        // Set before the base call, since the routine started there needs the offset for its drag
        // line.
        if (selection != null) _initialHitPointOffsetToCentre = selection.GazeHitPosition - Required(_containerObject).Position;
        base.OnSelect();
    }

    public override void OnPointerHeldDownStatusChanged(bool pointerHeldDown)
    {
        if (pointerHeldDown) return;
        if (_ringMaterial != null) Required(_rotationAxisRing).SharedMaterial = _ringMaterial;
        // Listeners are told before the base call clears the held flag, so they still see
        // ControlHandleHeld as true.
        Manager.AnnounceRotationHandleReleased();
        base.OnPointerHeldDownStatusChanged(false);
    }

    protected override Vector3 CalculateAxisDragLine()
    {
        _currentHitPosition = Required(_containerObject).Position + _initialHitPointOffsetToCentre;
        var offset = NormalisedOrZero(_initialHitPointOffsetToCentre);
        // The cross product is the ring's tangent at the pressed point: axis (0, 1, 0) with offset
        // (1, 0, 0) gives (0, 0, -1).
        return offset == Vector3.Zero ? Vector3.Zero : Vector3.Cross(_uiAxis, offset);
    }

    protected override void DragAxis()
    {
        float d = CalculateDragDistance(CalculateAxisDragLine());
        // A travel of 0.5 centimetres turns the root by 15 degrees; a negative travel turns it the
        // other way.
        if (_manipulationRoot != null && d != 0) _manipulationRoot.RotateAround(_manipulationRoot.Position, _modelAxis, d * SENSITIVITY);
    }

    protected override void RenderLines()
    {
        if (_manipulationRoot == null) return;
        var p = _manipulationRoot.Position;
        Manager.RenderLines(false, p + _modelAxis * ROTATION_LINE_DISTANCE, p - _modelAxis * ROTATION_LINE_DISTANCE, DefaultColour);
    }
}
