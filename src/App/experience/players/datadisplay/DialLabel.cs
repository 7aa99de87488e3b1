using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

/// <summary>A value label of the dial's face; a label turned between 90° and 210° turns its text over so that it reads upright.</summary>
public sealed class DialLabel : DataDisplayLabel
{
    // ---- scene data ----
    internal RectTransform? _labelTextTransform;

    private const float ANGLE_TOLERANCE = 0.001f;

    public bool IsFlipped => Required(_labelTextTransform).LocalScale.X < 0;

    public override void SetLabelPositionAndRotation(Vector2 position, Quaternion rotation, Vector2 pivot)
    {
        base.SetLabelPositionAndRotation(position, rotation, pivot);
        float z = MathX.ToEuler(Required(_labelTransform).Rotation).Z;
        // the turn read back from the rotation carries rounding noise
        bool flip = z > 90f + ANGLE_TOLERANCE && z <= 210f + ANGLE_TOLERANCE;
        Required(_labelTextTransform).LocalScale = flip ? new Vector3(-1, -1, 1) : Vector3.One;
    }
}
