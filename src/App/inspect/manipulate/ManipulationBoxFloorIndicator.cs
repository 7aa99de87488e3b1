/*
 * Puts a marker at a given point, tilts it to a given up direction and draws a two-point line from
 * there to the middle of the box. The line renderer is looked up once, by Awake or by the first
 * SetPosition, whichever comes first.
 */
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;
using XR.CADLoad;

namespace XR.Inspect;

/// <summary>The mark under a box being moved where it would drop, with a line up to the box.</summary>
public sealed class ManipulationBoxFloorIndicator : Component
{
    private LineRenderer? _lineRenderer;
    private bool _hasInitialised;

    public LineRenderer? Line => _lineRenderer;

    protected override void Awake() => Initialise();

    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _lineRenderer = SceneObject.GetComponentInChildren<LineRenderer>(true);
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void SetPosition(Vector3 position, Vector3 up, Vector3 boxMidPoint)
    {
        Initialise();
        Transform.Position = position;
        Transform.Rotation = MathX.FromToRotation(Vector3.UnitY, up);
        if (_lineRenderer == null) return;
        // Both points are world coordinates, so the marker's own position and rotation must not be
        // applied to them.
        _lineRenderer.UseWorldSpace = true;
        _lineRenderer.PositionCount = 2;
        _lineRenderer.SetPosition(0, position);
        _lineRenderer.SetPosition(1, boxMidPoint);
    }
}
