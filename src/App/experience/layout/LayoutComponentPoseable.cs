using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;

namespace Exp.Layout;

/// <summary>A placed poseable figure: a <c>Component</c> element typed "LayoutComponentPoseable".</summary>
public class LayoutComponentPoseable : LayoutComponent
{
    public PoseableType PoseableType;
    /// <summary>The current pose index as decimal text; empty or unparsable means pose 0.</summary>
    public string? Pose;

    /// <summary>The pose index that <see cref="Pose"/> holds, 0 when it does not parse.</summary>
    public int PoseIndex => int.TryParse(Pose, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int pose) ? pose : 0;
}
