/*
 * Gathers the particle emitters on its direct children and matches their length and angle to the
 * transform two levels up. Update watches that container's scale and starts UpdateBeams when it
 * changes; RecalculateBeams starts the same routine on request. The routine disables the
 * component, stops and resizes the beams, then enables it again, and OnEnable plays them after a
 * short wait. _isSettingBeamLength is set for that whole span and keeps both callers from starting
 * a second run.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform;

namespace XR;

/// <summary>
/// Aims the particle beams of its children from an avatar's eyes: their length follows the distance to the
/// avatar's container and its scale, recalculated when the scale changes.
/// </summary>
public class AvatarEyeBeamBehaviour : Component
{
    private readonly List<ParticleEmitter> _beams = new();
    private bool _isSettingBeamLength;
    private Transform? _container;
    private float _parentScale;
    private float _previousScale;

    public IReadOnlyList<ParticleEmitter> Beams => _beams;
    public bool IsSettingBeamLength => _isSettingBeamLength;

    protected override void Awake()
    {
        _beams.Clear();
        foreach (var child in Transform.Children)
        {
            var beam = child.SceneObject.GetComponent<ParticleEmitter>();
            if (beam is not null) _beams.Add(beam);
        }
        _container = Transform.Parent.IfAlive()?.Parent;
    }

    protected override void Start()
    {
        if (_container != null) _parentScale = Required(_container).LossyScale.X;
    }

    protected override void OnEnable()
    {
        StartRoutine(StartBeamsShortly());
        _previousScale = _parentScale;
    }

    private IEnumerator StartBeamsShortly()
    {
        yield return new WaitForSeconds(0.1f);
        StartBeams();
    }

    public void StartBeams()
    {
        // A delayed start that comes due during a recalculation ends here, because the component
        // is disabled then.
        if (!Enabled) return;
        foreach (var beam in _beams) if (beam) beam.Play();
    }

    public void StopBeams()
    {
        foreach (var beam in _beams) if (beam) beam.Stop();
    }

    protected override void Update()
    {
        // A scale change during a recalculation is not lost: the next Update that gets past this
        // line still compares with the older scale.
        if (_isSettingBeamLength || _container == null) return;
        _parentScale = Required(_container).LossyScale.X;
        if (_parentScale != _previousScale)
        {
            _previousScale = _parentScale;
            StartRoutine(UpdateBeams());
        }
    }

    public void RecalculateBeams()
    {
        if (SceneObject.ActiveInHierarchy && !_isSettingBeamLength) StartRoutine(UpdateBeams());
    }

    private IEnumerator UpdateBeams()
    {
        _isSettingBeamLength = true;
        try
        {
            Enabled = false;
            StopBeams();
            yield return null;
            float distance = _container != null ? Vector3.Distance(Transform.Position, Required(_container).Position) : 0;
            // At distance 1.5 and scale 1 the length is 1.5 + 0.4 + 0.1 = 2, giving a lifetime and
            // duration of 20.
            float length = distance + 0.4f + _parentScale * 0.1f;
            foreach (var beam in _beams)
            {
                if (!beam) continue;
                beam.Clear();
                beam.StartLifetime = length * 10f;
                beam.Duration = length * 10f;
                float x = beam.Transform.LocalPosition.X;
                // The turn is opposite in sign to the beam's sideways offset: x = 0.04 at length 2
                // gives about -1.15 degrees. The zero check avoids a division by zero.
                float angle = length == 0 ? 0 : -MathF.Sin(x / length) * MathX.Rad2Deg;
                beam.Transform.LocalRotation = MathX.Euler(0, angle, 0);
            }
            yield return null;
        }
        finally
        {
            // The component may be destroyed while the routine waits. Enabling it is also what
            // brings the stopped beams back, through OnEnable.
            if (this) Enabled = true;
            _isSettingBeamLength = false;
        }
    }
}
