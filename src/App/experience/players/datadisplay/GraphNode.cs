using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

/// <summary>A point of the graph with the segment that joins it back to the previous point.</summary>
public sealed class GraphNode : Component
{
    public const float SEGMENT_WIDTH = 3f;

    // ---- scene data ----
    internal Image? _nodeImage;
    internal RectTransform? _nodeTransform;
    internal RectTransform? _lineTransform;

    public RectTransform? Segment => _lineTransform;

    public void SetNodePosition(Vector2 position, Vector2 previousNodePosition)
    {
        Required(_nodeTransform).AnchoredPosition = position;
        CreateDotConnection(previousNodePosition);
    }

    public Vector2 GetNodePosition() => Required(_nodeTransform).AnchoredPosition;

    /// <summary>The segment spans from this node back to the previous position.</summary>
    public void CreateDotConnection(Vector2 previousNodePosition)
    {
        var delta = GetNodePosition() - previousNodePosition;
        float d = delta.Length();
        var u = d > 0 ? delta / d : Vector2.UnitX;
        Required(_lineTransform).SizeDelta = new Vector2(d, SEGMENT_WIDTH);
        _lineTransform.AnchoredPosition = -u * d / 2f;
        _lineTransform.LocalRotation = MathX.Euler(0, 0, GetAngleFromVectorFloat(u));
    }

    /// <summary>The direction's angle in degrees, in [0, 360).</summary>
    public static float GetAngleFromVectorFloat(Vector2 direction)
    {
        float n = MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI;
        return n < 0 ? n + 360f : n;
    }
}
