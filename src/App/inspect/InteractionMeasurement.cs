using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>The measurement tool's panel; the user may hide it.</summary>
public sealed class InteractionMeasurement : InteractionMode
{
    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "Measure";

    public override void OnObjectSelected(SceneObject selectedObject) { }
}
