using System.Numerics;

namespace Brimvale.Platform;

/// <summary>One source of a constraint: a transform and its weight.</summary>
public struct ConstraintSource
{
    public Transform? SourceTransform;
    public float Weight;

    public ConstraintSource(Transform? sourceTransform, float weight)
    {
        SourceTransform = sourceTransform;
        Weight = weight;
    }
}
