using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>The model info panel; the user may hide it.</summary>
public sealed class InteractionModelInfo : InteractionMode
{
    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "ModelInfo";

    public override void OnObjectSelected(SceneObject selectedObject) { }
}
