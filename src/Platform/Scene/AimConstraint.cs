using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// Turns its object so that its forward axis points at the weighted position of its sources, keeping an up
/// direction (the scene's, or an object's), then applies a rotation offset. Evaluated after the frame's late
/// updates; while not active, or without a source of positive weight, the object keeps its rotation at rest.
/// </summary>
public sealed class AimConstraint : Component
{
    public enum WorldUpType { SceneUp, ObjectUp, ObjectRotationUp, None }

    private readonly List<ConstraintSource> _sources = new();

    public bool ConstraintActive { get; set; }
    public WorldUpType WorldUp { get; set; } = WorldUpType.SceneUp;
    public Transform? WorldUpObject { get; set; }
    /// <summary>Euler angles in degrees applied after the aim.</summary>
    public Vector3 RotationOffset { get; set; }
    /// <summary>Euler angles in degrees of the local rotation while the constraint does not act.</summary>
    public Vector3 RotationAtRest { get; set; }

    public int SourceCount => _sources.Count;

    public int AddSource(ConstraintSource source)
    {
        _sources.Add(source);
        return _sources.Count - 1;
    }

    public ConstraintSource GetSource(int index) => _sources[index];
    public void SetSource(int index, ConstraintSource source) => _sources[index] = source;
    public void RemoveSource(int index) => _sources.RemoveAt(index);

    protected override void LateUpdate() => Evaluate();

    /// <summary>Applies the constraint now.</summary>
    public void Evaluate()
    {
        if (!ConstraintActive)
        {
            Transform.LocalRotation = MathX.Euler(RotationAtRest);
            return;
        }
        Vector3 target = Vector3.Zero;
        float total = 0;
        foreach (var s in _sources)
        {
            if (s.SourceTransform is not { } t || t.IsDestroyed || s.Weight <= 0) continue;
            target += t.Position * s.Weight;
            total += s.Weight;
        }
        if (total <= 0)
        {
            Transform.LocalRotation = MathX.Euler(RotationAtRest);
            return;
        }
        var aim = target / total - Transform.Position;
        if (aim.LengthSquared() < 1e-12f) return;
        var up = WorldUp switch
        {
            WorldUpType.ObjectUp when WorldUpObject is { } o && !o.IsDestroyed => o.Position - Transform.Position,
            WorldUpType.ObjectRotationUp when WorldUpObject is { } o && !o.IsDestroyed => o.Up,
            _ => Vector3.UnitY,
        };
        Transform.Rotation = MathX.LookRotation(Vector3.Normalize(aim), up) * MathX.Euler(RotationOffset);
    }
}
